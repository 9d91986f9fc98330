using System.Reflection;

namespace Zentari.Versioning;

/// <summary>
/// The release version of the programs, set once in the repository's build properties and
/// stamped into every assembly; <c>--version</c> prints it and the window title carries it.
/// </summary>
/// <remarks>
/// It lives in the relay, which the game's executable references for the relay it embeds; the
/// version is stamped into every assembly alike, so both programs read the same one.
/// </remarks>
public static class ProductVersion
{
    /// <summary>The version without the build's commit suffix, for example <c>0.1.0</c>.</summary>
    public static string Text { get; } = Read();

    /// <summary>The line <c>--version</c> prints: the program's name and the version.</summary>
    public static string Line(string program) => $"{program} {Text}";

    private static string Read()
    {
        var informational = typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return typeof(ProductVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        var commit = informational.IndexOf('+', StringComparison.Ordinal);
        return commit < 0 ? informational : informational[..commit];
    }
}

namespace Zentari.Desktop;

/// <summary>
/// One command-line option, described once: its name, the value it takes (none for a switch),
/// the line of help shown by <c>--help</c>, and how it changes the options being read.
/// </summary>
/// <param name="Name">The option as typed, such as <c>--port</c>.</param>
/// <param name="ValueName">What the value is called in the usage, such as <c>N</c>; null for a switch.</param>
/// <param name="Help">The usage line's explanation.</param>
/// <param name="Apply">Takes the options so far and the value (null for a switch); gives the new options or a one-line reason.</param>
/// <param name="ValueOptional">The value may be left out (the next argument is then another option, or none).</param>
public sealed record CommandLineOption(string Name, string? ValueName, string Help, Func<Options, string?, OptionResult> Apply, bool ValueOptional = false)
{
    /// <summary>Whether the option is followed by a value.</summary>
    public bool TakesValue => ValueName is not null;

    /// <summary>The left column of the usage: the name and its value.</summary>
    public string Synopsis => ValueName is null ? Name : ValueOptional ? $"{Name} [{ValueName}]" : $"{Name} {ValueName}";
}

/// <summary>What applying one option gave: the new options, or why the value was refused.</summary>
public readonly record struct OptionResult(Options? Options, string? Error)
{
    /// <summary>The options with this one applied.</summary>
    public static OptionResult Ok(Options options) => new(options, null);

    /// <summary>A value that cannot be used, with the one-line reason.</summary>
    public static OptionResult Refused(string error) => new(null, error);
}

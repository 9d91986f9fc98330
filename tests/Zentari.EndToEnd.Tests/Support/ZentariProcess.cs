using System.Diagnostics;
using System.Globalization;

namespace Zentari.EndToEnd.Tests.Support;

/// <summary>Runs the built <c>zentari</c> (or <c>zentari-relay</c>) executable as a child process, bounded in time and always stopped.</summary>
internal sealed class ZentariProcess : ChildProcess
{
    /// <summary>How long a run started through <see cref="RunAsync"/> may take unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    private ZentariProcess(ProcessStartInfo start)
        : base(start)
    {
    }

    /// <summary>The entry assembly of the game, built next to the tests or in the desktop project.</summary>
    public static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "zentari.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "zentari.runtimeconfig.json")))
        {
            return beside;
        }

        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zentari.sln")))
        {
            directory = directory.Parent;
        }

        if (directory is null)
        {
            throw new FileNotFoundException("Neither zentari.dll next to the tests nor the repository root was found.");
        }

        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        var built = Path.Combine(directory.FullName, "src", "Zentari.Desktop", "bin", configuration, "net10.0", "zentari.dll");
        return File.Exists(built) ? built : throw new FileNotFoundException($"zentari.dll was not built: {built}");
    }

    /// <summary>
    /// An unpacked player package (<c>ZENTARI_TEST_PACKAGE</c>, the folder holding <c>zentari</c> and
    /// <c>zentari-relay</c>) whose executables the tests run instead of the built assemblies, so
    /// that the same tests check what players download; null runs the build.
    /// </summary>
    public static string? Package { get; } = Environment.GetEnvironmentVariable("ZENTARI_TEST_PACKAGE") is { Length: > 0 } folder ? Path.GetFullPath(folder) : null;

    public static ZentariProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null) =>
        new(Package is null
            ? DotnetStart(Locate(), arguments, environment, wrapper, wrapperArguments)
            : PackageStart("zentari", arguments, environment, wrapper, wrapperArguments));

    /// <summary>Starts the relay server <c>zentari-relay</c> built next to the tests.</summary>
    public static ZentariProcess StartRelay(IEnumerable<string> arguments, string? wrapper = null, IEnumerable<string>? wrapperArguments = null) =>
        new(Package is null
            ? DotnetStart(Path.Combine(AppContext.BaseDirectory, "zentari-relay.dll"), arguments, wrapper: wrapper, wrapperArguments: wrapperArguments)
            : PackageStart("zentari-relay", arguments, wrapper: wrapper, wrapperArguments: wrapperArguments));

    /// <summary>
    /// Starts with a window: on the current display, or on a fresh 1280×720 Xvfb screen when there is
    /// none. Tests that need this are marked <see cref="WindowFactAttribute"/>.
    /// </summary>
    public static ZentariProcess StartWithWindow(IEnumerable<string> arguments) =>
        Display.HasDisplay
            ? Start(arguments)
            : Start(arguments, wrapper: Display.XvfbRun ?? throw new InvalidOperationException(Display.Missing), wrapperArguments: Display.XvfbArguments);

    // The package's executable itself, under the wrapper when there is one.
    private static ProcessStartInfo PackageStart(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? wrapper = null, IEnumerable<string>? wrapperArguments = null)
    {
        var executable = Path.Combine(Package!, program);
        var start = new ProcessStartInfo { FileName = wrapper ?? executable };
        foreach (var argument in wrapper is null ? arguments : [.. wrapperArguments ?? [], executable, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>
    /// When the game logged the first line holding <paramref name="text"/>, by the time stamp it
    /// writes on every line: spans between the games' own lines, which reach a test late when its
    /// process is starved on a busy machine, are measured with these.
    /// </summary>
    public DateTime LoggedAt(string text) =>
        TimesLogged(text) is [var first, ..] ? first : throw new Xunit.Sdk.XunitException($"{Name} did not write \"{text}\". Output:\n{Output}");

    /// <summary>When the game logged each line holding <paramref name="text"/>, oldest first (see <see cref="LoggedAt"/>).</summary>
    public IReadOnlyList<DateTime> TimesLogged(string text)
    {
        const string Stamp = "yyyy-MM-dd HH:mm:ss.fff";
        var times = new List<DateTime>();
        foreach (var line in Output.Split('\n'))
        {
            var at = line.IndexOf(text, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            if (at < Stamp.Length || !DateTime.TryParseExact(line.AsSpan(0, Stamp.Length), Stamp, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            {
                throw new Xunit.Sdk.XunitException($"{Name} wrote \"{text}\" on a line without a time stamp: {line}");
            }

            times.Add(time);
        }

        return times;
    }

    /// <summary>Runs without a window to the end and returns how it ended; a run over the limit is killed and fails.</summary>
    public static Task<ProcessResult> RunAsync(IEnumerable<string> arguments, TimeSpan? limit = null) =>
        Task.Run(() => Start(arguments).Finish(limit ?? DefaultLimit));

    /// <summary>Runs the relay server to the end, like <see cref="RunAsync"/>.</summary>
    public static Task<ProcessResult> RunRelayAsync(IEnumerable<string> arguments, TimeSpan? limit = null) =>
        Task.Run(() => StartRelay(arguments).Finish(limit ?? DefaultLimit));

    /// <summary>Like <see cref="RunAsync"/>, in a window (see <see cref="StartWithWindow"/>).</summary>
    public static Task<ProcessResult> RunWithWindowAsync(IEnumerable<string> arguments, TimeSpan? limit = null) =>
        Task.Run(() => StartWithWindow(arguments).Finish(limit ?? DefaultLimit));
}

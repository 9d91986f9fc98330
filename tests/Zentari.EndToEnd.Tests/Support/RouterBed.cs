using System.Diagnostics;

namespace Zentari.EndToEnd.Tests.Support;

/// <summary>
/// The home-router test bed of <c>tests/netns/bed.sh</c>: namespaces made for this run under a
/// prefix of its own and removed at the end. Programs run in a namespace through
/// <c>ip netns exec</c>; the relay sits in the public one at <see cref="RelayAddress"/>.
/// </summary>
internal sealed class RouterBed : IDisposable
{
    public const string RelayAddress = "127.100.0.1";

    private static readonly TimeSpan ScriptLimit = TimeSpan.FromSeconds(60);
    private static readonly Lazy<string?> Unusable = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "network namespaces need Linux";
        }

        var (code, output) = Run(Script, ["check"], TimeSpan.FromSeconds(20));
        return code == 0 ? null : $"the router test bed cannot be made here: {output.Trim()}";
    });

    private RouterBed(string prefix) => Prefix = prefix;

    /// <summary>Why no bed can be made on this machine, or null when one can.</summary>
    public static string? WhyUnusable => Unusable.Value;

    /// <summary>The run's prefix of every namespace name.</summary>
    public string Prefix { get; }

    private static string Script => Path.Combine(RepositoryRoot(), "tests", "netns", "bed.sh");

    /// <summary>Makes a bed under a prefix no other run uses, after removing those of runs that were killed.</summary>
    public static RouterBed Up()
    {
        Run(Script, ["sweep"], ScriptLimit);
        var prefix = $"zb{Environment.ProcessId % 100000}{Random.Shared.Next(1000, 9999)}";
        var bed = new RouterBed(prefix);
        var (code, output) = Run(Script, ["up", prefix, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)], ScriptLimit);
        if (code != 0)
        {
            bed.Dispose();
            throw new InvalidOperationException($"bed.sh up failed ({code}):\n{output}");
        }

        return bed;
    }

    /// <summary>The namespace name of a place in the bed: pub, ra, rb, rh, ha, ha2, hb, hh.</summary>
    public string Namespace(string place) => $"{Prefix}-{place}";

    /// <summary>The wrapper arguments that run a program in <paramref name="place"/>.</summary>
    public string[] In(string place) => ["netns", "exec", Namespace(place)];

    /// <summary>Runs a command in <paramref name="place"/> to its end and returns its exit code and output.</summary>
    public (int Code, string Output) Exec(string place, IEnumerable<string> command, TimeSpan? limit = null) =>
        Run("ip", [.. In(place), .. command], limit ?? TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        var (code, output) = Run(Script, ["down", Prefix], ScriptLimit);
        if (code != 0)
        {
            throw new InvalidOperationException($"bed.sh down left something behind ({code}):\n{output}");
        }
    }

    private static (int Code, string Output) Run(string program, IEnumerable<string> arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return (-1, $"{program} did not finish within {limit.TotalSeconds:0} s");
            }

            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            return (-1, $"{program} cannot be run: {error.Message}");
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zentari.sln")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new FileNotFoundException("The repository root (Zentari.sln) was not found above the tests.");
    }
}

/// <summary>A test that needs the router test bed; skipped, with the reason, where it cannot be made.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RouterBedFactAttribute : FactAttribute
{
    public RouterBedFactAttribute()
    {
        if (RouterBed.WhyUnusable is { } reason)
        {
            Skip = reason;
        }
    }
}

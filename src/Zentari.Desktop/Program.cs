using Zentari.Versioning;

namespace Zentari.Desktop;

/// <summary>The <c>zentari</c> executable.</summary>
public static class Program
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Reads the command line and runs the game; returns the exit code.</summary>
    public static int Main(string[] args)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"zentari: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(Options.Usage);
            return UsageExitCode;
        }

        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.WriteLine(ProductVersion.Line("zentari"));
            return 0;
        }

        return new GameRunner(options, new ZentariBoot()).Run();
    }
}

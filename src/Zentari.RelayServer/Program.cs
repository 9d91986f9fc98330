/*
 * Runs the relay from the command line and turns each outcome into an exit code. Main answers help
 * and version first, then loads and checks the settings, builds the host, starts the relay and
 * waits for shut-down. Messages about failures it handles go to standard error, since they can
 * come before logging exists.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zentari.Versioning;

namespace Zentari.RelayServer;

/// <summary>The <c>zentari-relay</c> console program: the relay on the generic host until Ctrl-C or SIGTERM.</summary>
public static class Program
{
    /// <summary>Exit code for unusable settings, a missing password among them.</summary>
    public const int SettingsError = 2;

    /// <summary>Runs the relay; returns 0 after a clean shut-down, 1 when it cannot start, 2 for unusable settings.</summary>
    public static async Task<int> Main(string[] args)
    {
        // Checked before the settings load, so help and version work even when those are unusable;
        // help wins when both are given.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(RelaySettingsLoader.Usage);
            return 0;
        }

        if (args.Any(a => a is "--version"))
        {
            Console.WriteLine(ProductVersion.Line("zentari-relay"));
            return 0;
        }

        RelayServerOptions options;
        IConfiguration configuration;
        try
        {
            (options, configuration) = RelaySettingsLoader.Load(args);
        }
        catch (Exception error) when (error is FormatException or InvalidOperationException or InvalidDataException or IOException)
        {
            await Console.Error.WriteLineAsync($"zentari-relay: the settings cannot be read: {error.Message}").ConfigureAwait(false);
            return SettingsError;
        }

        // Prints each problem, not just the first, and adds the full stop itself.
        var problems = options.Validate();
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                await Console.Error.WriteLineAsync($"zentari-relay: {problem}.").ConfigureAwait(false);
            }

            await Console.Error.WriteLineAsync("Run zentari-relay --help for the options.").ConfigureAwait(false);
            return SettingsError;
        }

        // A missing level means Information, and case does not matter: "warning" gives Warning.
        if (!Enum.TryParse<LogLevel>(configuration["LogLevel"] ?? nameof(LogLevel.Information), ignoreCase: true, out var level))
        {
            await Console.Error.WriteLineAsync($"zentari-relay: the log level \"{configuration["LogLevel"]}\" is not one of Trace, Debug, Information, Warning, Error.").ConfigureAwait(false);
            return SettingsError;
        }

        // Without the defaults the builder brings no log providers, so the console is added below.
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, Args = args });
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(level);
        // This more specific rule overrides the minimum level for categories starting with
        // "Microsoft": they log from Warning up, even when the level is Trace or Error.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton(options);
        // Built on first request, which is the GetRequiredService call below; later requests get
        // the same instance.
        builder.Services.AddSingleton(provider => new RelayServerHost(options, provider.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddHostedService<RelayServerService>();
        using var host = builder.Build();
        var relay = host.Services.GetRequiredService<RelayServerHost>();
        relay.TakeOverLibraryDiagnostics();
        try
        {
            // Started before the host runs, so that a failure caught here becomes one line and
            // exit code 1. Other exceptions leave Main.
            await relay.StartAsync().ConfigureAwait(false);
        }
        catch (Exception error) when (error is IOException or InvalidDataException)
        {
            await Console.Error.WriteLineAsync($"zentari-relay: the relay cannot start: {error.Message}").ConfigureAwait(false);
            return 1;
        }

        // Returns once the host has been told to stop and its services have stopped.
        await host.RunAsync().ConfigureAwait(false);
        return 0;
    }
}

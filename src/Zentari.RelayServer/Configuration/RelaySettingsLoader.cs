/*
 * Works out the relay's settings in two passes and hands back both the typed options and the raw
 * configuration. A first, throwaway configuration of environment and command line exists only to
 * learn which JSON settings file to read. The second stacks that file, the environment and the
 * command line in this order, and binds the result onto a fresh RelayServerOptions. Both passes
 * use the same switch table and the same environment source, so a key means the same in each.
 * Values are converted but not checked for sense here; that is the work of
 * RelayServerOptions.Validate, which the loader does not call.
 */
using Microsoft.Extensions.Configuration;

namespace Zentari.RelayServer;

/// <summary>
/// Builds <see cref="RelayServerOptions"/> from, in rising precedence: a JSON settings file
/// (<c>--config FILE</c>, <c>ZENTARI_RELAY_CONFIG</c>, or <c>zentari-relay.json</c> in the working
/// directory when present), environment variables <c>ZENTARI_RELAY_*</c> (for example
/// <c>ZENTARI_RELAY_PASSWORD</c>, <c>ZENTARI_RELAY_PORT</c>) and the command line.
/// </summary>
public static class RelaySettingsLoader
{
    /// <summary>The environment variable prefix.</summary>
    public const string EnvironmentPrefix = "ZENTARI_RELAY_";

    /// <summary>
    /// A relative name, so both the existence check and the full path made from it in Load depend
    /// on the process's current directory, not on where the program is installed.
    /// </summary>
    private const string DefaultSettingsFile = "zentari-relay.json";

    /// <summary>
    /// Maps each switch to the configuration key it sets; nameof keeps that key equal to the
    /// property name, which binding relies on. Renaming a property therefore also renames its JSON
    /// and environment key, while the switch stays. Config and LogLevel are plain strings because
    /// RelayServerOptions has no such properties. A setting without a switch here, such as
    /// WrongCodeBurst, can still be given by its property name in the file or the environment. The
    /// command-line provider copies this table ignoring case, so two switches that differ only in
    /// case would make it throw.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--bind"] = nameof(RelayServerOptions.BindAddress),
        ["--port"] = nameof(RelayServerOptions.Port),
        ["--password"] = nameof(RelayServerOptions.Password),
        ["--game-info-file"] = nameof(RelayServerOptions.GameInfoFile),
        ["--game-info-id"] = nameof(RelayServerOptions.GameInfoId),
        ["--max-message-bytes"] = nameof(RelayServerOptions.MaxMessageBytes),
        ["--messages-per-second"] = nameof(RelayServerOptions.MessagesPerSecond),
        ["--message-burst"] = nameof(RelayServerOptions.MessageBurst),
        ["--auth-timeout"] = nameof(RelayServerOptions.AuthenticationTimeoutSeconds),
        ["--peer-timeout"] = nameof(RelayServerOptions.PeerTimeoutSeconds),
        ["--host-silence"] = nameof(RelayServerOptions.HostSilenceSeconds),
        ["--max-wrong-passwords"] = nameof(RelayServerOptions.MaxWrongPasswords),
        ["--max-connections"] = nameof(RelayServerOptions.MaxConnections),
        ["--max-rooms"] = nameof(RelayServerOptions.MaxRooms),
        ["--max-pending"] = nameof(RelayServerOptions.MaxPendingConnections),
        ["--max-pending-per-address"] = nameof(RelayServerOptions.MaxPendingConnectionsPerAddress),
        ["--max-queued-bytes"] = nameof(RelayServerOptions.MaxQueuedBytesPerPeer),
        ["--room-list-bytes"] = nameof(RelayServerOptions.MaxRoomListBytes),
        ["--room-lists-per-second"] = nameof(RelayServerOptions.RoomListsPerSecond),
        ["--room-list-burst"] = nameof(RelayServerOptions.RoomListBurst),
        ["--room-list-interval"] = nameof(RelayServerOptions.RoomListIntervalSeconds),
        ["--max-total-queued-bytes"] = nameof(RelayServerOptions.MaxTotalQueuedBytes),
        ["--room-list-bytes-per-second"] = nameof(RelayServerOptions.RoomListBytesPerSecond),
        ["--password-guesses-per-minute"] = nameof(RelayServerOptions.PasswordGuessesPerMinute),
        ["--password-guess-burst"] = nameof(RelayServerOptions.PasswordGuessBurst),
        ["--max-pending-per-prefix"] = nameof(RelayServerOptions.MaxPendingConnectionsPerPrefix),
        ["--pending-replace-after"] = nameof(RelayServerOptions.PendingReplaceableAfterSeconds),
        ["--max-per-address"] = nameof(RelayServerOptions.MaxPeersPerAddress),
        ["--max-per-prefix"] = nameof(RelayServerOptions.MaxPeersPerPrefix),
        ["--connects-per-second"] = nameof(RelayServerOptions.ConnectRequestsPerSecondPerAddress),
        ["--max-rooms-per-address"] = nameof(RelayServerOptions.MaxRoomsPerAddress),
        ["--rooms-per-minute"] = nameof(RelayServerOptions.RoomsPerMinutePerAddress),
        ["--room-burst"] = nameof(RelayServerOptions.RoomCreationBurst),
        ["--max-room-players"] = nameof(RelayServerOptions.MaxRoomPlayers),
        ["--udp-managers"] = nameof(RelayServerOptions.UdpManagers),
        ["--udp-receive-buffer"] = nameof(RelayServerOptions.UdpReceiveBufferBytes),
        ["--join-answer-seconds"] = nameof(RelayServerOptions.JoinAnswerSeconds),
        ["--password-check-delay"] = nameof(RelayServerOptions.PasswordCheckDelaySeconds),
        ["--metrics-bind"] = nameof(RelayServerOptions.MetricsBind),
        ["--fleet"] = nameof(RelayServerOptions.Fleet),
        ["--public-address"] = nameof(RelayServerOptions.PublicAddress),
        ["--region"] = nameof(RelayServerOptions.Region),
        ["--fleet-refresh"] = nameof(RelayServerOptions.FleetRefreshSeconds),
        ["--fleet-ttl"] = nameof(RelayServerOptions.FleetTtlSeconds),
        ["--config"] = "Config",
        ["--log-level"] = "LogLevel",
    };

    /// <summary>The command-line help text.</summary>
    public static string Usage { get; } = """
        Usage: zentari-relay --password PASSWORD [options]

        Options (each also as ZENTARI_RELAY_<NAME> or "<Name>" in the JSON settings file):
          --bind ADDRESS              address to listen on (BindAddress, default 0.0.0.0)
          --port N                    UDP and TCP port, 0 for a free one (Port, default 4296)
          --password TEXT             password games must present (Password, required)
          --game-info-file FILE       game-info JSON document to serve (GameInfoFile)
          --game-info-id ID           id in /uc?export=download&id=ID (GameInfoId, default zentari)
          --max-message-bytes N       larger messages are dropped (MaxMessageBytes, default 1200)
          --messages-per-second N     per-peer message rate (MessagesPerSecond, default 3000)
          --message-burst N           per-peer burst above the rate (MessageBurst, default 3000)
          --auth-timeout SECONDS      time allowed to authenticate (AuthenticationTimeoutSeconds, default 3)
          --peer-timeout SECONDS      silence after which a UDP peer counts as gone (PeerTimeoutSeconds, default 12)
          --host-silence SECONDS      a room's host silent this long is replaced by its successor once a member reports the silence (HostSilenceSeconds, default 2)
          --max-wrong-passwords N     wrong passwords before disconnecting (MaxWrongPasswords, default 3)
          --max-connections N         peers at once (MaxConnections, default 4096)
          --max-pending N             peers at once not yet authenticated (MaxPendingConnections, default 1024)
          --max-pending-per-address N the same from one address (MaxPendingConnectionsPerAddress, default 8)
          --max-pending-per-prefix N  a /24 or /64 network's share of a full pool (MaxPendingConnectionsPerPrefix, default 64)
          --pending-replace-after S   a full pool lets a newcomer replace a peer waiting this long (PendingReplaceableAfterSeconds, default 1)
          --max-per-address N         peers at once from one address (MaxPeersPerAddress, default 64)
          --max-per-prefix N          peers at once from one /24 or /64 network (MaxPeersPerPrefix, default 1024)
          --connects-per-second R     UDP connect requests per address per second, at least --max-pending-per-address, as many at once as --max-per-address; more are dropped unanswered (ConnectRequestsPerSecondPerAddress, default 8)
          --max-rooms N               rooms at once; more are refused (MaxRooms, default 1024)
          --max-rooms-per-address N   rooms hosted at once from one address (MaxRoomsPerAddress, default 16)
          --rooms-per-minute R        rooms one address may open per minute (RoomsPerMinutePerAddress, default 20)
          --room-burst N              rooms one address may open at once above the rate (RoomCreationBurst, default 5)
          --max-room-players N        the most players a room may advertise (MaxRoomPlayers, default 10)
          --udp-managers N            LiteNetLib managers sharing the UDP port, each with its own threads (UdpManagers, default 0 = half the logical processors; 1 = the port not shared)
          --udp-receive-buffer N      receive buffer of each UDP socket in bytes, capped by the system (UdpReceiveBufferBytes, default 8388608; 0 = the library's 1 MiB)
          --join-answer-seconds S     a room whose host leaves a joined member unanswered this long goes off the lists (JoinAnswerSeconds, default 5)
          --max-queued-bytes N        bytes waiting for one peer before it is dropped (MaxQueuedBytesPerPeer, default 2097152)
          --room-list-bytes N         size limit of one room list (MaxRoomListBytes, default 32768)
          --room-lists-per-second R   per-peer room-list rate (RoomListsPerSecond, default 2)
          --room-list-burst N         per-peer room lists above the rate (RoomListBurst, default 10)
          --room-list-interval S      the room list is built at most once per interval, shared by all (RoomListIntervalSeconds, default 0.25)
          --max-total-queued-bytes N  bytes waiting for all peers together before room lists wait (MaxTotalQueuedBytes, default 67108864)
          --room-list-bytes-per-second N  room-list bytes sent per second, all peers together (RoomListBytesPerSecond, default 16777216)
          --password-guesses-per-minute R  wrong passwords per address (PasswordGuessesPerMinute, default 30)
          --password-guess-burst N    wrong passwords per address above the rate (PasswordGuessBurst, default 10)
          --password-check-delay S    past the budget, passwords are answered this late (PasswordCheckDelaySeconds, default 1)
          --metrics-bind ADDRESS:PORT serve /metrics there instead of on the relay's port (MetricsBind)
          --fleet redis://HOST:PORT   register in a fleet of relays through this Redis (Fleet)
          --public-address HOST:PORT  where games reach this relay, required with --fleet; HOST alone for this relay's port (PublicAddress)
          --region NAME               the region this relay serves in its fleet (Region)
          --fleet-refresh SECONDS     how often the fleet entry is written (FleetRefreshSeconds, default 1)
          --fleet-ttl SECONDS         how long the entry lives unless written again (FleetTtlSeconds, default 4)
          --config FILE               JSON settings file (Config, default zentari-relay.json if present)
          --log-level LEVEL           Trace, Debug, Information, Warning or Error (LogLevel, default Information)
          --version                   print the version and quit
        """;

    /// <summary>Reads the settings; throws <see cref="FormatException"/> or <see cref="InvalidOperationException"/> on unusable input.</summary>
    public static (RelayServerOptions Options, IConfiguration Configuration) Load(string[] args, IDictionary<string, string?>? environment = null)
    {
        // The path of the settings file can itself come from the environment or the command line,
        // so these two are read before any file. The command line is added last and wins: with
        // ZENTARI_RELAY_CONFIG=a.json and --config b.json, b.json is loaded.
        var early = new ConfigurationBuilder()
            .Add(EnvironmentSource(environment))
            .AddCommandLine(args, Switches)
            .Build();
        // A new builder is needed because the file must rank lowest, and a source's rank is its
        // place in the order of adding; a file appended to the first builder would override the
        // command line.
        var builder = new ConfigurationBuilder();
        // Null when neither source names a file. A Config key inside the JSON file has no effect
        // on this choice, since that file is not open yet.
        var file = early["Config"];
        if (file is not null)
        {
            // Resolved to a full path because AddJsonFile looks for a relative one under the
            // builder's base path, by default the application's directory, and not under the
            // working directory. A file asked for by name has to exist: with optional false, the
            // Build call below throws when it is missing.
            builder.AddJsonFile(Path.GetFullPath(file), optional: false);
        }
        else if (File.Exists(DefaultSettingsFile))
        {
            // Optional although it was just found, so the default file disappearing between the
            // check and Build is no error.
            builder.AddJsonFile(Path.GetFullPath(DefaultSettingsFile), optional: true);
        }

        // For each key the source added last wins, and keys ignore case. With "Port": 5000 in the
        // file, ZENTARI_RELAY_PORT=5001 and --port 5002 the result is 5002; without the switch it
        // is 5001, and without the variable too it is 5000.
        var configuration = builder
            .Add(EnvironmentSource(environment))
            .AddCommandLine(args, Switches)
            .Build();
        var options = new RelayServerOptions();
        // Sets the properties whose names match a key and leaves the others at their defaults in
        // RelayServerOptions. Text that does not convert, such as "abc" for Port, throws
        // InvalidOperationException, but 70000 binds without complaint and is reported only by
        // Validate. Keys that match no property, such as LogLevel or a misspelt name, are passed
        // over silently.
        configuration.Bind(options);
        // The configuration goes along because LogLevel can be read only from it. The options are
        // a snapshot and do not follow later changes to the configuration.
        return (options, configuration);
    }

    /// <summary>
    /// Gives a source whose keys have lost the prefix, so that they match the property names. A
    /// given dictionary replaces the process's environment entirely; an empty one means that no
    /// variables are seen.
    /// </summary>
    private static IConfigurationSource EnvironmentSource(IDictionary<string, string?>? environment)
    {
        if (environment is null)
        {
            // This provider strips the prefix itself, ignoring its case, and also reads a double
            // underscore in a name as the separator of nested keys.
            return new Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationSource { Prefix = EnvironmentPrefix };
        }

        // Does by hand what the environment provider does with the prefix: ZENTARI_RELAY_PORT
        // loses its first 14 characters and becomes PORT, which matches Port because configuration
        // keys ignore case. Only the prefix is removed, so MaxRooms is reached as
        // ZENTARI_RELAY_MAXROOMS, not with an underscore between the words. Two names that differ
        // only in case make ToDictionary throw.
        var values = environment
            .Where(pair => pair.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(pair => pair.Key[EnvironmentPrefix.Length..], pair => pair.Value, StringComparer.OrdinalIgnoreCase);
        return new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource { InitialData = values };
    }
}

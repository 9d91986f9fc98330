/*
 * Reads and checks the settings that place a relay in a fleet, and turns the directory URL into
 * options for the Redis client. Check uses the same parsers as the FleetRegistration constructor,
 * which throws where they return null, so a bad setting can be reported as a readable problem
 * first.
 */
using StackExchange.Redis;

namespace Zentari.RelayServer;

/// <summary>The fleet directory's location, from <c>--fleet redis://[[USER]:PASSWORD@]HOST:PORT</c> (<c>rediss://</c> for TLS).</summary>
internal sealed record FleetDirectoryAddress(string Host, int Port, string? User, string? Password, bool Tls)
{
    /// <summary>The address for logs: never with its credentials.</summary>
    public override string ToString() => $"{(Tls ? "rediss" : "redis")}://{new FleetAddress(Host, Port)}";

    /// <summary>Reads a redis:// or rediss:// URL; null when it is not one.</summary>
    public static FleetDirectoryAddress? Parse(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0
            || uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0)
        {
            return null;
        }

        string? user = null, password = null;
        if (uri.UserInfo.Length > 0)
        {
            // Splitting at the first colon only, and unescaping afterwards, keeps colons in the
            // password: "app:a:b" gives user "app" and password "a:b". Both ":secret" and "secret"
            // give a password without a user.
            var parts = uri.UserInfo.Split(':', 2);
            user = parts.Length == 2 && parts[0].Length > 0 ? Uri.UnescapeDataString(parts[0]) : null;
            password = Uri.UnescapeDataString(parts.Length == 2 ? parts[1] : parts[0]);
        }

        // Uri keeps the brackets of an IPv6 host; they are trimmed here and put back by
        // FleetAddress when printed. Uri knows no default port for these schemes, so IsDefaultPort
        // means that none was given.
        return new FleetDirectoryAddress(uri.Host.Trim('[', ']'), uri.IsDefaultPort ? 6379 : uri.Port, user, password, uri.Scheme == "rediss");
    }

    /// <summary>The client's settings: fail fast while the directory is away and keep trying to reach it again.</summary>
    public ConfigurationOptions ClientOptions()
    {
        // With AbortOnConnectFail off, connecting does not throw while the directory is away, so
        // the relay still starts and later refreshes can succeed. The timeouts are in
        // milliseconds.
        var client = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 2000,
            AsyncTimeout = 2000,
            ConnectRetry = 1,
            User = User,
            Password = Password,
            Ssl = Tls,
            ClientName = "zentari-relay",
        };
        client.EndPoints.Add(Host, Port);
        return client;
    }
}

/// <summary>Checks of the fleet settings, part of <see cref="RelayServerOptions.Validate"/>.</summary>
internal static class FleetSettings
{
    public static void Check(RelayServerOptions options, List<string> problems)
    {
        // Without a fleet, the other fleet settings are reported only if given, and the checks
        // below are skipped.
        if (string.IsNullOrWhiteSpace(options.Fleet))
        {
            if (!string.IsNullOrWhiteSpace(options.PublicAddress) || !string.IsNullOrWhiteSpace(options.Region))
            {
                problems.Add("a public address or a region is only used with --fleet redis://HOST:PORT");
            }

            return;
        }

        if (FleetDirectoryAddress.Parse(options.Fleet) is null)
        {
            problems.Add("the fleet directory is not a URL of the form redis://HOST:PORT");
        }

        if (FleetAddress.Parse(options.PublicAddress, portOptional: true) is null)
        {
            problems.Add($"a relay of a fleet needs --public-address HOST:PORT (or HOST, for the relay's own port), where games reach it (it is \"{options.PublicAddress}\")");
        }

        // The negated comparison also reports NaN, for which "<= 0" would be false.
        if (!(options.FleetRefreshSeconds > 0))
        {
            problems.Add("the fleet refresh interval must be more than 0 seconds");
        }

        // A refresh of 5 s needs at least 10 s here, so that one missed refresh need not expire
        // the entry.
        if (!(options.FleetTtlSeconds >= 2 * options.FleetRefreshSeconds))
        {
            problems.Add($"the fleet entry's time-to-live must be at least twice the refresh interval ({options.FleetRefreshSeconds} s)");
        }
    }
}

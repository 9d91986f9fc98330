using System.Text.Json;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Zentari.Versioning;

namespace Zentari.RelayServer;

/// <summary>
/// This relay's place in its fleet. Every refresh it writes its entry and its rooms to the fleet
/// directory (Redis) with a short time-to-live and reads everyone's back, in one round of
/// pipelined commands; a clean stop deletes what it wrote. A directory that cannot be reached
/// changes nothing for the games already here: the relay says so (log, <c>/metrics</c>,
/// <c>/healthz</c>), names only itself in game-info documents, and registers again as soon as the
/// directory answers.
/// </summary>
internal sealed class FleetRegistration : IAsyncDisposable
{
    private const string RelaysKey = "zentari:fleet:relays";
    private const string EntryPrefix = "zentari:fleet:relay:";
    private const string RoomsPrefix = "zentari:fleet:rooms:";
    private readonly RelayServerOptions options;
    private readonly RelayCore core;
    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly FleetDirectoryAddress directory;
    private readonly JoinCodeHash codeHash;
    private readonly TimeSpan refresh;
    private readonly TimeSpan ttl;
    private readonly DirectedPlayers directed;
    private readonly FleetAddress publicAddress;
    private readonly CancellationTokenSource stopping = new();
    private ConnectionMultiplexer? redis;
    private Task? loop;
    private volatile FleetView view = FleetView.Empty;
    private long viewReadAt;
    private volatile bool reachable;
    private bool everReached;
    private long operations;
    private long failures;

    public FleetRegistration(RelayServerOptions options, RelayCore core, ILogger log, TimeProvider time)
    {
        this.options = options;
        this.core = core;
        this.log = log;
        this.time = time;
        directory = FleetDirectoryAddress.Parse(options.Fleet) ?? throw new ArgumentException("The fleet directory is not a redis:// URL.", nameof(options));
        publicAddress = FleetAddress.Parse(options.PublicAddress, portOptional: true) ?? throw new ArgumentException("A relay of a fleet needs its public address.", nameof(options));
        Self = publicAddress;
        Region = options.Region?.Trim() ?? "";
        codeHash = new JoinCodeHash(options.Password!);
        refresh = TimeSpan.FromSeconds(options.FleetRefreshSeconds);
        ttl = TimeSpan.FromSeconds(options.FleetTtlSeconds);
        directed = new DirectedPlayers(time);
        core.FindRoomElsewhere = FindRoomElsewhere;
    }

    /// <summary>Where games reach this relay; a public address without a port takes the relay's own once it listens.</summary>
    public FleetAddress Self { get; private set; }

    /// <summary>The region of this relay, and of a game-info document that asks for none.</summary>
    public string Region { get; }

    /// <summary>Whether the last refresh reached the directory.</summary>
    public bool Reachable => reachable;

    /// <summary>Commands sent to the directory so far.</summary>
    public long Operations => Interlocked.Read(ref operations);

    /// <summary>Refreshes that could not reach the directory.</summary>
    public long Failures => Interlocked.Read(ref failures);

    /// <summary>
    /// The fleet as last read, for as long as the entries it holds could still be in the directory
    /// (their time-to-live): one refresh that fails on a busy machine changes nothing, a directory
    /// that stays away leaves this relay naming only itself.
    /// </summary>
    public FleetView View => time.GetElapsedTime(Interlocked.Read(ref viewReadAt)) <= ttl ? view : FleetView.Empty;

    /// <summary>Starts registering the relay listening on <paramref name="port"/>; returns once the first refresh has been tried, reached or not.</summary>
    public async Task StartAsync(int port)
    {
        Self = publicAddress.Port == 0 ? publicAddress with { Port = port } : publicAddress;
        redis = await ConnectionMultiplexer.ConnectAsync(directory.ClientOptions()).ConfigureAwait(false);
        await RefreshAsync().ConfigureAwait(false);
        loop = RunAsync(stopping.Token);
    }

    /// <summary>
    /// The relay a game-info document names for a player asking for <paramref name="region"/> (or
    /// the default) or holding <paramref name="code"/>, with that relay's region.
    /// </summary>
    public (FleetAddress Address, string Region) Choose(string? region, string? code)
    {
        var hash = code is null ? null : codeHash.Of(code);
        var asked = string.IsNullOrWhiteSpace(region) ? Region : region.Trim();
        var fleet = View;
        var chosen = RelayChoice.Choose(fleet, asked, hash, relay => directed.NotYetIn(relay.Address, relay.WrittenAtMilliseconds, relay.Players));
        if (chosen is null || FleetAddress.Parse(chosen.Address) is not { } address)
        {
            return (Self, Region);
        }

        // Only quick-play players are counted as arriving: a player with a code came for one room.
        if (code is null)
        {
            directed.Add(chosen.Address, chosen.Players);
        }

        return (address, chosen.Region);
    }

    /// <summary>The fleet's regions, each with the relay games measure their round trip to.</summary>
    public IReadOnlyList<(string Region, FleetAddress Relay)> RegionsToPing()
    {
        var regions = new List<(string, FleetAddress)>();
        foreach (var (name, relay) in RelayChoice.RegionsToPing(View))
        {
            if (FleetAddress.Parse(relay.Address) is { } address)
            {
                regions.Add((name, address));
            }
        }

        return regions;
    }

    /// <summary>Stops refreshing and deletes this relay's entry and rooms from the directory.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        if (loop is not null)
        {
            await loop.ConfigureAwait(false);
        }

        if (redis is not null)
        {
            if (reachable)
            {
                try
                {
                    var db = redis.GetDatabase();
                    var id = Self.ToString();
                    var removed = db.KeyDeleteAsync([EntryPrefix + id, RoomsPrefix + id]);
                    var left = db.SetRemoveAsync(RelaysKey, id);
                    await Task.WhenAll(removed, left).ConfigureAwait(false);
                    Interlocked.Add(ref operations, 2);
                    FleetLog.Left(log, Self.ToString(), directory.ToString());
                }
                catch (Exception error) when (IsDirectoryFailure(error))
                {
                    FleetLog.LeaveFailed(log, directory.ToString(), ShortReason(error), options.FleetTtlSeconds);
                }
            }

            await redis.DisposeAsync().ConfigureAwait(false);
        }

        stopping.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(refresh, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                await RefreshAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // A clean stop.
        }
    }

    private async Task RefreshAsync()
    {
        var (players, lobby, openSeats, rooms) = core.FleetState(codeHash.Of);
        var id = Self.ToString();
        var entry = new FleetRelay
        {
            Format = FleetRelay.CurrentFormat,
            Address = id,
            Region = Region,
            Rooms = rooms.Length,
            MaxRooms = options.MaxRooms,
            Players = players,
            LobbyPlayers = lobby,
            OpenSeats = openSeats,
            Capacity = options.MaxConnections,
            Version = ProductVersion.Text,
            WrittenAtMilliseconds = time.GetUtcNow().ToUnixTimeMilliseconds(),
        };

        try
        {
            var db = redis!.GetDatabase();
            var wroteEntry = db.StringSetAsync(EntryPrefix + id, JsonSerializer.Serialize(entry, FleetJsonContext.Default.FleetRelay), ttl);
            var wroteRooms = db.StringSetAsync(RoomsPrefix + id, JsonSerializer.Serialize(rooms, FleetJsonContext.Default.FleetRoomArray), ttl);
            var joined = db.SetAddAsync(RelaysKey, id);
            var members = db.SetMembersAsync(RelaysKey);
            await Task.WhenAll(wroteEntry, wroteRooms, joined, members).ConfigureAwait(false);
            var ids = members.Result.Select(m => m.ToString()).Where(m => m.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
            var entries = db.StringGetAsync([.. ids.Select(i => (RedisKey)(EntryPrefix + i))]);
            var roomLists = db.StringGetAsync([.. ids.Select(i => (RedisKey)(RoomsPrefix + i))]);
            await Task.WhenAll(entries, roomLists).ConfigureAwait(false);
            Interlocked.Add(ref operations, 6);

            var values = ids.Select((relay, i) => (relay, (string?)entries.Result[i], (string?)roomLists.Result[i])).ToArray();
            view = FleetView.Read(values, time.GetUtcNow().ToUnixTimeMilliseconds(), ttl * 2);
            Interlocked.Exchange(ref viewReadAt, time.GetTimestamp());

            // Relays whose entry expired (a relay that died) leave the set too.
            var expired = values.Where(v => v.Item2 is null).Select(v => (RedisValue)v.relay).ToArray();
            if (expired.Length > 0)
            {
                await db.SetRemoveAsync(RelaysKey, expired).ConfigureAwait(false);
                Interlocked.Increment(ref operations);
            }

            if (!reachable)
            {
                reachable = true;
                if (everReached)
                {
                    FleetLog.RegisteredAgain(log, id, directory.ToString());
                }
                else
                {
                    FleetLog.Registered(log, id, directory.ToString(), Region.Length > 0 ? Region : "(none)", options.FleetTtlSeconds);
                }

                everReached = true;
            }
        }
        catch (Exception error) when (IsDirectoryFailure(error))
        {
            Interlocked.Increment(ref failures);
            if (reachable || !everReached && Interlocked.Read(ref failures) == 1)
            {
                FleetLog.Lost(log, directory.ToString(), ShortReason(error));
            }

            reachable = false;
        }
    }

    /// <summary>Where another relay of the fleet holds the private room of this (normalised) code.</summary>
    private FleetAddress? FindRoomElsewhere(string code)
    {
        if (codeHash.Of(code) is not { } hash || View.HolderOf(hash) is not { } holder || holder.Address == Self.ToString())
        {
            return null;
        }

        return FleetAddress.Parse(holder.Address);
    }

    /// <summary>The client's message up to its long list of internal figures, which say nothing to an operator.</summary>
    private static string ShortReason(Exception error)
    {
        var text = error.Message;
        var figures = text.IndexOf(", command=", StringComparison.Ordinal);
        return figures > 0 ? text[..figures] : text;
    }

    private static bool IsDirectoryFailure(Exception error) => error is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException;
}

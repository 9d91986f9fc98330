using System.Globalization;
using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// Carries the match on when the room's host goes. The game the relay makes host starts its server
/// side again from its copy of the match (<see cref="MatchCopy"/>): same room, same phase and time
/// left, the bots as they were, the other members' seats held under their token hashes for them to
/// reclaim, its own player with its score. Every other member reconnects its client side to the
/// new host through the relay and takes its seat back with its rejoin token. Every peer writes
/// "NAME left; NAME is now hosting" in its event log once the match runs under the new host.
/// A member whose direct link to a host that is still there ended reconnects the same way, through
/// its seat on the relay (<see cref="HandoverKind.ToRelaySeat"/>), and says so in its event log.
/// </summary>
/// <remarks>
/// The client side stops the frame after the relay's word, so that it never stops inside the relay
/// client's message handling, and the new start comes a frame later again, once the old objects are gone. Shots in flight and a bot's aim are lost; a respawning player is
/// back at once; players start again at start positions, bots where they stood.
/// </remarks>
public sealed class HostChange : Component
{
    /// <summary>Shown while the match moves to its new host.</summary>
    public const string ChangingText = "Host changed, reconnecting…";

    /// <summary>Shown while a member whose direct link dropped reconnects to its host through the relay.</summary>
    public const string RelaySeatText = "Connection to the host dropped, reconnecting…";

    /// <summary>The event-log line of a member back in the match through the relay after its direct link dropped.</summary>
    public const string RelaySeatLine = "Lost the direct connection to the host; playing on through the relay";

    /// <summary>The longest the change shows as under way, whatever happens meanwhile.</summary>
    public const float ChangingSeconds = 5f;

    /// <summary>The longest the members that reconnect wait for the new host's own player to be set up.</summary>
    public const float MembersHeldSeconds = 2f;

    /// <summary>The relay transport whose handover words are followed.</summary>
    public RelayTransport? relay;

    private RelayTransport? subscribed;
    private HandoverNotice? pending;
    private MatchCopy? resumeFrom;
    private PlayerCopy? ownCopy;
    private string? leftName;
    private bool waitingForNewHost;
    private double changingSince = double.NegativeInfinity;
    private string? line;
    private IReadOnlyList<ushort> awaited = [];
    private MatchCopy? startingFrom;
    private bool reconnecting;
    private uint namedSuccessor;
    private bool ownSetUp;
    private string? namedName;
    private MatchCopy? carried;
    private uint? carriedOwnNetId;
    private int rejoinsBefore;
    private bool listening;
    private bool toRelaySeat;
    private PlayerCopy? returningHost;

    /// <summary>How many times the room of this game changed its host in this run.</summary>
    public int HostChanges { get; private set; }

    /// <summary>
    /// Whether the match is moving to its new host: on a member until it is back in the match, on
    /// the new host until the members the relay named have reconnected; at most <see cref="ChangingSeconds"/>.
    /// </summary>
    public bool IsChanging => (waitingForNewHost || reconnecting || startingFrom is not null || resumeFrom is not null || AwaitsMembers)
        && World.Time.RealtimeSinceStartup - changingSince < ChangingSeconds;

    /// <summary>The line shown while <see cref="IsChanging"/>: a new host, or the same host through the relay.</summary>
    public string ChangingLine => toRelaySeat ? RelaySeatText : ChangingText;

    /// <summary>Whether the network stops between the relay's word and the restart under the new host: nobody else is to take that for a leave.</summary>
    public bool IsRestarting => pending is not null || reconnecting || startingFrom is not null;

    private bool AwaitsMembers => awaited.Count > 0 && relay is { isServer: true } host && awaited.Any(m => !host.connectedRelayClients.TryGetByFirst(m, out _));

    /// <summary>The name of the room's host as this game last knew it, itself when it hosts; null when unknown.</summary>
    public string? HostName => GameManager.singleton?.hostName;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!listening)
        {
            listening = true;
            Players.Player.OnJoin += OnPlayerJoined;
        }

        if (!ReferenceEquals(subscribed, relay))
        {
            if (subscribed is not null)
            {
                subscribed.HandoverReceived -= OnHandover;
            }

            subscribed = relay;
            if (relay is not null)
            {
                relay.HandoverReceived += OnHandover;
            }
        }

        if (startingFrom is { } match)
        {
            StartHosting(match);
        }
        else if (reconnecting)
        {
            Reconnect();
        }
        else if (pending is { } notice)
        {
            pending = null;
            if (notice.Kind == HandoverKind.NowHosting)
            {
                TakeOver(notice);
            }
            else if (notice.Kind is HandoverKind.HostMoved or HandoverKind.ToRelaySeat)
            {
                Follow(notice.Kind == HandoverKind.ToRelaySeat);
            }
        }

        FinishTakeOver();
        FinishFollowing();
        WriteLine();
        WatchSuccessor();
    }

    /// <summary>Says on a member who takes the room over should the host go, whenever that changes.</summary>
    private void WatchSuccessor()
    {
        if (GameManager.singleton is not { IsServer: false, successorNetId: not 0 } match || match.successorNetId == namedSuccessor
            || !GameManager.TryGetPlayer(match.successorNetId, out var successor))
        {
            return;
        }

        namedSuccessor = match.successorNetId;
        World.Log.Info($"Should the host go, '{successor.pName}' takes the room over{(successor.IsLocalPlayer ? " (this game)" : string.Empty)}");
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (listening)
        {
            Players.Player.OnJoin -= OnPlayerJoined;
        }

        if (subscribed is not null)
        {
            subscribed.HandoverReceived -= OnHandover;
        }
    }

    private void OnHandover(HandoverNotice notice)
    {
        if (notice.Kind == HandoverKind.Failed)
        {
            World.Log.Warning("The host left and none of the members could take the room over; the room closes");
            return;
        }

        pending = notice;
    }

    /// <summary>This game is the room's host now: its client side stops and its server side starts from the copy of the match.</summary>
    private void TakeOver(HandoverNotice notice)
    {
        if (NetworkManager.Singleton is not { Mode: NetworkManagerMode.ClientOnly } manager || !ReferenceEquals(manager.Transport, relay) || relay is null)
        {
            relay?.ForgetRoomMove();
            return;
        }

        // A successor lost before this member was back in the match: the match as it was before.
        var current = MatchCopy.Take();
        var fresh = current is { Seats.HostNetId: not 0 };
        var copy = fresh ? current : carried;
        var ownNetId = fresh ? GameManager.localPlayer?.NetId : carriedOwnNetId;
        leftName = fresh ? copy?.Host?.Name : namedName ?? copy?.Host?.Name;
        carried = null;
        var roomName = RoomCard.singleton?.roomName;
        changingSince = World.Time.RealtimeSinceStartup;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The relay made this game the host of room {notice.RoomId}; {notice.Members.Count} members reconnect to it"));

        manager.StopClient();
        relay.hostedRoomName = roomName;
        if (copy is null)
        {
            relay.ForgetRoomMove();
            return;
        }

        var match = copy.Host is { } host ? copy.Without(host.NetId) : copy;
        ownCopy = match.Players.FirstOrDefault(p => p.NetId == ownNetId);
        awaited = notice.Members;
        startingFrom = match;

        // A host that was lost rather than leaving may come back: its seat is held like a dropped member's.
        returningHost = notice.HostMayReturn && fresh && copy.Seats.HostTokenHash is not null ? copy.Host : null;
    }

    /// <summary>
    /// The frame after the client side stopped (its objects are gone by then, so that none of them
    /// is taken for one of the new server's): the server side starts and the match resumes.
    /// </summary>
    private void StartHosting(MatchCopy match)
    {
        startingFrom = null;
        if (NetworkManager.Singleton is not { IsNetworkActive: false } manager || relay is null)
        {
            relay?.ForgetRoomMove();
            return;
        }

        manager.StartHost();
        if (!NetworkServer.Active)
        {
            World.Log.Warning("Could not take the room over: the server side did not start");
            relay.ForgetRoomMove();
            return;
        }

        GameManager.singleton?.ResumeMatch(match.Phase, match.TimeLeft);
        var held = match.Humans.Where(p => p.NetId != ownCopy?.NetId);
        SeatKeeper.Of(World).TakeOver(match.Seats, returningHost is { } oldHost ? held.Append(oldHost) : held, World);
        returningHost = null;
        ownSetUp = false;
        resumeFrom = match;
        HostChanges++;
    }

    private void OnPlayerJoined(Players.Player player)
    {
        if (resumeFrom is not null && player.IsLocalPlayer)
        {
            ownSetUp = true;
        }
    }

    /// <summary>The new host's own player and bots get what they had, once the own player has been set up (which names it).</summary>
    private void FinishTakeOver()
    {
        if (resumeFrom is not null && World.Time.RealtimeSinceStartup - changingSince > MembersHeldSeconds)
        {
            // The own player is slow to come: the members wait no longer.
            relay?.ReleaseMovedMembers();
        }

        if (resumeFrom is not { } match || !NetworkServer.Active || GameManager.localPlayer is not { } local || !ownSetUp)
        {
            return;
        }

        if (ownCopy is { } own)
        {
            if (own.Name is { } name && !GameManager.GetAllPlayers().Any(p => p != local && p.pName == name))
            {
                local.pName = name;
            }

            local.score = own.Score;
            if (own.Outfit is { } outfit && local.outfitHandler is { } outfits)
            {
                outfits.currentOutfitId = outfit;
            }
        }

        var bots = GameManager.GetAllPlayers().Where(p => p.isBot).ToList();
        foreach (var (bot, was) in bots.Zip(match.Bots))
        {
            bot.pName = was.Name;
            bot.score = was.Score;
            if (was.Outfit is { } outfit && bot.outfitHandler is { } outfits)
            {
                outfits.currentOutfitId = outfit;
            }

            if (!was.IsDead && was.Health > 0)
            {
                bot.currentHealth = was.Health;
            }

            bot.Transform.Position = new System.Numerics.Vector3(was.Position.X, was.Position.Y, bot.Transform.Position.Z);
        }

        resumeFrom = null;
        relay?.ReleaseMovedMembers();
        Announce($"{leftName ?? "The host"} left; {ownCopy?.Name ?? local.pName} is now hosting");
        ownCopy = null;
        World.Log.Info(FormattableString.Invariant($"The match goes on under this game as its host, {World.Time.RealtimeSinceStartup - changingSince:0.000} s after the relay's word; {bots.Count} bots, {GameManager.singleton?.currentTimer:0.0} s left"));
    }

    /// <summary>
    /// The room has a new host, or this member's direct link to its host ended: the client side
    /// stops and reconnects through the relay, and reclaims its player with its rejoin token.
    /// </summary>
    private void Follow(bool toSeat)
    {
        if (NetworkManager.Singleton is not { Mode: NetworkManagerMode.ClientOnly } manager || !ReferenceEquals(manager.Transport, relay) || relay is null)
        {
            relay?.ForgetRoomMove();
            return;
        }

        var copy = MatchCopy.Take();
        if (copy is { Seats.HostNetId: not 0 })
        {
            // Kept until this member is back in the match, should the new host be lost before.
            carried = copy;
            carriedOwnNetId = GameManager.localPlayer?.NetId;
            leftName = copy.Host?.Name;
            namedName = copy.Players.FirstOrDefault(p => p.NetId == GameManager.singleton?.successorNetId)?.Name;
        }
        else
        {
            // The host it was reconnecting to went too.
            leftName = namedName ?? leftName;
            namedName = null;
        }

        rejoinsBefore = RejoinTickets.Of(World).Rejoined;
        changingSince = World.Time.RealtimeSinceStartup;
        toRelaySeat = toSeat;
        if (toSeat)
        {
            World.Log.Info("The direct connection to the host dropped; reconnecting to the same host through the relay");
        }
        else
        {
            World.Log.Info("The room's host moved; reconnecting to the new host");
            GameManager.singleton?.ForgetSuccession();
        }

        manager.StopClient();
        reconnecting = true;
    }

    /// <summary>The frame after the client side stopped: it connects again, to the room's new host.</summary>
    private void Reconnect()
    {
        reconnecting = false;
        if (NetworkManager.Singleton is not { IsNetworkActive: false } manager || relay is null)
        {
            relay?.ForgetRoomMove();
            return;
        }

        manager.StartClient();
        waitingForNewHost = manager.IsNetworkActive;
        if (!waitingForNewHost)
        {
            relay.ForgetRoomMove();
        }
    }

    /// <summary>Back in the match once the new host has said who it is.</summary>
    private void FinishFollowing()
    {
        if (!waitingForNewHost)
        {
            return;
        }

        if (NetworkManager.Singleton is not { IsNetworkActive: true })
        {
            waitingForNewHost = false;
            return;
        }

        // Back once the new host gave this member its seat again; the new host's name comes with the
        // host's seats a moment later, and until then it is the member the old host had named.
        if (GameManager.localPlayer is null || RejoinTickets.Of(World).Rejoined == rejoinsBefore
            || (GameManager.singleton?.hostName ?? namedName) is not { } newHost)
        {
            return;
        }

        waitingForNewHost = false;
        carried = null;
        if (toRelaySeat)
        {
            toRelaySeat = false;
            Announce(RelaySeatLine);
            World.Log.Info(FormattableString.Invariant($"Back in the match through the relay under '{newHost}', {World.Time.RealtimeSinceStartup - changingSince:0.000} s after it set out through the relay"));
            return;
        }

        HostChanges++;
        Announce($"{leftName ?? "The host"} left; {newHost} is now hosting");
        World.Log.Info(FormattableString.Invariant($"Back in the match under its new host '{newHost}', {World.Time.RealtimeSinceStartup - changingSince:0.000} s after the relay's word"));
    }

    private void Announce(string text)
    {
        line = text;
        World.Log.Info(text);
    }

    /// <summary>The change goes into the event log once the match's scene has one.</summary>
    private void WriteLine()
    {
        if (line is not null && World.FindObjectOfType<Social.Logs>() is { } logs)
        {
            logs.OnNotice(line);
            line = null;
        }
    }
}

using Zentari.Engine;
using Zentari.Game.Relay;
using Zentari.Messaging;
using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// What everyone in the match knows of its room: the name and, for a private room, the join code,
/// so that any player can hand the code on (the scoreboard and the settings panel show it). The
/// host fills it from its relay transport when its server starts; clients only store it.
/// </summary>
public sealed class RoomCard : NetworkBehaviour
{
    private static readonly WorldLocal<RoomCard?> Instance = new(static () => null);
    private readonly SyncVar<string?> roomNameVar;
    private readonly SyncVar<string?> roomCodeVar;
    private bool announced;

    /// <summary>Declares the synchronised room name and code.</summary>
    public RoomCard()
    {
        roomNameVar = AddSyncVar<string?>(null);
        roomCodeVar = AddSyncVar<string?>(null);
    }

    /// <summary>The room card of the match scene, when one is there.</summary>
    public static RoomCard? singleton
    {
        get
        {
            var card = Instance.Value;
            return card.IsAlive() ? card : null;
        }
    }

    /// <summary>The room's name; null for a match that is not a room on the relay.</summary>
    public string? roomName => roomNameVar.Value;

    /// <summary>The private room's join code; null for every other room.</summary>
    public string? roomCode => roomCodeVar.Value;

    /// <summary>On the server: takes the room's name and code from the relay transport.</summary>
    public override void OnStartServer() => FollowRelay();

    private void FollowRelay()
    {
        if (NetworkManager.Singleton?.Transport is RelayTransport { isServer: true } relay)
        {
            roomNameVar.Value = relay.hostedRoomName;
            roomCodeVar.Value = relay.roomCode;
        }
    }

    /// <summary>Reads the host's texts and cleans them again: a name with control characters is cleaned, a code the game would not accept is dropped.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);

        // A host's texts are cleaned again: a hostile host must not put control characters or a
        // code the game would not accept on the screen.
        if (roomNameVar.Value is { } name && RoomName.Clean(name) != name)
        {
            roomNameVar.ApplyFromNetwork(RoomName.Clean(name));
        }

        if (roomCodeVar.Value is { } code && JoinCode.Normalize(code) != code)
        {
            roomCodeVar.ApplyFromNetwork(null);
        }
    }

    /// <summary>Becomes the match's room card.</summary>
    protected override void Awake() => Instance.Value = this;

    // The host's event log shows the code once, as soon as the match's log is there to show it.
    // The relay confirms a room (and hands out its code) after the server has started, since the
    // frame loop never waits for it: until then the card follows the transport.
    /// <summary>On the host: follows the relay until it has confirmed the room, then shows the code once in the event log.</summary>
    protected override void Update()
    {
        if (IsServer && roomCodeVar.Value is null)
        {
            FollowRelay();
        }

        if (announced || !IsServer || roomCode is null)
        {
            return;
        }

        if (World.FindObjectOfType<Social.Logs>() is { } logs)
        {
            announced = true;
            logs.OnNotice($"Room code: {roomCode}");
        }
    }

    /// <summary>Stops being the match's room card.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Value, this))
        {
            Instance.Value = null;
        }
    }
}

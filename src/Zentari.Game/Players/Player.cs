using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Hud;
using Zentari.Game.Match;
using Zentari.Networking;

namespace Zentari.Game.Players;

/// <summary>
/// The networked entity of every participant, human or bot: identity, setup with the developer
/// mark, chat and the four player events. Health, death, respawn and score are in the other
/// half of this class.
/// </summary>
public sealed partial class Player : NetworkBehaviour
{
    private static readonly WorldLocal<PlayerEvents> Events = new(static () => new PlayerEvents());

    private readonly SyncVar<string?> pNameVar;
    private readonly SyncVar<int> scoreVar;
    private readonly SyncVar<bool> isDeveloperVar;
    private readonly SyncVar<bool> isBotVar;
    private readonly SyncVar<int> currentHealthVar;
    private readonly SyncVar<bool> isDeadVar;
    private readonly SyncVar<int> roundTripMsVar;
    private readonly RoundTripShare roundTripShare = new();

    private readonly CommandCall<string?, string?> cmdSetup;
    private readonly ClientRpcCall<string?> rpcSetup;
    private readonly CommandCall<string?> cmdSend;
    private readonly ClientRpcCall<string?> rpcRecieve;
    private readonly ClientRpcCall rpcTakeDamage;
    private readonly ClientRpcCall<uint> rpcDie;
    private readonly CommandCall cmdRespawn;
    private readonly CommandCall cmdSpawn;
    private readonly ClientRpcCall rpcSpawn;

    // The id this object was registered under, kept for the removal at destruction.
    private uint registeredId;
    private bool registered;

    // The server's limits on this player's chat, and what of it was logged (once each).
    private readonly ChatRate chatRate = new();

    // Each setup is broadcast to every client, so renames are held to the same rate as chat lines.
    private readonly ChatRate setupRate = new();
    private readonly HashSet<string> reportedCuts = [];

    /// <summary>The player's hit box; switched off while dead.</summary>
    public BoxCollider2D? hitBox;

    /// <summary>Shows the outfit's sprite; hidden while dead.</summary>
    public SpriteRenderer? outfitRenderer;

    /// <summary>Seconds a player cannot be hurt after coming into the match (ended sooner by firing); set on the object template.</summary>
    public float spawnProtectionSeconds = SpawnShield.DefaultSeconds;

    /// <summary>Health restored at each respawn; set on the object template.</summary>
    public int maxHealth = 100;

    /// <summary>Fires this player's shots.</summary>
    public WeaponHandler? weaponHandler;

    /// <summary>Wears this player's outfit.</summary>
    public OutfitHandler? outfitHandler;

    /// <summary>Plays the outfit's firing sound.</summary>
    public AudioSource? currentAudioSource;

    /// <summary>Camera shake played when the local player is hit.</summary>
    public ShakeProfile? shakeData;

    /// <summary>The match manager, taken from its singleton when this player is set up.</summary>
    public GameManager? gameManager;

    /// <summary>Declares the player's synchronised state and calls.</summary>
    public Player()
    {
        // Declaration order fixes the dirty bits: 1, 2, 4, 8, 16, 32, 64.
        pNameVar = AddSyncVar<string?>("Player");
        scoreVar = AddSyncVar(0, OnScoreChange);
        isDeveloperVar = AddSyncVar(false);
        isBotVar = AddSyncVar(false);
        currentHealthVar = AddSyncVar(100, OnHealthChange);
        isDeadVar = AddSyncVar(false, OnPlayerDie);
        roundTripMsVar = AddSyncVar(RoundTripShare.UnknownMs);

        cmdSetup = AddCommand<string?, string?>(nameof(CmdSetup), ServerSetup);
        rpcSetup = AddClientRpc<string?>(nameof(RpcSetup), OnRpcSetup);
        cmdSend = AddCommand<string?>(nameof(CmdSend), ServerSend);
        rpcRecieve = AddClientRpc<string?>(nameof(RpcRecieve), OnRpcRecieve);
        rpcTakeDamage = AddClientRpc(nameof(RpcTakeDamage), OnRpcTakeDamage);
        rpcDie = AddClientRpc<uint>(nameof(RpcDie), OnRpcDie);
        cmdRespawn = AddCommand(nameof(CmdRespawn), ServerRespawnCommand);
        cmdSpawn = AddCommand(nameof(CmdSpawn), ServerSpawnCommand);
        rpcSpawn = AddClientRpc(nameof(RpcSpawn), OnRpcSpawn);
        DeclareRejoinCalls();

        // Declared last: calls are numbered in order, and older peers know only those before.
        DeclareStandbyCalls();
    }

    /// <summary>A chat line arrived from the server: the sending player and the text.</summary>
    public static event Action<Player, string?> OnMessage
    {
        add => Events.Value.Message.Add(value);
        remove => Events.Value.Message.Remove(value);
    }

    /// <summary>The server's setup of a player arrived.</summary>
    public static event Action<Player> OnJoin
    {
        add => Events.Value.Join.Add(value);
        remove => Events.Value.Join.Remove(value);
    }

    /// <summary>The networking layer stopped a player's object on this client.</summary>
    public static event Action<Player> OnLeft
    {
        add => Events.Value.Left.Add(value);
        remove => Events.Value.Left.Remove(value);
    }

    /// <summary>A death was announced: killer's name, killer's weapon, dead player's name.</summary>
    public static event Action<string?, string?, string?> OnDie
    {
        add => Events.Value.Die.Add(value);
        remove => Events.Value.Die.Remove(value);
    }

    /// <summary>Display name.</summary>
    public string? pName
    {
        get => pNameVar.Value;
        set => pNameVar.Value = value;
    }

    /// <summary>Points in the current match; 3 per kill.</summary>
    public int score
    {
        get => scoreVar.Value;
        set => scoreVar.Value = value;
    }

    /// <summary>Developer mark, set by the server's setup and never cleared.</summary>
    public bool isDeveloper
    {
        get => isDeveloperVar.Value;
        set => isDeveloperVar.Value = value;
    }

    /// <summary>True for bots; comes from the object template.</summary>
    public bool isBot
    {
        get => isBotVar.Value;
        set => isBotVar.Value = value;
    }

    /// <summary>Current health; may go below 0.</summary>
    public int currentHealth
    {
        get => currentHealthVar.Value;
        set => currentHealthVar.Value = value;
    }

    /// <summary>Whether the player is dead, waiting to respawn.</summary>
    public bool isDead
    {
        get => isDeadVar.Value;
        set => isDeadVar.Value = value;
    }

    /// <summary>
    /// The round trip to this player in whole milliseconds as the host measures it and passes it
    /// on (0 for the host's own player), <see cref="RoundTripShare.UnknownMs"/> for bots and until known.
    /// </summary>
    public int roundTripMs
    {
        get => roundTripMsVar.Value;
        set => roundTripMsVar.Value = value;
    }

    /// <summary>Whether this object is in the registry of its peer.</summary>
    public bool IsRegistered => registered;

    /// <summary>Command: asks the server to set this player up with a name and a secret code.</summary>
    public void CmdSetup(string? name, string? secretCode) => cmdSetup.Send(WireText.Fit(name), WireText.Fit(secretCode));

    /// <summary>Client call: the server's setup of this player.</summary>
    public void RpcSetup(string? name) => rpcSetup.Send(WireText.Fit(name));

    /// <summary>Command: a chat line from this player.</summary>
    public void CmdSend(string? message) => cmdSend.Send(WireText.Fit(message));

    /// <summary>Client call: a chat line of this player, passed on by the server.</summary>
    public void RpcRecieve(string? message) => rpcRecieve.Send(WireText.Fit(message));

    /// <summary>Server only: names a bot and announces it.</summary>
    public void Setup(string? name)
    {
        if (!RequireServer("Player.Setup"))
        {
            return;
        }

        name = WireText.Fit(name);
        pName = name;
        RaiseSpawnShield();
        rpcSetup.Send(name);
    }

    // Set-up mapping: a player is "created" on a peer when it is spawned there with its network
    // id. The server side runs OnStartServer, a client OnStartClient; on the host both run on the
    // same object, so registration happens once, whichever comes first. The local player's
    // start-up runs in OnStartLocalPlayer, after its registration.
    /// <summary>Registers the player on the server.</summary>
    public override void OnStartServer() => SetUpOnThisPeer();

    /// <summary>Registers the player on a client.</summary>
    public override void OnStartClient() => SetUpOnThisPeer();

    /// <summary>For this machine's own player: sets the sound volume, focuses the HUD on it and sends the menu's outfit, name and code.</summary>
    public override void OnStartLocalPlayer()
    {
        if (currentAudioSource is not null)
        {
            currentAudioSource.Volume = Menu.sfxVolume;
        }

        OfflineGameplayDependencies.singleton?.OnSpawn(Transform);
        if (outfitHandler is not null)
        {
            outfitHandler.SelectOutfit(outfitHandler.ParseOutfit(Menu.outfit));
        }

        // An empty name would show as "[]" with a blank scoreboard row: it becomes the default name.
        // The name is the server's to set: shown here before the server took it, this player would
        // carry a name on its own screen (its scoreboard, its kill feed) that the others do not see yet.
        var name = DeduplicatedName(WireText.Fit(PlayerNames.OrDefault(Menu.playerName)) ?? string.Empty);
        cmdSetup.Send(WireText.Fit(name), WireText.Fit(Menu.secretCode));
    }

    /// <summary>Raised before the object is destroyed, so handlers still find it in the registry.</summary>
    public override void OnStopClient() => PlayerEvents.Raise(Events.Value.Left, this, nameof(OnLeft));

    internal static void RaiseDie(string? source, string? weapon, string? reciever) =>
        PlayerEvents.Raise(Events.Value.Die, source, weapon, reciever, nameof(OnDie));

    /// <summary>Removes the player from the registry.</summary>
    protected override void OnDestroy()
    {
        if (registered)
        {
            registered = false;
            GameManager.UnRegisterPlayer(registeredId);
        }
    }

    /// <summary>Shows the match clock for the local player; the host passes on the round trip.</summary>
    protected override void Update()
    {
        ShowTimeLeft();
        if (IsServer && !isBot)
        {
            // The host's own player plays on the host: no round trip to it.
            var measured = IsLocalPlayer ? 0 : ConnectionToClient?.RoundTrip ?? double.NaN;
            roundTripMs = roundTripShare.Next(roundTripMs, measured, World.Time.TimeAsDouble);
        }

        TellStandbySeat();
    }

    private void SetUpOnThisPeer()
    {
        if (!registered)
        {
            registered = true;
            registeredId = NetId;
            GameManager.RegisterPlayer(NetId, this);
        }

        gameManager = GameManager.singleton;
    }

    private string DeduplicatedName(string name) => NameDeduplication.Deduplicate(name, NetId, RegisteredNames());

    private static (uint NetId, string? Name)[] RegisteredNames()
    {
        var all = GameManager.GetAllPlayers();
        var names = new (uint NetId, string? Name)[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            names[i] = (all[i].NetId, all[i].pName);
        }

        return names;
    }

    private void ServerSetup(string? name, string? secretCode)
    {
        if (!setupRate.TryTake(World.Time.TimeAsDouble))
        {
            ReportOnce("setup rate", $"Name changes of '{pName}' beyond {ChatRate.Burst} at once or {ChatRate.LinesPerSecond} a second are dropped");
            return;
        }

        name = CutOnce(PlayerNames.OrDefault(name), ChatLimits.MaxNameLength, "names longer than");
        name = HostNames.Unique(name ?? string.Empty, NetId, RegisteredNames(), ChatLimits.MaxNameLength);
        pName = name;
        if (DeveloperCode.Matches(secretCode, DeveloperCode.Read(World)))
        {
            isDeveloper = true;
        }

        RaiseSpawnShield();
        rpcSetup.Send(name);
        IssueRejoinToken();
        AskForStandbySeat();
    }

    private void OnRpcSetup(string? name)
    {
        // On the host the server's own value stands: the call can arrive after the server changed
        // the name again (a player back in its held seat).
        if (!IsServer)
        {
            pName = name;
        }

        RaiseSpawnShield();
        PlayerEvents.Raise(Events.Value.Join, this, nameof(OnJoin));
    }

    private void ServerSend(string? message)
    {
        if (!chatRate.TryTake(World.Time.TimeAsDouble))
        {
            ReportOnce("rate", $"Chat lines of '{pName}' beyond {ChatRate.Burst} at once or {ChatRate.LinesPerSecond} a second are dropped");
            return;
        }

        rpcRecieve.Send(CutOnce(message, ChatLimits.LineLimit(pName), "chat lines longer than"));
    }

    private string? CutOnce(string? text, int limit, string what)
    {
        var cut = ChatLimits.Cut(text, limit);
        if (!ReferenceEquals(cut, text))
        {
            ReportOnce(what, $"{char.ToUpperInvariant(what[0])}{what[1..]} {limit} characters from '{pName}' are cut to that length");
        }

        return cut;
    }

    // Once for each kind and player, so that a flooding client cannot fill the host's log too.
    private void ReportOnce(string kind, string line)
    {
        if (reportedCuts.Add(kind))
        {
            World.Log.Warning(line + "; later ones without a word");
        }
    }

    private void OnRpcRecieve(string? message) =>
        PlayerEvents.Raise(Events.Value.Message, this, message, nameof(OnMessage));
}

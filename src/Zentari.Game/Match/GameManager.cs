using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Match;

/// <summary>
/// Runs the match on the server (Idle → Starting → Playing → Ending with a count-down timer),
/// spawns the bots when the server starts and, on every peer, keeps the registry of players and
/// this peer's local player. Clients only store the state and timer the server sends.
/// </summary>
public sealed partial class GameManager : NetworkBehaviour
{
    /// <summary>Seconds of the Ending phase.</summary>
    public const float EndingTime = 5f;

    /// <summary>Seconds of game time between two writes of the timer to the clients while a phase runs; a phase's start is written at once.</summary>
    public const float TimerRefreshInterval = 1f;

    /// <summary>How many bots the server creates when it starts.</summary>
    public const int BotCount = 4;

    private static readonly WorldLocal<PlayerRegistry> Registry = new(static () => new PlayerRegistry());
    private static readonly WorldLocal<GameManager?> Instance = new(static () => null);
    private static readonly WorldLocal<Player?> LocalPlayerSlot = new(static () => null);
    private static readonly WorldLocal<MatchEvents> Events = new(static () => new MatchEvents());

    private readonly SyncVar<float> currentTimerVar;
    private readonly SyncVar<MatchState> currentMatchStateVar;
    private readonly MatchTimer timer;
    private readonly ClientRpcCall rpcOnMatchStart;
    private readonly ClientRpcCall rpcOnMatchEnd;
    private bool matchEndSent;

    /// <summary>Length of the Playing phase in seconds; set on the scene instance.</summary>
    public float maxMatchTime;

    /// <summary>True from the start of a match until its Ending phase has run out; server only.</summary>
    public bool isMatchStarted;

    /// <summary>The bot's object template: a player object that also carries a bot.</summary>
    public Template? botTemplate;

    /// <summary>Declares the match's synchronised state and calls.</summary>
    public GameManager()
    {
        currentTimerVar = AddSyncVar(0f);
        currentMatchStateVar = AddSyncVar(MatchState.Idle);
        timer = new MatchTimer(currentTimerVar);
        rpcOnMatchStart = AddClientRpc(nameof(RpcOnMatchStart), OnRpcMatchStart);
        rpcOnMatchEnd = AddClientRpc(nameof(RpcOnMatchEnd), OnRpcMatchEnd);
        DeclareSuccessionCalls();
    }

    /// <summary>Raised on the server just before the end of a match is announced to the clients.</summary>
    public static event Action<GameManager>? MatchEndSent
    {
        add => Events.Value.EndSent += value;
        remove => Events.Value.EndSent -= value;
    }

    /// <summary>Raised on a client when the start of a match arrives, before its players respawn.</summary>
    public static event Action<GameManager>? MatchStartReceived
    {
        add => Events.Value.StartReceived += value;
        remove => Events.Value.StartReceived -= value;
    }

    /// <summary>Raised on a client when the end of a match arrives.</summary>
    public static event Action<GameManager>? MatchEndReceived
    {
        add => Events.Value.EndReceived += value;
        remove => Events.Value.EndReceived -= value;
    }

    /// <summary>The players of this peer by network id, in registration order.</summary>
    public static PlayerRegistry players => Registry.Value;

    /// <summary>This peer's local player; a destroyed one counts as absent.</summary>
    public static Player? localPlayer
    {
        get
        {
            var player = LocalPlayerSlot.Value;
            return player.IsAlive() ? player : null;
        }

        set => LocalPlayerSlot.Value = value;
    }

    /// <summary>The match manager of the game scene.</summary>
    public static GameManager? singleton
    {
        get
        {
            var manager = Instance.Value;
            return manager.IsAlive() ? manager : null;
        }

        set => Instance.Value = value;
    }

    /// <summary>
    /// Time left in the current phase (Playing or Ending), in seconds: exact where the match runs, and
    /// on a client the last value received run down by the clock since (see <see cref="MatchTimer"/>).
    /// Setting it writes it to the clients at once.
    /// </summary>
    public float currentTimer
    {
        get => IsClientOnly ? timer.Shown(World.Time.TimeAsDouble) : timer.TimeLeft;
        set => timer.Set(value);
    }

    /// <summary>The match's phase, as the server set it.</summary>
    public MatchState currentMatchState
    {
        get => currentMatchStateVar.Value;
        set => currentMatchStateVar.Value = value;
    }

    /// <summary>Registers <paramref name="player"/> under <paramref name="netId"/>; a second registration under one id keeps the first and logs a warning.</summary>
    public static void RegisterPlayer(uint netId, Player player) => players.Register(netId, player, World.Current.Log);

    /// <summary>Removes the player registered under <paramref name="netId"/>; an unknown id logs a warning.</summary>
    public static void UnRegisterPlayer(uint netId) => players.UnRegister(netId, World.Current.Log);

    /// <summary>The registered player; an unknown id throws, abandoning the caller's operation.</summary>
    public static Player GetPlayer(uint netId) => players.Get(netId);

    /// <summary>The player registered under <paramref name="netId"/>, when there is one.</summary>
    public static bool TryGetPlayer(uint netId, out Player player) => players.TryGetValue(netId, out player!);

    /// <summary>A new array with every registered player, in registration order.</summary>
    public static Player[] GetAllPlayers() => players.ToArray();

    /// <summary>How many players (bots included) are registered.</summary>
    public static int GetPlayersCount() => players.Count;

    /// <summary>The earliest registered player marked as developer, or none.</summary>
    public static Player? GetDeveloperPlayer()
    {
        foreach (var pair in players)
        {
            if (pair.Value.isDeveloper)
            {
                return pair.Value;
            }
        }

        return null;
    }

    /// <summary>Server only: resets every score and tells the clients that a match starts.</summary>
    public void CmdOnMatchStart()
    {
        if (!RequireServer("GameManager.CmdOnMatchStart"))
        {
            return;
        }

        foreach (var player in GetAllPlayers())
        {
            player.score = 0;
        }

        rpcOnMatchStart.Send();
    }

    /// <summary>Client call: a match starts.</summary>
    public void RpcOnMatchStart() => rpcOnMatchStart.Send();

    /// <summary>Client call: the match is over.</summary>
    public void RpcOnMatchEnd() => rpcOnMatchEnd.Send();

    /// <summary>One server frame of the match state machine, with the frame's duration.</summary>
    public void StepMatch(float deltaTime)
    {
        if (!isMatchStarted)
        {
            if (currentMatchState == MatchState.Idle)
            {
                CmdOnMatchStart();
                matchEndSent = false;
                isMatchStarted = true;
                currentMatchState = MatchState.Starting;
                currentTimer = maxMatchTime;
            }

            return;
        }

        if (currentMatchState == MatchState.Starting)
        {
            currentMatchState = MatchState.Playing;
        }

        if (currentMatchState == MatchState.Playing)
        {
            timer.CountDown(deltaTime);
            if (currentTimer <= 0f)
            {
                currentMatchState = MatchState.Ending;
                currentTimer = EndingTime;
            }
        }

        if (currentMatchState == MatchState.Ending)
        {
            // The timer holds exactly the full Ending time only in the frame Playing ran out,
            // so the end goes out once per match; the flag keeps a frame of no duration (a
            // paused clock) right after it from sending it again.
            if (currentTimer == EndingTime && !matchEndSent)
            {
                matchEndSent = true;
                Events.Value.EndSent?.Invoke(this);
                rpcOnMatchEnd.Send();
            }

            timer.CountDown(deltaTime);
            if (currentTimer <= 0f)
            {
                isMatchStarted = false;
                currentMatchState = MatchState.Idle;
            }
        }
    }

    /// <summary>
    /// The fields in their usual form, the timer with the exact time left whenever it goes out,
    /// although its field is refreshed only now and then.
    /// </summary>
    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var mask = SyncVarDirtyBits;
        if (!initialState)
        {
            writer.WritePackedUInt64(mask);
        }

        if (initialState || (mask & currentTimerVar.Bit) != 0)
        {
            Wire<float>.Write(writer, IsClientOnly ? currentTimerVar.Value : timer.TimeLeft);
        }

        if (initialState || (mask & currentMatchStateVar.Bit) != 0)
        {
            currentMatchStateVar.Write(writer);
        }
    }

    /// <summary>Applies the fields as usual and notes when the timer arrived, for the time shown meanwhile.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var mask = initialState ? currentTimerVar.Bit | currentMatchStateVar.Bit : reader.ReadPackedUInt64();
        if ((mask & ~(currentTimerVar.Bit | currentMatchStateVar.Bit)) != 0)
        {
            throw new InvalidDataException($"Change set of {nameof(GameManager)} names fields it does not have (mask {mask}).");
        }

        if ((mask & currentTimerVar.Bit) != 0)
        {
            currentTimerVar.ReadAndApply(reader);
            timer.OnReceived(World.Time.TimeAsDouble, NetworkTime.Rtt);
        }

        if ((mask & currentMatchStateVar.Bit) != 0)
        {
            currentMatchStateVar.ReadAndApply(reader);
        }
    }

    /// <summary>On the server: spawns the bots from <see cref="botTemplate"/>.</summary>
    public override void OnStartServer()
    {
        ForgetSentSuccession();
        if (botTemplate is null)
        {
            World.Log.Warning("GameManager has no bot template; no bots are created");
            return;
        }

        World.Log.Info($"The bots play at {Combat.BotSkill.Name(Frontend.Menu.botDifficulty)} difficulty");
        for (var i = 0; i < BotCount; i++)
        {
            var start = NetworkManager.Singleton?.GetStartPosition();
            if (start is null)
            {
                World.Log.Warning("No start position is registered; a bot starts at the origin");
            }

            var bot = World.Instantiate(botTemplate, start?.Position ?? Vector3.Zero, 0f);
            if (bot.GetComponent<NetworkIdentity>() is { TemplateId: null } identity)
            {
                // Clients create their copy from the template the server names.
                identity.TemplateId = botTemplate.Id;
            }

            NetworkServer.Spawn(bot);
            if (bot.GetComponent<NetworkIdentity>() is not { NetId: not 0 })
            {
                // A bot the network does not know would fight on the host alone.
                World.Destroy(bot);
            }
        }
    }

    /// <summary>Becomes the match's game manager.</summary>
    protected override void Awake() => singleton = this;

    /// <summary>A fresh match: no players, idle, not started.</summary>
    protected override void OnEnable()
    {
        players.Clear();
        currentMatchState = MatchState.Idle;
        isMatchStarted = false;
    }

    /// <summary>Stops being the world's game manager.</summary>
    protected override void OnDestroy()
    {
        if (Instance.Of(World) == this)
        {
            Instance.Value = null;
        }
    }

    /// <summary>Keeps <see cref="localPlayer"/> up to date and, on the server, moves the match on by this frame.</summary>
    protected override void Update()
    {
        var local = NetworkClient.LocalPlayer;
        if (local.IsAlive() && local!.GetComponent<Player>() is { } player)
        {
            localPlayer = player;
        }

        if (!IsServer)
        {
            return;
        }

        StepMatch(World.Time.DeltaTime);
    }

    private void OnRpcMatchStart()
    {
        Events.Value.StartReceived?.Invoke(this);
        foreach (var player in GetAllPlayers())
        {
            player.deaths = 0;
            if (player.IsLocalPlayer)
            {
                player.CmdSpawn();
            }

            if (player.isBot && NetworkServer.Active)
            {
                player.ServerRespawn();
            }
        }
    }

    private void OnRpcMatchEnd()
    {
        Events.Value.EndReceived?.Invoke(this);
    }

    private sealed class MatchEvents
    {
        public Action<GameManager>? EndSent;
        public Action<GameManager>? StartReceived;
        public Action<GameManager>? EndReceived;
    }
}

/*
 * Supplies the objects that the networking tests replicate: a player, a crate, a component with
 * hand-written state, and the templates that build them. The player and the crate register their
 * fields and calls with the base class in their constructors, and their properties and public call
 * methods pass through those registrations. Lifecycle overrides, hooks and call handlers leave
 * their trace in Events or a counter, and tests compare the Events texts literally. Changing a
 * text, or the order of registrations or components, can therefore break tests elsewhere.
 */
using Zentari.Engine;

namespace Zentari.Networking.Tests.Support;

/// <summary>A small player component: three synchronised fields, two commands and four client calls.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    private readonly SyncVar<string?> nameVar;
    private readonly SyncVar<int> scoreVar;
    private readonly SyncVar<bool> deadVar;
    private readonly CommandCall<string?, int> cmdSetup;
    private readonly CommandCall cmdDie;
    private readonly ClientRpcCall<string?> rpcMessage;
    private readonly ClientRpcCall<int> rpcOthers;
    private readonly ClientRpcCall<string?> rpcWelcome;

    public TestPlayer()
    {
        // Registered without a hook, so a change of name adds nothing to Events, unlike the score
        // and the death flag.
        nameVar = AddSyncVar<string?>("Player");
        scoreVar = AddSyncVar(0, OnScoreChange);
        deadVar = AddSyncVar(false, OnDeadChange);
        // Calls are numbered in the order registered here, and Packets relies on it with CmdSetup
        // 0, CmdDie 1 and RpcMessage 2. A new call goes after the existing ones, or hand-built
        // packets reach the wrong handler.
        cmdSetup = AddCommand<string?, int>(nameof(CmdSetup), ServerSetup);
        cmdDie = AddCommand(nameof(CmdDie), () => IsDead = true);
        rpcMessage = AddClientRpc<string?>(nameof(RpcMessage), text => Events.Add($"rpc message {text}"));
        rpcOthers = AddClientRpc<int>(nameof(RpcOthers), value => Events.Add($"rpc others {value}"), excludeOwner: true);
        // Named by a literal because no public method sends it; OnSpawnedForClient does.
        rpcWelcome = AddClientRpc<string?>("RpcWelcome", text => Events.Add($"rpc welcome {text}"));
    }

    /// <summary>Server side: when set, sent to each client the object is spawned for, to that client alone.</summary>
    public string? Welcome { get; set; }

    /// <summary>What happened to this copy, in order.</summary>
    public List<string> Events { get; } = [];

    /// <summary>When set, the score hook writes the score again from inside itself.</summary>
    public bool BumpScoreInHook { get; set; }

    public string? PName
    {
        get => nameVar.Value;
        set => nameVar.Value = value;
    }

    public int Score
    {
        get => scoreVar.Value;
        set => scoreVar.Value = value;
    }

    public bool IsDead
    {
        get => deadVar.Value;
        set => deadVar.Value = value;
    }

    /// <summary>
    /// Runs nothing locally by itself: the arguments go to the server, where ServerSetup stores
    /// them.
    /// </summary>
    public void CmdSetup(string? name, int score) => cmdSetup.Send(name, score);

    public void CmdDie() => cmdDie.Send();

    public void RpcMessage(string? text) => rpcMessage.Send(text);

    public void RpcOthers(int value) => rpcOthers.Send(value);

    /// <summary>An operation only the server may run.</summary>
    public void ServerRevive()
    {
        // When RequireServer returns false, the method ends with IsDead untouched.
        if (!RequireServer(nameof(ServerRevive)))
        {
            return;
        }

        IsDead = false;
    }

    public override void OnStartServer() => Events.Add("start server");

    public override void OnStopServer() => Events.Add("stop server");

    /// <summary>
    /// Prints the fields as they stand when the hook runs, which lets a test see that the state was
    /// in place first, as in "start client Bear 12 True".
    /// </summary>
    public override void OnStartClient() => Events.Add($"start client {PName} {Score} {IsDead}");

    public override void OnStopClient() => Events.Add("stop client");

    public override void OnStartLocalPlayer() => Events.Add("start local player");

    public override void OnStopLocalPlayer() => Events.Add("stop local player");

    public override void OnStartAuthority() => Events.Add("start authority");

    public override void OnSpawnedForClient(NetworkConnectionToClient connection)
    {
        // While Welcome is null nothing is sent, so tests that never set it see no extra call.
        if (Welcome is { } text)
        {
            rpcWelcome.SendTo(connection, text);
        }
    }

    protected override void Awake()
    {
        // Recorded ahead of the base call, so "awake" precedes anything that call may record.
        Events.Add("awake");
        base.Awake();
    }

    /// <summary>
    /// Runs on the server for CmdSetup. A score equal to the stored one runs no hook: commands with
    /// 0 to 119 on a fresh player leave 119 score entries, starting with 0-&gt;1.
    /// </summary>
    private void ServerSetup(string? name, int score)
    {
        PName = name;
        Score = score;
    }

    private void OnScoreChange(int old, int current)
    {
        // The hook sees the new value already stored.
        Events.Add($"score {old}->{current} stored {Score}");
        if (BumpScoreInHook)
        {
            // Setting 5 makes the hook write 6. Each such write is a new value, so this relies on
            // the hook not being run again for a write from inside it; otherwise 6 would lead to 7
            // and so on without end.
            Score = current + 1;
        }
    }

    private void OnDeadChange(bool old, bool current) => Events.Add($"dead {old}->{current}");
}

/// <summary>A server-driven object with a transform synchroniser on itself and one on a child pivot.</summary>
public sealed class TestCrate : NetworkBehaviour
{
    private readonly SyncVar<int> levelVar;

    public TestCrate()
    {
        // Counted instead of added to Events, so that list holds lifecycle entries only and tests
        // can compare it whole.
        levelVar = AddSyncVar(0, (_, _) => LevelChanges++);
    }

    public List<string> Events { get; } = [];

    /// <summary>How often the level hook ran.</summary>
    public int LevelChanges { get; private set; }

    public int Level
    {
        get => levelVar.Value;
        set => levelVar.Value = value;
    }

    public override void OnStartClient() => Events.Add("start client");

    public override void OnStopClient() => Events.Add("stop client");

    public override void OnStartServer() => Events.Add("start server");

    public override void OnStopServer() => Events.Add("stop server");

    protected override void OnDestroy()
    {
        Events.Add("destroyed");
        base.OnDestroy();
    }
}

/// <summary>A component that writes and reads its state itself: one byte, and a text only in the full state.</summary>
public sealed class TestBeacon : NetworkBehaviour
{
    private byte colour;

    public byte Colour
    {
        get => colour;
        set
        {
            // Without this check, writing the same colour again would mark the component as
            // changed.
            if (colour != value)
            {
                colour = value;
                // The state is written by hand, with no SyncVar to notice the change, so the bit
                // has to be set here.
                SetSyncVarDirtyBit(1);
            }
        }
    }

    /// <summary>
    /// Sets no dirty bit and is written only in the full state: a new label by itself does not
    /// reach copies that already exist.
    /// </summary>
    public string? Label { get; set; }

    public List<string> Reads { get; } = [];

    /// <summary>
    /// OnDeserialize must read exactly this layout: one byte for a change, the byte and then the
    /// text for the full state. A mismatch would leave the reader at the wrong position.
    /// </summary>
    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        writer.WriteByte(colour);
        if (initialState)
        {
            writer.WriteString(Label);
        }
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        colour = reader.ReadByte();
        if (initialState)
        {
            Label = reader.ReadString();
        }

        // Recorded after reading. A "change" entry shows the label this copy already had, since
        // none was sent.
        Reads.Add($"{(initialState ? "full" : "change")} {colour} {Label}");
    }
}

/// <summary>The templates the tests spawn.</summary>
public static class TestTemplates
{
    public static readonly Template Player = new("test-player", BuildPlayer);

    public static readonly Template Crate = new("test-crate", BuildCrate);

    /// <summary>A crate whose identity names no template: the spawn takes the id from the template it was built from.</summary>
    public static readonly Template PlainCrate = new("test-plain-crate", world =>
    {
        // Builds the usual crate, which sets the crate template's id, and then clears that id.
        var crate = BuildCrate(world);
        crate.GetComponent<NetworkIdentity>()!.TemplateId = null;
        return crate;
    });

    /// <summary>Never registered with any network manager.</summary>
    public static readonly Template Stranger = new("test-stranger", world =>
    {
        var root = new GameObject(world, "Stranger");
        root.AddComponent<NetworkIdentity>();
        return root;
    });

    private static GameObject BuildPlayer(World world)
    {
        var root = new GameObject(world, "Player");
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>().TemplateId = Player.Id;
        // Added before the transforms because Packets addresses this component as number 0.
        root.AddComponent<TestPlayer>();
        var body = root.AddComponent<NetworkTransform>();
        body.SyncDirection = SyncDirection.ClientToServer;
        var pivot = new GameObject(world, "Pivot", root.Transform);
        // The second synchroniser also sits on the root but follows the child pivot, with position
        // left out. Like the first, it sends from client to server.
        var aim = root.AddComponent<NetworkTransform>();
        aim.SyncDirection = SyncDirection.ClientToServer;
        aim.Target = pivot.Transform;
        aim.SyncPosition = false;
        return root;
    }

    private static GameObject BuildCrate(World world)
    {
        var root = new GameObject(world, "Crate");
        root.AddComponent<NetworkIdentity>().TemplateId = Crate.Id;
        root.AddComponent<TestCrate>();
        root.AddComponent<TestBeacon>();
        root.AddComponent<NetworkTransform>();
        return root;
    }
}

using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Frontend;
using Zentari.Game.Lobby;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Game.Scenes;
using Zentari.Game.Social;
using Zentari.Networking;

namespace Zentari.EndToEnd.Tests.Game;

/// <summary>One peer of an in-process match: a world with the whole game installed on a memory transport.</summary>
internal sealed class GamePeer : IWorldHolder
{
    public GamePeer(string name, string serverName, string playerName, float matchSeconds)
    {
        World = new World(name, randomSeed: StableSeed(name));

        // The peers step faster than the wall clock; their real-time clocks (send rates,
        // network time) follow the stepped game time instead, the same on every peer.
        var world = World;
        World.Time.RealtimeSource = () => world.Time.TimeAsDouble;
        Host = new HeadlessHost(World);
        Manager = GameSetup.Install(World, new GameConfig
        {
            MatchSeconds = matchSeconds,
            CreateTransport = holder =>
            {
                var transport = holder.AddComponent<MemoryTransport>();
                transport.ServerName = serverName;
                return transport;
            },
        });
        using (World.Enter())
        {
            // The menu's name field is what the match reads when the local player starts.
            Menu.playerName = playerName;
            if (World.FindObjectOfType<Menu>(includeInactive: true)?.nameField is { } nameField)
            {
                nameField.Text = playerName;
            }
            Manager.NetworkAddress = serverName;
            Player.OnDie += (source, weapon, reciever) => Kills.Add($"{source} [{weapon}] {reciever}");
            Player.OnMessage += (player, message) => Messages.Add($"{player.pName}: {message}");
            GameManager.MatchEndReceived += _ => MatchEnds++;
        }
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public ZentariNetworkManager Manager { get; }

    public List<string> Kills { get; } = [];

    public List<string> Messages { get; } = [];

    public int MatchEnds { get; set; }

    public Player? Find(string name) => World.Run(() => GameManager.GetAllPlayers().FirstOrDefault(p => p.pName == name));

    public Player? Local => World.Run(() => GameManager.localPlayer);

    public (string Name, int Score)[] ScoreRows() => World.Run(() =>
    {
        var hud = Zentari.Game.Hud.OfflineGameplayDependencies.singleton!;
        var rows = hud.scoreWindow!.GetComponent<Scoreboard>()!.scoreSlotSpawnPoint!.Children
            .Select(c => c.GameObject.GetComponent<UIScoreSlot>()!)
            .Select(s => (s.nameText!.Text[(s.nameText.Text.IndexOf(". ", StringComparison.Ordinal) + 2)..], int.Parse(s.scoreText!.Text, System.Globalization.CultureInfo.InvariantCulture)));
        return rows.ToArray();
    });

    public string[] KillFeedRows() => World.Run(() =>
        World.FindObjectsOfType<UILogSlot>()
            .Where(s => !string.IsNullOrEmpty(s.text3?.Text))
            .Select(s => $"{s.text!.Text}{s.text2!.Text}{s.text3!.Text}")
            .ToArray());

    public void Aim(Vector2 direction) => World.Run(() => Zentari.Game.Hud.OfflineGameplayDependencies.rotJoystick!.SetAxes(direction));

    public void StopAiming() => World.Run(() => Zentari.Game.Hud.OfflineGameplayDependencies.rotJoystick!.ReturnToCenter());

    public void Place(Vector3 position) => World.Run(() => GameManager.localPlayer!.Transform.Position = position);

    // String hashes change from run to run; the seed must not.
    private static int StableSeed(string name) => name.Aggregate(17, (hash, c) => unchecked((hash * 31) + c)) & 0x7fff_ffff | 1;
}

/// <summary>A host and its clients, stepped in turn with the same frame duration.</summary>
internal sealed class GamePeers
{
    public const float Frame = 1f / 60f;

    private readonly WorldStepper stepper;

    public GamePeers(params GamePeer[] peers)
    {
        All = peers;
        stepper = new WorldStepper(() => All.Select(p => p.World), Frame);
    }

    public IReadOnlyList<GamePeer> All { get; }

    public void Step(int frames = 1) => stepper.Step(frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it does not within <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds) =>
        stepper.TryStepUntil(condition, StepLimit.OfFrames((int)MathF.Ceiling(seconds / Frame)));
}

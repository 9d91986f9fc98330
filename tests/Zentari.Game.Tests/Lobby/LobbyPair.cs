using System.Diagnostics;
using System.Numerics;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Tests.Lobby;

/// <summary>
/// Whole games side by side, stepped in turn at the pace of real time (one 1/60 s frame each per
/// 1/60 s of wall clock), so that the network's own time-outs and the games' clocks agree.
/// </summary>
internal sealed class LobbyPair
{
    private readonly WorldStepper stepper;

    // The pace of the current wait: frames stepped since it began, against the wall clock.
    private readonly Stopwatch pace = new();
    private long pacedFrames;

    public LobbyPair(params LobbyWorld[] games)
    {
        Games = games;
        stepper = new WorldStepper(() => Games.Select(g => g.World), LobbyWorld.Frame, afterFrame: _ => KeepPace());
    }

    public IReadOnlyList<LobbyWorld> Games { get; }

    /// <summary>Steps every game in real time until <paramref name="condition"/> holds; fails with every game's log after <paramref name="realSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, double realSeconds = 20, string what = "the condition")
    {
        RestartPace();
        stepper.StepUntil(
            condition,
            StepLimit.OfRealTime(TimeSpan.FromSeconds(realSeconds)),
            what,
            () => string.Join("\n----\n", Games.Select(g => g.World.Name + ":\n" + g.Output())));
    }

    /// <summary>Steps every game in real time for <paramref name="realSeconds"/>, checking <paramref name="each"/> after every frame.</summary>
    public void StepFor(double realSeconds, Action? each = null)
    {
        RestartPace();
        while (pace.Elapsed.TotalSeconds < realSeconds)
        {
            stepper.Step();
            each?.Invoke();
        }
    }

    /// <summary>The game's local player, or none before it has one.</summary>
    public static Player? LocalPlayer(LobbyWorld game) => game.Run(() => GameManager.localPlayer);

    /// <summary>The copy in <paramref name="game"/> of the player with <paramref name="netId"/>, or none.</summary>
    public static Player? Twin(LobbyWorld game, uint netId) => game.Run(() => GameManager.GetAllPlayers().FirstOrDefault(p => p.NetId == netId));

    /// <summary>
    /// Moves <paramref name="owner"/>'s own player a short step (the host holds longer jumps to
    /// walking speed) and steps until every game draws it where its owner has it. That is the spot
    /// it was moved to, unless a bot killed the idle player meanwhile and it came back elsewhere:
    /// either way the others only follow if traffic flows.
    /// </summary>
    public void MoveAndWatch(LobbyWorld owner, Vector3 step, double realSeconds = 10)
    {
        var player = LocalPlayer(owner) ?? throw new InvalidOperationException($"{owner.World.Name} has no local player");
        var spot = owner.Run(() => player.Transform.Position) + Vector3.Normalize(step) * 0.5f;
        owner.Run(() => player.Transform.Position = spot);
        StepUntil(
            () =>
            {
                var held = owner.Run(() => player.Transform.Position);
                return Games.All(g => Twin(g, player.NetId) is { } twin && g.Run(() => Vector3.Distance(twin.Transform.Position, held)) < 0.05f);
            },
            realSeconds,
            $"every game draws {owner.World.Name}'s player where it is (moved to {spot}; now {Where(owner, player.NetId)}; drawn at {string.Join(", ", Games.Select(g => g.World.Name + " " + Where(g, player.NetId)))})");
    }

    private static string Where(LobbyWorld game, uint netId) => Twin(game, netId) is { } twin ? game.Run(() => twin.Transform.Position).ToString() : "nowhere";

    /// <summary>Starts quick play on <paramref name="game"/>.</summary>
    public static void QuickPlay(LobbyWorld game) => game.Run(game.Lobby.ConnectToRoom);

    /// <summary>Whether <paramref name="game"/> is in a match as host or as a connected member.</summary>
    public static bool InMatch(LobbyWorld game) => game.Run(() => game.Manager.Mode switch
    {
        NetworkManagerMode.Host => game.Transport.isConnected && LocalPlayer(game) is not null,
        NetworkManagerMode.ClientOnly => NetworkClient.IsConnected && LocalPlayer(game) is not null,
        _ => false,
    });

    private void RestartPace()
    {
        pace.Restart();
        pacedFrames = 0;
    }

    // One 1/60 s frame per 1/60 s of wall clock, and at least a moment for the sockets after each.
    private void KeepPace()
    {
        pacedFrames++;
        var ahead = TimeSpan.FromSeconds(pacedFrames * (double)LobbyWorld.Frame) - pace.Elapsed;
        Thread.Sleep(ahead > TimeSpan.FromMilliseconds(1) ? ahead : TimeSpan.FromMilliseconds(1));
    }
}

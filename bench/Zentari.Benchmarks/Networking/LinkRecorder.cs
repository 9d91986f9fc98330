using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// What one world of a link run saw, on the clock all worlds share: kills, match ends with their
/// scores, the bots' bullets as they appeared, and the bots' drawn positions each frame.
/// </summary>
internal sealed class LinkRecorder
{
    private readonly World world;
    private readonly Func<double> now;
    private readonly HashSet<Projectile> seenBullets = [];

    public LinkRecorder(World world, Func<double> now)
    {
        this.world = world;
        this.now = now;
        using (world.Enter())
        {
            Player.OnDie += (source, _, receiver) => Kills.Add(new Kill(source ?? "?", receiver ?? "?", now()));
            GameManager.MatchEndSent += _ => RecordScores();
            GameManager.MatchEndReceived += manager =>
            {
                // The fields changed before the call travel ahead of it: the scores are the host's now.
                if (!manager.IsServer)
                {
                    RecordScores();
                }
            };
        }
    }

    public List<Kill> Kills { get; } = [];

    public List<string> MatchScores { get; } = [];

    /// <summary>Bot bullets by the bot's network id, in the order they appeared: the time and the direction.</summary>
    public Dictionary<uint, List<(double Time, Vector3 Direction)>> BotShots { get; } = [];

    /// <summary>Each bot's position drawn in the last frame recorded.</summary>
    public Dictionary<uint, Vector2> BotPositions { get; } = [];

    /// <summary>The sender's moment each bot was drawn at in the last frame recorded (NaN where this world moves it itself).</summary>
    public Dictionary<uint, double> BotRenderTimes { get; } = [];

    /// <summary>This world's network time at the last frame recorded.</summary>
    public double NetworkNow { get; private set; }

    /// <summary>Each human player's position drawn (or, for this world's own, walked) in the last frame recorded.</summary>
    public Dictionary<uint, Vector2> PlayerPositions { get; } = [];

    /// <summary>Call after each frame of the world.</summary>
    public void AfterFrame()
    {
        using (world.Enter())
        {
            var bots = new Dictionary<uint, Player>();
            foreach (var player in GameManager.GetAllPlayers())
            {
                var position = new Vector2(player.Transform.Position.X, player.Transform.Position.Y);
                if (player.isBot)
                {
                    bots[player.NetId] = player;
                    BotPositions[player.NetId] = position;
                    BotRenderTimes[player.NetId] = player.GetComponent<NetworkTransform>()?.RenderTime ?? double.NaN;
                }
                else
                {
                    PlayerPositions[player.NetId] = position;
                }
            }

            NetworkNow = NetworkTime.Time;
            var time = now();
            foreach (var projectile in world.FindObjectsOfType<Projectile>())
            {
                if (bots.ContainsKey(projectile.sourceId) && seenBullets.Add(projectile))
                {
                    if (!BotShots.TryGetValue(projectile.sourceId, out var shots))
                    {
                        BotShots[projectile.sourceId] = shots = [];
                    }

                    shots.Add((time, projectile.direction));
                }
            }

            seenBullets.RemoveWhere(p => p.GameObject is null || !p.GameObject.ActiveInHierarchy);
        }
    }

    private void RecordScores() => MatchScores.Add(string.Join(", ", GameManager.GetAllPlayers().OrderBy(p => p.pName, StringComparer.Ordinal).Select(p => $"{p.pName} {p.score}")));

    public readonly record struct Kill(string Source, string Receiver, double Time);
}

using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Tests.Support;
using Zentari.Networking;

namespace Zentari.Game.Tests.Combat;

/// <summary>
/// Over a link with delay and jitter, the host judges a member's shot at another member's player
/// against the box where the shooter drew that player when it fired. That player comes to the
/// shooter over two links, with the jitter of both, so it is drawn later than what the host
/// moves: the shot tells the view lag of the player it is aimed at, on the host's timeline.
/// </summary>
public sealed class DrawnMomentRewindTests
{
    // Far above the start positions, where nothing else is.
    private const float WalkY = 30f;
    private const float WalkSpeed = 4f;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void AShotAtAWalkingMemberIsJudgedWhereTheShooterDrewIt(int seed)
    {
        using var game = new MatchFixture(clients: 2, memoryLink: link =>
        {
            link.Latency = 0.1;
            link.Jitter = 0.04;
            link.RandomSeed = seed;
        });
        var history = game.Host.Run(() => new GameObject("History").AddComponent<HitBoxHistory>());
        var walker = game.Clients[0];
        var shooterPeer = game.Clients[1];
        var target = walker.LocalPlayer!;
        var shooter = shooterPeer.LocalPlayer!;
        var onHost = game.Host.Twin(target);
        var drawnByShooter = shooterPeer.Twin(target);
        shooterPeer.Run(() => shooter.Transform.Position = new Vector3(0, WalkY - 4, 0));

        // What the shooter drew when it fired each shot, by the shot's stamp; and where the host
        // held the target at the moment it judged the shot from.
        var drawnAtFire = new Dictionary<double, Vector2>();
        var judged = new Dictionary<double, Vector2>();
        var spawned = new HashSet<Projectile>();
        var x = -3f;
        var way = 1f;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            x += way * WalkSpeed * MatchFixture.FrameTime;
            if (Math.Abs(x) > 3f)
            {
                way = -way;
            }

            walker.Run(() => target.Transform.Position = new Vector3(x, WalkY, 0));
            shooterPeer.Run(() =>
            {
                // Aimed at the target as drawn: every shot goes its way, hit or not.
                var pivot = shooter.weaponHandler!.weapon!;
                var seen = drawnByShooter.Transform.Position;
                var aim = Vector2.Normalize(new Vector2(seen.X - pivot.Position.X, seen.Y - pivot.Position.Y));
                shooter.weaponHandler.Aim(MatchFixture.FrameTime, aim.X, aim.Y);
                foreach (var bullet in shooterPeer.World.FindObjectsOfType<Projectile>())
                {
                    if (bullet.sourceId == shooter.NetId && spawned.Add(bullet))
                    {
                        drawnAtFire[bullet.firedAt] = new Vector2(seen.X, seen.Y);
                    }
                }
            });
            game.Step();
            game.Host.Run(() =>
            {
                // Nobody dies here: each shot is judged against the same walking target.
                onHost.currentHealth = TestTemplates.MaxHealth;
                foreach (var bullet in game.Host.World.FindObjectsOfType<Projectile>())
                {
                    if (bullet.sourceId == shooter.NetId && bullet.IsRewound && !judged.ContainsKey(bullet.firedAt))
                    {
                        history.TryGetBox(onHost, bullet.firedAt - bullet.RewindLag, out var centre, out _, out _);
                        judged[bullet.firedAt] = centre;
                    }
                }
            });
        }

        // Once the link is measured (the first two seconds left out), each shot judged where it was seen.
        var shots = judged.Keys.Where(stamp => stamp > judged.Keys.Min() + 2 && drawnAtFire.ContainsKey(stamp)).ToArray();
        Assert.True(shots.Length >= 15, $"only {shots.Length} shots were judged");
        foreach (var stamp in shots)
        {
            // A frame of the walk either way at most.
            Assert.True(Vector2.Distance(judged[stamp], drawnAtFire[stamp]) <= WalkSpeed * MatchFixture.FrameTime * 1.5f, $"the shot of {stamp:0.000} was judged at {judged[stamp]}, the shooter drew the target at {drawnAtFire[stamp]}");
        }
    }
}

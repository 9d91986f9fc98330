using System.Globalization;
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// Why a hit the shooter saw did no damage on the host. At the moment the shooter's bullet
/// touched the target on its screen, the host's hit-box history of that target is sampled over a
/// range of view lags; once the host has judged the shot (the lag it granted, where its bullet
/// ended), each seen miss falls under the first cause that fits: the target was dead on the host
/// already (killed by an earlier shot of the same shooter, or by another), the shot's flight was older than the cap, the host granted less lag than claimed, no
/// moment of the history put the box where the shooter saw it (the drawn pose was not a pose the
/// host had: carried on past a late one, or smoothed), a moment did but not the one judged (the
/// claimed lag is not the lag that target was drawn with), a wall lies on the bullet's way to the
/// touch, or none of these.
/// </summary>
internal static class SeenMissCauses
{
    /// <summary>Lags the history is sampled at, in steps of <see cref="LagStep"/> seconds.</summary>
    public const int LagSamples = 101;

    public const float LagStep = 0.005f;

    /// <summary>Farther than this (world units) from the drawn centre the history's box does not fit what was seen.</summary>
    public const float Fits = 0.1f;

    /// <summary>The target's boxes on the host at <paramref name="touchTime"/> less each sampled lag, or null where it has no track.</summary>
    public static Vector2[]? SampleHistory(uint target, double touchTime)
    {
        if (HitBoxHistory.Current is not { } history || !GameManager.TryGetPlayer(target, out var player))
        {
            return null;
        }

        var centres = new Vector2[LagSamples];
        for (var i = 0; i < LagSamples; i++)
        {
            if (!history.TryGetBox(player, touchTime - (i * LagStep), out centres[i], out _, out _))
            {
                return null;
            }
        }

        return centres;
    }

    /// <summary>The first cause that fits one seen miss.</summary>
    public static string Classify(SeenTouch touch, HostJudgement? judged, bool deadOnHost, bool killedByShooter, float maxRewind)
    {
        if (deadOnHost)
        {
            return killedByShooter ? "dead on host by own earlier shot" : "dead on host by another";
        }

        if (judged is not { } host)
        {
            return "not judged";
        }

        if (host.Lateness > maxRewind + 0.001)
        {
            return "older than cap";
        }

        if (host.Granted + 0.002f < host.Claimed)
        {
            return "lag cut";
        }

        if (touch.History is not { } history)
        {
            return "no track";
        }

        var judgedAt = Math.Clamp((int)MathF.Round(host.Granted / LagStep), 0, LagSamples - 1);
        var best = BestFit(touch, history);
        if (Vector2.Distance(history[best], touch.Drawn) > Fits)
        {
            return "drawn pose not in history";
        }

        if (Vector2.Distance(history[judgedAt], touch.Drawn) > Fits)
        {
            return "lag off";
        }

        return touch.WallOnWay ? "wall on way" : "other";
    }

    /// <summary>The sampled lag whose box lies nearest the drawn centre.</summary>
    public static int BestFit(SeenTouch touch, Vector2[] history)
    {
        var best = 0;
        for (var i = 1; i < history.Length; i++)
        {
            if (Vector2.DistanceSquared(history[i], touch.Drawn) < Vector2.DistanceSquared(history[best], touch.Drawn))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>One line of the causes' shares of the seen misses, bots and humans apart, and how far off the judged lag was where only it was off.</summary>
    public static string Summary(string link, IReadOnlyList<(string Cause, SeenTouch? Touch, HostJudgement? Judged)> misses, int seen)
    {
        var parts = misses
            .GroupBy(m => m.Cause)
            .OrderByDescending(g => g.Count())
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {100.0 * g.Count() / Math.Max(1, seen):0.0} % ({g.Count(m => m.Touch?.TargetIsBot == true)} on bots)"));
        var offsets = misses
            .Where(m => m.Cause == "lag off" && m.Touch?.History is not null && m.Judged is not null)
            .Select(m => (BestFit(m.Touch!, m.Touch!.History!) * LagStep) - m.Judged!.Value.Granted)
            .Order()
            .ToArray();
        var offset = offsets.Length == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{offsets[offsets.Length / 2] * 1000:0} ms (quartiles {offsets[offsets.Length / 4] * 1000:0}, {offsets[3 * offsets.Length / 4] * 1000:0})");
        return $"why {link}: of seen hits, {string.Join(", ", parts)}; best-fitting lag less the judged one, median {offset}";
    }

    /// <summary>Whether a wall stands on the bullet's way from its origin to where it touched the target on the shooter's screen.</summary>
    public static bool WallOnWay(World host, Vector2 from, Vector2 to, float radius)
    {
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)Math.Ceiling(length / 0.05f));
        for (var i = 0; i <= steps; i++)
        {
            var point = Vector2.Lerp(from, to, i / (float)steps);
            foreach (var collider in host.Physics.OverlapCircleAll(point, radius))
            {
                if (collider.Enabled && !collider.IsTrigger && !collider.GameObject.CompareTag(Projectile.PlayerTag) && collider.GetComponent<Projectile>() is null)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>
/// The moment a shooter's own bullet touched a target on its screen: its network time, the
/// target's drawn centre, whether it is a bot, and the host's history of that target around then.
/// </summary>
internal sealed record SeenTouch(double Time, Vector2 Drawn, bool TargetIsBot, Vector2[]? History, bool WallOnWay, Vector2 Origin, Vector2 Point);

/// <summary>How the host judged a shot: the lag it granted, the lag claimed, and how old the shot was when it came.</summary>
internal readonly record struct HostJudgement(float Granted, float Claimed, double Lateness);

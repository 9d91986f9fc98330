namespace Zentari.Game.Combat;

/// <summary>
/// How many shots a shooter may fire: one more each interval, up to <see cref="MaxBurst"/>, so
/// that shots bunched by the network pass while a steady rate above the interval does not.
/// </summary>
public sealed class ShotBudget
{
    /// <summary>Shots that may arrive at once after a pause.</summary>
    public const float MaxBurst = 3f;

    private double lastTime = double.NegativeInfinity;
    private float available = MaxBurst;

    /// <summary>Takes one shot at <paramref name="now"/> (seconds) when one is available.</summary>
    public bool TryTake(double now, float interval)
    {
        if (!(interval > 0f))
        {
            return true;
        }

        if (double.IsFinite(lastTime) && now > lastTime)
        {
            available = (float)Math.Min(MaxBurst, available + ((now - lastTime) / interval));
        }

        lastTime = Math.Max(lastTime, now);
        if (available < 1f)
        {
            return false;
        }

        available -= 1f;
        return true;
    }
}

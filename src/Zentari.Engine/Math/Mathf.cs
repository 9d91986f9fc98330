using System.Numerics;

namespace Zentari.Engine;

/// <summary>Small numeric helpers for game code: clamping, interpolation and smoothing.</summary>
public static class Mathf
{
    /// <paramref name="value"/> limited to <paramref name="min"/>..<paramref name="max"/>; NaN passes through unchanged.
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <paramref name="value"/> limited to <paramref name="min"/>..<paramref name="max"/>.
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <paramref name="value"/> limited to 0..1; NaN passes through unchanged.
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates from <paramref name="a"/> to <paramref name="b"/>, with <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Interpolates between two points, with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Steps from <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var difference = target - current;
        return MathF.Abs(difference) <= maxDelta ? target : current + (MathF.Sign(difference) * maxDelta);
    }

    /// <summary>Steps from <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var difference = target - current;
        var distance = difference.Length();
        return distance <= maxDistance || distance == 0f ? target : current + (difference / distance * maxDistance);
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped
    /// spring that settles in about <paramref name="smoothTime"/> seconds, with no speed limit.
    /// <paramref name="velocity"/> carries the motion from call to call. The step is the exact
    /// solution of the spring, so the path does not depend on the frame rate, and it never
    /// passes the target: arriving there it stops.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var v = new Vector3(velocity, 0f, 0f);
        var result = SmoothDamp(new Vector3(current, 0f, 0f), new Vector3(target, 0f, 0f), ref v, smoothTime, deltaTime);
        velocity = v.X;
        return result.X;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        if (!(smoothTime > 0f))
        {
            velocity = Vector3.Zero;
            return target;
        }

        // x(t) = target + (e + (v0 + w·e)·t)·exp(−w·t), with e the starting offset from the target.
        var omega = 2f / smoothTime;
        var offset = current - target;
        var drift = velocity + (omega * offset);
        var decay = MathF.Exp(-omega * deltaTime);
        var nextOffset = (offset + (drift * deltaTime)) * decay;
        var nextVelocity = (velocity - (omega * deltaTime * drift)) * decay;

        // A fast start towards the target would carry past it: stop on it instead.
        if (Vector3.Dot(offset, nextOffset) < 0f)
        {
            velocity = Vector3.Zero;
            return target;
        }

        velocity = nextVelocity;
        return target + nextOffset;
    }
}

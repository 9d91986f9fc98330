using System.Numerics;

namespace Zentari.Engine;

/// <summary>Envelopes for <see cref="ShakeProfile.Decay"/>: progress 0..1 of the shake to a strength 1..0.</summary>
public static class ShakeDecay
{
    /// <summary>Strength falls evenly from 1 to 0; the default.</summary>
    public static readonly Func<float, float> Linear = static t => 1f - t;

    /// <summary>Strength falls fast at first, then eases out: (1 − t)².</summary>
    public static readonly Func<float, float> Quadratic = static t => (1f - t) * (1f - t);

    /// <summary>Full strength until the very end.</summary>
    public static readonly Func<float, float> Constant = static _ => 1f;
}

/// <summary>
/// A camera shake: how long it lasts, how far it moves the view (world units), how fast it
/// wobbles (changes of direction per second) and how its strength falls over its duration
/// (<see cref="ShakeDecay"/>; linear when not given).
/// </summary>
public sealed record ShakeProfile(float Duration, float Amplitude, float Frequency, Func<float, float>? Decay = null);

/// <summary>
/// Shakes the camera on its object by writing <see cref="Camera.ShakeOffset"/> each frame, and
/// clears the offset when the shake is over. A new shake replaces the running one unless that
/// one is still stronger.
/// </summary>
public sealed class CameraShake : Component
{
    private Camera? camera;
    private ShakeProfile? profile;
    private float elapsed;
    private int seed;

    /// <summary>Whether a shake is running.</summary>
    public bool IsShaking => profile is not null;

    /// <summary>Amplitude the running shake has right now (0 when none runs).</summary>
    public float CurrentStrength => profile is null ? 0f : profile.Amplitude * Envelope(profile, elapsed);

    /// <summary>Starts a shake; ignored while a stronger one runs, or when it would not move the view.</summary>
    public void Shake(ShakeProfile shake)
    {
        ArgumentNullException.ThrowIfNull(shake);
        if (!(shake.Duration > 0f) || !(shake.Amplitude > 0f) || !float.IsFinite(shake.Amplitude))
        {
            return;
        }

        if (shake.Amplitude < CurrentStrength)
        {
            return;
        }

        camera ??= GetComponent<Camera>();
        if (camera is null)
        {
            World.Log.Warning($"CameraShake on '{Name}' has no camera on its object; nothing shakes.");
            return;
        }

        profile = shake;
        elapsed = 0f;
        seed = World.Random.Range(1, int.MaxValue);
        Apply();
    }

    /// <summary>Ends the running shake and puts the view back.</summary>
    public void Stop()
    {
        profile = null;
        if (camera is not null)
        {
            camera.ShakeOffset = Vector2.Zero;
        }
    }

    /// <summary>Advances the running shake by the frame's game time and writes the new offset, after everything moved in Update.</summary>
    protected internal override void LateUpdate()
    {
        if (profile is null)
        {
            return;
        }

        elapsed += World.Time.DeltaTime;
        if (elapsed >= profile.Duration)
        {
            Stop();
            return;
        }

        Apply();
    }

    /// <summary>Ends the shake so that a disabled component leaves no offset behind.</summary>
    protected internal override void OnDisable() => Stop();

    private static float Envelope(ShakeProfile shake, float time)
    {
        var progress = Mathf.Clamp01(time / shake.Duration);
        var strength = (shake.Decay ?? ShakeDecay.Linear)(progress);
        return float.IsFinite(strength) ? Mathf.Clamp01(strength) : 0f;
    }

    /// <summary>Smooth noise in −1..1: random values at each lattice point, eased in between.</summary>
    private static float Noise(float x, int channel)
    {
        var cell = MathF.Floor(x);
        var t = x - cell;
        var eased = t * t * (3f - (2f * t));
        return Mathf.Lerp(Lattice((int)cell, channel), Lattice((int)cell + 1, channel), eased);
    }

    private static float Lattice(int index, int channel)
    {
        var h = (uint)index * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h / (float)uint.MaxValue * 2f) - 1f;
    }

    private void Apply()
    {
        if (camera is null || profile is null)
        {
            return;
        }

        // Lattice points at the shake's frequency; two channels give the two axes.
        var x = elapsed * Math.Max(profile.Frequency, 0.01f);
        var direction = new Vector2(Noise(x, seed), Noise(x, seed ^ 0x5bd1e995));
        if (direction.LengthSquared() > 1f)
        {
            direction = Vector2.Normalize(direction);
        }

        camera.ShakeOffset = direction * CurrentStrength;
    }
}

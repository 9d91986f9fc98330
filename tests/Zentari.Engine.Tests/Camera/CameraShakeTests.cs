/*
 * Checks that a camera shake moves the camera only through an offset that fades, ends and gives
 * way by strength. Each test takes a fresh world, camera and shake from Rig, starts profiles with
 * Shake, and advances time by stepping the world, since the offset changes as frames pass. The
 * results are then read from the camera's ShakeOffset and from the shake's CurrentStrength and
 * IsShaking.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Camera;

public class CameraShakeTests
{
    [Fact]
    public void OffsetStaysWithinTheDecayingEnvelopeAndClearsWhenDone()
    {
        var (world, camera, shake) = Rig();
        var profile = new ShakeProfile(Duration: 0.5f, Amplitude: 0.8f, Frequency: 25f);
        shake.Shake(profile);
        var moved = false;
        for (var frame = 1; frame <= 29; frame++)
        {
            world.Step(1f / 60f);
            // The bound falls linearly from 0.8 to 0 over 0.5 s: at frame 15, 0.25 s in, it is
            // 0.4.
            var limit = 0.8f * (1f - (frame / 60f / 0.5f));
            Assert.True(camera.ShakeOffset.Length() <= limit + 1e-4f, $"frame {frame}: {camera.ShakeOffset.Length()} > {limit}");
            moved |= camera.ShakeOffset.Length() > 0.05f;
        }

        Assert.True(moved, "the camera shook");
        // Thirty steps of 1/60 s reach 0.5 s only up to float rounding, so a 31st makes sure the
        // end has passed.
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
    }

    [Fact]
    public void WeakerShakeDoesNotReplaceAStrongerOneButAStrongerDoes()
    {
        var (world, _, shake) = Rig();
        var strong = new ShakeProfile(1f, 1f, 20f, ShakeDecay.Constant);
        shake.Shake(strong);
        world.Step(0.1f);

        // Had this longer profile taken over, the shake would still run after the 1 s step below.
        shake.Shake(new ShakeProfile(5f, 0.2f, 20f));
        Assert.Equal(1f, shake.CurrentStrength);
        world.Step(1f); // the strong one ends; a weak one never took over
        Assert.False(shake.IsShaking);

        shake.Shake(new ShakeProfile(1f, 0.2f, 20f, ShakeDecay.Constant));
        shake.Shake(new ShakeProfile(1f, 0.5f, 20f, ShakeDecay.Constant));
        Assert.Equal(0.5f, shake.CurrentStrength);
    }

    [Fact]
    public void FadedShakeGivesWayToAFreshWeakerOne()
    {
        var (world, _, shake) = Rig();
        shake.Shake(new ShakeProfile(1f, 1f, 20f));
        world.Step(0.9f); // linear decay: strength 0.1 left

        // The rival is the strength left now, 1 * (1 - 0.9) = 0.1, not the starting amplitude of
        // 1, so 0.3 wins.
        shake.Shake(new ShakeProfile(1f, 0.3f, 20f));

        Assert.Equal(0.3f, shake.CurrentStrength, 4);
    }

    [Fact]
    public void DisablingStopsAndClears()
    {
        var (world, camera, shake) = Rig();
        shake.Shake(new ShakeProfile(2f, 1f, 10f, ShakeDecay.Constant));
        world.Step(0.05f);
        shake.Enabled = false;

        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.False(shake.IsShaking);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, float.NaN)]
    public void ProfileThatCannotShakeIsIgnored(float duration, float amplitude)
    {
        var (world, camera, shake) = Rig();
        shake.Shake(new ShakeProfile(duration, amplitude, 10f));
        world.Step(0.05f);

        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }

    private static (World World, Zentari.Engine.Camera Camera, CameraShake Shake) Rig()
    {
        var world = new World("camera", randomSeed: 7);
        using var scope = world.Enter();
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Zentari.Engine.Camera>();
        var shake = go.AddComponent<CameraShake>();
        // One frame runs before the world is handed out, so tests begin with components that have
        // been through a step.
        world.Step(1f / 60f);
        return (world, camera, shake);
    }
}

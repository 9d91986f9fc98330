/*
 * Checks that SmoothCamera2D glides to its target, stands still without one and does not pass it.
 * Create supplies a headless host, a camera at (0, 0, -10) and a target at (10, -4, 0). Each test
 * assigns the target inside the world's scope, then steps time and compares camera positions.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Tests.Control;

public class SmoothCamera2DTests
{
    [Fact]
    public void TheCameraGlidesOntoTheTargetKeepingItsDepth()
    {
        var (host, follow, target) = Create();
        using (host.World.Enter())
        {
            follow.target = target.Transform;
        }

        // The follow runs in physics steps (0.02 s): two frames of 1/60 s hold the first one.
        host.StepFrames(2);
        var first = follow.Transform.Position;
        // The bounds show that the camera has left 0 but has not jumped straight to 10.
        Assert.InRange(first.X, 0.001f, 9.9f);

        host.StepSeconds(3f);
        var settled = follow.Transform.Position;
        Assert.Equal(10f, settled.X, 0.05f);
        Assert.Equal(-4f, settled.Y, 0.05f);
        // Depth is compared exactly: the target's Z of 0 must not pull the camera away from -10.
        Assert.Equal(-10f, settled.Z);
    }

    [Fact]
    public void WithoutATargetOrWithARemovedOneTheCameraStaysWhereItIs()
    {
        var (host, follow, target) = Create();
        using (host.World.Enter())
        {
            follow.target = target.Transform;
        }

        // The camera is stopped in mid-glide, so standing still afterwards cannot be mistaken for
        // having arrived.
        host.StepSeconds(0.1f);
        using (host.World.Enter())
        {
            follow.target = null;
        }

        var stopped = follow.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(stopped, follow.Transform.Position);

        using (host.World.Enter())
        {
            follow.target = target.Transform;
            GameObject.Destroy(target);
        }

        // The camera may still move in the frame that removes the target, so the position to hold
        // is taken after it.
        host.StepFrames(1);
        var afterRemoval = follow.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(afterRemoval, follow.Transform.Position);
    }

    [Fact]
    public void TheApproachNeverOvershoots()
    {
        var (host, follow, target) = Create();
        using (host.World.Enter())
        {
            follow.target = target.Transform;
        }

        var previous = 0f;
        for (var i = 0; i < 300; i++)
        {
            host.StepFrames(1);
            var x = follow.Transform.Position.X;
            // A frame without a physics step leaves X unchanged, which passes. The small margins
            // only absorb float rounding, both for a step back and for going past 10.
            Assert.True(x >= previous - 1e-4f && x <= 10f + 1e-3f, $"frame {i}: {x}");
            previous = x;
        }
    }

    private static (HeadlessHost Host, SmoothCamera2D Follow, GameObject Target) Create()
    {
        var host = new HeadlessHost(new World("Camera", randomSeed: 5));
        // The scope ends when the method returns, so callers must enter the world again before
        // they change its objects.
        using var scope = host.World.Enter();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<SmoothCamera2D>();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10, -4, 0);
        return (host, follow, target);
    }
}

/*
 * Checks the smoothing helpers of Mathf: SmoothDamp for floats and vectors, MoveTowards and Lerp.
 * The SmoothDamp tests call it frame by frame, feeding back the returned position and the velocity
 * it updates by reference, because the motion's state lives in those two values. They look at the
 * whole path as well as its end; the other helpers are checked with single calls.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Camera;

public class SmoothDampTests
{
    // Start at 10 with the target at 0; velocities towards the target are negative.
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0f, 1f)]
    [InlineData(20f, 0.3f)] // moving away first
    [InlineData(-5f, 0.5f)] // gently towards
    [InlineData(-200f, 0.3f)] // far faster than the spring would go: must not fly past
    [InlineData(-30f, 2f)]
    public void SettlesOnTheTargetWithoutPassingIt(float startVelocity, float smoothTime)
    {
        var position = 10f;
        var velocity = startVelocity;
        // Runs for ten smooth times, so a smooth time of 0.3 s gets about 180 frames to settle
        // within three decimals.
        for (var frame = 0; frame < 60 * smoothTime * 10; frame++)
        {
            position = Mathf.SmoothDamp(position, 0f, ref velocity, smoothTime, 1f / 60f);
            Assert.True(position >= 0f, $"passed the target at frame {frame}: {position}");
        }

        Assert.Equal(0f, position, 3);
        Assert.Equal(0f, velocity, 3);
    }

    [Fact]
    public void VectorVersionStaysOnTheLineAndArrives()
    {
        var start = new Vector3(4, -3, 0);
        var target = new Vector3(-2, 5, 0);
        var position = start;
        var velocity = Vector3.Zero;
        var previousDistance = float.MaxValue;
        for (var frame = 0; frame < 300; frame++)
        {
            position = Mathf.SmoothDamp(position, target, ref velocity, 0.4f, 1f / 60f);
            var distance = Vector3.Distance(position, target);
            Assert.True(distance <= previousDistance, "from rest the distance only shrinks");
            previousDistance = distance;

            // The cross product with a unit direction has the length of the perpendicular distance
            // to the line. Here the direction is (-0.6, 0.8, 0), and any sideways drift shows up
            // as a length above zero.
            var alongLine = Vector3.Cross(Vector3.Normalize(target - start), position - start).Length();
            Assert.True(alongLine < 1e-3f, "from rest it moves straight at the target");
        }

        Assert.True(Vector3.Distance(position, target) < 1e-3f);
    }

    [Fact]
    public void PathDoesNotDependOnTheFrameRate()
    {
        static float Run(int framesPerSecond, out float velocity)
        {
            var position = 0f;
            velocity = 3f;
            // Both rates cover the same half second: 15 steps at 30 frames per second, 120 steps
            // at 240.
            for (var frame = 0; frame < framesPerSecond / 2; frame++)
            {
                position = Mathf.SmoothDamp(position, 8f, ref velocity, 0.6f, 1f / framesPerSecond);
            }

            return position;
        }

        var slow = Run(30, out var slowVelocity);
        var fast = Run(240, out var fastVelocity);

        Assert.Equal(slow, fast, 2);
        Assert.Equal(slowVelocity, fastVelocity, 2);
        Assert.InRange(slow, 3f, 7.5f); // half a second in: well under way, not there yet
    }

    [Fact]
    public void ZeroSmoothTimeSnapsAndZeroFrameKeepsThePosition()
    {
        var velocity = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), Mathf.SmoothDamp(Vector3.Zero, new Vector3(1, 2, 3), ref velocity, 0f, 0.016f));
        Assert.Equal(Vector3.Zero, velocity);

        // The snap above has zeroed the velocity, so it is set again to show that a frame of zero
        // length leaves both position and velocity unchanged.
        velocity = new Vector3(5, 0, 0);
        Assert.Equal(Vector3.One, Mathf.SmoothDamp(Vector3.One, Vector3.Zero, ref velocity, 0.3f, 0f));
        Assert.Equal(new Vector3(5, 0, 0), velocity);
    }

    /// <summary>
    /// The step is a distance, whatever the direction: 10 towards 0 by 4 gives 6, while 0 towards
    /// 10 by 30 is cut off at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void MoveTowardsStepsWithoutPassing(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step), 5);
        var moved = Mathf.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step);
        Assert.Equal(new Vector3(expected, 0, 0), moved);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void LerpClampsItsFactor(float t, float expected) => Assert.Equal(expected, Mathf.Lerp(0f, 10f, t), 5);
}

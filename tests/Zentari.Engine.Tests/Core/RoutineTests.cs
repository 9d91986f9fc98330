/*
 * Checks when coroutines and repeating calls run, by stepping a world by hand with a fixed frame
 * length so that game time is known exactly. `Make` supplies a world and a component to own the
 * routines; a test starts them inside an entered world and then calls `Step`. The routines are
 * local iterators that write to captured lists and counters, and the asserts read these between
 * steps.
 */
using System.Collections;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// `new GameObject` is given no world, so the entered scope is what ties the object to this
    /// one. The scope is closed again on return, which is why the tests enter the world anew to
    /// start a routine.
    /// </summary>
    private static (World World, Host Host) Make()
    {
        var world = new World();
        using (world.Enter())
        {
            var host = new GameObject("host").AddComponent<Host>();
            return (world, host);
        }
    }

    [Fact]
    public void WaitsInGameTimeAndNestedRoutinesRunInline()
    {
        var (world, host) = Make();
        var marks = new List<(string, float)>();

        IEnumerator Inner()
        {
            marks.Add(("inner", world.Time.Time));
            yield return new WaitForSeconds(0.5f);
            marks.Add(("inner done", world.Time.Time));
        }

        IEnumerator Outer()
        {
            marks.Add(("start", world.Time.Time));
            yield return null;
            marks.Add(("next frame", world.Time.Time));
            yield return Inner();
            marks.Add(("outer done", world.Time.Time));
        }

        using (world.Enter())
        {
            host.StartCoroutine(Outer());
        }

        // The routine has already run up to its first yield inside `StartCoroutine`, before any
        // step, hence one mark at time 0.
        Assert.Equal([("start", 0f)], marks);
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.1f);
        }

        Assert.Equal("next frame", marks[1].Item1);
        Assert.Equal(0.1f, marks[1].Item2, 4);
        // Index 3 is "inner done". The outer routine resumes at 0.1 and the inner one starts in
        // that same frame, so its wait of 0.5 ends at 0.6; the outer routine then adds index 4.
        Assert.Equal(0.6f, marks[3].Item2, 4);
        Assert.Equal("outer done", marks[4].Item1);
    }

    [Fact]
    public void EndOfFrameRunsAfterDrawingInTheSameFrame()
    {
        var (world, host) = Make();
        var order = new List<string>();

        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame");
        }

        world.Step(0.016f, draw: () =>
        {
            using (world.Enter())
            {
                // Started from within the draw callback, before "draw" is noted. The expected
                // order therefore holds only if the routine is still waiting when the callback
                // returns and is resumed later in the same `Step`.
                host.StartCoroutine(Routine());
            }

            order.Add("draw");
        });
        Assert.Equal(["draw", "end of frame"], order);
    }

    [Fact]
    public void RoutinesStopWithTheirObjectAndOnRequest()
    {
        var (world, host) = Make();
        var ticks = 0;

        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        Coroutine handle;
        using (world.Enter())
        {
            handle = host.StartCoroutine(Ticker());
        }

        world.Step(0.016f);
        // One tick comes from `StartCoroutine` itself and one from the step.
        Assert.Equal(2, ticks);
        host.StopCoroutine(handle);
        world.Step(0.016f);
        Assert.Equal(2, ticks);

        using (world.Enter())
        {
            host.StartCoroutine(Ticker());
        }

        GameObject.Destroy(host.GameObject);
        world.Step(0.016f);
        world.Step(0.016f);
        // The restart makes the count 3. After `Destroy` the two steps together add just one more
        // tick, so the routine gets one last run and then ends with its object.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void WaitUntilIsTestedOncePerFrame()
    {
        var (world, host) = Make();
        var flag = false;
        var done = false;

        IEnumerator Waiter()
        {
            yield return new WaitUntil(() => flag);
            done = true;
        }

        using (world.Enter())
        {
            host.StartCoroutine(Waiter());
        }

        world.Step(0.016f);
        Assert.False(done);
        flag = true;
        world.Step(0.016f);
        Assert.True(done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitConditionThatThrowsLaterStopsItsRoutineWithAnErrorAndTheFrameGoesOn(bool waitWhile)
    {
        var (world, host) = Make();
        var frames = 0;
        var resumed = false;
        var laterFrameRan = 0;

        // The first test returns the value that keeps the wait going: true for `WaitWhile`, false
        // for `WaitUntil`. The second test throws, so the fault arises in a later frame and not
        // while the routine is being started.
        bool Condition()
        {
            frames++;
            if (frames >= 2)
            {
                throw new InvalidOperationException("broken condition");
            }

            return waitWhile;
        }

        IEnumerator Waiter()
        {
            yield return waitWhile ? new WaitWhile(Condition) : new WaitUntil(Condition);
            resumed = true;
        }

        IEnumerator Counter()
        {
            while (true)
            {
                laterFrameRan++;
                yield return null;
            }
        }

        using var log = world.Log.Capture();
        using (world.Enter())
        {
            host.StartCoroutine(Waiter());
            host.StartCoroutine(Counter());
        }

        for (var i = 0; i < 4; i++)
        {
            world.Step(0.016f);
        }

        Assert.False(resumed);
        // Exactly one error over four steps shows that the broken condition is not tested again in
        // each frame.
        Assert.Single(log.Messages(LogSeverity.Error), m => m.Contains("broken condition", StringComparison.Ordinal));
        Assert.True(laterFrameRan >= 4);
    }

    [Fact]
    public void InvokeRepeatingWaitsForTheFirstDelayThenRepeats()
    {
        var (world, host) = Make();
        var times = new List<float>();
        using (world.Enter())
        {
            host.InvokeRepeating(() => times.Add(world.Time.Time), 0.25f, 0.5f);
        }

        for (var i = 0; i < 12; i++)
        {
            world.Step(0.1f);
        }

        // The first call is due at 0.25 and runs in the frame that reaches 0.3; the next runs at
        // 0.8. A third would be due after 1.2, where the twelve steps end.
        Assert.Equal([0.3f, 0.8f], times.Select(t => MathF.Round(t, 2)).ToArray());
    }

    private sealed class Host : Component
    {
    }
}

using System.Collections;

namespace Zentari.Engine;

/// <summary>Handle of a running routine; also something another routine can wait for.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Component owner) => Owner = owner;

    /// <summary>The component that started the routine; its object's deactivation or destruction stops it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, threw, was stopped, or could not start.</summary>
    public bool IsDone { get; internal set; }

    internal object? Waiting { get; set; }

    internal int WaitFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal FrameStage WaitStage { get; set; }
}

/// <summary>Something a routine can yield to wait for.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>Game seconds to wait (scaled by <see cref="GameTime.TimeScale"/>); the routine resumes in the first frame at or after that time, never in the same frame.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>A shared instance; the instruction has no state, so yield this one.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    /// <summary>Tested when yielded (already true: the routine goes on without waiting), then once per frame after Update.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while a condition holds; tested once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    /// <summary>Tested once per frame after Update, first in the frame after the yield; the routine resumes once it is false.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Runs the routines of one world: resumed after Update (frame, time and condition waits) and at
/// the end of the frame, stopped with their object.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> snapshot = [];

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Number of routines still running (or finished this frame and not yet dropped).</summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            coroutine.IsDone = true;
            return coroutine;
        }

        coroutine.Stack.Push(routine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine? coroutine)
    {
        if (coroutine is null)
        {
            return;
        }

        coroutine.IsDone = true;
        coroutine.Stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in running)
        {
            if (c.Owner == owner)
            {
                Stop(c);
            }
        }
    }

    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var c in running)
        {
            if (c.Owner.GameObject == gameObject)
            {
                Stop(c);
            }
        }
    }

    /// <summary>Resumes routines waiting for a frame, a time or a condition.</summary>
    internal void ResumeAfterUpdate() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var c in snapshot)
        {
            if (!c.IsDone && IsReady(c, endOfFrame))
            {
                Advance(c);
            }
        }

        running.RemoveAll(static c => c.IsDone);
    }

    private bool IsReady(Coroutine c, bool endOfFrame)
    {
        var frame = world.Time.FrameCount;
        switch (c.Waiting)
        {
            case WaitForEndOfFrame:
                return endOfFrame && (c.WaitFrame < frame || c.WaitStage < FrameStage.EndOfFrame);
            case null when !endOfFrame:
                return c.WaitFrame < frame;
            case WaitForSeconds when !endOfFrame:
                return c.WaitFrame < frame && world.Time.TimeAsDouble >= c.ResumeAt - 1e-9;
            case WaitUntil until when !endOfFrame:
                return TryTest(c, until.Condition, out var holds) && holds;
            case WaitWhile whileCondition when !endOfFrame:
                return TryTest(c, whileCondition.Condition, out var stillHolds) && !stillHolds;
            case Coroutine other when !endOfFrame:
                return other.IsDone;
            default:
                return false;
        }
    }

    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"Routine on '{c.Owner.GameObject.Name}'");
                Stop(c);
                return;
            }

            if (c.IsDone)
            {
                return;
            }

            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }

            c.Waiting = yielded;
            c.WaitFrame = world.Time.FrameCount;
            c.WaitStage = world.Stage;
            if (yielded is WaitForSeconds wait)
            {
                c.ResumeAt = world.Time.TimeAsDouble + wait.Seconds;
            }

            if (yielded is WaitUntil until && TryTest(c, until.Condition, out var holds) && holds)
            {
                continue;
            }

            return;
        }

        c.IsDone = true;
    }

    /// <summary>
    /// Tests a wait's condition; a condition that throws is logged and stops its routine, like a
    /// routine body that throws, instead of escaping the frame.
    /// </summary>
    private bool TryTest(Coroutine c, Func<bool> condition, out bool holds)
    {
        try
        {
            holds = condition();
            return true;
        }
        catch (Exception e)
        {
            world.Log.Exception(e, $"Routine condition on '{c.Owner.GameObject.Name}'");
            Stop(c);
            holds = false;
            return false;
        }
    }
}

/// <summary>Delayed and repeating invocations of one world.</summary>
public sealed class InvocationScheduler
{
    private readonly World world;
    private readonly List<Invocation> invocations = [];
    private readonly List<Invocation> snapshot = [];

    internal InvocationScheduler(World world) => this.world = world;

    internal void Add(Component owner, Action action, float delay, float period) =>
        invocations.Add(new Invocation(owner, action, world.Time.TimeAsDouble + delay, period));

    internal void Cancel(Component owner)
    {
        foreach (var i in invocations)
        {
            if (i.Owner == owner)
            {
                i.Cancelled = true;
            }
        }
    }

    internal void Run()
    {
        snapshot.Clear();
        snapshot.AddRange(invocations);
        var now = world.Time.TimeAsDouble;
        foreach (var i in snapshot)
        {
            if (i.Cancelled || now < i.Next - 1e-9)
            {
                continue;
            }

            if (!i.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            world.Invoke(i.Action, $"Invocation on '{i.Owner.GameObject.Name}'");
            if (i.Period > 0f)
            {
                i.Next += i.Period;
            }
            else
            {
                i.Cancelled = true;
            }
        }

        invocations.RemoveAll(static i => i.Cancelled || i.Owner.IsDestroyed);
    }

    private sealed class Invocation(Component owner, Action action, double next, float period)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Next { get; set; } = next;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}

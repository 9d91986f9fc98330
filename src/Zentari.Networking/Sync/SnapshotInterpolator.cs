using System.Numerics;

namespace Zentari.Networking;

/// <summary>
/// Keeps the recent poses of a remote transform and answers the pose at a moment between them.
/// Times are the sender's; the receiver's own clock is mapped onto them by a smoothed offset,
/// so a clock that has not been synchronised yet cannot freeze the object.
/// </summary>
internal sealed class SnapshotInterpolator
{
    private const int Capacity = 32;

    /// <summary>A mapping further off than this is taken anew instead of smoothed.</summary>
    private const double ResyncThreshold = 0.5;

    private const double OffsetSmoothing = 0.05;

    private readonly List<TransformSnapshot> snapshots = new(Capacity);
    private double timelineOffset;
    private bool hasTimeline;

    public int Count => snapshots.Count;

    public TransformSnapshot Latest => snapshots[^1];

    public void Clear()
    {
        snapshots.Clear();
        hasTimeline = false;
    }

    /// <summary>Adds a pose; older or repeated poses (reordered datagrams) are ignored.</summary>
    public bool Add(TransformSnapshot snapshot, double localNow)
    {
        if (snapshots.Count > 0 && snapshot.Time <= snapshots[^1].Time)
        {
            return false;
        }

        double sampleOffset = snapshot.Time - localNow;
        if (!hasTimeline || Math.Abs(sampleOffset - timelineOffset) > ResyncThreshold)
        {
            timelineOffset = sampleOffset;
            hasTimeline = true;
        }
        else
        {
            timelineOffset += (sampleOffset - timelineOffset) * OffsetSmoothing;
        }

        if (snapshots.Count == Capacity)
        {
            snapshots.RemoveAt(0);
        }

        snapshots.Add(snapshot);
        return true;
    }

    /// <summary>The pose to show now, <paramref name="delay"/> seconds behind the sender.</summary>
    public bool TrySample(double localNow, double delay, out Vector2 position, out float rotation)
    {
        if (snapshots.Count == 0)
        {
            position = default;
            rotation = 0;
            return false;
        }

        double renderTime = localNow + timelineOffset - delay;
        while (snapshots.Count >= 2 && snapshots[1].Time <= renderTime)
        {
            snapshots.RemoveAt(0);
        }

        TransformSnapshot from = snapshots[0];
        if (snapshots.Count == 1 || renderTime <= from.Time)
        {
            position = from.Position;
            rotation = from.Rotation;
            return true;
        }

        TransformSnapshot to = snapshots[1];
        float t = (float)((renderTime - from.Time) / (to.Time - from.Time));
        position = Vector2.Lerp(from.Position, to.Position, t);
        rotation = LerpAngle(from.Rotation, to.Rotation, t);
        return true;
    }

    /// <summary>Interpolates degrees the short way round.</summary>
    private static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }

        return from + (delta * t);
    }
}

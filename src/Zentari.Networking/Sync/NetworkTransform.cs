using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Carries the position and the rotation about z of an object (or of one of its children, such
/// as a weapon pivot) on the unreliable channel, from the server or from the owning client.
/// Receivers draw the pose interpolated between snapshots, as far behind the sender as the
/// measured send interval and jitter need (<see cref="InterpolationDelay"/>), carrying the motion
/// on briefly when a snapshot is late, so that remote objects move smoothly.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    /// <summary>An unmoving object is still sent this often, so a lost datagram cannot leave it wrong for long.</summary>
    internal const double KeepAliveInterval = 1.0;

    /// <summary>Unchanged poses sent after a move, so that one lost still tells that the object stopped.</summary>
    internal const int RestPoses = 2;

    /// <summary>How fast the server's reckoning of when it knows an owner's poses may drift: seconds per second.</summary>
    private const double KnownOffsetSlewRate = 0.1;

    /// <summary>An offset further than this from the transit is not slewed.</summary>
    private const double MaxKnownOffsetSlew = 0.25;

    private const float PositionEpsilon = 0.0001f;
    private const float RotationEpsilon = 0.01f;

    private InterpolationBuffer? buffer;
    private Transform? target;
    private double nextSendTime = double.NegativeInfinity;
    private double lastSentTime = double.NegativeInfinity;
    private Vector2 lastSentPosition;
    private float lastSentRotation;
    private bool hasSent;
    private int restPosesDue;
    private double knownOffset = double.NaN;
    private double knownOffsetAt = double.NaN;
    private double knownOffsetOwnerTime = double.NaN;

    /// <summary>Who moves the object: the server (default) or the owning client.</summary>
    public SyncDirection SyncDirection { get; set; } = SyncDirection.ServerToClient;

    /// <summary>The transform carried; the object's own unless set (for example to a child pivot).</summary>
    public Transform? Target
    {
        get => target ?? GameObject?.Transform;
        set => target = value;
    }

    /// <summary>Snapshots per second sent while the object moves.</summary>
    public float SendRate { get; set; } = 20f;

    /// <summary>Carry the local x and y of <see cref="Target"/>; its z is never sent.</summary>
    public bool SyncPosition { get; set; } = true;

    /// <summary>Carry the local rotation about z of <see cref="Target"/>, in degrees.</summary>
    public bool SyncRotation { get; set; } = true;

    /// <summary>How far behind the quickest arrivals this receiver draws the object now, in seconds (0 before any pose).</summary>
    public double InterpolationDelay => buffer is { Delay: var delay } && double.IsFinite(delay) ? delay : 0;

    /// <summary>Seconds by which the late arrivals of the poses trail the quickest (the jitter the receiver allows for; 0 before any pose).</summary>
    public double ArrivalJitter => buffer?.Jitter ?? 0;

    /// <summary>The sender's time of the pose this receiver drew last (NaN before any): what moment of the sender's it shows.</summary>
    public double RenderTime => buffer?.RenderTime ?? double.NaN;

    /// <summary>
    /// On a client, how far behind the server's clock it draws this object now, in seconds: what
    /// it shows happened this long ago as the server knew it (NaN before a pose or the clock).
    /// The poses an owner moves reach other clients stamped with the moment the server knew them
    /// (<see cref="DrawnPoseKnownAt"/>), so this is the same measure for every object.
    /// </summary>
    public double ViewLag => !IsServer && Context is { Clock.Synchronised: true } context && double.IsFinite(RenderTime) ? context.Clock.Now - RenderTime : double.NaN;

    /// <summary>
    /// On the server, for an object its owner moves: the moment by the server's clock at which it
    /// knew the pose it draws now, the owner's moment of that pose plus the quickest transit of its
    /// recent poses (NaN elsewhere, and before any pose). A shot is judged against this object as
    /// it stood at such moments.
    /// </summary>
    public double DrawnPoseKnownAt => IsServer && double.IsFinite(knownOffset) && double.IsFinite(RenderTime) ? RenderTime + knownOffset : double.NaN;

    /// <summary>A jump farther than this (a respawn, a teleport) is shown as a jump, never glided through.</summary>
    public float SnapDistance { get; set; } = 4f;

    /// <summary>
    /// On the server, the lowest corner of the positions an owning client may send (the world's
    /// bounds): a position beyond it is moved inside before it is shown or passed on. Unbounded
    /// unless the scene sets it.
    /// </summary>
    public Vector2 MinReceivedPosition { get; set; } = new(float.NegativeInfinity);

    /// <summary>On the server, the highest corner of the positions an owning client may send; see <see cref="MinReceivedPosition"/>.</summary>
    public Vector2 MaxReceivedPosition { get; set; } = new(float.PositiveInfinity);

    /// <summary>Whether a position from outside the bounds was logged already; once per object.</summary>
    internal bool OutsideBoundsReported { get; set; }

    /// <summary>The newest pose received from the owner, waiting to be passed on to the other clients.</summary>
    internal TransformSnapshot? PendingForward { get; set; }

    /// <summary>On the server: the server itself decides the pose (not a remote owner).</summary>
    internal bool ServerDecides =>
        SyncDirection == SyncDirection.ServerToClient || ConnectionToClient is null || ConnectionToClient.IsLocal;

    /// <summary>On a pure client: this client decides the pose.</summary>
    internal bool ClientDecides => SyncDirection == SyncDirection.ClientToServer && IsOwned && !IsServer;

    /// <summary>This world shows the pose it receives.</summary>
    internal bool Follows => IsServer ? !ServerDecides : IsClient && !(SyncDirection == SyncDirection.ClientToServer && IsOwned);

    /// <summary>
    /// Samples the pose when a snapshot is due: at <see cref="SendRate"/> while it changes, and
    /// at the keep-alive interval while it does not.
    /// </summary>
    internal bool TryTakeSnapshot(double localNow, double networkTime, out TransformSnapshot snapshot)
    {
        snapshot = default;
        var carried = Target;
        if (carried is null || localNow < nextSendTime || (!SyncPosition && !SyncRotation))
        {
            return false;
        }

        var interval = SendRate > 0 ? 1.0 / SendRate : 0;
        nextSendTime = Math.Max(nextSendTime + interval, localNow - interval);
        var local = carried.LocalPosition;
        var position = new Vector2(local.X, local.Y);
        var rotation = carried.LocalRotation;
        var changed = !hasSent
            || Vector2.DistanceSquared(position, lastSentPosition) > PositionEpsilon * PositionEpsilon
            || MathF.Abs(rotation - lastSentRotation) > RotationEpsilon;
        // The first unchanged poses after a move still go out, twice: receivers learn that the
        // object stopped, rather than carrying its motion on and standing where that ran out
        // until the keep-alive, when one of them is lost.
        if (!changed && restPosesDue == 0 && localNow - lastSentTime < KeepAliveInterval)
        {
            return false;
        }

        restPosesDue = changed ? RestPoses : Math.Max(0, restPosesDue - 1);
        hasSent = true;
        lastSentTime = localNow;
        lastSentPosition = position;
        lastSentRotation = rotation;
        snapshot = new TransformSnapshot(networkTime, position, rotation);
        return true;
    }

    /// <summary>
    /// A pose from the sender. On a client a far jump is drawn when the drawn moment reaches it,
    /// like any pose: shown at once there and moving on with the poses after it. The server, which
    /// judges shots and hits from where it holds the object, takes the jump at once and holds it
    /// there until the drawn moment catches up. Either way the link's measurements stay: measured
    /// anew, the copy was drawn too close behind for the link's jitter and stood still meanwhile.
    /// </summary>
    internal void Receive(TransformSnapshot snapshot, double localNow)
    {
        var carried = Target;
        if (carried is null)
        {
            return;
        }

        var local = carried.LocalPosition;
        var poses = Buffer;
        var reference = poses.Count > 0 ? poses.Latest.Position : new Vector2(local.X, local.Y);
        var jump = SyncPosition && Vector2.Distance(snapshot.Position, reference) > SnapDistance;
        if (jump && IsServer)
        {
            poses.ForgetPoses();
            Apply(carried, snapshot.Position, snapshot.Rotation);
        }

        if (poses.Add(snapshot.Time, snapshot.Position, snapshot.Rotation, localNow, jump) && IsServer)
        {
            FollowKnownOffset(poses, snapshot.Time, localNow);
        }
    }

    /// <summary>
    /// On the server, an owner's pose as it is passed on to the other clients: stamped with the
    /// moment the server knew it rather than the owner's own, so that a client draws every object
    /// on the server's timeline and can tell a shot's judge how far behind it saw any of them.
    /// </summary>
    internal TransformSnapshot PassedOn(TransformSnapshot snapshot) =>
        double.IsFinite(knownOffset) ? snapshot with { Time = snapshot.Time + knownOffset } : snapshot;

    /// <summary>The full state also holds the carried pose, so that a client sees a child pivot right from the start.</summary>
    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        base.OnSerialize(writer, initialState);
        if (initialState)
        {
            var carried = Target;
            var local = carried?.LocalPosition ?? default;
            writer.WriteVector2(new Vector2(local.X, local.Y));
            writer.WriteFloat(carried?.LocalRotation ?? 0);
        }
    }

    /// <summary>Reads the synchronised fields, and with the full state the carried pose, applied at once; a pose that is not finite rejects the state.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (!initialState)
        {
            return;
        }

        var position = reader.ReadVector2();
        var rotation = reader.ReadFloat();
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation))
        {
            throw new InvalidDataException("The full state of a synchronised transform holds a value that is not a finite number.");
        }

        if (Target is { } carried)
        {
            Apply(carried, position, rotation);
        }
    }

    internal void ResetSync()
    {
        buffer?.Clear();
        PendingForward = null;
        hasSent = false;
        restPosesDue = 0;
        knownOffset = double.NaN;
        knownOffsetAt = double.NaN;
        knownOffsetOwnerTime = double.NaN;
        nextSendTime = double.NegativeInfinity;
        lastSentTime = double.NegativeInfinity;
    }

    /// <summary>Where this world follows the sender, shows the interpolated pose <see cref="InterpolationDelay"/> behind it.</summary>
    protected override void Update()
    {
        if (!Follows)
        {
            return;
        }

        var carried = Target;
        if (carried is null || buffer is not { } poses)
        {
            return;
        }

        var extrapolated = poses.ExtrapolatedSamples;
        var starved = poses.StarvedSamples;
        if (poses.TrySample(Context.Clock.LocalNow, out var position, out var rotation))
        {
            Apply(carried, position, rotation);
            var statistics = Context.Statistics;
            statistics.RecordInterpolationDelay(poses.Delay);
            if (SyncDirection == SyncDirection.ServerToClient && !IsServer && Context.Clock.Synchronised)
            {
                // Stamped with the server's clock: how far behind it this client shows what the server moves.
                statistics.ViewLag = Context.Clock.Now - poses.RenderTime;
            }
            statistics.ExtrapolatedSamples += poses.ExtrapolatedSamples - extrapolated;
            statistics.StarvedSamples += poses.StarvedSamples - starved;
        }
    }

    /// <summary>
    /// Follows the quickest transit of the owner's poses, turned to the server's clock, at a bounded
    /// pace: the moments passed on keep the owner's order and about its spacing, where a step of
    /// the transit would bunch them. An offset far too long (the owner's first poses were stamped
    /// before its clock was set) comes down as fast as keeps them in order: half the owner's gap
    /// between two poses at a time.
    /// </summary>
    private void FollowKnownOffset(InterpolationBuffer poses, double ownerTime, double localNow)
    {
        var clock = Context.Clock;
        var target = poses.QuickestTransit + (clock.Now - clock.LocalNow);
        if (!double.IsFinite(target))
        {
            return;
        }

        var elapsed = double.IsFinite(knownOffsetAt) ? Math.Max(0, localNow - knownOffsetAt) : 0;
        var ownerGap = double.IsFinite(knownOffsetOwnerTime) ? Math.Max(0, ownerTime - knownOffsetOwnerTime) : 0;
        knownOffsetAt = localNow;
        knownOffsetOwnerTime = ownerTime;
        if (!double.IsFinite(knownOffset) || target - knownOffset > MaxKnownOffsetSlew)
        {
            knownOffset = target;
        }
        else if (knownOffset - target > MaxKnownOffsetSlew)
        {
            knownOffset = Math.Max(target, knownOffset - (ownerGap / 2));
        }
        else
        {
            knownOffset += Math.Clamp(target - knownOffset, -KnownOffsetSlewRate * elapsed, KnownOffsetSlewRate * elapsed);
        }
    }

    /// <summary>The receiver's poses, made on first use with the send rate as the first guess of their interval.</summary>
    private InterpolationBuffer Buffer => buffer ??= new InterpolationBuffer(SendRate > 0 ? 1.0 / SendRate : 0.05);

    private void Apply(Transform carried, Vector2 position, float rotation)
    {
        if (SyncPosition)
        {
            carried.LocalPosition = new Vector3(position, carried.LocalPosition.Z);
        }

        if (SyncRotation)
        {
            carried.LocalRotation = rotation;
        }
    }
}

using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// One bullet in flight, a plain local object on each machine. A copy spawned late makes up the
/// distance it owes over its first frames; only the server's copy deals damage.
/// </summary>
public sealed class Projectile : Component, IContactListener
{
    /// <summary>Seconds a bullet lives after its initialisation.</summary>
    public const float Lifetime = 5f;

    /// <summary>Tag of the objects a bullet damages.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Flight speed in world units per second.</summary>
    public float moveRate = 7f;

    /// <summary>Game-clock moment after which the bullet removes itself; negative = not initialised.</summary>
    public float destroyTime = -1f;

    /// <summary>Flight direction; not normalised, its length scales the speed.</summary>
    public Vector3 direction;

    /// <summary>Network id of the shooter's player object.</summary>
    public uint sourceId;

    /// <summary>Network time the shot was fired at, as its shooter stamped it; NaN when not known.</summary>
    public double firedAt = double.NaN;

    /// <summary>
    /// On the server: how far behind the server the shooter said its view of the others was when
    /// it fired, in seconds; NaN for a shot judged as things are now (bots, the host, older clients).
    /// </summary>
    public float shooterViewLag = float.NaN;

    private static readonly WorldLocal<LandedEvent> LandedSubscribers = new(static () => new LandedEvent());

    private float catchupDistance;
    private bool spent;

    // On the server, for a shot judged against what its shooter saw: the seconds by which the
    // targets are taken behind the bullet's own time; negative while judged as things are.
    private float rewindLag = -1f;
    private HitBoxHistory? rewindHistory;
    private CircleCollider2D? rewindCollider;
    private int rewoundInFrame = -1;

    // On a client, the shooter's own bullet of a shot judged as it was seen: it meets the drawn
    // players along its way each frame, as the host's rewound bullet meets them.
    private bool meetsDrawnTargets;

    /// <summary>
    /// Raised on every machine when a bullet is spent by its first contact: the bullet, and the
    /// player it touched (null for a wall or anything else). On the server a touched player takes
    /// the damage right after.
    /// </summary>
    public static event Action<Projectile, Player?>? Landed
    {
        add => LandedSubscribers.Value.Handlers += value;
        remove => LandedSubscribers.Value.Handlers -= value;
    }

    /// <summary>Distance still to be made up.</summary>
    public float CatchupDistance => catchupDistance;

    /// <summary>Where the bullet was when its flight started.</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>Starts the flight: owes <see cref="moveRate"/> × <paramref name="duration"/> and expires in five seconds.</summary>
    public void Initialize(float duration)
    {
        catchupDistance = moveRate * duration;
        Origin = Transform.Position;
        destroyTime = World.Time.Time + Lifetime;
    }

    /// <summary>Whether the bullet is judged against the targets as its shooter saw them (server only).</summary>
    public bool IsRewound => rewindLag >= 0f;

    /// <summary>Seconds the targets are taken behind the bullet's own time; negative when not rewound.</summary>
    public float RewindLag => rewindLag;

    /// <summary>
    /// On the server: starts the flight of a shot fired <paramref name="catchUp"/> seconds ago and
    /// judged against the targets <paramref name="lag"/> seconds behind the bullet's own time, as
    /// its shooter saw them. The flight so far is paid at once: its path is swept against walls as
    /// they are and against the targets as they were along the way, and the bullet lands on the
    /// first it meets or goes on from the end. Later frames test its path against the targets as
    /// they were <paramref name="lag"/> seconds before.
    /// </summary>
    public void InitializeRewound(float catchUp, float lag, HitBoxHistory history)
    {
        ArgumentNullException.ThrowIfNull(history);
        Initialize(0f);
        rewindLag = MathF.Max(0f, lag);
        rewindHistory = history;
        rewindCollider = GetComponent<CircleCollider2D>();
        rewoundInFrame = World.Time.FrameCount;
        var now = NetworkTime.Time;
        var origin = Flat(Transform.Position);
        var path = Flat(direction) * moveRate * MathF.Max(0f, catchUp);
        var steps = Math.Max(1, (int)MathF.Ceiling(path.Length() / ShotRewind.SweepStep));
        if (rewindCollider is not null && ShotRewind.MeetsWall(World, rewindCollider, origin))
        {
            Land(null);
            return;
        }

        var from = origin;
        for (var i = 1; i <= steps; i++)
        {
            var along = i / (float)steps;
            var to = origin + (path * along);

            // Along the way the targets are where the shooter saw them when the bullet was there.
            var seenAt = now - (catchUp * (1 - along)) - rewindLag;
            if (ShotRewind.FirstTarget(history, from, to, Radius, seenAt, sourceId, out var canBeHit, out _) is { } target)
            {
                Land(canBeHit ? target : null);
                return;
            }

            if (rewindCollider is not null && ShotRewind.MeetsWall(World, rewindCollider, to))
            {
                Land(null);
                return;
            }

            from = to;
        }

        Transform.Position = new Vector3(from, Transform.Position.Z);
    }

    /// <summary>
    /// On a client, for the shooter's own bullet of a shot its host judges against the targets as
    /// the shooter saw them: the bullet meets the drawn players along its whole way each frame
    /// (as the host's bullet meets them as they were), not only where a frame leaves it, so a
    /// bullet that grazes a box between two frames touches it on both sides, and of two boxes on
    /// one frame's way the nearer is met on both. Walls stop it as before.
    /// </summary>
    public void MeetDrawnTargetsAlongTheWay()
    {
        meetsDrawnTargets = true;
        rewindCollider ??= GetComponent<CircleCollider2D>();
    }

    /// <summary>Moves the bullet by one frame of <paramref name="deltaTime"/> seconds, paying off part of the catch-up.</summary>
    public void Fly(float deltaTime)
    {
        if (destroyTime < 0f)
        {
            return;
        }

        var step = moveRate * deltaTime;
        var extra = 0f;
        if (catchupDistance > 0f)
        {
            extra = catchupDistance * deltaTime;
            catchupDistance -= extra;
            if (catchupDistance < 0.1f * step)
            {
                extra += catchupDistance;
                catchupDistance = 0f;
            }
        }

        Transform.Position += direction * (step + extra);
        if (World.Time.Time > destroyTime)
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Flies for this frame; a rewound bullet also looks for the first target it passed through as the shooter saw it.</summary>
    protected override void Update()
    {
        // A rewound bullet's flight has been paid up to this frame's moment already.
        if (IsRewound && rewoundInFrame == World.Time.FrameCount)
        {
            return;
        }

        var before = Flat(Transform.Position);
        Fly(World.Time.DeltaTime);
        if (IsRewound && !spent && rewindHistory.IsAlive() && !IsDestroyed)
        {
            var target = ShotRewind.FirstTarget(rewindHistory!, before, Flat(Transform.Position), Radius, NetworkTime.Time - rewindLag, sourceId, out var canBeHit, out _);
            if (target is not null)
            {
                Land(canBeHit ? target : null);
            }
        }
        else if (meetsDrawnTargets && !spent && !IsDestroyed && !NetworkServer.Active && ShotRewind.FirstDrawnTarget(before, Flat(Transform.Position), Radius, sourceId) is { } drawn)
        {
            spent = true;
            Destroy(GameObject);
            RaiseLanded(drawn);
        }
    }

    /// <summary>Lands on the first thing the bullet touches.</summary>
    public void OnCollisionEnter2D(Collision2D collision)
    {
        // A bullet is spent by its first contact; further contacts in the same step change nothing.
        if (spent)
        {
            return;
        }

        var touched = collision.GameObject.CompareTag(PlayerTag) ? collision.GameObject.GetComponentInParent<Player>() : null;
        if (NetworkServer.Active)
        {
            // A rewound bullet meets the players as they were, not as they are: only walls stop it here.
            if (IsRewound && touched is not null)
            {
                return;
            }

            Land(touched);
        }
        else if (NetworkClient.Active)
        {
            // The players are met along the way in the frame's update; only walls stop it here.
            if (meetsDrawnTargets && touched is not null)
            {
                return;
            }

            spent = true;
            Destroy(GameObject);
            RaiseLanded(touched);
        }
    }

    private float Radius => rewindCollider?.Radius ?? 0f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The server's end of a bullet: gone, reported, and the player it touched takes the damage.</summary>
    private void Land(Player? touched)
    {
        spent = true;
        Destroy(GameObject);
        RaiseLanded(touched);
        if (touched is not null)
        {
            Hit(touched);
        }
    }

    private void RaiseLanded(Player? touched)
    {
        if (LandedSubscribers.Value.Handlers is { } handlers)
        {
            World.Log.Guard(static s => s.handlers(s.projectile, s.touched), (handlers, projectile: this, touched), _ => "A subscriber of Projectile.Landed");
        }
    }

    private void Hit(Player victim)
    {
        if (!GameManager.TryGetPlayer(sourceId, out var shooter))
        {
            // The shooter has left: the bullet is gone, no damage.
            return;
        }

        var damage = shooter.outfitHandler?.currentOutfit.damage ?? 0;
        victim.TakeDamage(sourceId, victim.NetId, damage);
    }

    private sealed class LandedEvent
    {
        public Action<Projectile, Player?>? Handlers;
    }
}

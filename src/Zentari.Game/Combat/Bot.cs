using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// Drives a bot on the server: it wanders between the start positions, locks onto a nearby
/// living player and shoots at it. Clients only replay its shots.
/// </summary>
public sealed class Bot : NetworkBehaviour, IContactListener
{
    /// <summary>Radius of the circle in which targets are searched.</summary>
    public const float SearchRadius = 8f;

    /// <summary>A locked target farther than this is dropped.</summary>
    public const float LoseDistance = 10f;

    /// <summary>A target seen to move farther than this in one frame jumped (a revival, a start position): no speed is taken from it.</summary>
    public const float JumpDistance = 1f;

    /// <summary>No shot at a locked target this close or closer.</summary>
    public const float MinimumFiringDistance = 0.01f;

    /// <summary>A destination closer than this counts as reached.</summary>
    public const float ArrivalDistance = 0.01f;

    /// <summary>Physics steps without progress after which a bot gives up its destination.</summary>
    public const int BlockedStepsLimit = 25;

    private readonly SyncVar<bool> toDisableVar;
    private readonly ClientRpcCall<Vector3, Vector3, double> rpcFire;

    // Made once: a shot announced to this peer must not allocate.
    private readonly Action playSound;

    private int blockedSteps;
    private float lastDistance = float.NaN;

    // The target the bot has reacted to, and how long until it may shoot at it.
    private Transform? reactedTo;
    private float reactionLeft;

    // How the locked target was last seen moving, for a bot that leads its shots.
    private Transform? trackedTarget;
    private Vector3 trackedPosition;
    private Vector3 targetVelocity;

    /// <summary>Walking speed in world units per second.</summary>
    public float speed = 3f;

    /// <summary>Seconds between two target searches.</summary>
    public float findingTime = 0.5f;

    /// <summary>The bot's own player.</summary>
    public Player? player;

    /// <summary>Current walking destination, one of the start positions.</summary>
    public Transform? target;

    /// <summary>Whether the bot has a destination it is walking to; cleared to pick a new one.</summary>
    public bool targetFound;

    /// <summary>The object being shot at.</summary>
    public Transform? lockedTarget;

    /// <summary>Search timer.</summary>
    public float currentTimer;

    /// <summary>Seconds since the last shot.</summary>
    public float currentFireTimer;

    /// <summary>Display names a bot picks from.</summary>
    public List<string> botNames = [];

    /// <summary>Reaction and aim of this bot; none follows the host's difficulty setting as it changes.</summary>
    public BotSkill? skill;

    /// <summary>Declares the bot's synchronised state and its shot call.</summary>
    public Bot()
    {
        playSound = PlayAudio;
        toDisableVar = AddSyncVar(false);
        rpcFire = AddClientRpc<Vector3, Vector3, double>(nameof(RpcFire), OnRpcFire);
    }

    /// <summary>When set, the bot's object is deactivated at creation on every machine.</summary>
    public bool toDisable
    {
        get => toDisableVar.Value;
        set => toDisableVar.Value = value;
    }

    /// <summary>Client call: a shot of this bot.</summary>
    public void RpcFire(Vector3 position, Vector3 direction, double networkTime) => rpcFire.Send(position, direction, networkTime);

    // Creation: the server picks the outfit and the name when it spawns the bot; every machine
    // (the server, then each client once the full state is read) applies toDisable.
    /// <summary>On the server: picks the bot's outfit and a name no other player has, then applies <see cref="toDisable"/>.</summary>
    public override void OnStartServer()
    {
        var handler = player?.outfitHandler;
        if (handler is not null && handler.outfits.Count > 0)
        {
            handler.SelectOutfitForBot((OutfitType)World.Random.Range(0, handler.outfits.Count));
        }

        if (player is not null && botNames.Count > 0)
        {
            // Two bots of one match never share a name (nor take a player's).
            var name = PlayerNames.PickUnused(botNames, GameManager.GetAllPlayers().Select(p => p.pName), count => World.Random.Range(0, count));
            player.pName = name;
            player.Setup(name);
        }

        ApplyToDisable();
    }

    /// <summary>On a client: applies <see cref="toDisable"/>.</summary>
    public override void OnStartClient() => ApplyToDisable();

    /// <summary>One frame of the bot's thinking, with the frame's duration.</summary>
    public void Think(float deltaTime)
    {
        if (!CanAct())
        {
            return;
        }

        currentTimer += deltaTime;
        currentFireTimer += deltaTime;
        if (currentTimer >= findingTime)
        {
            currentTimer -= findingTime;
            SearchTarget();
        }

        if (!targetFound || !lockedTarget.IsAlive())
        {
            if (lockedTarget is not null && !lockedTarget.IsAlive())
            {
                lockedTarget = null;
            }

            return;
        }

        Track(lockedTarget!, deltaTime);
        var distance = Vector3.Distance(Transform.Position, lockedTarget!.Position);
        if (distance > LoseDistance)
        {
            lockedTarget = null;
            return;
        }

        // Like a person, a bot needs a moment from seeing someone new to its first shot.
        if (!ReferenceEquals(reactedTo, lockedTarget))
        {
            reactedTo = lockedTarget;
            reactionLeft = Skill.ReactionSeconds;
        }

        reactionLeft -= deltaTime;
        if (reactionLeft > 0f)
        {
            return;
        }

        if (currentFireTimer >= Skill.FireIntervalFactor * (player?.outfitHandler?.currentOutfit.rateOfFire ?? 0f))
        {
            if (distance <= MinimumFiringDistance)
            {
                return;
            }

            currentFireTimer = 0f;
            Fire();
        }
    }

    /// <summary>One physics step of walking, with the step's duration.</summary>
    public void Walk(float stepTime)
    {
        if (!CanAct())
        {
            return;
        }

        if (targetFound && target.IsAlive())
        {
            var position = Transform.Position;
            var destination = target!.Position;
            if (!IsBlocked(position, destination, stepTime))
            {
                Transform.Position = MoveTowards(position, destination, speed * stepTime);
                if (Vector3.Distance(Transform.Position, destination) >= ArrivalDistance)
                {
                    return;
                }
            }

            targetFound = false;
        }

        target = NetworkManager.Singleton?.GetStartPosition();
        targetFound = target is not null;
        blockedSteps = 0;
        lastDistance = float.NaN;
    }

    /// <summary>
    /// Whether the bot has been held back for <see cref="BlockedStepsLimit"/> steps in a row. A
    /// bot pressed against an obstacle stays in one contact, which is reported only when it
    /// begins, so without this it would push against the obstacle for good.
    /// </summary>
    private bool IsBlocked(Vector3 position, Vector3 destination, float stepTime)
    {
        var distance = Vector3.Distance(position, destination);
        var progress = lastDistance - distance;
        lastDistance = distance;
        blockedSteps = progress < 0.25f * speed * stepTime ? blockedSteps + 1 : 0;
        return blockedSteps >= BlockedStepsLimit;
    }

    /// <summary>Aims at the locked target and fires one shot (server).</summary>
    public void Fire()
    {
        if (!lockedTarget.IsAlive())
        {
            return;
        }

        var position = Transform.Position;
        var aimAt = lockedTarget!.Position;
        var bulletSpeed = player?.outfitHandler?.currentOutfit.bulletSpeed ?? 0f;
        if (Skill.LeadsTargets && ReferenceEquals(trackedTarget, lockedTarget))
        {
            aimAt += targetVelocity * InterceptSeconds(aimAt - position, targetVelocity, bulletSpeed);
        }

        var direction = Vector3.Normalize(aimAt - position);
        CmdFire(position, Miss(direction, Skill.AimErrorDegrees), NetworkTime.Time);
    }

    /// <summary>
    /// Seconds until a shot at <paramref name="bulletSpeed"/> from the origin meets a target at
    /// <paramref name="offset"/> moving at <paramref name="velocity"/>; 0 (aim straight at it)
    /// when it cannot, or the speed is not known.
    /// </summary>
    public static float InterceptSeconds(Vector3 offset, Vector3 velocity, float bulletSpeed)
    {
        // |offset + velocity t| = bulletSpeed t, a quadratic in t; the earliest time ahead counts.
        var a = Vector3.Dot(velocity, velocity) - (bulletSpeed * bulletSpeed);
        var b = 2f * Vector3.Dot(offset, velocity);
        var c = Vector3.Dot(offset, offset);
        if (bulletSpeed <= 0f || c == 0f)
        {
            return 0f;
        }

        if (MathF.Abs(a) < 1e-6f)
        {
            return b < 0f ? -c / b : 0f;
        }

        var discriminant = (b * b) - (4f * a * c);
        if (discriminant < 0f)
        {
            return 0f;
        }

        var root = MathF.Sqrt(discriminant);
        var first = (-b - root) / (2f * a);
        var second = (-b + root) / (2f * a);
        var t = first > 0f && second > 0f ? MathF.Min(first, second) : MathF.Max(first, second);
        return t > 0f && float.IsFinite(t) ? t : 0f;
    }

    // Follows the locked target's speed over the last frames; a new target or a jump starts afresh.
    private void Track(Transform target, float deltaTime)
    {
        var position = target.Position;
        if (!ReferenceEquals(trackedTarget, target) || deltaTime <= 0f || Vector3.Distance(position, trackedPosition) > JumpDistance)
        {
            trackedTarget = target;
            targetVelocity = Vector3.Zero;
        }
        else
        {
            targetVelocity = Vector3.Lerp(targetVelocity, (position - trackedPosition) / deltaTime, 0.5f);
        }

        trackedPosition = position;
    }

    /// <summary>The skill in force: this bot's own, or the one of the host's difficulty setting.</summary>
    public BotSkill Skill => skill ?? BotSkill.For(Frontend.Menu.botDifficulty);

    /// <summary><paramref name="direction"/> turned in the playing plane by <paramref name="degrees"/>.</summary>
    public static Vector3 Turn(Vector3 direction, float degrees)
    {
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(degrees));
        return new Vector3((direction.X * cos) - (direction.Y * sin), (direction.X * sin) + (direction.Y * cos), direction.Z);
    }

    // A uniform error of up to the skill's degrees either way.
    private Vector3 Miss(Vector3 direction, float maxDegrees) =>
        maxDegrees <= 0f ? direction : Turn(direction, ((World.Random.Value() * 2f) - 1f) * maxDegrees);

    /// <summary>Server only: spawns the server's bullet of a bot's shot and tells the clients.</summary>
    public void CmdFire(Vector3 position, Vector3 direction, double networkTime)
    {
        if (!RequireServer("Bot.CmdFire"))
        {
            return;
        }

        player?.DropSpawnShield();
        var now = NetworkTime.Time;
        var bullet = player?.outfitHandler?.currentOutfit.bullet;
        BulletSpawner.Spawn(World, bullet, position, direction, NetId, BulletSpawner.Lateness(now, networkTime), player?.hitBox);
        PlayAudio();
        rpcFire.Send(position, direction, networkTime);
    }

    /// <summary>Plays the bot's firing sound from its beginning.</summary>
    public void PlayAudio() => player?.currentAudioSource?.Play();

    /// <summary>On the server: thinks for this frame.</summary>
    protected override void Update()
    {
        if (IsServer)
        {
            Think(World.Time.DeltaTime);
        }
    }

    /// <summary>On the server: walks for this physics step.</summary>
    protected override void FixedUpdate()
    {
        if (IsServer)
        {
            Walk(World.Time.DeltaTime);
        }
    }

    /// <summary>On the server: bumping into something makes the bot pick a new destination.</summary>
    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (IsServer)
        {
            targetFound = false;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 destination, float maxDistance)
    {
        var delta = destination - current;
        var distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? destination : current + (delta / distance * maxDistance);
    }

    private bool CanAct()
    {
        if (player is null || player.isDead)
        {
            return false;
        }

        return GameManager.singleton?.currentMatchState != MatchState.Ending;
    }

    private void SearchTarget()
    {
        var centre = new Vector2(Transform.Position.X, Transform.Position.Y);
        var ownSeen = false;
        foreach (var collider in World.Physics.OverlapCircleAll(centre, SearchRadius))
        {
            var candidate = collider.GameObject;
            if (!Qualifies(candidate))
            {
                continue;
            }

            // The query lists the nearest first, so the bot's own collider, at its centre, comes
            // before everyone else; taken first, it would hide them for good. So it is locked
            // only when nothing else qualifies, and otherwise the nearest other player is.
            if (candidate == GameObject)
            {
                ownSeen = true;
                continue;
            }

            lockedTarget = candidate.Transform;
            return;
        }

        if (ownSeen)
        {
            lockedTarget = Transform;
        }
    }

    private static bool Qualifies(GameObject candidate)
    {
        if (!candidate.CompareTag(Projectile.PlayerTag))
        {
            return false;
        }

        var candidatePlayer = candidate.GetComponent<Player>();
        return candidatePlayer is null || !candidatePlayer.isDead;
    }

    private void ApplyToDisable()
    {
        if (toDisable)
        {
            GameObject.SetActive(false);
        }
    }

    private void OnRpcFire(Vector3 position, Vector3 direction, double networkTime) =>
        BulletSpawner.SpawnAnnounced(World, NetId, player, player?.outfitHandler?.currentOutfit.bullet, playSound, position, direction, networkTime);
}

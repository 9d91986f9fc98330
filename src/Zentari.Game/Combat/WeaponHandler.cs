using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Hud;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// Aiming and firing of a human player. The owner aims with the rotation joystick and fires at
/// the outfit's interval; a pure client predicts its bullet at once, the server spawns its own
/// copy advanced by the command's travel time, other clients spawn catching-up copies.
/// </summary>
public sealed class WeaponHandler : NetworkBehaviour
{
    private readonly CommandCall<Vector3, Vector3, double> cmdFire;
    private readonly ClientRpcCall<Vector3, Vector3, double> rpcFire;
    private readonly CommandCall<Vector3, Vector3, double, float> cmdFireSeen;
    private readonly ClientRpcCall<int> rpcShotForm;

    // Made once: a shot announced to this peer must not allocate.
    private readonly Action playSound;

    /// <summary>The weapon pivot: bullets start at its position and fly along its right axis.</summary>
    public Transform? weapon;

    /// <summary>On the host, where a member's player could have walked to; its shots are judged from there.</summary>
    public PoseBound? poseBound;

    /// <summary>The bullet of the worn outfit.</summary>
    public Template? bullet;

    /// <summary>The owning player.</summary>
    public Player? player;

    /// <summary>Seconds since the last shot; stands still while the player is dead.</summary>
    public float waitToFire;

    /// <summary>
    /// On the server: how far from where it knows the shooter to be a shot may start; set on the
    /// template from the player's walking speed.
    /// </summary>
    public float maxOriginDistance = ShotOrigin.Tolerance(5f);

    // The server judges the shots' rate by their own time stamps, so that shots bunched by the
    // network pass while a client that fires faster than its outfit allows does not.
    private readonly ShotTiming shotTiming = new();
    private readonly HashSet<string> reportedRefusals = [];
    private int lastSoundFrame = -1;

    /// <summary>Declares the shot command in both forms and the shot calls.</summary>
    public WeaponHandler()
    {
        playSound = PlayAudio;
        cmdFire = AddCommand<Vector3, Vector3, double>(nameof(CmdFire), ServerFire);
        rpcFire = AddClientRpc<Vector3, Vector3, double>(nameof(RpcFire), OnRpcFire, excludeOwner: true);

        // Declared after the calls of the plain form, so that those keep their numbers for older peers.
        cmdFireSeen = AddCommand<Vector3, Vector3, double, float>(nameof(CmdFireSeen), ServerFireSeen);
        rpcShotForm = AddClientRpc<int>(nameof(RpcShotForm), OnRpcShotForm);
    }

    /// <summary>On the owner's client: the newest shot form the host has said it reads (plain until it says).</summary>
    public int HostShotForm { get; private set; } = ShotForm.Plain;

    /// <summary>Command: a shot of the owner from <paramref name="position"/> along <paramref name="direction"/>.</summary>
    public void CmdFire(Vector3 position, Vector3 direction, double networkTime) => cmdFire.Send(position, direction, networkTime);

    /// <summary>
    /// Command: a shot as <see cref="CmdFire"/>, with how far behind the server the shooter's view
    /// of the others was, in seconds (<paramref name="viewLag"/>), for the server to judge it against.
    /// </summary>
    public void CmdFireSeen(Vector3 position, Vector3 direction, double networkTime, float viewLag) => cmdFireSeen.Send(position, direction, networkTime, viewLag);

    /// <summary>Client call: the newest shot form the host reads; older clients ignore it, an unknown call.</summary>
    public void RpcShotForm(int form) => rpcShotForm.Send(form);

    /// <summary>Client call: a shot of this player, for the machines other than the shooter's.</summary>
    public void RpcFire(Vector3 position, Vector3 direction, double networkTime) => rpcFire.Send(position, direction, networkTime);

    /// <summary>One frame of aiming and of the fire timer, with the stick's axes.</summary>
    public void Aim(float deltaTime, float horizontal, float vertical)
    {
        waitToFire += deltaTime;
        if (horizontal == 0f && vertical == 0f)
        {
            return;
        }

        var angle = float.RadiansToDegrees(MathF.Atan2(vertical, horizontal));
        if (weapon is not null)
        {
            weapon.Rotation = angle;
        }

        // A client stamps its shots with the server's clock: before its first estimate of it the
        // stamp would be far off and the host would refuse the shot, so none is fired yet.
        if (waitToFire >= (player?.outfitHandler?.currentOutfit.rateOfFire ?? 0f) && (NetworkServer.Active || NetworkDiagnostics.ClockKnown))
        {
            waitToFire = 0f;
            Fire();
            PlayAudio();
        }
    }

    /// <summary>Fires one shot from this machine: a predicted bullet on a pure client, then the command.</summary>
    public void Fire()
    {
        player?.DropSpawnShield();
        var pivot = weapon ?? Transform;
        var position = pivot.Position;
        var direction = pivot.Right;
        var firedAt = NetworkTime.Time;
        var form = NetworkServer.Active ? ShotForm.Plain : Math.Min(HostShotForm, ShotForm.Newest);
        if (!NetworkServer.Active)
        {
            var predicted = BulletSpawner.Spawn(World, bullet, position, direction, NetId, 0f, player?.hitBox);
            if (predicted is not null)
            {
                predicted.firedAt = firedAt;
                if (form >= ShotForm.WithViewLag)
                {
                    // The host meets the targets along the bullet's whole way: so does what the shooter sees.
                    predicted.MeetDrawnTargetsAlongTheWay();
                }
            }

            PlayAudio();
        }

        if (form >= ShotForm.WithViewLag)
        {
            // An older host stamps the members' poses it passes on with their owners' moments: there
            // only the view lag of what it moves itself reads on its timeline.
            var viewLag = form >= ShotForm.AimedViewLag ? AimedViewLag.Toward(position, direction, NetId) : NetworkTime.ViewLag;
            cmdFireSeen.Send(position, direction, firedAt, (float)viewLag);
        }
        else
        {
            cmdFire.Send(position, direction, firedAt);
        }
    }

    /// <summary>
    /// Plays the player's firing sound from its beginning, once a frame at most: one shot passes
    /// several places that each want its sound, and a second play would restart the clip.
    /// </summary>
    public void PlayAudio()
    {
        var frame = World.Time.FrameCount;
        if (frame == lastSoundFrame)
        {
            return;
        }

        lastSoundFrame = frame;
        player?.currentAudioSource?.Play();
    }

    /// <summary>On the server, a member's player learns which shot form the host reads (the spawn has gone out before).</summary>
    protected override void Start()
    {
        if (IsServer && ConnectionToClient is not null && !IsLocalPlayer && ShotForm.Newest > ShotForm.Plain)
        {
            rpcShotForm.Send(ShotForm.Newest);
        }
    }

    /// <summary>For the local, living player: aims with the aiming stick.</summary>
    protected override void Update()
    {
        if (!IsLocalPlayer || player is null || player.isDead)
        {
            return;
        }

        var stick = OfflineGameplayDependencies.rotJoystick;
        Aim(World.Time.DeltaTime, stick?.Horizontal ?? 0f, stick?.Vertical ?? 0f);
    }

    private void ServerFire(Vector3 position, Vector3 direction, double networkTime) => Serve(position, direction, networkTime, float.NaN);

    private void ServerFireSeen(Vector3 position, Vector3 direction, double networkTime, float viewLag)
    {
        if (ShotForm.Newest < ShotForm.WithViewLag)
        {
            // As a host of an older version would: it never offered this form.
            Refuse("in a form this host does not read");
            return;
        }

        if (!float.IsFinite(viewLag))
        {
            World.Log.Warning($"A malformed shot of '{player?.pName}' is ignored");
            return;
        }

        Serve(position, direction, networkTime, MathF.Max(0f, viewLag));
    }

    /// <summary>The server's handling of a shot; <paramref name="viewLag"/> is NaN for the plain form (no rewind).</summary>
    private void Serve(Vector3 position, Vector3 direction, double networkTime, float viewLag)
    {
        if (!ShotCheck.TryAccept(position, direction, networkTime, out var unit))
        {
            World.Log.Warning($"A malformed shot of '{player?.pName}' is ignored");
            return;
        }

        var now = NetworkTime.Time;
        var pivot = weapon ?? Transform;
        var known = poseBound is null ? pivot.Position : poseBound.Judged(pivot.Position);
        if (!ShotOrigin.IsPlausible(position, known, maxOriginDistance))
        {
            Refuse("from where the server does not see it");
            return;
        }

        // The host's own player is fired by this machine's own timer, which counts whole frames while
        // the stamp is read live: a frame whose work ran late stamps an honest shot closer to the next
        // one than the interval. Nothing is to be gained by refusing the host its own shots.
        var verdict = IsLocalPlayer ? ShotTimingVerdict.Accepted : shotTiming.Judge(networkTime, now, player?.outfitHandler?.currentOutfit.rateOfFire ?? 0f);
        switch (verdict)
        {
            case ShotTimingVerdict.TooSoon:
                Refuse("faster than its outfit allows");
                return;
            case ShotTimingVerdict.FromTheFuture:
                Refuse("stamped later than the server's clock allows");
                return;
            case ShotTimingVerdict.Stale:
                Refuse("stamped too long ago");
                return;
        }

        player?.DropSpawnShield();
        var lateness = ShotCheck.Lateness(now, networkTime);
        var history = HitBoxHistory.Current;
        var rewound = float.IsFinite(viewLag) && history is { maxRewind: > 0f };
        var authoritative = BulletSpawner.Spawn(World, bullet, position, unit, NetId, rewound ? 0f : lateness, player?.hitBox);
        if (authoritative is not null)
        {
            authoritative.firedAt = networkTime;
            authoritative.shooterViewLag = viewLag;
            if (rewound)
            {
                // A shot older than the cap is judged as if fired at the cap.
                var catchUp = Math.Clamp(lateness, 0f, history!.maxRewind);
                // Another member's player reaches the shooter over that member's link too, and is
                // drawn later by up to that link's jitter.
                var interpolation = (GetComponent<NetworkTransform>()?.InterpolationDelay ?? 0) + LargestJitterOfOthers();
                var lag = ShotRewind.AllowedViewLag(viewLag, catchUp, ConnectionToClient?.RoundTrip ?? double.NaN, interpolation, history.maxRewind);
                authoritative.InitializeRewound(catchUp, lag, history);
            }
        }

        PlayAudio();
        rpcFire.Send(position, unit, networkTime);
    }

    /// <summary>On the server, the largest jitter of the poses another member sends of its player (0 where none does).</summary>
    private double LargestJitterOfOthers()
    {
        var largest = 0.0;
        var players = GameManager.players;
        for (var i = 0; i < players.Count; i++)
        {
            var other = players.ValueAt(i);
            if (other.NetId != NetId && other.GetComponent<NetworkTransform>() is { } poses)
            {
                largest = Math.Max(largest, poses.ArrivalJitter);
            }
        }

        return largest;
    }

    // Once for each reason and player, so a cheating or broken client cannot fill the log.
    private void Refuse(string reason)
    {
        if (reportedRefusals.Add(reason))
        {
            World.Log.Warning($"Shots of '{player?.pName}' {reason} are ignored; later ones without a word");
        }
    }

    private void OnRpcShotForm(int form)
    {
        if (!NetworkServer.Active)
        {
            HostShotForm = Math.Clamp(form, ShotForm.Plain, ShotForm.AimedViewLag);
        }
    }

    private void OnRpcFire(Vector3 position, Vector3 direction, double networkTime)
    {
        var copy = BulletSpawner.SpawnAnnounced(World, NetId, player, bullet, playSound, position, direction, networkTime);
        if (copy is not null)
        {
            copy.firedAt = networkTime;
        }
    }
}

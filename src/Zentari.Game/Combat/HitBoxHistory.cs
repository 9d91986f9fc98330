using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// On the server, where every player's and bot's hit box has been over the last half second or
/// so, so that a shot can be judged against the targets as its shooter saw them. Each box is
/// kept under the moment the server came to know that pose: its own clock for what it moves
/// itself (bots, the host's player), for a member's player the moment it knew the pose it draws
/// (the moment the other members' copies are stamped with, so a shooter's view lag of it reads
/// on the same timeline). The tracks are
/// rings taken from a pool when a player appears and given back when it goes: recording a frame
/// allocates nothing.
/// </summary>
public sealed class HitBoxHistory : Component
{
    /// <summary>Entries of one track: its reach (up to twice a long rewind) at up to 250 frames a second.</summary>
    public const int Capacity = 256;

    private static readonly WorldLocal<HitBoxHistory?> Instance = new(static () => null);

    private readonly List<Track> tracks = [];
    private readonly Stack<Track> pool = new();
    private int frame;

    /// <summary>Least seconds the tracks reach back.</summary>
    public double keptSeconds = 0.5;

    /// <summary>
    /// Longest rewind, in seconds, of the targets behind the bullet's own time, and longest
    /// catch-up of a shot's flight judged against earlier targets; 0 judges every shot against
    /// the targets as they are.
    /// </summary>
    public float maxRewind = 0.3f;

    /// <summary>The history of this world's game scene; none outside it.</summary>
    public static HitBoxHistory? Current
    {
        get
        {
            var history = Instance.Value;
            return history.IsAlive() ? history : null;
        }
    }

    /// <summary>
    /// Seconds the tracks reach back: a shot is judged as far back as its flight's catch-up and
    /// its shooter's view lag together, each up to <see cref="maxRewind"/>, and a frame more.
    /// </summary>
    public double Reach => Math.Max(keptSeconds, (2 * maxRewind) + 0.05);

    /// <summary>Tracks held now (one per player seen in the last frame).</summary>
    public int TrackCount => tracks.Count;

    /// <summary>
    /// The hit box of <paramref name="player"/> as the server knew it at network time
    /// <paramref name="time"/>: its centre and half size, and whether it could be hit then and
    /// still can now, could then but no longer can (<see cref="HitBoxState.Gone"/>), or could not.
    /// Beyond the newest entry it is the box as it is now; before the oldest, the oldest.
    /// </summary>
    public bool TryGetBox(Player player, double time, out Vector2 centre, out Vector2 halfSize, out HitBoxState state)
    {
        ArgumentNullException.ThrowIfNull(player);
        centre = default;
        halfSize = default;
        state = HitBoxState.Absent;
        if (player.hitBox is not { } box)
        {
            return false;
        }

        halfSize = box.Size / 2;
        var now = IsHittable(player, box);
        var track = Find(player);
        if (track is null || track.Count == 0 || time >= track.NewestTime)
        {
            centre = Centre(box);
            state = now ? HitBoxState.Hittable : HitBoxState.Absent;
            return true;
        }

        // A player dead by now has left the shooter's screen about a link after it died, while
        // its last moves are drawn later still: the caller decides whether its box still stops a bullet.
        track.Sample(time, out centre, out var then);
        state = !then ? HitBoxState.Absent : now ? HitBoxState.Hittable : HitBoxState.Gone;
        return true;
    }

    /// <summary>The players tracked now, for a shot to be judged against; index below <see cref="TrackCount"/>.</summary>
    public Player TrackedPlayer(int index) => tracks[index].Player!;

    /// <summary>Becomes the world's history.</summary>
    protected override void Awake() => Instance.Value = this;

    /// <summary>Stops being the world's history.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Value, this))
        {
            Instance.Value = null;
        }
    }

    /// <summary>After everything has moved this frame, each player's box goes into its track.</summary>
    protected override void LateUpdate() => RecordFrame();

    /// <summary>Puts each registered player's box as it is now into its track (once a frame, on the server, while rewinding is on); allocates nothing once every player has a track.</summary>
    public void RecordFrame()
    {
        // Nothing is judged against the past when rewinding is off.
        if (!NetworkServer.Active || !(maxRewind > 0f))
        {
            if (tracks.Count > 0)
            {
                ReleaseAll();
            }

            return;
        }

        frame++;
        var now = NetworkTime.Time;
        var players = GameManager.players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players.ValueAt(i);
            if (player.hitBox is not { } box || !player.IsAlive())
            {
                continue;
            }

            var track = Find(player) ?? Rent(player);
            track.Frame = frame;
            var known = track.Synchroniser is { DrawnPoseKnownAt: var knownAt } && double.IsFinite(knownAt) ? knownAt : now;
            track.Record(known, Centre(box), IsHittable(player, box), known - Reach);
        }

        for (var i = tracks.Count - 1; i >= 0; i--)
        {
            if (tracks[i].Frame != frame)
            {
                Release(i);
            }
        }
    }

    private static Vector2 Centre(BoxCollider2D box)
    {
        var position = box.Transform.Position;
        return new Vector2(position.X, position.Y) + box.Offset;
    }

    private static bool IsHittable(Player player, BoxCollider2D box) => box.Enabled && player.GameObject.ActiveInHierarchy && !player.isDead;

    private Track? Find(Player player)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (ReferenceEquals(tracks[i].Player, player))
            {
                return tracks[i];
            }
        }

        return null;
    }

    private Track Rent(Player player)
    {
        var track = pool.Count > 0 ? pool.Pop() : new Track();
        track.Player = player;
        track.Synchroniser = player.GetComponent<NetworkTransform>();
        tracks.Add(track);
        return track;
    }

    private void Release(int index)
    {
        var track = tracks[index];
        track.Clear();
        tracks[index] = tracks[^1];
        tracks.RemoveAt(tracks.Count - 1);
        pool.Push(track);
    }

    private void ReleaseAll()
    {
        for (var i = tracks.Count - 1; i >= 0; i--)
        {
            Release(i);
        }
    }

    /// <summary>One player's boxes, oldest first, in a ring.</summary>
    private sealed class Track
    {
        private readonly double[] times = new double[Capacity];
        private readonly Vector2[] centres = new Vector2[Capacity];
        private readonly bool[] hittable = new bool[Capacity];
        private int start;

        public Player? Player { get; set; }

        /// <summary>The player's position synchroniser, which tells the moment the server knew the pose of a member's player it draws.</summary>
        public NetworkTransform? Synchroniser { get; set; }

        public int Frame { get; set; }

        public int Count { get; private set; }

        public double NewestTime => times[Index(Count - 1)];

        public void Record(double time, Vector2 centre, bool canBeHit, double forgetBefore)
        {
            // A moment that went back (the server's interpolation delay jumped) replaces the later entries.
            while (Count > 0 && NewestTime >= time)
            {
                Count--;
            }

            while (Count > 1 && times[Index(1)] <= forgetBefore)
            {
                start = Index(1);
                Count--;
            }

            if (Count == Capacity)
            {
                start = Index(1);
                Count--;
            }

            var slot = Index(Count);
            times[slot] = time;
            centres[slot] = centre;
            hittable[slot] = canBeHit;
            Count++;
        }

        /// <summary>The box between the two entries around <paramref name="time"/>; hittable only where both ends are.</summary>
        public void Sample(double time, out Vector2 centre, out bool canBeHit)
        {
            if (time <= times[start])
            {
                centre = centres[start];
                canBeHit = hittable[start];
                return;
            }

            // Binary search for the last entry at or before the time.
            int low = 0, high = Count - 1;
            while (low < high)
            {
                var middle = (low + high + 1) / 2;
                if (times[Index(middle)] <= time)
                {
                    low = middle;
                }
                else
                {
                    high = middle - 1;
                }
            }

            var from = Index(low);
            var to = Index(Math.Min(low + 1, Count - 1));
            var span = times[to] - times[from];
            var t = span > 0 ? (float)((time - times[from]) / span) : 0f;
            centre = Vector2.Lerp(centres[from], centres[to], t);
            canBeHit = hittable[from] && hittable[to];
        }

        public void Clear()
        {
            Player = null;
            Synchroniser = null;
            Count = 0;
            start = 0;
        }

        private int Index(int offset) => (start + offset) % Capacity;
    }
}

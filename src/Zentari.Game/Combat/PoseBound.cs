using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Combat;

/// <summary>
/// On the host, the last position a member's player could have walked to. Members drive their
/// own player's pose, so a pose may jump across the arena; the host lets its known position
/// follow at walking speed at most (with a tolerance for the lag between poses), and judges that
/// player's shots from it. A jump to a start position, and any move while dead, are the respawn's
/// own and taken at once. A plain component, so the player's networked components keep their
/// order on the wire.
/// </summary>
public sealed class PoseBound : Component
{
    /// <summary>How much faster than walking the known position may follow: poses arrive in bursts after a stall.</summary>
    public const float SpeedTolerance = 1.5f;

    /// <summary>World units a jump may land from a start position and still count as a respawn.</summary>
    public const float StartPositionReach = 1.5f;

    /// <summary>The player whose pose this bounds.</summary>
    public Player? player;

    /// <summary>Walking speed in world units per second.</summary>
    public float speed = 5f;

    /// <summary>Where players respawn; a jump to near one of them is taken at once. Set by the player template.</summary>
    public IReadOnlyList<Vector2> startPositions = [];

    private bool known;
    private bool jumpReported;

    /// <summary>Where the host holds the player to be; its transform's position until a pose jumps.</summary>
    public Vector3 Known { get; private set; }

    /// <summary>Whether the player's last pose lay beyond the walk and the known position is catching up.</summary>
    public bool Holding { get; private set; }

    /// <summary>Where the host judges a shot from: <paramref name="pivot"/> moved with the player to its known position.</summary>
    public Vector3 Judged(Vector3 pivot) => known && Holding ? pivot - Transform.Position + Known : pivot;

    /// <summary>On the server: follows the claimed pose at walking speed at most, except after a respawn or while dead.</summary>
    protected override void Update()
    {
        if (!NetworkServer.Active)
        {
            known = false;
            return;
        }

        var claimed = Transform.Position;
        if (!known || player is { isDead: true } || NearAStartPosition(claimed))
        {
            Follow(claimed);
            return;
        }

        var step = MathF.Max(0f, speed) * SpeedTolerance * World.Time.DeltaTime;
        var gap = Vector2.Distance(Flat(claimed), Flat(Known));
        if (gap <= step + ShotOrigin.Slack)
        {
            Follow(claimed);
            return;
        }

        if (!jumpReported)
        {
            jumpReported = true;
            World.Log.Warning($"The pose of '{player?.pName}' jumped {gap:0.#} units, farther than walking allows; the host holds it to walking speed and judges its shots from there (later jumps are not logged)");
        }

        Holding = true;
        Known += (claimed - Known) * (step / gap);
    }

    private void Follow(Vector3 claimed)
    {
        Known = claimed;
        known = true;
        Holding = false;
    }

    private bool NearAStartPosition(Vector3 position)
    {
        foreach (var start in startPositions)
        {
            if (Vector2.Distance(start, Flat(position)) <= StartPositionReach)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}

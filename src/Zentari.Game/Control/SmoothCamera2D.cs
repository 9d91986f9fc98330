using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Control;

/// <summary>
/// Glides the camera after <see cref="target"/> within the playing plane with a critically
/// damped spring; the spring's velocity carries over from step to step, so a target that
/// comes back is approached smoothly instead of jumped to.
/// </summary>
public sealed class SmoothCamera2D : Component
{
    /// <summary>Seconds the camera takes, roughly, to catch up with its target.</summary>
    public float dampTime = 0.15f;

    /// <summary>What the camera follows; a removed object counts as none.</summary>
    public Transform? target;

    private Vector3 velocity;

    /// <summary>The spring's velocity, in world units per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Moves the camera one step towards the target.</summary>
    protected override void FixedUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }

        var camera = GetComponent<Camera>() ?? World.MainCamera;
        if (camera is null)
        {
            return;
        }

        var targetPosition = target!.Position;
        var depth = camera.WorldToViewportPoint(targetPosition).Z;
        var centre = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
        var destination = Transform.Position + (targetPosition - centre);
        Transform.Position = Mathf.SmoothDamp(Transform.Position, destination, ref velocity, dampTime, World.Time.DeltaTime);
    }
}

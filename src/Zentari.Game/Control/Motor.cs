using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Control;

/// <summary>
/// Walks the local player with the movement joystick. Only the owner moves its player; the
/// position reaches the other machines through the template's transform synchroniser.
/// </summary>
public sealed class Motor : NetworkBehaviour
{
    /// <summary>The player's body.</summary>
    public Rigidbody2D? rb2D;

    /// <summary>Walking speed at full stick deflection, in world units per second.</summary>
    public float speed = 5f;

    /// <summary>This frame's stick input, each axis in [-1, 1].</summary>
    public Vector2 movement;

    /// <summary>The owning player.</summary>
    public Player? player;

    /// <summary>Reads the sticks for this frame: while dead, both snap to the centre and the body stops.</summary>
    public void ReadInput(Joystick? moveStick, Joystick? aimStick)
    {
        if (player is not null && player.isDead)
        {
            movement = Vector2.Zero;
            moveStick?.ReturnToCenter();
            aimStick?.ReturnToCenter();
            return;
        }

        movement = moveStick is null ? Vector2.Zero : new Vector2(moveStick.Horizontal, moveStick.Vertical);
    }

    /// <summary>Moves the body by one physics step of <paramref name="stepTime"/> seconds.</summary>
    public void Move(float stepTime)
    {
        if (rb2D is null)
        {
            return;
        }

        // No normalisation: the stick's point in the unit disc scales the speed.
        rb2D.MovePosition(rb2D.Position + (movement * speed * stepTime));
    }

    /// <summary>For the local player: reads the sticks.</summary>
    protected override void Update()
    {
        if (IsLocalPlayer)
        {
            ReadInput(Sticks.Move, Sticks.Aim);
        }
    }

    /// <summary>For the local player: moves by what the sticks said.</summary>
    protected override void FixedUpdate()
    {
        if (IsLocalPlayer)
        {
            Move(World.Time.DeltaTime);
        }
    }
}

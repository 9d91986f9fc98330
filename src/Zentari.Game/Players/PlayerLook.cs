using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Players;

/// <summary>
/// How a player looks to everyone: its name above the head, a small health bar, and the animal
/// turned toward where it aims or walks (the sprites face left).
/// </summary>
public sealed class PlayerLook : Component
{
    /// <summary>The name colour of this machine's own player.</summary>
    public static readonly Color LocalNameColour = Color.FromBytes(0x8f, 0xd0, 0xff);

    /// <summary>The name colour of a bot.</summary>
    public static readonly Color BotNameColour = Color.FromBytes(0xff, 0xe0, 0xa0);

    /// <summary>The health bar at full health.</summary>
    public static readonly Color HealthFull = Color.FromBytes(0x5c, 0xd6, 0x5c);

    /// <summary>The health bar near empty.</summary>
    public static readonly Color HealthLow = Color.FromBytes(0xe8, 0x4d, 0x3d);

    /// <summary>The spawn protection's ring.</summary>
    public static readonly Color ShieldColour = Color.FromBytes(0x7f, 0xe8, 0xff);

    /// <summary>The player shown.</summary>
    public Player? player;

    /// <summary>The name above the head.</summary>
    public TextRenderer? nameLabel;

    /// <summary>The animal's sprite.</summary>
    public SpriteRenderer? body;

    /// <summary>Where the player aims.</summary>
    public Transform? weaponPivot;

    /// <summary>The health bar's background.</summary>
    public SpriteRenderer? healthBack;

    /// <summary>The health bar's fill.</summary>
    public SpriteRenderer? healthFill;

    /// <summary>The health bar's full width, in world units.</summary>
    public float healthWidth = 1.2f;

    /// <summary>The ring drawn around a player in its spawn protection.</summary>
    public SpriteRenderer? shield;

    private float lastAim;
    private Vector3 lastPosition;

    /// <summary>Starts from where the player stands and aims.</summary>
    protected override void Start()
    {
        lastPosition = Transform.Position;
        lastAim = weaponPivot?.Rotation ?? 0f;
    }

    /// <summary>Shows the name, health, protection and facing as they are after this frame.</summary>
    protected override void LateUpdate()
    {
        if (player is null)
        {
            return;
        }

        var alive = !player.isDead;
        if (nameLabel is not null)
        {
            nameLabel.Text = player.pName ?? string.Empty;
            nameLabel.Visible = alive;
            nameLabel.Color = player.IsLocalPlayer ? LocalNameColour : player.isBot ? BotNameColour : Color.White;
        }

        UpdateHealth(alive);
        UpdateShield(alive);
        UpdateFacing();
    }

    private void UpdateHealth(bool alive)
    {
        var max = Math.Max(1, player!.maxHealth);
        var fraction = Math.Clamp(player.currentHealth / (float)max, 0f, 1f);
        if (healthBack is not null)
        {
            healthBack.Visible = alive;
        }

        if (healthFill is not null)
        {
            healthFill.Visible = alive && fraction > 0f;
            healthFill.Size = new Vector2(healthWidth * fraction, healthFill.Size.Y);
            healthFill.Transform.LocalPosition = new Vector3(-healthWidth * (1f - fraction) / 2f, healthFill.Transform.LocalPosition.Y, 0);
            healthFill.Color = Color.Lerp(HealthLow, HealthFull, fraction);
        }
    }

    // A pulsing ring: everyone sees who cannot be hurt yet, and that firing ends it.
    private void UpdateShield(bool alive)
    {
        if (shield is null)
        {
            return;
        }

        shield.Visible = alive && player!.IsSpawnProtected;
        var pulse = 0.5f + (0.5f * MathF.Sin((float)World.Time.TimeAsDouble * 10f));
        shield.Color = ShieldColour with { A = 0.35f + (0.3f * pulse) };
    }

    private void UpdateFacing()
    {
        if (body is null)
        {
            return;
        }

        var position = Transform.Position;
        var moved = position.X - lastPosition.X;
        lastPosition = position;
        var aim = weaponPivot?.Rotation ?? lastAim;
        if (aim != lastAim)
        {
            lastAim = aim;
            body.FlipX = MathF.Cos(float.DegreesToRadians(aim)) > 0f;
        }
        else if (MathF.Abs(moved) > 0.001f)
        {
            body.FlipX = moved > 0f;
        }
    }
}

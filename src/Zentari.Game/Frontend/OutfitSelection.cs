using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Frontend;

/// <summary>
/// One outfit button of the main menu: choosing it changes the outfit, which is stored only on
/// save. The chosen outfit's button is drawn in the accent colour and the one under the pointer
/// lighter, so the grid says what is worn and what a click would choose.
/// </summary>
public sealed class OutfitSelection : Component
{
    /// <summary>The chosen outfit's button.</summary>
    public static readonly Color ChosenColour = Color.FromBytes(0xff, 0xb3, 0x3b, 0xe6);

    /// <summary>The button under the pointer.</summary>
    public static readonly Color HoveredColour = new(0.32f, 0.36f, 0.48f, 0.9f);

    /// <summary>Every other button.</summary>
    public static readonly Color PlainColour = new(0.1f, 0.11f, 0.16f, 0.78f);

    /// <summary>The outfit this button selects.</summary>
    public OutfitType outfit;

    /// <summary>The button's background, coloured by its state.</summary>
    public Image? background;

    /// <summary>Bound to the button's click.</summary>
    public void onClick() => Menu.outfit = outfit.ToString();

    /// <summary>Whether this button's outfit is the one chosen.</summary>
    public bool IsChosen => string.Equals(Menu.outfit, outfit.ToString(), StringComparison.Ordinal);

    /// <summary>Whether the pointer is over this button.</summary>
    public bool IsHovered => UIEventSystem.Of(World).HoveredWidget is Button hovered && hovered.GameObject == GameObject;

    /// <summary>Colours the button by its state.</summary>
    protected override void LateUpdate()
    {
        if (background is not null)
        {
            background.Color = IsChosen ? ChosenColour : IsHovered ? HoveredColour : PlainColour;
        }
    }
}

using Zentari.Engine;
using Zentari.Game.Combat;

namespace Zentari.Game.Frontend;

/// <summary>One outfit button of the main menu: choosing it changes the outfit, which is stored only on save.</summary>
public sealed class OutfitSelection : Component
{
    /// <summary>The outfit this button selects.</summary>
    public OutfitType outfit;

    /// <summary>Bound to the button's click.</summary>
    public void onClick() => Menu.outfit = outfit.ToString();
}

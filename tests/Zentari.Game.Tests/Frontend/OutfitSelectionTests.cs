/*
 * Builds one button for each OutfitType value, calls the chosen one's onClick and, a frame later,
 * compares all the backgrounds with the chosen and the plain colour.
 */
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;

namespace Zentari.Game.Tests.Frontend;

/// <summary>The menu's outfit grid marks the outfit chosen.</summary>
public sealed class OutfitSelectionTests
{
    [Theory]
    [InlineData(OutfitType.Chick)]
    [InlineData(OutfitType.Walrus)]
    public void TheChosenOutfitsButtonIsMarkedAndTheOthersArePlain(OutfitType chosen)
    {
        var host = new HeadlessHost(new World("outfits"));
        var buttons = new List<OutfitSelection>();
        using (host.World.Enter())
        {
            using (host.World.BeginConstruction())
            {
                // Going through the enum itself means that a newly added outfit is covered without
                // a change here.
                foreach (var type in Enum.GetValues<OutfitType>())
                {
                    var button = new GameObject($"Outfit{type}").AddComponent<OutfitSelection>();
                    button.outfit = type;
                    button.background = button.GameObject.AddComponent<Image>();
                    buttons.Add(button);
                }
            }

            buttons.Single(b => b.outfit == chosen).onClick();
        }

        host.StepFrames(1);

        // The expected colour is worked out for each button, so a second marked button fails just
        // as a missing mark does.
        Assert.All(buttons, b => Assert.Equal(b.outfit == chosen ? OutfitSelection.ChosenColour : OutfitSelection.PlainColour, b.background!.Color));
    }
}

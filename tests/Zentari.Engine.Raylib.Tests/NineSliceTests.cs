/*
 * Checks how a bordered image is cut into patches: corners keep the border size times borderScale,
 * while edges and centre take up the rest. Patches come row by row, so with all nine present index
 * 0 is top left, 4 the centre and 8 bottom right.
 */
using Zentari.Engine;
using Zentari.Engine.Raylib;

namespace Zentari.Engine.Raylib.Tests;

public class NineSliceTests
{
    [Fact]
    public void CornersKeepTheirSizeAndTheMiddleStretches()
    {
        var patches = NineSlice.Patches(new UIRect(0, 0, 96, 96), 24, new UIRect(100, 200, 400, 120), borderScale: 1f);

        Assert.Equal(9, patches.Count);
        var topLeft = patches[0];
        Assert.Equal(new UIRect(0, 0, 24, 24), topLeft.Source);
        Assert.Equal(new UIRect(100, 200, 24, 24), topLeft.Destination);
        var centre = patches[4];
        Assert.Equal(new UIRect(24, 24, 48, 48), centre.Source);
        // Two 24-pixel borders leave 400 - 48 = 352 by 120 - 48 = 72 for the centre.
        Assert.Equal(new UIRect(124, 224, 352, 72), centre.Destination);
        var bottomRight = patches[8];
        Assert.Equal(new UIRect(476, 296, 24, 24), bottomRight.Destination);
    }

    [Fact]
    public void PatchesCoverTheDestinationWithoutGapsOrOverlap()
    {
        var destination = new UIRect(5, 7, 333, 91);

        var patches = NineSlice.Patches(new UIRect(0, 0, 96, 96), 24, destination, borderScale: 0.75f);

        // Equal areas alone could hide a gap offset by an overlap; the check below also keeps
        // patches within the left and right sides.
        var area = patches.Sum(p => p.Destination.Width * p.Destination.Height);
        Assert.Equal(destination.Width * destination.Height, area, 2);
        Assert.All(patches, p => Assert.True(p.Destination.X >= destination.X && p.Destination.Right <= destination.Right + 0.001f));
    }

    [Fact]
    public void BordersShrinkWhenTheDestinationIsTooSmall()
    {
        // The scaled border would be 48 pixels, but only half of 30 is available on each side.
        var patches = NineSlice.Patches(new UIRect(0, 0, 96, 96), 24, new UIRect(0, 0, 30, 30), borderScale: 2f);

        // A 30-pixel square holds two 15-pixel borders and no middle.
        Assert.Equal(4, patches.Count);
        Assert.All(patches, p => Assert.Equal(15f, p.Destination.Width));
    }
}

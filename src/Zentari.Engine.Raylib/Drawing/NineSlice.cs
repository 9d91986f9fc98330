namespace Zentari.Engine.Raylib;

/// <summary>
/// Splits a source and a destination rectangle into the nine patches of a nine-slice image: the
/// corners keep their size, the edges stretch along one axis and the centre along both. Borders
/// shrink evenly when the destination is too small to hold them.
/// </summary>
internal static class NineSlice
{
    public readonly record struct Patch(UIRect Source, UIRect Destination);

    /// <param name="source">Part of the texture, in texture pixels.</param>
    /// <param name="border">Border width in texture pixels.</param>
    /// <param name="destination">Where to draw, in screen pixels.</param>
    /// <param name="borderScale">Screen pixels per texture pixel for the border.</param>
    public static List<Patch> Patches(UIRect source, float border, UIRect destination, float borderScale)
    {
        var patches = new List<Patch>(9);
        var sourceBorder = Math.Clamp(border, 0f, Math.Min(source.Width, source.Height) / 2f);
        var destinationBorder = sourceBorder * borderScale;
        var limit = Math.Min(destination.Width, destination.Height) / 2f;
        if (destinationBorder > limit)
        {
            destinationBorder = Math.Max(0f, limit);
        }

        Span<float> sx = [source.X, source.X + sourceBorder, source.Right - sourceBorder, source.Right];
        Span<float> sy = [source.Y, source.Y + sourceBorder, source.Bottom - sourceBorder, source.Bottom];
        Span<float> dx = [destination.X, destination.X + destinationBorder, destination.Right - destinationBorder, destination.Right];
        Span<float> dy = [destination.Y, destination.Y + destinationBorder, destination.Bottom - destinationBorder, destination.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var from = new UIRect(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var to = new UIRect(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                if (from.Width > 0f && from.Height > 0f && to.Width > 0f && to.Height > 0f)
                {
                    patches.Add(new Patch(from, to));
                }
            }
        }

        return patches;
    }
}

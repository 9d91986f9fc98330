using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// TrueType fonts by path and pixel size. Sizes are rounded up to a few steps and drawn with
/// filtering, so text is crisp at any size without building an atlas for every pixel height. A
/// missing font falls back to Raylib's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] SizeSteps = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly AssetCache<Font> files;
    private readonly Dictionary<(string Path, int Size), Font> fonts = [];

    public FontCache(Action<string> reportError)
    {
        files = new AssetCache<Font>("Font", ProbeFile, reportError);
    }

    public string Root
    {
        get => files.Root;
        set => files.Root = value;
    }

    /// <summary>The characters loaded from every font: Latin text and common punctuation.</summary>
    public static IReadOnlyList<int> LoadedCodepoints => Codepoints;

    /// <summary>The atlas size used to draw text of <paramref name="pixelSize"/> pixels.</summary>
    public static int AtlasSize(float pixelSize)
    {
        foreach (var step in SizeSteps)
        {
            if (step >= pixelSize)
            {
                return step;
            }
        }

        return SizeSteps[^1];
    }

    /// <summary>The font for a path (null = built-in) at a pixel size; false when the built-in font stands in.</summary>
    public Font Get(string? path, float pixelSize, out bool isBuiltIn)
    {
        isBuiltIn = true;
        if (string.IsNullOrEmpty(path) || !files.TryGet(path, out _))
        {
            return RL.GetFontDefault();
        }

        var size = AtlasSize(pixelSize);
        if (!fonts.TryGetValue((path, size), out var font))
        {
            font = RL.LoadFontEx(files.Resolve(path), size, Codepoints, Codepoints.Length);
            if (RL.IsFontValid(font))
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                font = RL.GetFontDefault();
            }

            fonts[(path, size)] = font;
        }

        isBuiltIn = font.Texture.Id == RL.GetFontDefault().Texture.Id;
        return font;
    }

    public void Dispose()
    {
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var font in fonts.Values)
        {
            if (font.Texture.Id != builtIn)
            {
                RL.UnloadFont(font);
            }
        }

        fonts.Clear();
        files.Clear(static _ => { });
    }

    // Loads the file once at a small size to learn whether it is a usable font; the
    // sized atlases are built afterwards.
    private static Font? ProbeFile(string fullPath)
    {
        var font = RL.LoadFontEx(fullPath, 12, [65], 1);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0)
        {
            return null;
        }

        RL.UnloadFont(font);
        return default(Font);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return [.. list];
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>Sprite textures by path, loaded on first draw; a checker placeholder stands in for bad files.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly AssetCache<Texture2D> cache;
    private readonly HashSet<uint> repeating = [];
    private readonly HashSet<uint> fullSizeOnly = [];
    private readonly Dictionary<uint, float> shrinking = [];
    private Texture2D placeholder;

    public TextureCache(Action<string> reportError)
    {
        cache = new AssetCache<Texture2D>("Sprite", Load, reportError);
    }

    public string Root
    {
        get => cache.Root;
        set => cache.Root = value;
    }

    /// <summary>The texture of a sprite, or the placeholder when its file is missing or unreadable.</summary>
    public Texture2D Get(Sprite sprite, out bool isPlaceholder)
    {
        if (cache.TryGet(sprite.Path, out var texture))
        {
            isPlaceholder = false;
            return texture;
        }

        isPlaceholder = true;
        return Placeholder();
    }

    /// <summary>Lets a texture repeat (tiled floors); others clamp so their edges do not bleed.</summary>
    public void MakeRepeating(Texture2D texture)
    {
        if (repeating.Add(texture.Id))
        {
            RL.SetTextureWrap(texture, TextureWrap.Repeat);
        }
    }

    /// <summary>
    /// Notes that a texture is drawn with <paramref name="texelsPerPixel"/> texels to a window pixel
    /// (above 1 it is shown smaller than its size). See <see cref="BeginFrame"/>.
    /// </summary>
    public void FilterFor(Texture2D texture, float texelsPerPixel)
    {
        if (texture.Mipmaps > 1 && (!shrinking.TryGetValue(texture.Id, out var most) || texelsPerPixel > most))
        {
            shrinking[texture.Id] = texelsPerPixel;
        }
    }

    /// <summary>
    /// Before a frame is drawn: each texture drawn in the last frame is sampled from its mipmaps if
    /// it was shown smaller than its size anywhere, otherwise from its full-size level alone. Both
    /// give the same pixels for an enlarged texture, but a software renderer spends time choosing a
    /// mipmap level for every pixel, and the floor fills the window. Deciding once per frame keeps a
    /// texture drawn at two sizes from switching (and sending the queued drawing) within a frame.
    /// </summary>
    public void BeginFrame()
    {
        foreach (var (id, most) in shrinking)
        {
            var fullSize = most <= 1.01f;
            if (fullSize == fullSizeOnly.Contains(id))
            {
                continue;
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, fullSize ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            if (fullSize)
            {
                fullSizeOnly.Add(id);
            }
            else
            {
                fullSizeOnly.Remove(id);
            }
        }

        shrinking.Clear();
    }

    public void Dispose()
    {
        fullSizeOnly.Clear();
        shrinking.Clear();
        repeating.Clear();
        cache.Clear(RL.UnloadTexture);
        if (placeholder.Id != 0)
        {
            RL.UnloadTexture(placeholder);
            placeholder = default;
        }
    }

    private static Texture2D? Load(string fullPath)
    {
        var texture = RL.LoadTexture(fullPath);
        if (!RL.IsTextureValid(texture))
        {
            return null;
        }

        // Bilinear within the nearest mipmap level: as smooth as blending two levels for sprites
        // shown near their own size, and much cheaper per pixel on a software renderer.
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private Texture2D Placeholder()
    {
        if (placeholder.Id == 0)
        {
            var image = RL.GenImageChecked(32, 32, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(0, 0, 0, 255));
            placeholder = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(placeholder, TextureFilter.Point);
        }

        return placeholder;
    }
}

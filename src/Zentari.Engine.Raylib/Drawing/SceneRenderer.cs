/*
 * Draws one frame of the world through a camera. Draw first calls Collect, which refills and sorts
 * the two lists, then builds a CameraView that turns world points into window pixels. The sprites
 * are painted before the texts, so a text covers sprites whatever their sorting orders. DrawSprite
 * and DrawText each skip what lies well outside the window.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Draws the world as the main camera sees it: sprite renderers sorted by their order (ties in
/// creation order), with rotation, tint, flipping and tiling, then world-space texts.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly TextureCache textures;
    private readonly TextPainter text;
    /// <summary>
    /// Both lists are kept between frames to reuse their storage and hold valid entries only after
    /// Collect. Index records the order in which the entries were found.
    /// </summary>
    private readonly List<(SpriteRenderer Renderer, int Index)> sprites = [];
    private readonly List<(TextRenderer Renderer, int Index)> texts = [];

    public SceneRenderer(TextureCache textures, TextPainter text)
    {
        this.textures = textures;
        this.text = text;
    }

    /// <summary>Sprites drawn in the last frame (after culling).</summary>
    public int DrawnSprites { get; private set; }

    public void Draw(World world, Camera camera)
    {
        Collect(world);
        var screen = world.Screen;
        var view = new CameraView(camera, screen.Width, screen.Height);
        var rect = camera.PixelRect;
        // The half-pixel tolerance keeps rounding in the camera rectangle from switching clipping
        // on. The same flag guards the matching end call, so the two stay paired.
        var clipped = rect.Width < screen.Width - 0.5f || rect.Height < screen.Height - 0.5f;
        if (clipped)
        {
            // The view keeps its shape: nothing of the world is drawn in the bars beside it.
            Raylib_cs.Raylib.BeginScissorMode((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
        }

        DrawnSprites = 0;
        foreach (var (renderer, _) in sprites)
        {
            DrawSprite(renderer, view);
        }

        foreach (var (renderer, _) in texts)
        {
            DrawText(renderer, view);
        }

        if (clipped)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private void Collect(World world)
    {
        sprites.Clear();
        texts.Clear();
        var objects = world.Objects;
        var index = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
            {
                continue;
            }

            var components = gameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    // DrawSprite relies on this pattern having ruled out a null sprite.
                    case SpriteRenderer { IsActiveAndEnabled: true, Visible: true, Sprite: not null } sprite:
                        sprites.Add((sprite, index++));
                        break;
                    case TextRenderer { IsActiveAndEnabled: true, Visible: true } label when label.Text.Length > 0:
                        texts.Add((label, index++));
                        break;
                }
            }
        }

        // List.Sort isn't stable, so without the index, sprites of equal order could swap places
        // from frame to frame and flicker where they overlap.
        sprites.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Index.CompareTo(b.Index));
        texts.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Index.CompareTo(b.Index));
    }

    private void DrawSprite(SpriteRenderer renderer, CameraView view)
    {
        var transform = renderer.Transform;
        var scale = transform.LossyScale;
        // Sizes stay positive; a negative scale is turned into mirroring of the source region
        // further down.
        var size = new Vector2(renderer.Size.X * MathF.Abs(scale.X), renderer.Size.Y * MathF.Abs(scale.Y));
        var centre = view.ToScreen(transform.Position);
        var pixels = size * view.PixelsPerUnit;
        // Half the diagonal is never more than half of width plus height, so this reach covers any
        // rotation. A 40x30 sprite has a half diagonal of 25 and a reach of 52.5.
        var reach = (pixels.X + pixels.Y) * 0.75f;
        if (centre.X + reach < 0 || centre.Y + reach < 0 || centre.X - reach > view.Width || centre.Y - reach > view.Height)
        {
            return;
        }

        var sprite = renderer.Sprite!;
        var texture = textures.Get(sprite, out var placeholder);
        var region = placeholder || sprite.Region is null
            ? new Rectangle(0, 0, texture.Width, texture.Height)
            : new Rectangle(sprite.Region.Value.X, sprite.Region.Value.Y, sprite.Region.Value.Width, sprite.Region.Value.Height);
        if (renderer.TileSize > 0f)
        {
            textures.MakeRepeating(texture);
            // A region larger than the texture repeats it, which needs the repeating wrap set just
            // above. With a size of 6 and a tile size of 2, a 64 texel texture gets a region 192
            // wide, or three copies. This replaces the sprite's own region.
            region = new Rectangle(0, 0, texture.Width * size.X / renderer.TileSize, texture.Height * size.Y / renderer.TileSize);
        }

        // Exclusive or, because a flip and a negative scale cancel out. Raylib mirrors the image
        // when the source width or height is negative.
        var flip = renderer.FlipX ^ (scale.X < 0);
        if (flip)
        {
            region.Width = -region.Width;
        }

        if (scale.Y < 0)
        {
            region.Height = -region.Height;
        }

        // Mirroring may have made the region negative, hence the absolute values; the floor avoids
        // dividing by zero for a sprite without size.
        textures.FilterFor(texture, Math.Max(MathF.Abs(region.Width) / Math.Max(1e-3f, pixels.X), MathF.Abs(region.Height) / Math.Max(1e-3f, pixels.Y)));
        var destination = new Rectangle(centre.X, centre.Y, pixels.X, pixels.Y);
        // With half the size as origin, the destination position is the sprite's centre and the
        // pivot of its rotation. The angle is negated because ToScreen flips the y axis.
        RL.DrawTexturePro(texture, region, destination, pixels / 2f, -transform.Rotation, renderer.Color.ToRaylib());
        DrawnSprites++;
    }

    private void DrawText(TextRenderer renderer, CameraView view)
    {
        // The offset is in world units and isn't turned or scaled with the object.
        var anchor = renderer.Transform.Position + new Vector3(renderer.Offset, 0f);
        var centre = view.ToScreen(anchor);
        var pixelSize = renderer.Height * view.PixelsPerUnit;
        // Text under 4 pixels high is dropped. The margins are fixed pixel counts because the
        // width is measured only after this test.
        if (pixelSize < 4f || centre.X < -500 || centre.Y < -100 || centre.X > view.Width + 500 || centre.Y > view.Height + 100)
        {
            return;
        }

        var content = Label.ForDisplay(renderer.Text);
        var font = text.FontFor(null, pixelSize, out var builtIn);
        var width = TextPainter.Measure(font, content, pixelSize, builtIn);
        var position = new Vector2(centre.X - (width / 2f), centre.Y - (pixelSize / 2f));
        TextPainter.Draw(font, content, position, pixelSize, builtIn, renderer.Outline, renderer.Color.ToRaylib());
    }
}

/// <summary>Maps world points to window pixels for one camera, including its shake offset.</summary>
internal readonly struct CameraView
{
    private readonly Vector2 eye;
    private readonly Vector2 centre;

    public CameraView(Camera camera, int width, int height)
    {
        Width = width;
        Height = height;
        var position = camera.Transform.Position;
        // The world point that lands in the middle of the camera's rectangle; shaking moves it and
        // so shifts the whole picture.
        eye = new Vector2(position.X, position.Y) + camera.ShakeOffset;
        var rect = camera.PixelRect;
        centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        // One factor serves both axes, so shapes keep their proportions. A rectangle 720 pixels
        // high showing 10 units gives 72; the floor prevents a division by zero.
        PixelsPerUnit = rect.Height / Math.Max(0.0001f, camera.ViewHeight);
    }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// World y points up and screen y down, hence the minus; z is ignored. With the eye at (0, 0),
    /// the centre at (640, 360) and 72 pixels per unit, the point (1, 2) lands on (712, 216).
    /// </summary>
    public Vector2 ToScreen(Vector3 point) => new(
        centre.X + ((point.X - eye.X) * PixelsPerUnit),
        centre.Y - ((point.Y - eye.Y) * PixelsPerUnit));
}

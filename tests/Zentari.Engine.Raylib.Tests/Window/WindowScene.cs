using System.Numerics;
using Zentari.Engine;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib.Tests.Window;

/// <summary>
/// A world shown in a real <see cref="DesktopHost"/> window: a camera, one canvas whose units are
/// window pixels at 1280×720, assets in a temporary folder, and a log capture. Disposing closes the
/// window and removes the folder.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    public const string Title = "Zentari window test";

    public WindowScene()
    {
        AssetRoot = Directory.CreateTempSubdirectory("zentari-window-").FullName;
        World = new World("window") { AssetRoot = AssetRoot };
        Log = World.Log.Capture();
        using (World.Enter())
        {
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            Camera = camera.AddComponent<Camera>();
            Camera.OrthographicSize = 5f;
            Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            camera.Transform.Position = new Vector3(0, 0, -10);

            var root = new GameObject("Canvas");
            Canvas = root.AddComponent<Canvas>();
            Canvas.ReferenceResolution = new Vector2(1280, 720);
            root.AddComponent<RectTransform>();
        }

        Host = new DesktopHost(World) { Title = Title };
    }

    public World World { get; }

    public DesktopHost Host { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public LogCapture Log { get; }

    public string AssetRoot { get; }

    /// <summary>Writes a square PNG of one colour under the asset root.</summary>
    public string SolidSprite(string name, Raylib_cs.Color color)
    {
        var image = RL.GenImageColor(16, 16, color);
        try
        {
            Assert.True(RL.ExportImage(image, Path.Combine(AssetRoot, name)));
        }
        finally
        {
            RL.UnloadImage(image);
        }

        return name;
    }

    /// <summary>A file under the asset root that is not what its name says.</summary>
    public string Garbage(string name)
    {
        File.WriteAllText(Path.Combine(AssetRoot, name), "this is not the file you are looking for");
        return name;
    }

    public SpriteRenderer SpriteAt(string path, Vector2 position, Vector2 size)
    {
        using var scope = World.Enter();
        var renderer = new GameObject(path).AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(path);
        renderer.Size = size;
        renderer.Transform.Position = new Vector3(position, 0);
        return renderer;
    }

    /// <summary>An element of the canvas at (x, y) window pixels from the top-left, with a size.</summary>
    public T Widget<T>(float x, float y, float width, float height)
        where T : Component, new()
    {
        using var scope = World.Enter();
        var element = new GameObject(typeof(T).Name, Canvas.Transform);
        element.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return element.AddComponent<T>();
    }

    public void Frames(int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it still does not after <paramref name="limit"/> frames.</summary>
    public bool FramesUntil(Func<bool> done, int limit = 120)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            Host.RunFrame();
        }

        return done();
    }

    /// <summary>Saves the window and reads back the colour of each point.</summary>
    public Raylib_cs.Color[] PixelsAt(params (int X, int Y)[] points)
    {
        var path = Path.Combine(AssetRoot, "shot.png");
        Assert.True(Host.SaveScreenshot(path));
        var image = RL.LoadImage(path);
        try
        {
            return [.. points.Select(p => RL.GetImageColor(image, p.X, p.Y))];
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(AssetRoot, recursive: true);
    }
}

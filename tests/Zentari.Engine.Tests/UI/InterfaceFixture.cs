using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.UI;

/// <summary>
/// A world with one canvas the size of its reference resolution (one canvas unit per pixel unless
/// the screen is changed), and a pointer and keyboard driven through the world's input state.
/// </summary>
internal sealed class InterfaceFixture
{
    public const float Frame = 1f / 60f;

    public InterfaceFixture(int width = 1920, int height = 1080)
    {
        World = new World("ui");
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = NewCanvas(0);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public UIEventSystem Events => UIEventSystem.Of(World);

    public Canvas NewCanvas(int sortOrder)
    {
        using var scope = World.Enter();
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        root.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>An element at (x, y) canvas units from the top-left of its parent, with a size.</summary>
    public GameObject Element(string name, float x, float y, float width, float height, GameObject? parent = null)
    {
        using var scope = World.Enter();
        var element = new GameObject(name, (parent ?? Canvas.GameObject).Transform);
        element.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return element;
    }

    public T Add<T>(GameObject element)
        where T : Component, new()
    {
        using var scope = World.Enter();
        return element.AddComponent<T>();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    public void MoveTo(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        Step();
    }

    public void Press(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.SetMouseButton(MouseButton.Left, true);
        Step();
    }

    public void Release(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Type(string text)
    {
        World.Input.AddTypedText(text);
        Step();
    }

    public void Tap(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }
}

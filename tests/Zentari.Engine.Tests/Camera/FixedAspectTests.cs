using System.Numerics;
using Zentari.Engine;

namespace Zentari.Engine.Tests.Camera;

/// <summary>A camera with a fixed aspect sees the same piece of the world in every window shape.</summary>
public sealed class FixedAspectTests
{
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 1280f, 720f)] // the window has the view's shape
    [InlineData(2560, 720, 640f, 0f, 1280f, 720f)] // wide: bars left and right
    [InlineData(1280, 1024, 0f, 152f, 1280f, 720f)] // tall: bars above and below
    [InlineData(1920, 1080, 0f, 0f, 1920f, 1080f)]
    public void TheViewKeepsItsShapeAndTheWorldSeenStaysTheSame(int width, int height, float x, float y, float w, float h)
    {
        var world = new World("aspect");
        using var scope = world.Enter();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var camera = new GameObject("Camera").AddComponent<Zentari.Engine.Camera>();
        camera.OrthographicSize = 7f;
        camera.FixedAspect = 16f / 9f;

        var rect = camera.PixelRect;
        Assert.Equal((x, y, w, h), (rect.X, rect.Y, rect.Width, rect.Height));
        Assert.Equal(14f * 16f / 9f, camera.ViewWidth, 3);

        // The view's corners map to the same world points whatever the window.
        var topLeft = camera.ScreenToWorldPoint(new Vector2(rect.X, rect.Y));
        Assert.Equal(-7f * 16f / 9f, topLeft.X, 3);
        Assert.Equal(7f, topLeft.Y, 3);
        var back = camera.WorldToScreenPoint(new Vector3(2f, -3f, 0));
        Assert.Equal(new Vector3(2f, -3f, 0).X, camera.ScreenToWorldPoint(back).X, 3);
    }

    [Fact]
    public void WithoutAFixedAspectTheViewFollowsTheWindow()
    {
        var world = new World("aspect");
        using var scope = world.Enter();
        world.Screen.Width = 2560;
        world.Screen.Height = 720;
        var camera = new GameObject("Camera").AddComponent<Zentari.Engine.Camera>();
        camera.OrthographicSize = 7f;

        Assert.Equal((0f, 0f, 2560f, 720f), camera.PixelRect);
        Assert.Equal(14f * 2560f / 720f, camera.ViewWidth, 3);
    }
}

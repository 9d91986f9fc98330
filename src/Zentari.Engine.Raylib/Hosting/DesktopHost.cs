using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Runs a world in a resizable desktop window: each frame it copies the keyboard and mouse into
/// the world's input, steps the world and draws the main camera's view of the sprites with every
/// active canvas on top. Sound plays when the machine has an audio device. Closing the window or
/// <see cref="World.Quit"/> ends the run; everything is unloaded on the way out.
/// </summary>
public sealed class DesktopHost : IFrameHost, IDisposable
{
    private static readonly Color DefaultBackground = new(0.1f, 0.1f, 0.12f);

    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly TextPainter text;
    private readonly SmoothShapes shapes = new();
    private readonly SceneRenderer scene;
    private readonly InterfaceRenderer userInterface;
    private readonly RaylibInput input = new();
    private readonly Action draw;
    private string title = "Zentari";
    private bool windowOpen;
    private bool firstFrame = true;
    private bool drawing;

    /// <summary>A host for <paramref name="world"/>; nothing opens until <see cref="Open"/> or the first frame.</summary>
    public DesktopHost(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        textures = new TextureCache(world.Log.Error);
        fonts = new FontCache(world.Log.Error);
        text = new TextPainter(fonts) { DefaultFont = "fonts/Nunito-Bold.ttf" };
        scene = new SceneRenderer(textures, text);
        userInterface = new InterfaceRenderer(textures, text, shapes);
        draw = Render;
    }

    /// <summary>The world this host runs and draws.</summary>
    public World World { get; }

    /// <summary>Width of the window when it opens, in pixels; the player may resize it.</summary>
    public int InitialWidth { get; init; } = 1280;

    /// <summary>Height of the window when it opens, in pixels.</summary>
    public int InitialHeight { get; init; } = 720;

    /// <summary>The frame rate the window holds frames to; also the length of the first frame.</summary>
    public int TargetFramesPerSecond { get; init; } = 60;

    /// <summary>
    /// Asks for 4× multisampled edges. Off by default: sprites are filtered textures and panels and
    /// circles are drawn from coverage textures, so edges are smooth without it, and a software
    /// renderer (Xvfb's, for one) pays well over twice the drawing time for it.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Window title; can change while the window is open.</summary>
    public string Title
    {
        get => title;
        set
        {
            title = value ?? string.Empty;
            if (windowOpen)
            {
                RL.SetWindowTitle(title);
            }
        }
    }

    /// <summary>
    /// PNG under the asset root shown as the window's icon (in the task bar and the title bar), set
    /// when the window opens; null or a missing file leaves the system's default icon, with a
    /// warning for the missing file.
    /// </summary>
    public string? Icon { get; set; }

    /// <summary>Font under the asset root used by labels that name none; null for Raylib's built-in font.</summary>
    public string? DefaultFont
    {
        get => text.DefaultFont;
        set => text.DefaultFont = value;
    }

    /// <summary>The sound output once the window is open.</summary>
    public RaylibAudioOutput? Audio { get; private set; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => windowOpen;

    /// <summary>The same as <see cref="ShouldClose"/>.</summary>
    public bool Closed => ShouldClose;

    /// <summary>True when the window was closed or the world asked to quit.</summary>
    public bool ShouldClose => !windowOpen || World.QuitRequested || (RL.WindowShouldClose() && (World.CloseGuard?.Invoke() ?? true));

    /// <summary>
    /// Opens the window and the audio device and gives the world its sound output and screen size.
    /// Throws <see cref="InvalidOperationException"/> with the reason when no window can be opened.
    /// </summary>
    public void Open()
    {
        if (windowOpen)
        {
            return;
        }

        using (var probe = DisplayProbe.Run())
        {
            if (probe.Problem is { } problem)
            {
                throw new InvalidOperationException(problem);
            }

            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
            RL.InitWindow(InitialWidth, InitialHeight, title);
        }

        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: the display refused an OpenGL window (see the messages above).");
        }

        windowOpen = true;
        RL.SetWindowMinSize(480, 270);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(TargetFramesPerSecond);
        UpdateAssetRoots();
        ShowIcon();
        Audio = new RaylibAudioOutput(World);
        World.Audio = Audio;
        World.Clipboard = new RaylibClipboard();
        UpdateScreen();
    }

    /// <summary>Runs frames until the window closes, the world quits or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        Open();
        new FrameLoop(this).Run(stop);
    }

    /// <summary>
    /// Runs one frame: input, world step with drawing, sound upkeep, then shows the frame (the
    /// window's frame rate paces it there). Returns the milliseconds of work before showing it.
    /// </summary>
    public double RunFrame()
    {
        Open();
        var frameSeconds = firstFrame ? 1f / Math.Max(1, TargetFramesPerSecond) : RL.GetFrameTime();
        firstFrame = false;
        var started = Stopwatch.GetTimestamp();
        var work = 0.0;
        UpdateAssetRoots();
        input.Feed(World.Input);
        UpdateScreen();
        RL.BeginDrawing();
        drawing = true;
        try
        {
            World.Step(Math.Min(frameSeconds, 0.25f), draw);
            Audio?.Update();
        }
        finally
        {
            drawing = false;
            work = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            RL.EndDrawing();
        }

        return work;
    }

    /// <summary>
    /// Writes a PNG of the window to exactly <paramref name="path"/> (folders are created). Outside a
    /// frame the current state is drawn once more first, so the picture is never a stale buffer.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!windowOpen)
        {
            World.Log.Error($"Screenshot not saved, the window is not open: {path}");
            return false;
        }

        if (drawing)
        {
            return Capture(path);
        }

        RL.BeginDrawing();
        drawing = true;
        try
        {
            using (World.Enter())
            {
                Render();
            }

            return Capture(path);
        }
        finally
        {
            drawing = false;
            RL.EndDrawing();
        }
    }

    /// <summary>Closes the window and the audio device and unloads textures and fonts; the world gets back its silent defaults.</summary>
    public void Dispose()
    {
        if (!windowOpen)
        {
            return;
        }

        if (ReferenceEquals(World.Audio, Audio))
        {
            World.Audio = null;
        }

        if (World.Clipboard is RaylibClipboard)
        {
            World.Clipboard = new Clipboard();
        }

        Audio?.Dispose();
        Audio = null;
        textures.Dispose();
        fonts.Dispose();
        shapes.Dispose();
        RL.CloseWindow();
        windowOpen = false;
    }

    private bool Capture(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Raylib picks the format from the extension, so write a .png beside the target and move it.
        var temporary = Path.Combine(folder ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.png");
        // Drawing is batched; send the batch to the frame buffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, temporary))
            {
                World.Log.Error($"Screenshot could not be written: {full}");
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        try
        {
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Screenshot could not be written: {full} ({e.Message})");
            File.Delete(temporary);
            return false;
        }

        World.Log.Info($"Screenshot saved: {full}");
        return true;
    }

    private void ShowIcon()
    {
        if (Icon is null)
        {
            return;
        }

        var path = Path.Combine(World.AssetRoot, Icon);
        if (!File.Exists(path))
        {
            World.Log.Warning($"Window icon not found: {path}");
            return;
        }

        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image))
        {
            World.Log.Warning($"Window icon could not be read: {path}");
            return;
        }

        try
        {
            // The window system takes the icon as 8-bit RGBA only.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.SetWindowIcon(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void UpdateAssetRoots()
    {
        textures.Root = World.AssetRoot;
        fonts.Root = World.AssetRoot;
        if (Audio is not null)
        {
            Audio.AssetRoot = World.AssetRoot;
        }
    }

    private void UpdateScreen()
    {
        // The game says whether it wants the whole screen (F11, Alt+Enter); the window follows.
        if (World.Screen.Fullscreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
        }

        World.Screen.Width = Math.Max(1, RL.GetScreenWidth());
        World.Screen.Height = Math.Max(1, RL.GetScreenHeight());
    }

    private void Render()
    {
        textures.BeginFrame();
        var camera = World.MainCamera;
        RL.ClearBackground((camera?.BackgroundColor ?? DefaultBackground).ToRaylib());
        if (camera is not null)
        {
            scene.Draw(World, camera);
        }

        userInterface.Draw(World);
    }
}

/*
 * Builds a world with just the objects the HUD component touches, so that tests can drive it
 * without a lobby, a network or a match. The constructor does all the work: camera first, then the
 * canvas and its widgets, then a bare component to start coroutines on. Its scopes close before it
 * returns, so a test enters World again for work that needs a current world.
 */
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;

namespace Zentari.Game.Tests.Hud;

/// <summary>A world with a main camera that follows a target and a HUD with every element.</summary>
internal sealed class HudFixture
{
    public HudFixture(SettingsStore? settings = null)
    {
        World = new World("hud", randomSeed: 1) { Settings = settings };
        using var scope = World.Enter();
        // Hud gets its fields only after AddComponent returns, so its start-up code must wait for
        // the end of this scope. It closes before the world scope, as using declarations are
        // disposed in reverse order.
        using var build = World.BeginConstruction();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        Follow = camera.AddComponent<SmoothCamera2D>();

        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        Hud = canvas.AddComponent<OfflineGameplayDependencies>();
        Hud.MainCanvas = canvas;
        Hud.RespawningText = new GameObject("Respawning", canvas.Transform).AddComponent<Label>();
        // Starts hidden, so a test can see the countdown make it visible.
        Hud.RespawningText.GameObject.SetActive(false);
        Hud.HealthBar = new GameObject("Health", canvas.Transform).AddComponent<Slider>();
        Hud.HealthBar.MaxValue = 100;
        Hud.MoveJoystick = new GameObject("Move", canvas.Transform).AddComponent<Joystick>();
        Hud.RotJoystick = new GameObject("Aim", canvas.Transform).AddComponent<Joystick>();
        Hud.settingsWindow = new GameObject("Settings", canvas.Transform);
        Hud.chatWindow = new GameObject("Chat", canvas.Transform);
        Hud.scoreWindow = new GameObject("Score", canvas.Transform);
        Hud.musicSlider = new GameObject("Music", canvas.Transform).AddComponent<Slider>();
        Hud.sfxSlider = new GameObject("Sfx", canvas.Transform).AddComponent<Slider>();
        // The new value is dropped: OnValueChange takes no argument and serves both sliders.
        Hud.musicSlider.OnValueChanged.AddPersistentListener(_ => Hud.OnValueChange());
        Hud.sfxSlider.OnValueChanged.AddPersistentListener(_ => Hud.OnValueChange());
        Hud.timeLeftText = new GameObject("Time", canvas.Transform).AddComponent<Label>();
        Hud.localPlayerScoreText = new GameObject("Score text", canvas.Transform).AddComponent<Label>();

        Runner = new GameObject("Runner").AddComponent<RoutineRunner>();
    }

    public World World { get; }

    public OfflineGameplayDependencies Hud { get; }

    public SmoothCamera2D Follow { get; }

    /// <summary>An object to run routines on, as the local player does.</summary>
    public RoutineRunner Runner { get; }

    /// <summary>
    /// Empty because the inherited StartCoroutine is all that tests need from it.
    /// </summary>
    internal sealed class RoutineRunner : Component
    {
    }
}

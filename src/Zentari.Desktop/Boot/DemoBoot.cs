/*
 * Builds a demo scene in code and keeps it moving with small components. `Boot` registers `Build`
 * under the scene name and loads it; `Build` lays out the world objects and then calls
 * `BuildInterface` for the canvas. Camera, animals and bullet compute their pose from
 * `World.Time.Time` on each update rather than adding steps, so they gather no drift. The widgets
 * meet in `DemoStatus`, which takes clicks and submitted names through events but polls the
 * slider, joystick and frame time.
 */
using System.Globalization;
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Desktop;

/// <summary>
/// A small scene that exercises the host until the game is plugged in: a tiled floor, a few
/// animals, a drifting camera, a world-space name, and a panel with a button, a slider and an
/// input field.
/// </summary>
public sealed class DemoBoot : IGameBoot
{
    public const string SceneName = "Demo";

    /// <summary>
    /// Each name is used three times: as the object's name, as its label and as the file name under
    /// `sprites/animals`. A new entry therefore needs a picture of exactly that name, and the ring
    /// in `Build` respaces itself from the array's length.
    /// </summary>
    private static readonly string[] Animals = ["Cow", "Frog", "Elephant", "Zebra", "Duck", "Walrus"];

    public string Title => "Zentari";

    public void Boot(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        // Registration comes first because `LoadScene` finds the scene by this name.
        world.Scenes.Register(SceneName, Build);
        world.Scenes.LoadScene(SceneName);
    }

    private static void Build(World world)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        camera.AddComponent<DemoCameraDrift>();

        var floor = new GameObject("Floor");
        var floorRenderer = floor.AddComponent<SpriteRenderer>();
        floorRenderer.Sprite = new Sprite("sprites/arena/floor_grass.png");
        floorRenderer.Size = new Vector2(40, 40);
        floorRenderer.TileSize = 2f;
        // Sorting orders stack the scene: floor at -10, animals at 5, bullet at 6, so the bullet
        // passes over the animals.
        floorRenderer.SortingOrder = -10;

        for (var i = 0; i < 3; i++)
        {
            var crate = new GameObject($"Crate {i}");
            // The three crates stand in a row at x = -4.5, 0 and 4.5.
            crate.Transform.Position = new Vector3(-4.5f + (i * 4.5f), -2.6f, 0);
            crate.AddComponent<SpriteRenderer>().Sprite = new Sprite("sprites/arena/obstacle_crate.png");
        }

        for (var i = 0; i < Animals.Length; i++)
        {
            // Spreads the animals evenly round an ellipse 3.2 wide and 1.8 high from its centre.
            // With six of them the step is 60 degrees: index 0 stands at (3.2, 0) and index 1 at
            // about (1.6, 1.56).
            var angle = i * MathF.Tau / Animals.Length;
            var animal = new GameObject(Animals[i]);
            animal.Transform.Position = new Vector3(MathF.Cos(angle) * 3.2f, MathF.Sin(angle) * 1.8f, 0);
            var renderer = animal.AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite($"sprites/animals/{Animals[i]}.png");
            renderer.Size = new Vector2(1.4f, 1.4f);
            renderer.SortingOrder = 5;
            // Even indexes are mirrored, so neighbours in the ring face opposite ways.
            renderer.FlipX = i % 2 == 0;
            // The ring angle doubles as the wobble's phase, which puts neighbours a sixth of a
            // cycle apart instead of rocking in step.
            animal.AddComponent<DemoWobble>().Phase = angle;

            var name = new GameObject("Name", animal.Transform);
            // Local to the animal, so the name moves with it. Half of the sprite's 1.4 height is
            // 0.7, so 0.95 puts the text above the picture.
            name.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
            var text = name.AddComponent<TextRenderer>();
            text.Text = Animals[i];
            text.Height = 0.32f;
        }

        var bullet = new GameObject("Bullet");
        var bulletRenderer = bullet.AddComponent<SpriteRenderer>();
        bulletRenderer.Sprite = new Sprite("sprites/bullets/Cow.png");
        bulletRenderer.Size = new Vector2(0.5f, 0.5f);
        bulletRenderer.SortingOrder = 6;
        bullet.AddComponent<DemoOrbit>();

        BuildInterface(world);
    }

    /// <summary>
    /// Rows in the panel are placed by hand with a vertical offset and a height: the heading covers
    /// 30 to 80, the name field 100 to 164, the slider 205 to 227, its label 235 to 275, the button
    /// 295 to 379 and the status 395 to 439, inside a panel 470 high. Changing one height means
    /// shifting the rows after it.
    /// </summary>
    private static void BuildInterface(World world)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();

        var title = Child(root, "Title").Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(900, 110));
        var titleLabel = title.GameObject.AddComponent<Label>();
        titleLabel.Text = "Zentari";
        titleLabel.Font = "fonts/Fredoka-SemiBold.ttf";
        titleLabel.FontSize = 96;
        titleLabel.Alignment = TextAlign.Center;
        titleLabel.Outline = true;

        // Offsets are signed from the anchor, so a widget at the far edge of an axis needs a
        // negative one to move inwards: -40 here, and -60 on both axes for the joystick.
        var panel = Child(root, "Panel").Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(620, 470));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Sprite = new Sprite("sprites/ui/panel.png") { SliceBorder = 24 };
        panelImage.Color = new Color(1, 1, 1, 0.94f);

        var heading = Child(panel.GameObject, "Heading").Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(560, 50));
        var headingLabel = heading.GameObject.AddComponent<Label>();
        headingLabel.Text = "Host check";
        headingLabel.FontSize = 40;
        headingLabel.Alignment = TextAlign.Center;
        headingLabel.Font = "fonts/Fredoka-SemiBold.ttf";

        var nameField = Child(panel.GameObject, "Name").Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(540, 64));
        var field = nameField.GameObject.AddComponent<InputField>();
        field.Placeholder = "Type your name…";
        field.CharacterLimit = 16;
        field.FontSize = 32;

        var volume = Child(panel.GameObject, "Volume").Place(new Vector2(0.5f, 0f), new Vector2(0, 205), new Vector2(500, 22));
        var slider = volume.GameObject.AddComponent<Slider>();
        // Sets the start value without raising the change event. The volume label still shows it,
        // because `DemoStatus` reads the slider on every update.
        slider.SetValueWithoutNotify(0.65f);

        var volumeLabel = Child(panel.GameObject, "Volume label").Place(new Vector2(0.5f, 0f), new Vector2(0, 235), new Vector2(540, 40));
        var volumeText = volumeLabel.GameObject.AddComponent<Label>();
        volumeText.FontSize = 28;
        volumeText.Alignment = TextAlign.Center;
        volumeText.Color = new Color(0.85f, 0.88f, 0.9f);

        var buttonRect = Child(panel.GameObject, "Button").Place(new Vector2(0.5f, 0f), new Vector2(0, 295), new Vector2(320, 84));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Sprite = new Sprite("sprites/ui/button.png") { SliceBorder = 24 };
        var button = buttonRect.GameObject.AddComponent<Button>();
        var buttonLabel = buttonRect.GameObject.AddComponent<Label>();
        buttonLabel.Text = "Click me";
        buttonLabel.FontSize = 36;
        buttonLabel.Alignment = TextAlign.Center;
        buttonLabel.Font = "fonts/Fredoka-SemiBold.ttf";
        buttonLabel.Outline = true;

        var status = Child(panel.GameObject, "Status").Place(new Vector2(0.5f, 0f), new Vector2(0, 395), new Vector2(560, 44));
        var statusLabel = status.GameObject.AddComponent<Label>();
        statusLabel.FontSize = 26;
        statusLabel.Alignment = TextAlign.Center;
        statusLabel.Color = new Color(1f, 0.86f, 0.45f);

        var stick = Child(root, "Joystick").Place(new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(260, 260));
        var joystick = stick.GameObject.AddComponent<Joystick>();
        joystick.BaseSprite = new Sprite("sprites/ui/joystick_base.png");
        joystick.HandleSprite = new Sprite("sprites/ui/joystick_knob.png");
        joystick.BaseColor = new Color(1, 1, 1, 0.8f);
        joystick.HandleColor = Color.White;

        var corner = Child(root, "Frame rate").Place(new Vector2(1f, 0f), new Vector2(-24, 20), new Vector2(420, 40));
        var cornerLabel = corner.GameObject.AddComponent<Label>();
        cornerLabel.FontSize = 26;
        cornerLabel.Alignment = TextAlign.TopRight;
        cornerLabel.Outline = true;

        // Comes last because `Bind` needs all seven widgets to exist. The labels left without text
        // above get theirs from this component's updates.
        var state = root.AddComponent<DemoStatus>();
        state.Bind(field, slider, button, statusLabel, volumeText, cornerLabel, joystick);
    }

    private static RectTransform Child(GameObject parent, string name) =>
        new GameObject(name, parent.Transform).AddComponent<RectTransform>();
}

/// <summary>Moves the demo camera slowly around the middle of the floor.</summary>
public sealed class DemoCameraDrift : Component
{
    protected override void Update()
    {
        // Horizontal and vertical sway run at different rates, about 18 and 22.4 seconds a cycle,
        // so the path is a slow weave that repeats after about 90 seconds. Depth stays at -10.
        var t = World.Time.Time * 0.35f;
        Transform.Position = new Vector3(MathF.Sin(t) * 1.5f, MathF.Cos(t * 0.8f) * 0.8f, -10f);
    }
}

/// <summary>Rocks a demo animal from side to side.</summary>
public sealed class DemoWobble : Component
{
    /// <summary>
    /// Offset in radians, added inside the sine.
    /// </summary>
    public float Phase { get; set; }

    protected override void Update() =>
        Transform.Rotation = MathF.Sin((World.Time.Time * 2.5f) + Phase) * 12f;
}

/// <summary>Sends a demo projectile round in a circle, pointing where it flies.</summary>
public sealed class DemoOrbit : Component
{
    protected override void Update()
    {
        var t = World.Time.Time * 1.4f;
        Transform.Position = new Vector3(MathF.Cos(t) * 4.6f, MathF.Sin(t) * 2.6f, 0);
        // The direction of flight is the derivative of the position above. Its common factor 1.4
        // is left out because it changes only the length, not the angle. At t = 0 the bullet is at
        // (4.6, 0) with heading (0, 2.6), which gives 90 degrees. The radii must match those in
        // the position, or the bullet would point off its path.
        var heading = new Vector2(-MathF.Sin(t) * 4.6f, MathF.Cos(t) * 2.6f);
        Transform.Rotation = MathF.Atan2(heading.Y, heading.X) * (180f / MathF.PI);
    }
}

/// <summary>Shows what the demo widgets report, so the host's routing can be checked by eye.</summary>
public sealed class DemoStatus : Component
{
    private InputField? field;
    private Slider? slider;
    private Label? status;
    private Label? volume;
    private Label? corner;
    private Joystick? joystick;
    private int clicks;
    private string submitted = string.Empty;

    /// <summary>
    /// Meant to be called once per instance: each call adds another pair of listeners, so a second
    /// call with the same button would count every click twice.
    /// </summary>
    public void Bind(InputField nameField, Slider volumeSlider, Button button, Label statusLabel, Label volumeLabel, Label cornerLabel, Joystick stick)
    {
        field = nameField;
        slider = volumeSlider;
        status = statusLabel;
        volume = volumeLabel;
        corner = cornerLabel;
        joystick = stick;
        button.OnClick.AddPersistentListener(() => clicks++);
        nameField.OnSubmit.AddPersistentListener(text => submitted = text);
    }

    protected override void Update()
    {
        // Updates do nothing until `Bind` has supplied the widgets.
        if (status is null || slider is null || volume is null || corner is null || field is null || joystick is null)
        {
            return;
        }

        var culture = CultureInfo.InvariantCulture;
        volume.Text = string.Create(culture, $"Volume {slider.Value * 100:0} %");
        // A submitted name replaces the stick reading, and submitting an empty one brings it back.
        // Clicks are shown in both cases.
        status.Text = submitted.Length > 0
            ? string.Create(culture, $"Hello, {submitted}! Clicks: {clicks}")
            : string.Create(culture, $"Clicks: {clicks}   Stick: {joystick.Horizontal:0.00}, {joystick.Vertical:0.00}");
        var delta = World.Time.UnscaledDeltaTime;
        // A zero frame time leaves the label empty instead of dividing by zero; 0.02 seconds shows
        // as 50 fps.
        corner.Text = delta > 0 ? string.Create(culture, $"{1f / delta:0} fps") : string.Empty;
    }
}

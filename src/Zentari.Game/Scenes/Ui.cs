using System.Numerics;
using Zentari.Engine;

namespace Zentari.Game.Scenes;

/// <summary>Small builders for the interface of the scene set-up: panels, texts, buttons, sliders.</summary>
public static class Ui
{
    /// <summary>The font of titles.</summary>
    public const string TitleFont = "fonts/Fredoka-SemiBold.ttf";

    /// <summary>The font of labels and buttons.</summary>
    public const string BoldFont = "fonts/Nunito-Bold.ttf";

    /// <summary>The font of running text.</summary>
    public const string TextFont = "fonts/Nunito-Regular.ttf";

    /// <summary>The panels' nine-sliced sprite.</summary>
    public static readonly Sprite PanelSprite = new("sprites/ui/panel.png") { SliceBorder = 24 };

    /// <summary>The buttons' nine-sliced sprite.</summary>
    public static readonly Sprite ButtonSprite = new("sprites/ui/button.png") { SliceBorder = 24 };

    /// <summary>The health bar's frame.</summary>
    public static readonly Sprite HealthFrameSprite = new("sprites/ui/healthbar_frame.png") { SliceBorder = 12 };

    /// <summary>A joystick's base.</summary>
    public static readonly Sprite JoystickBaseSprite = new("sprites/ui/joystick_base.png");

    /// <summary>A joystick's knob.</summary>
    public static readonly Sprite JoystickKnobSprite = new("sprites/ui/joystick_knob.png");

    /// <summary>The panels' tint.</summary>
    public static readonly Color PanelTint = new(1, 1, 1, 0.96f);

    /// <summary>The colour of text.</summary>
    public static readonly Color TextColour = Color.FromBytes(0xf4, 0xf1, 0xe8);

    /// <summary>The colour of secondary text.</summary>
    public static readonly Color MutedText = Color.FromBytes(0xb8, 0xbc, 0xc8);

    /// <summary>The accent colour: buttons, choices, highlights.</summary>
    public static readonly Color Accent = Color.FromBytes(0xff, 0xb3, 0x3b);

    /// <summary>The UI icon named <paramref name="name"/>.</summary>
    public static Sprite Icon(string name) => new($"sprites/ui/icon_{name}.png");

    /// <summary>A root interface object: a canvas stretched over the screen.</summary>
    public static GameObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>An empty interface object under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(Transform parent, string name) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>An interface object under <paramref name="parent"/>, anchored and placed as given.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Rect(parent, name).Place(anchor, position, size, pivot);

    /// <summary>A rounded, nine-sliced dark panel.</summary>
    public static Image Panel(RectTransform rect, Color? tint = null)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = PanelSprite;
        // A given tint replaces PanelTint entirely, including its 0.96 alpha; the two are not
        // multiplied.
        image.Color = tint ?? PanelTint;
        return image;
    }

    /// <summary>A flat rounded rectangle without a sprite.</summary>
    public static Image Flat(RectTransform rect, Color colour, float radius = 0f, bool blocksPointer = true)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = radius;
        // Pass false for decoration, as the log and score rows do, so that the shape does not
        // catch pointer input meant for what lies behind it.
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>A label in <paramref name="rect"/>; <paramref name="outline"/> draws a dark edge for text over the arena.</summary>
    public static Label Label(RectTransform rect, string text, float size, TextAlign align = TextAlign.Left, string font = BoldFont, Color? colour = null, bool outline = false)
    {
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Font = font;
        label.Color = colour ?? TextColour;
        label.Outline = outline;
        return label;
    }

    /// <summary>A label filling its parent.</summary>
    public static Label Text(Transform parent, string name, string text, float size, TextAlign align = TextAlign.Center, string font = BoldFont, Color? colour = null, bool outline = false) =>
        Label(Rect(parent, name).Stretch(), text, size, align, font, colour, outline);

    /// <summary>An orange text button; the action is bound as a scene set-up listener.</summary>
    public static Button TextButton(RectTransform rect, string text, Action onClick, float fontSize = 40f)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = ButtonSprite;
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddPersistentListener(onClick);
        Text(rect.Transform, "Text", text, fontSize, TextAlign.Center, BoldFont, Color.White, outline: true);
        return button;
    }

    /// <summary>A round dark button carrying a white icon.</summary>
    public static Button IconButton(RectTransform rect, string icon, Action onClick)
    {
        // Half the shorter side rounds the ends fully: 96 by 96 gives radius 48, a circle, while
        // 120 by 80 gives 40, a pill. The size is read once, here, so the rect must be sized
        // before the call, and a later resize keeps the old radius and icon insets.
        Flat(rect, new Color(0.1f, 0.11f, 0.16f, 0.78f), Math.Min(rect.SizeDelta.X, rect.SizeDelta.Y) / 2f);
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick.AddPersistentListener(onClick);
        // Insets of a fifth on each side leave the icon the middle 60 percent: on a 100 unit
        // button, 20 units of margin and 60 of icon.
        var glyph = Rect(rect.Transform, "Icon").Stretch(rect.SizeDelta.X * 0.2f, rect.SizeDelta.Y * 0.2f, rect.SizeDelta.X * 0.2f, rect.SizeDelta.Y * 0.2f);
        var image = glyph.GameObject.AddComponent<Image>();
        image.Sprite = Icon(icon);
        image.PreserveAspect = true;
        // The icon lets the pointer through to the button's background, which Flat leaves as a
        // raycast target by default.
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>A slider from <paramref name="min"/> to <paramref name="max"/> at <paramref name="value"/>, filled in <paramref name="fill"/>, with a handle unless told not.</summary>
    public static Slider Slider(RectTransform rect, float min, float max, float value, Color fill, bool handle = true)
    {
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        // Set after the range, so the value meets its final bounds, and without notifying, so
        // building the slider does not look like a change made by the user.
        slider.SetValueWithoutNotify(value);
        slider.FillColor = fill;
        slider.ShowHandle = handle;
        return slider;
    }

    /// <summary>A text field showing <paramref name="placeholder"/> while empty.</summary>
    public static InputField Input(RectTransform rect, string placeholder, float fontSize = 36f)
    {
        var field = rect.GameObject.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = fontSize;
        field.BackgroundColor = new Color(0.05f, 0.06f, 0.09f, 0.85f);
        return field;
    }

    /// <summary>An on-screen joystick.</summary>
    public static Joystick Joystick(RectTransform rect)
    {
        var joystick = rect.GameObject.AddComponent<Joystick>();
        joystick.BaseSprite = JoystickBaseSprite;
        joystick.HandleSprite = JoystickKnobSprite;
        // The base is fainter than the knob, 0.55 against 0.9 alpha, so the knob stands out while
        // the game shows through both.
        joystick.BaseColor = new Color(1, 1, 1, 0.55f);
        joystick.HandleColor = new Color(1, 1, 1, 0.9f);
        joystick.DeadZone = 0.08f;
        return joystick;
    }
}

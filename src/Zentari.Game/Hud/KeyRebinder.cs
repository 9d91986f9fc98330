using System.Runtime.CompilerServices;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Hud;

/// <summary>
/// The settings panel's keys: a click on an action's button waits for the next key, which
/// becomes that action's key unless it is refused (taken by another action or kept by the game,
/// said on the message line); Escape stops waiting, except for the action whose own key it is,
/// which takes it back. Bindings are stored at once. While waiting, and in the frame the key is
/// taken, the keyboard belongs to the panel: no other shortcut acts on that key.
/// </summary>
public sealed class KeyRebinder : Component
{
    // The frame in which this world's panel last took the keyboard; WaitingMark while it waits.
    private const int WaitingMark = int.MaxValue;
    private static readonly WorldLocal<StrongBox<int>> Capture = new(static () => new StrongBox<int>(-1));

    /// <summary>Shown on a key's button while the next key pressed is awaited.</summary>
    public const string WaitingText = "Press a key… (Escape: keep)";

    /// <summary>Shown instead while the key of the action whose own key is Escape is awaited: there Escape binds.</summary>
    public const string WaitingForAnyText = "Press a key…";

    /// <summary>One button per action, in the order of <see cref="ControlAction"/>.</summary>
    public Button[] buttons = [];

    /// <summary>The text of each button.</summary>
    public Label[] labels = [];

    /// <summary>Says what happened to the last key pressed.</summary>
    public Label? message;

    /// <summary>The action waiting for its key, or none.</summary>
    public ControlAction? Waiting { get; private set; }

    /// <summary>Whether <paramref name="world"/>'s settings panel has the keyboard this frame (waiting for a key, or just took one).</summary>
    public static bool IsCapturing(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var frame = Capture.Of(world).Value;
        return frame == WaitingMark || frame == world.Time.FrameCount;
    }

    /// <summary>Starts waiting for the key of <paramref name="action"/>.</summary>
    public void Listen(ControlAction action)
    {
        Waiting = action;
        Capture.Of(World).Value = WaitingMark;
        SetMessage(KeyBindings.Default(action) == Key.Escape ? WaitingForAnyText : WaitingText);
    }

    /// <summary>The key pressed while waiting: binds it, or says why not.</summary>
    public void Press(Key key)
    {
        if (Waiting is not { } action)
        {
            return;
        }

        StopWaiting();
        if (key == Key.Escape && KeyBindings.Default(action) != Key.Escape)
        {
            SetMessage(string.Empty);
            return;
        }

        var bindings = KeyBindings.Current;
        if (bindings.TryBind(action, key, out var refusal))
        {
            bindings.SaveTo(World.Settings);
            SetMessage($"{KeyBindings.Describe(action)} is now {key}");
        }
        else
        {
            SetMessage($"Not changed: {refusal}");
        }
    }

    /// <summary>Makes each button's click wait for the key of its move.</summary>
    protected override void Awake()
    {
        var actions = Enum.GetValues<ControlAction>();
        for (var i = 0; i < buttons.Length && i < actions.Length; i++)
        {
            var action = actions[i];
            buttons[i].OnClick.AddPersistentListener(() => Listen(action));
        }
    }

    /// <summary>A panel put away stops waiting for a key.</summary>
    protected override void OnDisable()
    {
        if (Waiting is not null)
        {
            StopWaiting();
        }
    }

    /// <summary>While waiting, binds the first key pressed (Escape keeps the old one) and says whether it was taken.</summary>
    protected override void Update()
    {
        if (Waiting is not null)
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (key != Key.None && World.Input.GetKeyDown(key))
                {
                    Press(key);
                    break;
                }
            }
        }

        var actions = Enum.GetValues<ControlAction>();
        for (var i = 0; i < labels.Length && i < actions.Length; i++)
        {
            labels[i].Text = Waiting == actions[i] ? $"{KeyBindings.Describe(actions[i])}: …" : $"{KeyBindings.Describe(actions[i])}: {KeyBindings.Current[actions[i]]}";
        }
    }

    private void StopWaiting()
    {
        Waiting = null;
        Capture.Of(World).Value = World.Time.FrameCount;
    }

    private void SetMessage(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}

using System.Text;
using Zentari.Engine;
using Zentari.Game.Frontend;

namespace Zentari.Game.Control;

/// <summary>What a rebindable key does.</summary>
public enum ControlAction
{
    /// <summary>Walk up.</summary>
    MoveUp,

    /// <summary>Walk down.</summary>
    MoveDown,

    /// <summary>Walk left.</summary>
    MoveLeft,

    /// <summary>Walk right.</summary>
    MoveRight,

    /// <summary>Open the chat.</summary>
    Chat,

    /// <summary>Open and close the settings panel.</summary>
    Settings,

    /// <summary>Show and hide the scoreboard.</summary>
    Scoreboard,

    /// <summary>Show and hide the network panel.</summary>
    NetworkPanel,

    /// <summary>Switch fullscreen (Alt+Enter always does too).</summary>
    Fullscreen,
}

/// <summary>
/// The player's keyboard keys, rebindable in the settings panel: the moves (W, S, A, D; the arrow
/// keys always move too), the chat (Enter), the settings (Escape), the scoreboard (Tab), the
/// network panel (F3) and fullscreen (F11). A key is refused when another action has it or when
/// the game keeps it for itself (Escape, Enter, Tab, F3, F11, Alt, the arrows), though an action
/// may always have its own default back. Fire stays on the mouse. Kept in the settings file under
/// "keyBindings" as "MoveUp=W,MoveDown=S,…,Fullscreen=F11".
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys that keep their own meaning and are never bound to an action.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.None, Key.Escape, Key.Enter, Key.KeypadEnter, Key.Tab, Key.F3, Key.F11, Key.LeftAlt, Key.RightAlt,
        Key.Up, Key.Down, Key.Left, Key.Right,
    };

    private static readonly WorldLocal<KeyBindings> PerWorld = new(static () => new KeyBindings());

    private readonly Dictionary<ControlAction, Key> keys = Defaults();

    /// <summary>The bindings of the current world.</summary>
    public static KeyBindings Current => PerWorld.Value;

    /// <summary>The key of <paramref name="action"/>.</summary>
    public Key this[ControlAction action] => keys[action];

    /// <summary>The arrow key that also does <paramref name="action"/>, whatever the binding; none for an action that is no move.</summary>
    public static Key Arrow(ControlAction action) => action switch
    {
        ControlAction.MoveUp => Key.Up,
        ControlAction.MoveDown => Key.Down,
        ControlAction.MoveLeft => Key.Left,
        ControlAction.MoveRight => Key.Right,
        _ => Key.None,
    };

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> unless another action has it or
    /// the game keeps it; then <paramref name="refusal"/> says why and nothing changes.
    /// </summary>
    public bool TryBind(ControlAction action, Key key, out string? refusal)
    {
        if (IsKept(action, key))
        {
            refusal = $"{key} is kept for the game itself";
            return false;
        }

        foreach (var (other, bound) in keys)
        {
            if (other != action && bound == key)
            {
                refusal = $"{key} already does {Describe(other)}";
                return false;
            }
        }

        keys[action] = key;
        refusal = null;
        return true;
    }

    /// <summary>The key <paramref name="action"/> has unless rebound.</summary>
    public static Key Default(ControlAction action) => Defaults()[action];

    /// <summary>
    /// Whether this frame's keys press <paramref name="action"/>'s key; the chat's Enter counts
    /// on the keypad too.
    /// </summary>
    public bool Pressed(InputState input, ControlAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var key = keys[action];
        return input.GetKeyDown(key) || (key == Key.Enter && input.GetKeyDown(Key.KeypadEnter));
    }

    /// <summary>Every action back on its default key.</summary>
    public void Reset()
    {
        foreach (var (action, key) in Defaults())
        {
            keys[action] = key;
        }
    }

    /// <summary>The settings text of these bindings.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        foreach (var action in Enum.GetValues<ControlAction>())
        {
            text.Append(text.Length == 0 ? string.Empty : ",").Append(action).Append('=').Append(keys[action]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads a settings text; entries that are malformed, reserved or in conflict keep the
    /// default of their action, so a hand-edited file can never leave a move without a key.
    /// </summary>
    public void Parse(string? text)
    {
        Reset();
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        var wanted = new Dictionary<ControlAction, Key>();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && Enum.TryParse<ControlAction>(parts[0], out var action) && Enum.IsDefined(action)
                && Enum.TryParse<Key>(parts[1], out var key) && Enum.IsDefined(key) && !char.IsDigit(parts[1][0]))
            {
                wanted[action] = key;
            }
        }

        // Unbind the wanted keys first, so swapped keys ("MoveUp=S,MoveDown=W") are taken as meant.
        var free = wanted.Where(w => !IsKept(w.Key, w.Value) && wanted.Count(o => o.Value == w.Value) == 1).ToArray();
        foreach (var (action, _) in free)
        {
            keys[action] = Key.None;
        }

        foreach (var (action, key) in free)
        {
            if (!TryBind(action, key, out _))
            {
                keys[action] = Defaults()[action];
            }
        }

        foreach (var action in Enum.GetValues<ControlAction>())
        {
            if (keys[action] == Key.None || keys.Count(k => k.Value == keys[action]) > 1)
            {
                Reset();
                return;
            }
        }
    }

    /// <summary>Fills the current world's bindings from the settings file.</summary>
    public static void LoadFrom(SettingsStore? settings) => Current.Parse(settings?.GetString(SettingsKeys.KeyBindings, string.Empty));

    /// <summary>Stores these bindings in the settings file.</summary>
    public void SaveTo(SettingsStore? settings) => settings?.SetString(SettingsKeys.KeyBindings, Format());

    /// <summary>How the settings panel names an action.</summary>
    public static string Describe(ControlAction action) => action switch
    {
        ControlAction.MoveUp => "UP",
        ControlAction.MoveDown => "DOWN",
        ControlAction.MoveLeft => "LEFT",
        ControlAction.MoveRight => "RIGHT",
        ControlAction.Chat => "CHAT",
        ControlAction.Settings => "SETTINGS",
        ControlAction.Scoreboard => "SCORES",
        ControlAction.NetworkPanel => "NETWORK",
        _ => "FULLSCREEN",
    };

    private static bool IsKept(ControlAction action, Key key) => Reserved.Contains(key) && Default(action) != key;

    private static Dictionary<ControlAction, Key> Defaults() => new()
    {
        [ControlAction.MoveUp] = Key.W,
        [ControlAction.MoveDown] = Key.S,
        [ControlAction.MoveLeft] = Key.A,
        [ControlAction.MoveRight] = Key.D,
        [ControlAction.Chat] = Key.Enter,
        [ControlAction.Settings] = Key.Escape,
        [ControlAction.Scoreboard] = Key.Tab,
        [ControlAction.NetworkPanel] = Key.F3,
        [ControlAction.Fullscreen] = Key.F11,
    };
}

/*
 * Translates keys between the engine and Raylib from a single table of pairs. Build fills the
 * table once, when the class is initialised, and the reverse dictionary is derived from it.
 * RaylibInput looks up queued key presses through FromNative, then walks All to copy which keys
 * are held, so a key without a pair is ignored in both passes.
 */
using Raylib_cs;

namespace Zentari.Engine.Raylib;

/// <summary>The Raylib key behind each engine key.</summary>
internal static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Native)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order, so above it Pairs would
    /// still be null. ToDictionary throws on a repeated Raylib key, so each may stand in one pair
    /// only.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromNativeKeys = Pairs.ToDictionary(p => p.Native, p => p.Key);

    /// <summary>Every pair; a span so that walking it each frame allocates nothing.</summary>
    public static ReadOnlySpan<(Key Key, KeyboardKey Native)> All => Pairs;

    /// <summary>The engine key behind a Raylib key, or <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key FromNative(KeyboardKey native) => FromNativeKeys.GetValueOrDefault(native, Key.None);

    public static KeyboardKey ToNative(Key key)
    {
        // Scans linearly; a key without a pair, such as Key.None, falls through to
        // KeyboardKey.Null.
        foreach (var (engineKey, native) in Pairs)
        {
            if (engineKey == key)
            {
                return native;
            }
        }

        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            // Relies on both enums numbering their letters consecutively from A; a gap in either
            // would pair the wrong keys.
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            // The last pass has i = 11, which gives F12.
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        pairs.AddRange(
        [
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. pairs];
    }
}

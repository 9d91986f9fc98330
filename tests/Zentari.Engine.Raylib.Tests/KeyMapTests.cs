/*
 * Checks the key table in both directions: ToNative must give different engine keys different
 * window keys, and FromNative must undo it. Key.None and KeyboardKey.Null stand for no key and map
 * to each other.
 */
using Raylib_cs;
using Zentari.Engine;
using Zentari.Engine.Raylib;

namespace Zentari.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnWindowKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

        var natives = keys.Select(KeyMap.ToNative).ToArray();

        Assert.DoesNotContain(KeyboardKey.Null, natives);
        // Two engine keys sharing a window key would leave FromNative unable to tell them apart,
        // so duplicates fail here.
        Assert.Equal(natives.Length, natives.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.KeypadEnter, KeyboardKey.KpEnter)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.None, KeyboardKey.Null)]
    public void KeysMapToTheMatchingWindowKey(Key key, KeyboardKey expected) =>
        Assert.Equal(expected, KeyMap.ToNative(key));

    [Fact]
    public void EveryWindowKeyMapsBackToItsEngineKey()
    {
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.Equal(key, KeyMap.FromNative(KeyMap.ToNative(key)));
        }
    }

    /// <summary>
    /// Covers a real key with no engine counterpart, the null key and a number outside the enum;
    /// the last must give None rather than throw.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.CapsLock)]
    [InlineData(KeyboardKey.Null)]
    [InlineData((KeyboardKey)9999)]
    public void WindowKeysTheEngineDoesNotKnowMapToNone(KeyboardKey native) =>
        Assert.Equal(Key.None, KeyMap.FromNative(native));
}

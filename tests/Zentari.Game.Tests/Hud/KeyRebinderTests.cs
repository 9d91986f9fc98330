/*
 * Tests KeyRebinder from the prompt to the stored result. Each row makes it listen for one action,
 * presses one key and steps a frame, then checks the message, the live binding and the binding
 * read back from the settings file.
 */
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;

namespace Zentari.Game.Tests.Hud;

/// <summary>The settings panel's key buttons: the next key pressed is bound and stored, or refused with the reason; Escape keeps the old key, unless it is the action's own.</summary>
public sealed class KeyRebinderTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zentari-keys-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// A row holds the key pressed, the message, the key bound afterwards, and optionally the
    /// action and a key to bind beforehand. Without the last two it is MoveUp on its default W, so
    /// the refused A has to leave W in place.
    /// </summary>
    [Theory]
    [InlineData(Key.I, "UP is now I", Key.I)]
    [InlineData(Key.A, "Not changed: A already does LEFT", Key.W)]
    [InlineData(Key.Tab, "Not changed: Tab is kept for the game itself", Key.W)]
    [InlineData(Key.Escape, "", Key.W)]
    [InlineData(Key.T, "CHAT is now T", Key.T, ControlAction.Chat)]
    [InlineData(Key.Escape, "", Key.Enter, ControlAction.Chat)] // Escape keeps the old key
    [InlineData(Key.Escape, "SETTINGS is now Escape", Key.Escape, ControlAction.Settings, Key.P)] // its own key back
    [InlineData(Key.D, "Not changed: D already does RIGHT", Key.F11, ControlAction.Fullscreen)]
    public void TheNextKeyIsBoundOrRefusedWithTheReason(Key pressed, string message, Key bound, ControlAction action = ControlAction.MoveUp, Key before = Key.None)
    {
        var settings = new SettingsStore(SettingsStore.PathIn(folder.FullName));
        var host = new HeadlessHost(new World("rebind") { Settings = settings });
        KeyRebinder rebinder;
        using (host.World.Enter())
        {
            using (host.World.BeginConstruction())
            {
                rebinder = new GameObject("Keys").AddComponent<KeyRebinder>();
                rebinder.message = new GameObject("Message").AddComponent<Label>();
            }

            // The Settings row moves its action to P first; otherwise pressing Escape would change
            // nothing and prove nothing.
            if (before != Key.None)
            {
                Assert.True(KeyBindings.Current.TryBind(action, before, out _));
            }

            rebinder.Listen(action);
            // Settings has a prompt of its own because Escape can be bound there, while for the
            // other actions it cancels.
            Assert.Equal(action == ControlAction.Settings ? KeyRebinder.WaitingForAnyText : KeyRebinder.WaitingText, rebinder.message.Text);
        }

        host.World.Input.SetKey(pressed, true);
        host.StepFrames(1);

        Assert.Null(rebinder.Waiting);
        Assert.Equal(message, rebinder.message.Text);
        using (host.World.Enter())
        {
            Assert.Equal(bound, KeyBindings.Current[action]);
        }

        // If a refusal stored nothing, Parse gets empty text, and the new bindings must still show
        // the default key.
        var stored = new KeyBindings();
        stored.Parse(new SettingsStore(SettingsStore.PathIn(folder.FullName)).GetString("keyBindings", string.Empty));
        Assert.Equal(bound, stored[action]);
    }
}

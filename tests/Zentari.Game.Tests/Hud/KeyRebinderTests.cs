using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Hud;

namespace Zentari.Game.Tests.Hud;

/// <summary>The settings panel's key buttons: the next key pressed is bound and stored, or refused with the reason.</summary>
public sealed class KeyRebinderTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zentari-keys-");

    public void Dispose() => folder.Delete(recursive: true);

    [Theory]
    [InlineData(Key.I, "UP is now I", Key.I)]
    [InlineData(Key.A, "Not changed: A already does LEFT", Key.W)]
    [InlineData(Key.Tab, "Not changed: Tab is kept for the game itself", Key.W)]
    [InlineData(Key.Escape, "", Key.W)]
    public void TheNextKeyIsBoundOrRefusedWithTheReason(Key pressed, string message, Key up)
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

            rebinder.Listen(ControlAction.MoveUp);
        }

        host.World.Input.SetKey(pressed, true);
        host.StepFrames(1);

        Assert.Null(rebinder.Waiting);
        Assert.Equal(message, rebinder.message.Text);
        using (host.World.Enter())
        {
            Assert.Equal(up, KeyBindings.Current[ControlAction.MoveUp]);
        }

        var stored = new KeyBindings();
        stored.Parse(new SettingsStore(SettingsStore.PathIn(folder.FullName)).GetString("keyBindings", string.Empty));
        Assert.Equal(up, stored[ControlAction.MoveUp]);
    }
}

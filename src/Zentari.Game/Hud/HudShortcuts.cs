using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Social;

namespace Zentari.Game.Hud;

/// <summary>
/// Keyboard shortcuts of the match screen, on the keys of <see cref="KeyBindings"/>: the chat key
/// (Enter) opens the chat panel with its field focused (Enter in the field sends the line and
/// closes the panel), the settings key (Escape) closes the chat panel or opens and closes the
/// settings panel, the scoreboard key (Tab) shows and hides the scores. Escape always closes the
/// chat (also from its field) and the settings panel. Nothing acts while the settings panel
/// waits for a key to bind.
/// </summary>
public sealed class HudShortcuts : Component
{
    /// <summary>The chat panel that Enter opens and Escape closes.</summary>
    public GameObject? chatWindow;

    /// <summary>The settings panel that Escape and a gamepad's Start open and close.</summary>
    public GameObject? settingsWindow;

    /// <summary>The scoreboard that its key shows and hides.</summary>
    public GameObject? scoreWindow;

    /// <summary>The event log whose line the chat field sends.</summary>
    public Logs? logs;

    /// <summary>Bound to the chat field's submit: sends the line, then puts the panel away.</summary>
    public void SubmitChat()
    {
        logs?.OnSend();
        CloseChat();
    }

    /// <summary>Acts on this frame's keys.</summary>
    protected override void Update()
    {
        var events = UIEventSystem.Of(World);
        var input = World.Input;
        // Start on a gamepad opens and closes the settings, whatever the keyboard does.
        if (Control.GamepadMapping.SettingsPressed(input))
        {
            settingsWindow?.SetActive(!settingsWindow.ActiveSelf);
        }

        if (events.KeyboardUsedThisFrame)
        {
            // Escape in the chat field only takes its focus away; one press should put the chat away too.
            if (input.GetKeyDown(Key.Escape) && chatWindow is { ActiveSelf: true })
            {
                CloseChat();
            }

            return;
        }

        if (KeyRebinder.IsCapturing(World))
        {
            return;
        }

        var keys = KeyBindings.Current;
        var escape = input.GetKeyDown(Key.Escape);
        // Alt+Enter is the window's fullscreen switch, not the chat.
        if (keys.Pressed(input, ControlAction.Chat) && !WindowShortcuts.AltHeld(input) && chatWindow is not null && !chatWindow.ActiveSelf)
        {
            chatWindow.SetActive(true);
            if (logs?.chatField is { } field)
            {
                events.SetFocus(field);
            }
        }
        else if (keys.Pressed(input, ControlAction.Settings) || escape)
        {
            if (chatWindow is not null && chatWindow.ActiveSelf)
            {
                CloseChat();
            }
            else if (keys.Pressed(input, ControlAction.Settings) || settingsWindow is { ActiveSelf: true })
            {
                settingsWindow?.SetActive(!settingsWindow.ActiveSelf);
            }
        }

        if (keys.Pressed(input, ControlAction.Scoreboard))
        {
            scoreWindow?.SetActive(!scoreWindow.ActiveSelf);
        }
    }

    private void CloseChat()
    {
        var events = UIEventSystem.Of(World);
        if (logs?.chatField is { } field && events.FocusedField == field)
        {
            events.SetFocus(null);
        }

        chatWindow?.SetActive(false);
    }
}

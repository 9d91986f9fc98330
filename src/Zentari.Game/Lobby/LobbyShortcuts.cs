using Zentari.Engine;
using Zentari.Game.Frontend;

namespace Zentari.Game.Lobby;

/// <summary>
/// Keyboard of the lobby: Tab and Shift+Tab move between the fields of the screen in front,
/// Enter plays (quick play from the main screen, join from the LAN panel), Escape closes the
/// panel in front (the connecting panel as its cancel button does, then the LAN panel).
/// </summary>
public sealed class LobbyShortcuts : Component
{
    /// <summary>The lobby whose connecting panel and quick play the keys work.</summary>
    public ListServer? lobby;

    /// <summary>The LAN panel the keys work.</summary>
    public LanLobby? lan;

    /// <summary>The main screen the keys work.</summary>
    public Menu? menu;

    /// <summary>The screens for playing with friends, which take the keyboard while one is open.</summary>
    public RoomScreens? rooms;

    /// <summary>Acts on this frame's keys for the screen in front.</summary>
    protected override void Update()
    {
        var input = World.Input;
        var events = UIEventSystem.Of(World);
        if (lobby?.connectingPanel is { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            {
                lobby.CloseConnectingPanel();
            }

            return;
        }

        if (rooms is not null && (rooms.AnyOpen || rooms.UsedKeysThisFrame))
        {
            return;
        }

        var lanOpen = lobby?.onlineMenu is { ActiveSelf: true };
        if (input.GetKeyDown(Key.Tab))
        {
            var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            InputField?[] fields = lanOpen ? [lan?.addressField] : [menu?.nameField, menu?.secretCodeField];
            MoveFocus(events, [.. fields.OfType<InputField>()], shift ? -1 : 1);
            return;
        }

        // Keys used by a focused field (typing, Enter that submits, Escape that leaves it) are
        // its own; but Escape in the LAN panel's address field closes the panel at once too.
        if (events.KeyboardUsedThisFrame)
        {
            if (input.GetKeyDown(Key.Escape) && lanOpen)
            {
                lan?.CloseBtn();
            }

            return;
        }

        if (input.GetKeyDown(Key.Escape) && lanOpen)
        {
            lan?.CloseBtn();
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && events.FocusedField is null && !WindowShortcuts.AltHeld(input))
        {
            if (lanOpen)
            {
                lan?.JoinBtn();
            }
            else if (lobby is not null && lobby.Manager is { IsNetworkActive: false })
            {
                lobby.ConnectToRoom();
            }
        }
    }

    private static void MoveFocus(UIEventSystem events, InputField[] fields, int step)
    {
        if (fields.Length == 0)
        {
            return;
        }

        var current = Array.IndexOf(fields, events.FocusedField);
        var next = current < 0 ? (step > 0 ? 0 : fields.Length - 1) : (current + step + fields.Length) % fields.Length;
        events.SetFocus(fields[next]);
    }
}

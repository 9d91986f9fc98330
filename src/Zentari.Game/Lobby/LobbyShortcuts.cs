using Zentari.Engine;
using Zentari.Game.Frontend;

namespace Zentari.Game.Lobby;

/// <summary>
/// Keyboard of the lobby: Tab and Shift+Tab move between the fields of the screen in front and,
/// on the main screen, the region button when it is shown; Enter plays (quick play from the main
/// screen, join from the LAN panel) or, on the region button, presses it, as Space does; Escape
/// closes the panel in front (the connecting panel as its cancel button does, then the LAN panel).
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

    /// <summary>The menu's region button, a stop of Tab on the main screen while it is shown.</summary>
    public RegionSelector? regions;

    // The region button holds the keyboard (no field does): it is drawn framed.
    private bool regionSelected;

    /// <summary>Whether Tab has brought the keyboard to the region button.</summary>
    public bool RegionSelected => regionSelected;

    /// <summary>Acts on this frame's keys for the screen in front.</summary>
    protected override void Update()
    {
        var input = World.Input;
        var events = UIEventSystem.Of(World);
        KeepRegionSelection(events);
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
            var regionStop = !lanOpen && RegionButton() is not null;
            MoveFocus(events, [.. fields.OfType<InputField>()], regionStop, shift ? -1 : 1);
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
        else if (regionSelected && !lanOpen && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)) && !WindowShortcuts.AltHeld(input))
        {
            RegionButton()?.Click();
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

    // The stops are the fields, then the region button when there is one.
    private void MoveFocus(UIEventSystem events, InputField[] fields, bool regionStop, int step)
    {
        var stops = fields.Length + (regionStop ? 1 : 0);
        if (stops == 0)
        {
            return;
        }

        var current = regionSelected && regionStop ? fields.Length : Array.IndexOf(fields, events.FocusedField);
        var next = current < 0 ? (step > 0 ? 0 : stops - 1) : (current + step + stops) % stops;
        if (next < fields.Length)
        {
            SelectRegion(false);
            events.SetFocus(fields[next]);
        }
        else
        {
            events.SetFocus(null);
            SelectRegion(true);
        }
    }

    // The selection ends when a field takes the keyboard, a panel opens or the button hides.
    private void KeepRegionSelection(UIEventSystem events)
    {
        if (!regionSelected)
        {
            return;
        }

        var panelInFront = lobby?.connectingPanel is { ActiveSelf: true } || lobby?.onlineMenu is { ActiveSelf: true } || rooms is { AnyOpen: true };
        if (events.FocusedField is not null || panelInFront || RegionButton() is null)
        {
            SelectRegion(false);
        }
    }

    private void SelectRegion(bool selected)
    {
        regionSelected = selected;
        if (regions is not null)
        {
            regions.KeyboardSelected = selected;
        }
    }

    private Button? RegionButton() => regions?.button is { ActiveInHierarchy: true } shown ? shown.GetComponent<Button>() : null;
}

namespace Zentari.Game.Lobby;

/// <summary>
/// What the lobby shows: its canvas, hidden during a match, the main screen and the LAN panel,
/// the connecting panel with its failure text, and the quick-play status line.
/// </summary>
public sealed partial class ListServer
{
    /// <summary>Hides the lobby's canvas, for a match.</summary>
    public void Hide() => canvas?.SetActive(false);

    /// <summary>Shows the lobby's canvas again, after a match.</summary>
    public void Show() => canvas?.SetActive(true);

    /// <summary>Puts the main screen in front of the LAN panel, ready for the player's return from a match.</summary>
    public void ShowMainScreen()
    {
        onlineMenu?.SetActive(false);
        menuObj?.SetActive(true);
    }

    /// <summary>Empties the quick-play status line.</summary>
    public void ClearStatus() => SetStatus(string.Empty);

    /// <summary>Shows <paramref name="reason"/> on the connecting panel; its cancel button then only closes the panel.</summary>
    public void ShowFailure(string reason) => ShowPanel(reason, () => connectingPanel?.SetActive(false));

    /// <summary>Closes the connecting panel as its cancel button would.</summary>
    public void CloseConnectingPanel()
    {
        if (connectingPanel is { ActiveSelf: true })
        {
            connectingCancelButton?.OnClick.Invoke();
            connectingPanel.SetActive(false);
        }
    }

    private void ShowPanel(string text, Action cancel)
    {
        LastFailure = text;
        FailureCount++;
        connectingPanel?.SetActive(true);
        if (connectingText is not null)
        {
            connectingText.Text = text;
        }

        if (connectingCancelButton is not null)
        {
            // Run-time handlers are replaced; those of the scene set-up stay.
            connectingCancelButton.OnClick.RemoveAllListeners();
            connectingCancelButton.OnClick.AddListener(cancel);
        }

        FailureShown?.Invoke(text);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }
}

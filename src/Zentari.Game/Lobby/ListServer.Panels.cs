namespace Zentari.Game.Lobby;

/// <summary>The connecting panel with its failure text, and the quick-play status line.</summary>
public sealed partial class ListServer
{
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
    }

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }
}

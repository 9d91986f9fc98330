using Zentari.Engine;

namespace Zentari.Game.Hud;

/// <summary>
/// Closing the window while a match runs asks first ("QUIT" or "STAY"), since it ends the
/// match for this player at once (and, on the host, for everyone). Outside a match the window
/// closes as asked. It lives on its own canvas above the game's, across scenes; the scene set-up builds it.
/// </summary>
public sealed class QuitConfirm : Component
{
    /// <summary>The question the dialog asks.</summary>
    public const string Question = "Quit Zentari? The match is still running.";

    /// <summary>The dialog with the question, QUIT and STAY.</summary>
    public GameObject? dialog;

    /// <summary>The world's close guard: outside a match the window may close; in one, the question is put first.</summary>
    public bool MayClose()
    {
        // The host asks between frames, when no world is current.
        using var scope = World.Enter();
        if (!NetworkOverlay.InMatch)
        {
            return true;
        }

        dialog?.SetActive(true);
        return false;
    }

    /// <summary>Quits the game.</summary>
    public void QuitBtn() => World.Quit();

    /// <summary>Puts the question away; the match goes on.</summary>
    public void StayBtn() => dialog?.SetActive(false);

    /// <summary>Escape answers STAY.</summary>
    protected override void Update()
    {
        if (dialog is { ActiveSelf: true } && World.Input.GetKeyDown(Key.Escape))
        {
            StayBtn();
        }
    }
}

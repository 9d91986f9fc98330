using Zentari.Engine;

namespace Zentari.Game.Hud;

/// <summary>
/// Closing the window while a match runs asks first ("QUIT" or "STAY"), since it ends the
/// match for this player at once (and, on the host, for everyone). Outside a match the window
/// closes as asked. It lives on its own canvas above the game's, across scenes; the scene set-up builds it.
/// </summary>
public sealed class QuitConfirm : Component
{
    public const string Question = "Quit Zentari? The match is still running.";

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

    public void QuitBtn() => World.Quit();

    public void StayBtn() => dialog?.SetActive(false);

    protected override void Update()
    {
        if (dialog is { ActiveSelf: true } && World.Input.GetKeyDown(Key.Escape))
        {
            StayBtn();
        }
    }
}

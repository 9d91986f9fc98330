using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Scenes;

namespace Zentari.Game.Hud;

/// <summary>
/// Closing the window while a match runs asks first ("QUIT" or "STAY"), since it ends the
/// match for this player at once (and, on the host, for everyone). Outside a match the window
/// closes as asked. It lives on its own canvas above the game's, across scenes.
/// </summary>
public sealed class QuitConfirm : Component
{
    public const string Question = "Quit Zentari? The match is still running.";

    public GameObject? dialog;

    /// <summary>The dialog, hidden, with the world's close guard pointing at it.</summary>
    public static QuitConfirm Create()
    {
        var canvas = Ui.Canvas("QuitConfirm", 95);
        var confirm = canvas.AddComponent<QuitConfirm>();
        var shade = Ui.Rect(canvas.Transform, "Shade").Stretch();
        Ui.Flat(shade, new Color(0, 0, 0, 0.55f));
        var box = Ui.Place(shade.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 330), new Vector2(0.5f, 0.5f));
        Ui.Panel(box);
        Ui.Label(Ui.Place(box.Transform, "Question", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(820, 110), new Vector2(0.5f, 0)), Question, 42, TextAlign.Center);
        Ui.TextButton(Ui.Place(box.Transform, "Quit", new Vector2(0.5f, 1), new Vector2(-200, -50), new Vector2(340, 100), new Vector2(0.5f, 1)), "QUIT", confirm.QuitBtn, 42);
        Ui.TextButton(Ui.Place(box.Transform, "Stay", new Vector2(0.5f, 1), new Vector2(200, -50), new Vector2(340, 100), new Vector2(0.5f, 1)), "STAY", confirm.StayBtn, 42);
        confirm.dialog = shade.GameObject;
        confirm.dialog.SetActive(false);
        canvas.World.CloseGuard = confirm.MayClose;
        DontDestroyOnLoad(canvas);
        return confirm;
    }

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

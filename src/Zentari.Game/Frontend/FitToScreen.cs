using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>
/// Keeps a whole canvas on screen at any window shape: it scales with the width on screens
/// narrower than the reference and with the height on wider ones, so the reference layout always
/// fits and is as large as it can be.
/// </summary>
public sealed class FitToScreen : Component
{
    /// <summary>Fits the canvas at once.</summary>
    protected override void Awake() => Fit();

    /// <summary>Fits the canvas to the screen as it is now.</summary>
    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        var reference = canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y;
        canvas.MatchWidthOrHeight = World.Screen.Aspect < reference ? 0f : 1f;
    }
}

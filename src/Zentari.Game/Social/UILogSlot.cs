using Zentari.Engine;

namespace Zentari.Game.Social;

/// <summary>One row of the event log: a body with up to three texts and its show/hide animations.</summary>
public sealed class UILogSlot : Component
{
    /// <summary>The animation that brings a row in.</summary>
    public const string ShowParameter = "Show";

    /// <summary>The animation that takes a row away.</summary>
    public const string HideParameter = "Hide";

    /// <summary>The row's visible body; it carries an image.</summary>
    public GameObject? obj;

    /// <summary>Plays the row's show and hide animations.</summary>
    public Animator? animator;

    /// <summary>Whole line of a join or leave; sender of a chat line; killer of a kill.</summary>
    public Label? text;

    /// <summary>Message of a chat line; weapon of a kill.</summary>
    public Label? text2;

    /// <summary>Victim of a kill.</summary>
    public Label? text3;

    /// <summary>Clears the row and removes it.</summary>
    public void Reset()
    {
        if (obj is not null && obj.GetComponent<Image>() is { } image)
        {
            image.Color = image.Color.WithAlpha(0f);
        }

        if (text is not null)
        {
            text.Color = new Color(1, 1, 1, 0);
            text.Text = string.Empty;
        }

        obj?.SetActive(false);
        Destroy(GameObject);
    }
}

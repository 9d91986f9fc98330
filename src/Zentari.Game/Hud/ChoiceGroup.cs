using Zentari.Engine;

namespace Zentari.Game.Hud;

/// <summary>
/// A row of buttons of which one is the current choice, drawn in the accent colour; a click
/// makes its button the choice. The current value is read every frame, so a choice made
/// elsewhere (the settings file, another panel) shows at once.
/// </summary>
public sealed class ChoiceGroup : Component
{
    /// <summary>The buttons of the choices, in index order.</summary>
    public Button[] buttons = [];

    /// <summary>Index of the current choice.</summary>
    public Func<int>? current;

    /// <summary>Called with the index of the clicked button.</summary>
    public Action<int>? choose;

    /// <summary>The text colour of the current choice.</summary>
    public Color chosenColour = Color.FromBytes(0xff, 0xb3, 0x3b);

    /// <summary>The text colour of the other choices.</summary>
    public Color otherColour = new(0.55f, 0.58f, 0.66f, 1f);

    /// <summary>Makes the button at <paramref name="index"/> the choice, as its click does.</summary>
    public void Choose(int index)
    {
        if (index >= 0 && index < buttons.Length)
        {
            choose?.Invoke(index);
            Refresh();
        }
    }

    /// <summary>Makes each button's click choose its index.</summary>
    protected override void Awake()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            buttons[i].OnClick.AddPersistentListener(() => Choose(index));
        }
    }

    /// <summary>Shows the current value, wherever it was chosen.</summary>
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var chosen = current?.Invoke() ?? -1;
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].GetComponent<Image>() is { } image)
            {
                image.Color = i == chosen ? chosenColour : otherColour;
            }
        }
    }
}

using Zentari.Engine;

namespace Zentari.Game.Hud;

/// <summary>
/// A row of buttons of which one is the current choice, drawn in the accent colour; a click
/// makes its button the choice. The current value is read every frame, so a choice made
/// elsewhere (the settings file, another panel) shows at once.
/// </summary>
public sealed class ChoiceGroup : Component
{
    public Button[] buttons = [];

    /// <summary>Index of the current choice.</summary>
    public Func<int>? current;

    /// <summary>Called with the index of the clicked button.</summary>
    public Action<int>? choose;

    public Color chosenColour = Color.FromBytes(0xff, 0xb3, 0x3b);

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

    protected override void Awake()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            buttons[i].OnClick.AddPersistentListener(() => Choose(index));
        }
    }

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

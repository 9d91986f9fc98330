namespace Zentari.Engine;

/// <summary>A clickable button.</summary>
public sealed class Button : Component
{
    /// <summary>Raised by <see cref="Click"/>: a pointer released over the button it was pressed on, or code.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>When false the button ignores the pointer and <see cref="Click"/> does nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Set by the event system while the pointer is over the button; hosts tint the button then.</summary>
    public bool Hovered { get; set; }

    /// <summary>Set by the event system while the pointer holds the button down over it; hosts draw the button pressed.</summary>
    public bool Pressed { get; set; }

    /// <summary>Runs the click listeners, as a pointer click would.</summary>
    public void Click()
    {
        if (Interactable && GameObject.ActiveInHierarchy)
        {
            OnClick.Invoke();
        }
    }
}

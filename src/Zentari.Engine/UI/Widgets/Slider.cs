namespace Zentari.Engine;

/// <summary>A slider from <see cref="MinValue"/> to <see cref="MaxValue"/>; every change raises <see cref="OnValueChanged"/>.</summary>
public sealed class Slider : Component
{
    private float value;

    /// <summary>Lower end of the range.</summary>
    public float MinValue { get; set; }

    /// <summary>Upper end of the range; a range given the wrong way round is still clamped to.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Round every value to the nearest whole number.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>When false the pointer cannot drag the slider; code can still set its value.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Colour of the filled part, from the left edge to the value.</summary>
    public Color FillColor { get; set; } = new(0.3f, 0.8f, 0.35f);

    /// <summary>Colour of the unfilled track.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Show a draggable handle (volume sliders) or only the fill (health bar).</summary>
    public bool ShowHandle { get; set; } = true;

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes; not by <see cref="SetValueWithoutNotify"/>.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped to the range; setting a different value raises the event.</summary>
    public float Value
    {
        get => value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>Fraction of the range from 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue));
    }

    /// <summary>Sets the value (clamped and rounded like <see cref="Value"/>) without raising <see cref="OnValueChanged"/>; for code that mirrors a setting into the slider.</summary>
    public void SetValueWithoutNotify(float newValue) => value = Clamp(newValue);

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            v = MinValue;
        }

        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

using System.Numerics;

namespace Zentari.Engine;

/// <summary>What a tween changes.</summary>
public enum TweenProperty
{
    /// <summary>Opacity of the object's <see cref="CanvasGroup"/> (added when missing).</summary>
    Alpha,

    /// <summary>Offset of the object's <see cref="RectTransform"/> on top of its layout.</summary>
    Offset,

    /// <summary>Scale of the object's <see cref="RectTransform"/> around its pivot.</summary>
    Scale,
}

/// <summary>A small animation from one value to another over a duration, eased out.</summary>
public sealed record Tween(TweenProperty Property, Vector2 From, Vector2 To, float Duration)
{
    /// <summary>Fades the object's opacity from one alpha to another over <paramref name="duration"/> seconds.</summary>
    public static Tween Fade(float from, float to, float duration) => new(TweenProperty.Alpha, new(from, 0), new(to, 0), duration);

    /// <summary>Moves the element from one offset (canvas units, y down) to another over <paramref name="duration"/> seconds.</summary>
    public static Tween Slide(Vector2 from, Vector2 to, float duration) => new(TweenProperty.Offset, from, to, duration);

    /// <summary>Scales the element around its pivot from one factor to another over <paramref name="duration"/> seconds.</summary>
    public static Tween Grow(float from, float to, float duration) => new(TweenProperty.Scale, new(from, 0), new(to, 0), duration);
}

/// <summary>
/// Animation controller with boolean parameters. Setting a parameter to true plays the tweens
/// bound to it (in parallel), in game time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> parameters = [];
    private readonly Dictionary<string, List<Tween>> clips = [];
    private readonly List<(Tween Tween, float Elapsed)> playing = [];

    /// <summary>Binds a tween to a boolean parameter; it plays each time the parameter becomes true.</summary>
    public Animator OnTrue(string parameter, Tween tween)
    {
        if (!clips.TryGetValue(parameter, out var list))
        {
            clips[parameter] = list = [];
        }

        list.Add(tween);
        return this;
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string parameter) => parameters.GetValueOrDefault(parameter);

    /// <summary>Sets a parameter. A change from false to true plays its tweens from the start, each replacing a running tween of the same property; setting true again while already true plays nothing.</summary>
    public void SetBool(string parameter, bool value)
    {
        var was = parameters.GetValueOrDefault(parameter);
        parameters[parameter] = value;
        if (!value || was || !clips.TryGetValue(parameter, out var list))
        {
            return;
        }

        foreach (var tween in list)
        {
            playing.RemoveAll(p => p.Tween.Property == tween.Property);
            playing.Add((tween, 0f));
            Apply(tween, 0f);
        }
    }

    /// <summary>Whether any tween is still running.</summary>
    public bool IsPlaying => playing.Count > 0;

    /// <summary>Advances the running tweens by the frame's game time.</summary>
    protected internal override void Update()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var (tween, elapsed) = playing[i];
            elapsed += World.Time.DeltaTime;
            var t = tween.Duration <= 0 ? 1f : Math.Clamp(elapsed / tween.Duration, 0f, 1f);
            Apply(tween, t);
            if (t >= 1f)
            {
                playing.RemoveAt(i);
            }
            else
            {
                playing[i] = (tween, elapsed);
            }
        }
    }

    private void Apply(Tween tween, float t)
    {
        var eased = 1f - ((1f - t) * (1f - t));
        var value = Vector2.Lerp(tween.From, tween.To, eased);
        switch (tween.Property)
        {
            case TweenProperty.Alpha:
                var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
                group.Alpha = value.X;
                break;
            case TweenProperty.Offset:
                if (GetComponent<RectTransform>() is { } offsetRect)
                {
                    offsetRect.AnimatedOffset = value;
                }

                break;
            case TweenProperty.Scale:
                if (GetComponent<RectTransform>() is { } scaleRect)
                {
                    scaleRect.AnimatedScale = value.X;
                }

                break;
        }
    }
}

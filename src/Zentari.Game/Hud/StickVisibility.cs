using Zentari.Engine;
using Zentari.Game.Frontend;

namespace Zentari.Game.Hud;

/// <summary>
/// Whether the on-screen joysticks are drawn: always when the "showSticks" setting says
/// "always", otherwise only once the player has used them (a drag that starts on one) in this
/// run, so a desktop player with keyboard and mouse sees the whole arena.
/// </summary>
public static class StickVisibility
{
    /// <summary>The setting's value that always shows the sticks.</summary>
    public const string Always = "always";

    /// <summary>The setting's value that shows them once used (the default).</summary>
    public const string Auto = "auto";

    private static readonly WorldLocal<StickUse> Use = new(static () => new StickUse());

    /// <summary>Whether the sticks of this world have been used (and so shown) in this run.</summary>
    public static bool UsedThisRun
    {
        get => Use.Value.Used;
        set => Use.Value.Used = value;
    }

    /// <summary>Whether the setting asks for the sticks all the time.</summary>
    public static bool AlwaysWanted(SettingsStore? settings) =>
        string.Equals(settings?.GetString(SettingsKeys.ShowSticks, Auto).Trim(), Always, StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the setting: sticks always shown, or shown once used.</summary>
    public static void SetAlwaysWanted(SettingsStore? settings, bool always) =>
        settings?.SetString(SettingsKeys.ShowSticks, always ? Always : Auto);

    /// <summary>Conceals or shows <paramref name="sticks"/> by the setting and their use; using one shows them all.</summary>
    public static void Apply(SettingsStore? settings, params Joystick?[] sticks)
    {
        ArgumentNullException.ThrowIfNull(sticks);
        var shown = UsedThisRun || AlwaysWanted(settings);
        foreach (var stick in sticks)
        {
            if (stick is null)
            {
                continue;
            }

            stick.Concealed = !shown;
            stick.Revealed -= OnRevealed;
            stick.Revealed += OnRevealed;
        }

        void OnRevealed(Joystick used)
        {
            UsedThisRun = true;
            foreach (var stick in sticks)
            {
                if (stick is not null)
                {
                    stick.Concealed = false;
                }
            }
        }
    }

    private sealed class StickUse
    {
        public bool Used;
    }
}

using Zentari.Engine;

namespace Zentari.Game.Frontend.Ads;

/// <summary>
/// Whether the stand-in advertising library's test video is wanted: only when the settings file
/// says so ("testAds": "1" or "true") or the environment has ZENTARI_TEST_ADS=1, as tests and
/// screenshot scripts ask for it. Players with no advertising service see no advertisement.
/// </summary>
public static class TestAdsSwitch
{
    /// <summary>The environment variable that turns the stand-in video on ("1").</summary>
    public const string EnvironmentVariable = "ZENTARI_TEST_ADS";

    /// <summary>Whether <paramref name="settings"/> or <paramref name="environment"/> (a variable look-up) asks for the test video.</summary>
    public static bool IsAsked(SettingsStore? settings, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return IsOn(environment(EnvironmentVariable)) || IsOn(settings?.GetString(SettingsKeys.TestAds, string.Empty));
    }

    /// <summary>"1" or "true" in any letter case, with surrounding blanks allowed.</summary>
    public static bool IsOn(string? value)
    {
        var text = value?.Trim();
        return text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }
}

/*
 * Gives the menu and the in-match HUD the same keys and fallbacks; changing a key's text leaves
 * values already saved under the old one unread.
 */
namespace Zentari.Game.Frontend;

/// <summary>The keys of the player's persisted settings and their values when absent.</summary>
public static class SettingsKeys
{
    public const string PlayerName = "playerName";
    public const string MusicVolume = "musicVolume";
    public const string SfxVolume = "sfxVolume";
    public const string OutfitType = "outfitType";
    public const string SecretCode = "secretCode";

    public const string DefaultPlayerName = "Player";
    public const float DefaultMusicVolume = 0.16f;
    public const float DefaultSfxVolume = 1f;
    /// <summary>
    /// Must spell an OutfitType name exactly, case included, and agree with the OutfitType.Chick
    /// that Menu.Awake falls back to.
    /// </summary>
    public const string DefaultOutfitType = "Chick";
    public const string DefaultSecretCode = "HwlspfMyxxqg";
}

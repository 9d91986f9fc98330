namespace Zentari.Game.Frontend;

/// <summary>The keys of the player's persisted settings and their values when absent.</summary>
public static class SettingsKeys
{
    public const string PlayerName = "playerName";
    public const string MusicVolume = "musicVolume";
    public const string SfxVolume = "sfxVolume";
    public const string OutfitType = "outfitType";
    public const string SecretCode = "secretCode";

    /// <summary>"1" or "true" shows the stand-in advertising library's test video after a match.</summary>
    public const string TestAds = "testAds";

    /// <summary>"easy", "normal" or "hard": how well the bots of a hosted match play.</summary>
    public const string BotDifficulty = "botDifficulty";

    public const string DefaultBotDifficulty = "normal";

    /// <summary>"always" draws the on-screen joysticks all the time; otherwise ("auto") once a drag on one has used them.</summary>
    public const string ShowSticks = "showSticks";

    /// <summary>The movement keys, "MoveUp=W,MoveDown=S,MoveLeft=A,MoveRight=D" by default.</summary>
    public const string KeyBindings = "keyBindings";

    /// <summary>The region whose relays the player chose; empty (the default) plays on the nearest.</summary>
    public const string Region = "region";

    public const string DefaultPlayerName = "Player";
    public const float DefaultMusicVolume = 0.16f;
    public const float DefaultSfxVolume = 1f;
    public const string DefaultOutfitType = "Chick";
    public const string DefaultSecretCode = "HwlspfMyxxqg";
}

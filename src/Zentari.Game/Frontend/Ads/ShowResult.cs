namespace Zentari.Game.Frontend.Ads;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown.</summary>
    Failed,

    /// <summary>The player closed the video before its end.</summary>
    Skipped,

    /// <summary>The video played to its end.</summary>
    Finished,
}

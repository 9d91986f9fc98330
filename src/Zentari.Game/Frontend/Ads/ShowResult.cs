namespace Zentari.Game.Frontend.Ads;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

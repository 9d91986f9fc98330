namespace Zentari.Desktop;

/// <summary>Chooses what <c>zentari</c> starts. This is the one place to plug the game in.</summary>
public static class GameBoot
{
    public static IGameBoot Create(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new ZentariBoot();
    }
}

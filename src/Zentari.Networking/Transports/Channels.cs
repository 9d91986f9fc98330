namespace Zentari.Networking;

/// <summary>The two delivery channels every transport offers.</summary>
public static class Channels
{
    /// <summary>Reliable and ordered: every remote call and spawn travels here.</summary>
    public const int Reliable = 0;

    /// <summary>May lose or reorder messages: frequent state such as transforms.</summary>
    public const int Unreliable = 1;

    /// <summary>Whether the id is one of the two channels; transports refuse any other.</summary>
    public static bool IsValid(int channelId) => channelId is Reliable or Unreliable;
}

namespace Zentari.Networking;

/// <summary>Limits shared by the writer and the reader of the wire forms.</summary>
public static class WireLimits
{
    /// <summary>Largest number of UTF-8 bytes a text may have on the wire.</summary>
    public const int MaxStringBytes = 32767;
}

using System.Text;
using Zentari.Networking;

namespace Zentari.Game.Players;

/// <summary>
/// Fits a name or chat line into what one text on the wire can carry. Texts within the limit
/// pass unchanged; only a longer one (tens of thousands of characters) is cut, at a character
/// boundary, because the network cannot send it at all.
/// </summary>
public static class WireText
{
    /// <summary>The text itself when it fits, otherwise its longest prefix that does.</summary>
    public static string? Fit(string? text)
    {
        if (text is null || Encoding.UTF8.GetMaxByteCount(text.Length) <= WireLimits.MaxStringBytes
            || Encoding.UTF8.GetByteCount(text) <= WireLimits.MaxStringBytes)
        {
            return text;
        }

        var bytes = 0;
        var end = 0;
        while (end < text.Length)
        {
            var width = char.IsHighSurrogate(text[end]) && end + 1 < text.Length && char.IsLowSurrogate(text[end + 1]) ? 2 : 1;
            var size = Encoding.UTF8.GetByteCount(text.AsSpan(end, width));
            if (bytes + size > WireLimits.MaxStringBytes)
            {
                break;
            }

            bytes += size;
            end += width;
        }

        return text[..end];
    }
}

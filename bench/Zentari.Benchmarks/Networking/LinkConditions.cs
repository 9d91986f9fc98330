using System.Globalization;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// One link as each direction sees it: one-way delay, uniform jitter either way and loss. A
/// reliable message that is lost arrives after the socket library's resend delay, a fixed part
/// plus a multiple of the round trip (its default multiple, or ours).
/// </summary>
internal sealed record LinkConditions(string Name, double OneWay, double Jitter, double Loss)
{
    /// <summary>The library's fixed part of the resend delay, seconds.</summary>
    public const double ResendFixed = 0.025;

    /// <summary>The library's default multiple of the round trip.</summary>
    public const double DefaultResendMultiplier = 2.1;

    /// <summary>The multiple the UDP transport sets.</summary>
    public const double TunedResendMultiplier = 1.5;

    /// <summary>The four links of the measurements: none, 50 ± 10 ms, the same with 2 % loss, and 150 ± 30 ms with 5 % loss.</summary>
    public static IReadOnlyList<LinkConditions> Standard { get; } =
    [
        new("none", 0, 0, 0),
        new("50±10 ms", 0.05, 0.01, 0),
        new("50±10 ms, 2 %", 0.05, 0.01, 0.02),
        new("150±30 ms, 5 %", 0.15, 0.03, 0.05),
    ];

    /// <summary>The four links the hit figures are taken over: none, 50 ± 10 ms, and 150 ± 30 ms with 5 % and with 10 % loss.</summary>
    public static IReadOnlyList<LinkConditions> Hits { get; } =
    [
        new("none", 0, 0, 0),
        new("50±10 ms", 0.05, 0.01, 0),
        new("150±30 ms, 5 %", 0.15, 0.03, 0.05),
        new("150±30 ms, 10 %", 0.15, 0.03, 0.10),
    ];

    public double RoundTrip => 2 * OneWay;

    public double ResendDelay(bool tuned) => ResendFixed + ((tuned ? TunedResendMultiplier : DefaultResendMultiplier) * RoundTrip);

    /// <summary>Parses "ONEWAY_MS[+JITTER_MS][/LOSS_PERCENT]", for example "150+30/5".</summary>
    public static LinkConditions Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lossParts = text.Split('/');
        var delayParts = lossParts[0].Split('+');
        var oneWay = double.Parse(delayParts[0], CultureInfo.InvariantCulture) / 1000;
        var jitter = delayParts.Length > 1 ? double.Parse(delayParts[1], CultureInfo.InvariantCulture) / 1000 : 0;
        var loss = lossParts.Length > 1 ? double.Parse(lossParts[1], CultureInfo.InvariantCulture) / 100 : 0;
        return new LinkConditions(text, oneWay, jitter, loss);
    }
}

/*
 * Compares two JSON reports, one from the host and one from a client, and prints the result as one
 * table row. Run loads both, lets Agreement check kills and scores, and has the delay methods pair
 * up entries of the two traces. Those methods subtract the unixMs stamps of one report from the
 * other's, which only makes sense if both were taken from the same clock. The exit code is 0 on
 * agreement, 1 on disagreement and 2 when arguments are missing.
 */
using System.Globalization;
using System.Text.Json;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// Sets the reports of a host and a client that ran on one machine side by side (their trace
/// times are the machine's real clock) and prints one row of the link table: whether they agree
/// on every kill and match, the client's round trip, how far its clock was behind the host's, how
/// late the bots' shots and the kill feed arrived, and how far behind the bots were drawn.
/// Arguments: HOST.json CLIENT.json [label] [ping round trip in ms], or --header for the table's head.
/// </summary>
public static class LinkReports
{
    /// <summary>
    /// The columns must stay in step with the separator row and the row format in Run.
    /// </summary>
    public const string Header = "| link | ping RTT | agree | game RTT median | clock behind median / max | bot shots median / > 0.5 s late | kill feed behind median / max | bots drawn behind median (ms) | frames held | first by repeat |";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is ["--header"])
        {
            Console.WriteLine(Header);
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            return 0;
        }

        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: reports HOST.json CLIENT.json [label] [ping round trip ms]");
            return 2;
        }

        using var host = JsonDocument.Parse(File.ReadAllText(args[0]));
        using var client = JsonDocument.Parse(File.ReadAllText(args[1]));
        var label = args.Length > 2 ? args[2] : "?";
        var ping = args.Length > 3 ? args[3] : "?";
        var hostNet = host.RootElement.GetProperty("network");
        var clientNet = client.RootElement.GetProperty("network");

        var disagreements = Agreement(host.RootElement, client.RootElement);

        // The median gives one reference value for the host, so a single odd sample does not shift
        // all the differences below.
        var hostZero = Median([.. Trace(hostNet, "clock").Select(c => c.GetProperty("serverZeroUnixMs").GetDouble())]);
        // A later zero point means a clock that shows less: with the host at 1000 and the client
        // at 1040, the client is 40 ms behind. Negative values mean it is ahead.
        var behind = Trace(clientNet, "clock").Select(c => c.GetProperty("serverZeroUnixMs").GetDouble() - hostZero).ToList();

        var bots = Trace(hostNet, "bots").Select(b => b.GetProperty("name").GetString()).ToHashSet();
        var shotDelays = ShotDelays(hostNet, clientNet, bots);
        var killDelays = KillDelays(hostNet, clientNet);
        var drawnBehind = DrawnBehind(hostNet, clientNet);

        // The median of the clock difference keeps its sign, while the maximum is the largest
        // difference in either direction.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {label} | {ping} | {(disagreements.Count == 0 ? "yes" : "NO: " + string.Join(", ", disagreements))} | {clientNet.GetProperty("rttMs").GetProperty("median").GetDouble():0} | {Median(behind):0} / {(behind.Count > 0 ? behind.Max(Math.Abs) : 0):0} | {Median(shotDelays):0} / {Share(shotDelays, d => d > 500):P1} ({shotDelays.Count}) | {Median(killDelays):0} / {(killDelays.Count > 0 ? killDelays.Max() : 0):0} ({killDelays.Count}) | {Median(drawnBehind):0} | {clientNet.GetProperty("framesStarved").GetInt64()} | {clientNet.GetProperty("recoveredMessages").GetInt64()} |"));
        return disagreements.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<JsonElement> Trace(JsonElement network, string name) =>
        network.GetProperty("trace").GetProperty(name).EnumerateArray();

    /// <summary>Kills in the same order with the same names (those the host had well before the end), and every match's scores.</summary>
    private static List<string> Agreement(JsonElement host, JsonElement client)
    {
        var problems = new List<string>();
        // The key is spelled "reciever" in the reports. GetProperty throws if a name is absent, so
        // this must match what they contain.
        string Kill(JsonElement k) => $"{k.GetProperty("source").GetString()} > {k.GetProperty("reciever").GetString()}";
        var hostKills = host.GetProperty("kills").EnumerateArray().ToList();
        var clientKills = client.GetProperty("kills").EnumerateArray().Select(Kill).ToList();
        var hostEnd = host.GetProperty("gameSeconds").GetDouble();
        for (var i = 0; i < hostKills.Count; i++)
        {
            // A kill from the host's last 3 seconds may be missing on the client, as the message
            // may not have arrived. If the client does have an entry there, it must still match.
            if (hostKills[i].GetProperty("time").GetDouble() > hostEnd - 3 && i >= clientKills.Count)
            {
                break;
            }

            if (i >= clientKills.Count || clientKills[i] != Kill(hostKills[i]))
            {
                problems.Add($"kill {i + 1}");
                // Later kills would be compared with shifted partners, so only the first
                // difference is reported.
                break;
            }
        }

        // Sorting makes the text independent of the order in which each side listed its players.
        static string Scores(JsonElement match) => string.Join(", ", match.GetProperty("scores").EnumerateArray()
            .Select(s => $"{s.GetProperty("name").GetString()} {s.GetProperty("score").GetInt32()}").Order(StringComparer.Ordinal));
        // A report without "matches" counts as having none, which leads to the "no match ended on
        // both" problem below.
        var hostMatches = host.TryGetProperty("matches", out var hm) ? hm.EnumerateArray().Select(Scores).ToList() : [];
        var clientMatches = client.TryGetProperty("matches", out var cm) ? cm.EnumerateArray().Select(Scores).ToList() : [];
        var common = Math.Min(hostMatches.Count, clientMatches.Count);
        // A difference of one is accepted, so 3 against 2 passes and 4 against 2 does not.
        if (Math.Abs(hostMatches.Count - clientMatches.Count) > 1)
        {
            problems.Add($"{hostMatches.Count} matches ended on the host, {clientMatches.Count} on the client");
        }

        // Unlike the kills, all differing matches are listed, since a wrong score does not shift
        // the ones after it.
        for (var i = 0; i < common; i++)
        {
            if (hostMatches[i] != clientMatches[i])
            {
                problems.Add($"match {i + 1} scores");
            }
        }

        if (common == 0)
        {
            problems.Add("no match ended on both");
        }

        return problems;
    }

    /// <summary>A bot's bullet on the client is the host's next one of that bot with the same direction.</summary>
    private static List<double> ShotDelays(JsonElement host, JsonElement client, HashSet<string?> bots)
    {
        // Grouping keeps the trace order within each shooter, which the forward search below
        // depends on. Shots by anyone not in the host's bot trace are dropped.
        var hostShots = Trace(host, "shots").Select(Shot).Where(s => bots.Contains(s.Shooter)).GroupBy(s => s.Shooter).ToDictionary(g => g.Key ?? string.Empty, g => g.ToList());
        var cursors = new Dictionary<string, int>();
        var delays = new List<double>();
        foreach ((var shooter, var dx, var dy, var unix) in Trace(client, "shots").Select(Shot))
        {
            if (shooter is null || !hostShots.TryGetValue(shooter, out var shots))
            {
                continue;
            }

            // Starts at 0 for a shooter's first shot and then just after the last match, so no
            // host shot is used twice. A client shot without a match leaves the cursor where it
            // was.
            var from = cursors.GetValueOrDefault(shooter);
            var match = shots.FindIndex(from, s => Math.Abs(s.Dx - dx) < 1e-4 && Math.Abs(s.Dy - dy) < 1e-4);
            if (match >= 0)
            {
                cursors[shooter] = match + 1;
                delays.Add(unix - shots[match].Unix);
            }
        }

        return delays;
    }

    private static (string? Shooter, float Dx, float Dy, double Unix) Shot(JsonElement s) =>
        (s.GetProperty("shooter").GetString(), s.GetProperty("directionX").GetSingle(), s.GetProperty("directionY").GetSingle(), s.GetProperty("unixMs").GetDouble());

    /// <summary>
    /// Pairs kills by position without checking names, so the delays mean something only as far as
    /// Agreement finds the two lists equal. Entries beyond the shorter list are ignored.
    /// </summary>
    private static List<double> KillDelays(JsonElement host, JsonElement client)
    {
        var hostKills = Trace(host, "kills").ToList();
        var clientKills = Trace(client, "kills").ToList();
        var delays = new List<double>();
        for (var i = 0; i < Math.Min(hostKills.Count, clientKills.Count); i++)
        {
            delays.Add(clientKills[i].GetProperty("unixMs").GetDouble() - hostKills[i].GetProperty("unixMs").GetDouble());
        }

        return delays;
    }

    /// <summary>How long ago the host had each bot where the client drew it, for bots walking at the time.</summary>
    private static List<double> DrawnBehind(JsonElement host, JsonElement client)
    {
        // Sorted by time, because the search and the interpolation below need each track in
        // ascending order.
        var tracks = Trace(host, "bots")
            .Select(b => (Name: b.GetProperty("name").GetString() ?? string.Empty, Unix: b.GetProperty("unixMs").GetDouble(), X: b.GetProperty("x").GetDouble(), Y: b.GetProperty("y").GetDouble()))
            .GroupBy(b => b.Name)
            .ToDictionary(g => g.Key, g => g.OrderBy(b => b.Unix).ToList());
        var behind = new List<double>();
        foreach (var sample in Trace(client, "bots"))
        {
            var name = sample.GetProperty("name").GetString() ?? string.Empty;
            if (!tracks.TryGetValue(name, out var track))
            {
                continue;
            }

            var unix = sample.GetProperty("unixMs").GetDouble();
            // The first host sample at or after the client's moment, or -1 if the client's sample
            // is later than all of them.
            var at = track.FindIndex(b => b.Unix >= unix);
            // Rejects both the -1 and samples with fewer than ten host samples before them, which
            // the speed needs.
            if (at < 10)
            {
                continue;
            }

            // Where the host had the bot at the client's moment, between the host's two samples around it.
            var next = track[at];
            var previous = track[at - 1];
            // With host samples at 100 and 120 ms and the client at 105, t is 0.25. Two samples
            // with the same stamp would divide by zero, so the later one is taken.
            var t = next.Unix > previous.Unix ? (unix - previous.Unix) / (next.Unix - previous.Unix) : 1;
            var hostX = previous.X + ((next.X - previous.X) * t);
            var hostY = previous.Y + ((next.Y - previous.Y) * t);
            var before = track[at - 10];
            // Straight-line distance over ten samples, in units per second; the stamps are in
            // milliseconds.
            var speed = Math.Sqrt(Math.Pow(next.X - before.X, 2) + Math.Pow(next.Y - before.Y, 2)) / ((next.Unix - before.Unix) / 1000);
            var distance = Math.Sqrt(Math.Pow(sample.GetProperty("x").GetDouble() - hostX, 2) + Math.Pow(sample.GetProperty("y").GetDouble() - hostY, 2));
            // Slow or standing bots are left out, as dividing by a small speed would turn a tiny
            // gap into a long delay. Gaps of 3 units or more are left out too.
            if (speed > 1 && distance < 3)
            {
                // A gap of 0.4 units at 4 units per second is 100 ms.
                behind.Add(distance / speed * 1000);
            }
        }

        return behind;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: with 4 values, the third
    /// smallest. No values give NaN.
    /// </summary>
    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// An empty list gives 0, which avoids dividing by zero; the count printed beside it shows that
    /// there were no shots.
    /// </summary>
    private static double Share(List<double> values, Func<double, bool> predicate) => values.Count == 0 ? 0 : values.Count(predicate) / (double)values.Count;
}

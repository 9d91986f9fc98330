using System.Diagnostics;
using System.Globalization;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// The load worker's side (<c>relay-load-worker</c>, started by <see cref="LoadWorker"/>): manual
/// rooms on a few ticker threads. Commands, one per line, each answered with one line:
/// <c>open FIRST COUNT</c> (<c>ok</c> or <c>failed REASON</c>), <c>send</c> and <c>pause</c>
/// (<c>ok</c>), <c>window START END</c> (time stamps; <c>ok</c>) and <c>tally</c> (ends the window;
/// <c>tally</c> and the counts). The end of its input ends it.
/// </summary>
internal static class LoadWorkerMain
{
    public const string Command = "relay-load-worker";
    public const string PasswordVariable = "ZENTARI_LOAD_PASSWORD";

    public static int Run(string[] args)
    {
        var port = (int)RelayLoadBenchmark.Option(args, "--port", 0);
        var addressBase = (int)RelayLoadBenchmark.Option(args, "--address-base", 1);
        var threads = (int)RelayLoadBenchmark.Option(args, "--threads", 2);
        var poll = TimeSpan.FromMilliseconds(RelayLoadBenchmark.Option(args, "--poll-ms", 16));
        var password = Environment.GetEnvironmentVariable(PasswordVariable) ?? string.Empty;
        using var rooms = new LoadRoomSet(port, password, addressBase, manual: true, threads, poll);
        while (Console.ReadLine() is { } line)
        {
            var words = line.Split(' ');
            Console.WriteLine(words[0] switch
            {
                "open" => rooms.Open(Number(words[1]), Number(words[2])) is { } failure ? $"failed {failure}" : "ok",
                "send" => Sending(rooms, true),
                "pause" => Sending(rooms, false),
                "window" => Window(rooms, new LoadWindow(long.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture))),
                "tally" => Tally(rooms, poll),
                _ => $"failed unknown command {words[0]}",
            });
        }

        return 0;
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static string Sending(LoadRoomSet rooms, bool sending)
    {
        rooms.Sending = sending;
        return "ok";
    }

    private static string Window(LoadRoomSet rooms, LoadWindow window)
    {
        rooms.Meter.Current = window;
        return "ok";
    }

    private static string Tally(LoadRoomSet rooms, TimeSpan poll)
    {
        var window = rooms.Meter.Current;
        rooms.Meter.Current = null;

        // A round that read the window before it was taken away may still be counting.
        Thread.Sleep(poll + poll + TimeSpan.FromMilliseconds(20));
        return $"tally {(window ?? new LoadWindow(0, 0)).Tally.Write()}";
    }
}

using System.Net;

namespace Zentari.Benchmarks.Relay.Load;

/// <summary>
/// Rooms of one relay opened in one process and shared out over that process's tickers; a room
/// joins its ticker as soon as it is open, so that its peers are kept alive while the others
/// open.
/// </summary>
internal sealed class LoadRoomSet : IDisposable
{
    private readonly List<LoadRoom> rooms = [];
    private readonly LoadTicker[] tickers;
    private readonly int port;
    private readonly string password;
    private readonly int addressBase;
    private readonly bool manual;

    /// <param name="addressBase">The second byte of the loopback addresses its rooms come from, so that two relays' rooms differ.</param>
    public LoadRoomSet(int port, string password, int addressBase, bool manual, int tickerCount, TimeSpan pollInterval)
    {
        this.port = port;
        this.password = password;
        this.addressBase = addressBase;
        this.manual = manual;
        tickers = Enumerable.Range(0, tickerCount).Select(_ => new LoadTicker(Meter, pollInterval) { Paused = true }).ToArray();
    }

    public LoadMeter Meter { get; } = new();

    public int Count
    {
        get
        {
            lock (rooms)
            {
                return rooms.Count;
            }
        }
    }

    /// <summary>Whether the rooms send (their peers stay connected either way).</summary>
    public bool Sending
    {
        set
        {
            foreach (var ticker in tickers)
            {
                ticker.Paused = !value;
            }
        }
    }

    /// <summary>Opens the rooms numbered <paramref name="first"/> on, <paramref name="count"/> of them; null, or why some could not.</summary>
    public string? Open(int first, int count)
    {
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                // Rooms come from many loopback addresses, as from many homes.
                var index = first + i;
                var local = new IPAddress([127, (byte)addressBase, (byte)(index / 250), (byte)(1 + (index % 250))]);
                var room = LoadRoom.Open(port, local, password, RelayUnderLoad.Members, seed: index, Meter, manual);
                lock (rooms)
                {
                    tickers[rooms.Count % tickers.Length].Add(room);
                    rooms.Add(room);
                }
            });
            return null;
        }
        catch (AggregateException error)
        {
            return $"{error.InnerExceptions.Count} rooms could not open ({error.InnerExceptions[0].Message})";
        }
    }

    public void Dispose()
    {
        foreach (var ticker in tickers)
        {
            ticker.Dispose();
        }

        Parallel.ForEach(rooms, new ParallelOptions { MaxDegreeOfParallelism = 16 }, room => room.Dispose());
    }
}

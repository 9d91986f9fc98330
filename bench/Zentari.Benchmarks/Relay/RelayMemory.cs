namespace Zentari.Benchmarks.Relay;

/// <summary>
/// The relay's memory per connected member: a <c>zentari-relay</c> process is measured with its
/// hosts in place and again after more members have joined; the growth is divided by the members.
/// </summary>
internal static class RelayMemory
{
    private const string Password = "bench";
    private const int Rooms = 10;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    public static (double BytesPerMember, long Before, long After) Measure(int members)
    {
        var peers = new List<RawPeer>();
        using var relay = new RelayProcess(Password);
        try
        {
            RawPeer Connect()
            {
                var peer = new RawPeer(Password);
                peers.Add(peer);
                peer.Connect(relay.Port);
                return peer;
            }

            var rooms = new List<ushort>();
            for (var i = 0; i < Rooms; i++)
            {
                rooms.Add(Connect().CreateRoom(members + 1));
            }

            // One member first, so that what every join needs once is counted before.
            Connect().Join(rooms[0]);
            Thread.Sleep(Settle);
            var before = relay.ResidentBytes();
            for (var i = 0; i < members; i++)
            {
                Connect().Join(rooms[i % Rooms]);
            }

            Thread.Sleep(Settle);
            var after = relay.ResidentBytes();
            return ((after - before) / (double)members, before, after);
        }
        finally
        {
            foreach (var peer in peers)
            {
                peer.Dispose();
            }
        }
    }
}

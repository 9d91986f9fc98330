using Zentari.Networking.Tests.Support;

namespace Zentari.Networking.Tests.BadInput;

public sealed class IdleConnectionTests
{
    [Fact]
    public void ConnectionsThatNeverSayTheyAreReadyAreClosedAfterTheTimeOutAndAPlayerThenGetsIn()
    {
        using var harness = new NetworkHarness(configure: peer =>
        {
            peer.Manager.maxConnections = 3;
            peer.Manager.readyTimeout = 3;
        });
        harness.StartHost();
        RawClient[] idle = [harness.AddRawClient(), harness.AddRawClient(), harness.AddRawClient()];

        // Every place is taken: a player is refused.
        Peer refused = harness.AddClient();
        harness.StepUntil(() => !refused.Manager.IsNetworkActive, "the full server refused the player");

        harness.StepSeconds(3.5);
        foreach (RawClient raw in idle)
        {
            raw.Poll();
        }

        Assert.All(idle, raw => Assert.False(raw.IsConnected));
        Assert.Equal(3, harness.Host.Warnings.Count(w => w.EndsWith("it did not say it was ready within 3 s.", StringComparison.Ordinal)));
        Peer player = harness.AddClient();
        harness.StepUntil(() => player.LocalPlayer() is not null, "the player got in");
    }

    [Fact]
    public void AReadyClientStaysPastTheTimeOut()
    {
        using var harness = new NetworkHarness(configure: peer => peer.Manager.readyTimeout = 1);
        harness.StartWithClients(1);

        harness.StepSeconds(3);

        Assert.True(harness.AllPlayersEverywhere());
        Assert.DoesNotContain(harness.Host.Warnings, w => w.StartsWith("Dropping", StringComparison.Ordinal));
    }
}

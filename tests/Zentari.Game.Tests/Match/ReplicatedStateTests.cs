/*
 * Pins the exact bytes that GameManager, Player, OutfitHandler and Bot write, so a change of field
 * order, packing or dirty bit shows up here. Full writes a component's whole state; Delta writes a
 * mask of dirty bits and then the marked fields. Components are made in a bare world with no
 * network, and the tests mark dirty bits by hand.
 */
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Match;
using Zentari.Game.Players;
using Zentari.Networking;

namespace Zentari.Game.Tests.Match;

/// <summary>The bytes of each game component's full state and change sets.</summary>
public sealed class ReplicatedStateTests
{
    private readonly World world = new("state");

    [Fact]
    public void TheMatchStateIsItsTimerThenItsPhaseAsOneByte()
    {
        using var scope = world.Enter();
        var manager = new GameObject("gm").AddComponent<GameManager>();
        manager.currentTimer = 1.5f;

        foreach (var (state, wire) in new[] { (MatchState.Idle, 0x00), (MatchState.Starting, 0x02), (MatchState.Playing, 0x04), (MatchState.Ending, 0x06) })
        {
            manager.currentMatchState = state;
            Assert.Equal([.. BitConverter.GetBytes(1.5f), (byte)wire], Full(manager));
        }

        // The loop left the phase at Ending, so the change set is mask 2 and then byte 6. The mask
        // lacks bit 1 although currentTimer was assigned above.
        manager.SetSyncVarDirtyBit(2);
        Assert.Equal([0x02, 0x06], Delta(manager));
        // Without this the phase's bit would stay set and the next mask would be 3.
        manager.ClearDirtyBits();
        manager.SetSyncVarDirtyBit(1);
        Assert.Equal([0x01, .. BitConverter.GetBytes(1.5f)], Delta(manager));
    }

    [Fact]
    public void APlayersStateIsNameScoreMarksHealthDeathAndRoundTripInThatOrder()
    {
        using var scope = world.Enter();
        var player = new GameObject("p").AddComponent<Player>();
        player.pName = "Bo";
        player.score = 5;
        player.isDeveloper = true;
        player.currentHealth = -20;
        player.isDead = true;

        // A round trip not known yet is -1, zigzag packed.
        Assert.Equal([3, 0, (byte)'B', (byte)'o', 10, 1, 0, 39, 1, 1], Full(player));

        player.roundTripMs = 70;
        player.SetSyncVarDirtyBit(2 | 32 | 64);
        // The mask is 2 + 32 + 64 = 98, followed by score 5 as 10, the death flag as 1 and round
        // trip 70 as 140. In the full state above, the name's two-byte length is one more than its
        // 2 letters, and health -20 packs to 39.
        Assert.Equal([98, 10, 1, 140], Delta(player));

        player.pName = null;
        // A null name is written as length 0, with no letters after it.
        Assert.Equal([0, 0], Full(player)[..2]);
    }

    [Fact]
    public void AClientThatReceivesAPlayerAlreadyDeadHidesItsBodyAndHitBox()
    {
        using var scope = world.Enter();
        var sender = new GameObject("sender").AddComponent<Player>();
        sender.pName = "Dead";
        sender.isDead = true;
        sender.currentHealth = 0;

        var receiver = new GameObject("receiver").AddComponent<Player>();
        receiver.hitBox = receiver.GameObject.AddComponent<BoxCollider2D>();
        receiver.outfitRenderer = receiver.GameObject.AddComponent<SpriteRenderer>();
        // The hit box and renderer are assigned before this call, because reading the state is
        // what hides them.
        receiver.OnDeserialize(new NetworkReader(Full(sender)), initialState: true);

        Assert.Equal("Dead", receiver.pName);
        Assert.True(receiver.isDead);
        Assert.False(receiver.hitBox.Enabled);
        Assert.False(receiver.outfitRenderer.Visible);
    }

    [Fact]
    public void AnOutfitIsItsIdZigZagPackedAndABotItsDisableFlag()
    {
        using var scope = world.Enter();
        var outfits = new GameObject("o").AddComponent<OutfitHandler>();
        outfits.currentOutfitId = OutfitType.Walrus;
        var bot = outfits.GameObject.AddComponent<Bot>();

        Assert.Equal([34], Full(outfits));
        outfits.SetSyncVarDirtyBit(1);
        Assert.Equal([1, 34], Delta(outfits));
        Assert.Equal([0], Full(bot));
        bot.toDisable = true;
        Assert.Equal([1], Full(bot));
    }

    private static byte[] Full(NetworkBehaviour component)
    {
        var writer = new NetworkWriter();
        component.OnSerialize(writer, initialState: true);
        return writer.ToArray();
    }

    private static byte[] Delta(NetworkBehaviour component)
    {
        var writer = new NetworkWriter();
        component.OnSerialize(writer, initialState: false);
        return writer.ToArray();
    }
}

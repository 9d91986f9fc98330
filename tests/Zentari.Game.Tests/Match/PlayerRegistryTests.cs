/*
 * Checks the static player registry of GameManager: how ids are added, refused, removed, looked up
 * and enumerated. The registry belongs to the world that is entered, so a test calls world.Enter()
 * first and makes its players and registry calls inside that scope. xUnit builds a new instance of
 * the class for each test case, so the world field starts with an empty registry each time.
 */
using Zentari.Engine;
using Zentari.Game.Match;
using Zentari.Game.Players;

namespace Zentari.Game.Tests.Match;

public sealed class PlayerRegistryTests
{
    private readonly World world = new("registry", randomSeed: 1);

    [Fact]
    public void ASecondRegistrationOfAnIdWarnsAndKeepsTheFirstUntilItIsRemoved()
    {
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        var first = NewPlayer("first");
        var second = NewPlayer("second");

        GameManager.RegisterPlayer(7, first);
        GameManager.RegisterPlayer(7, second);

        Assert.Equal(1, log.Count(LogSeverity.Warning, "Player Already Exists"));
        Assert.Same(first, GameManager.GetPlayer(7));
        Assert.Equal(1, GameManager.GetPlayersCount());

        // One removal empties the registry, because the refused second player was never stored
        // behind the first.
        GameManager.UnRegisterPlayer(7);
        Assert.Equal(0, GameManager.GetPlayersCount());
        Assert.False(GameManager.TryGetPlayer(7, out _));
    }

    [Fact]
    public void RemovingAnIdThatIsNotRegisteredWarnsAndChangesNothing()
    {
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        GameManager.RegisterPlayer(1, NewPlayer("a"));

        GameManager.UnRegisterPlayer(2);

        Assert.Equal(1, log.Count(LogSeverity.Warning, "Player do not exist"));
        Assert.Equal(1, GameManager.GetPlayersCount());
    }

    [Fact]
    public void GetPlayerOfAnUnknownIdIsANotFoundError()
    {
        using var scope = world.Enter();

        // The lookup throws for an unknown id, while TryGetPlayer above reports the same case by
        // returning false.
        Assert.Throws<KeyNotFoundException>(() => GameManager.GetPlayer(42));
    }

    [Fact]
    public void PlayersAreEnumeratedInRegistrationOrderNotByIdAndAReRegisteredIdGoesLast()
    {
        using var scope = world.Enter();
        var a = NewPlayer("a");
        var b = NewPlayer("b");
        var c = NewPlayer("c");
        GameManager.RegisterPlayer(30, a);
        GameManager.RegisterPlayer(10, b);
        GameManager.RegisterPlayer(20, c);
        GameManager.UnRegisterPlayer(30);
        GameManager.RegisterPlayer(30, a);

        // Ids go in as 30, 10, 20. Removing 30 leaves 10 and 20, and registering it again appends
        // it, so player a moves from first place to last.
        Assert.Equal([b, c, a], GameManager.GetAllPlayers());
        Assert.Equal([10u, 20u, 30u], GameManager.players.Keys);
    }

    [Fact]
    public void GetAllPlayersReturnsACopyThatLaterChangesDoNotTouch()
    {
        using var scope = world.Enter();
        var a = NewPlayer("a");
        GameManager.RegisterPlayer(1, a);
        var snapshot = GameManager.GetAllPlayers();

        GameManager.RegisterPlayer(2, NewPlayer("b"));
        GameManager.UnRegisterPlayer(1);

        Assert.Equal([a], snapshot);
        Assert.NotSame(snapshot, GameManager.GetAllPlayers());
    }

    /// <summary>
    /// Each row gives the developer flags in registration order and the index of the player
    /// expected, with -1 for none. In the row false, true, true the ids are 100, 99 and 98, and
    /// index 1 (id 99) wins although id 98 is lower.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], -1)]
    [InlineData(new[] { false, false }, -1)]
    [InlineData(new[] { false, true }, 1)]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { true, false, true }, 0)]
    public void TheDeveloperPlayerIsTheEarliestRegisteredDeveloper(bool[] developers, int expected)
    {
        using var scope = world.Enter();
        var registered = new List<Player>();
        for (var i = 0; i < developers.Length; i++)
        {
            var player = NewPlayer($"p{i}");
            player.isDeveloper = developers[i];

            // Ids run backwards so that registration order, not id order, decides.
            GameManager.RegisterPlayer((uint)(100 - i), player);
            registered.Add(player);
        }

        var found = GameManager.GetDeveloperPlayer();

        Assert.Same(expected < 0 ? null : registered[expected], found);
    }

    [Fact]
    public void EachWorldHasItsOwnRegistry()
    {
        var other = new World("other");
        using (world.Enter())
        {
            GameManager.RegisterPlayer(1, NewPlayer("here"));
        }

        // The same static call now reads the other world's registry, where id 1 was never
        // registered.
        using (other.Enter())
        {
            Assert.Equal(0, GameManager.GetPlayersCount());
        }
    }

    /// <summary>
    /// Must be called inside an entered world. It does not register the player, so a test chooses
    /// the id and the moment itself.
    /// </summary>
    private static Player NewPlayer(string name)
    {
        var player = new GameObject(name).AddComponent<Player>();
        player.pName = name;
        return player;
    }
}

/*
 * Follows an outfit id until it becomes a sprite, a bullet and a sound clip on a player, and then
 * across the network to the other copies of that player. The first tests use a lone handler built
 * by Wearer in a world without a server, set the id by hand and call ChangeOutfit. The later ones
 * run a match of host and clients, where the choice comes from SelectOutfit or from the stored
 * menu name, and the frames have to be stepped before other peers can show it. Code on the lone
 * world must run inside its Enter scope.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Combat;
using Zentari.Game.Frontend;
using Zentari.Game.Players;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Combat;

public sealed class OutfitHandlerTests
{
    /// <summary>
    /// The three bullet templates serve as markers: they are compared by reference, so each tells
    /// exactly which outfit entry was applied.
    /// </summary>
    private static readonly Template DogBullet = new("dog-bullet", w => new GameObject(w, "dog bullet"));
    private static readonly Template LaterDogBullet = new("later-dog-bullet", w => new GameObject(w, "later dog bullet"));
    private static readonly Template StartBullet = new("start-bullet", w => new GameObject(w, "start bullet"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangeOutfitAppliesTheLaterOfTwoEntriesAndLeavesABotsBulletAlone(bool isBot)
    {
        var (world, handler) = Wearer(isBot);
        using var scope = world.Enter();
        handler.currentOutfitId = OutfitType.Dog;

        handler.ChangeOutfit();

        var player = handler.player!;
        // Both Dog entries match the id, and the one further down the list wins for the sprite as
        // well as the bullet.
        Assert.Equal("later-dog", handler.currentOutfit.sprite!.Path);
        Assert.Equal("later-dog", player.outfitRenderer!.Sprite!.Path);
        // A bot still changes its sprite and its clip; only its weapon keeps the bullet it had.
        Assert.Same(isBot ? StartBullet : LaterDogBullet, player.weaponHandler!.bullet);
        Assert.Equal("sounds/bark.wav", player.currentAudioSource!.Clip!.Path);
    }

    [Fact]
    public void AnIdWithoutAnEntryChangesNothingDrawnOrFiredAndOnlyLooksTheClipUpAgain()
    {
        var (world, handler) = Wearer(isBot: false);
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        var before = handler.currentOutfit;
        // With the clip cleared, finding peep.wav again afterwards proves a fresh lookup by the
        // sound name of the outfit that stayed current.
        handler.player!.currentAudioSource!.Clip = null;
        // Wearer's list holds only Chick and Dog entries, so this id finds no match.
        handler.currentOutfitId = OutfitType.Walrus;

        handler.ChangeOutfit();

        Assert.Same(before, handler.currentOutfit);
        Assert.Equal("start", handler.player.outfitRenderer!.Sprite!.Path);
        Assert.Same(StartBullet, handler.player.weaponHandler!.bullet);
        Assert.Equal("sounds/peep.wav", handler.player.currentAudioSource.Clip!.Path);
        Assert.Empty(log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void AnUnknownSoundNameLeavesTheSourceWithoutAClip()
    {
        var (world, handler) = Wearer(isBot: false);
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        // The entry itself is valid, but the audio manager built by Wearer knows only "peep" and
        // "bark", so the lookup of "moo" fails and logs a warning.
        handler.outfits.Add(new Outfit(OutfitType.Cow, new Sprite("cow"), DogBullet, 5, 0.3f, "moo"));
        handler.currentOutfitId = OutfitType.Cow;

        handler.ChangeOutfit();

        Assert.Null(handler.player!.currentAudioSource!.Clip);
        Assert.Contains("Invalid Sound name", log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void TheServerOnlyOperationsOfOutfitsAndBotsOnlyWarnWithoutAServer()
    {
        var (world, handler) = Wearer(isBot: true);
        using var scope = world.Enter();
        using var log = world.Log.Capture();
        // The bot sits on the same object as the handler and gets its player by hand, as no
        // spawning wires it up here.
        var bot = handler.GameObject.AddComponent<Bot>();
        bot.player = handler.player;

        handler.SelectOutfitForBot(OutfitType.Zebra);
        bot.CmdFire(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, 0);

        // Chick is the id the handler starts with, as Wearer does not set one. Without a server
        // the outfit call leaves it alone and the fire call spawns nothing.
        Assert.Equal(OutfitType.Chick, handler.currentOutfitId);
        Assert.Empty(world.FindObjectsOfType<Projectile>());
        // Each refused call names itself in its warning, so the two can be told apart in one log.
        var warnings = log.Messages(LogSeverity.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("SelectOutfitForBot", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("Bot.CmdFire", StringComparison.Ordinal));
    }

    [Fact]
    public void SelectOutfitOnAnObjectThatIsNotTheLocalPlayersChangesAndSendsNothing()
    {
        using var game = new MatchFixture(clients: 1);
        var client = game.Clients[0];
        var onHost = game.Host.Twin(client.LocalPlayer!);

        // The host runs this on its own copy of a client's player, which is not the host's local
        // player, so the call has to end without effect.
        game.Host.Run(() => onHost.outfitHandler!.SelectOutfit(OutfitType.Zebra));
        // A few frames give a wrongly sent change time to reach the client before both copies are
        // checked.
        game.Step(4);

        Assert.Equal(OutfitType.Chick, onHost.outfitHandler!.currentOutfitId);
        Assert.Equal(OutfitType.Chick, client.LocalPlayer!.outfitHandler!.currentOutfitId);
    }

    [Fact]
    public void TheOwnerSeesItsChoiceAtOnceAndTheReturningValueDoesNotApplyItAgain()
    {
        using var game = new MatchFixture(clients: 2);
        var owner = game.Clients[0];
        var player = owner.LocalPlayer!;
        var marker = new Sprite("marker");

        owner.Run(() => player.outfitHandler!.SelectOutfit(OutfitType.Giraffe));
        // No frame has been stepped yet, so the owner's new look cannot have come from the host.
        Assert.Equal(OutfitType.Giraffe, player.outfitHandler!.currentOutfit.id);
        Assert.Equal("sprites/animals/Giraffe.png", player.outfitRenderer!.Sprite!.Path);
        // The marker stands in for the drawn sprite: if the value coming back from the host
        // applied the outfit a second time, the giraffe sprite would overwrite it.
        player.outfitRenderer.Sprite = marker;
        game.Step(5);

        Assert.Same(marker, player.outfitRenderer.Sprite);
        // The owner is left out, as its renderer now holds the marker.
        foreach (var peer in new[] { game.Host, game.Clients[1] })
        {
            var twin = peer.Twin(player);
            Assert.Equal(OutfitType.Giraffe, twin.outfitHandler!.currentOutfitId);
            Assert.Equal("sprites/animals/Giraffe.png", twin.outfitRenderer!.Sprite!.Path);
            Assert.Equal("sounds/fire/Giraffe.wav", twin.currentAudioSource!.Clip!.Path);
        }
    }

    [Fact]
    public void EveryCopyOfAPlayerInTheDefaultOutfitPlaysItsClipOnEachShot()
    {
        using var game = new MatchFixture(clients: 2);
        var shooter = game.Clients[0];
        var player = shooter.LocalPlayer!;
        Assert.Equal(OutfitType.Chick, player.outfitHandler!.currentOutfitId);
        // The shooter is moved away and fires straight up, so that the shots go into open space.
        shooter.Run(() => player.Transform.Position = new Vector3(0, 40, 0));
        game.StepSeconds(0.5);
        // Counts taken before the first shot are subtracted later, so only the three shots are
        // measured. The array follows the order of game.All: host at 0, the shooter at 1, the
        // other client at 2.
        var before = game.All.Select(peer => peer.Twin(player).currentAudioSource!.PlayCount).ToArray();

        for (var shot = 0; shot < 3; shot++)
        {
            // Passing a whole fire interval as the frame time makes the weapon ready again, so
            // each call fires one shot.
            shooter.Run(() => player.weaponHandler!.Aim(TestTemplates.RateOfFire, 0f, 1f));
            game.StepSeconds(0.3);
        }

        // The host plays each shot as its command arrives, the other client as the replay arrives.
        foreach (var (peer, index) in new[] { (game.Host, 0), (game.Clients[1], 2) })
        {
            var twin = peer.Twin(player);
            Assert.Equal("sounds/fire/Chick.wav", twin.currentAudioSource!.Clip?.Path);
            Assert.Equal(3, twin.currentAudioSource.PlayCount - before[index]);
        }

        // For the shooter's own copy only the clip is checked, not how often it played.
        Assert.Equal("sounds/fire/Chick.wav", player.currentAudioSource!.Clip?.Path);
    }

    [Theory]
    [InlineData("Walrus", OutfitType.Walrus)]
    [InlineData("walrus", OutfitType.Chick)]
    [InlineData("", OutfitType.Chick)]
    public void TheMenusStoredNameIsWornFromTheStartAndALaterJoinerSeesItOnArrival(string stored, OutfitType worn)
    {
        using var game = new MatchFixture();
        var wearer = game.AddClient("Wearer", outfit: stored);
        // The stored name has to match in case: "Walrus" is worn, while "walrus" and an empty name
        // fall back to Chick.
        Assert.Equal(worn, wearer.LocalPlayer!.outfitHandler!.currentOutfit.id);

        var late = game.AddClient("Late");
        var twin = late.Twin(wearer.LocalPlayer);

        // The outfit does not change after the second client joins, so its copy can only have the
        // id from the state it receives on arrival.
        Assert.Equal(worn, twin.outfitHandler!.currentOutfitId);
        Assert.Equal($"sprites/animals/{worn}.png", twin.outfitRenderer!.Sprite!.Path);
    }

    /// <summary>A player object outside any network, wearing "start", with a Chick and two Dog entries.</summary>
    private static (World World, OutfitHandler Handler) Wearer(bool isBot)
    {
        // The scope entered here ends when the method returns, so a caller has to enter the
        // returned world again before it works with the handler.
        var world = new World("outfits");
        using var scope = world.Enter();
        // Needed before ChangeOutfit runs, which turns an outfit's sound name into a clip through
        // this list.
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.sounds = [new Sound(new AudioClip("sounds/peep.wav"), "peep"), new Sound(new AudioClip("sounds/bark.wav"), "bark")];

        var root = new GameObject("Wearer");
        var player = root.AddComponent<Player>();
        player.isBot = isBot;
        player.outfitRenderer = root.AddComponent<SpriteRenderer>();
        player.outfitRenderer.Sprite = new Sprite("start");
        player.currentAudioSource = root.AddComponent<AudioSource>();
        player.weaponHandler = root.AddComponent<WeaponHandler>();
        player.weaponHandler.bullet = StartBullet;
        var handler = root.AddComponent<OutfitHandler>();
        handler.player = player;
        handler.currentOutfit = new Outfit(OutfitType.Chick, new Sprite("start"), StartBullet, 10, 0.2f, "peep");
        // The order matters: "later-dog" must stay behind "dog" for the test of two matching
        // entries. The first entry is the same instance as the current outfit.
        handler.outfits =
        [
            handler.currentOutfit,
            new Outfit(OutfitType.Dog, new Sprite("dog"), DogBullet, 20, 0.4f, "bark"),
            new Outfit(OutfitType.Dog, new Sprite("later-dog"), LaterDogBullet, 30, 0.5f, "bark"),
        ];
        return (world, handler);
    }
}

/*
 * Checks which AudioManager becomes the shared instance, how long it lives, the music volume it
 * starts with and how it finds a clip by name. NewManager builds each manager inside the test's
 * one world. The tests enter that world again whenever they touch static members such as
 * AudioManager.singleton or Menu.musicVolume.
 */
using Zentari.Engine;
using Zentari.Game.Frontend;

namespace Zentari.Game.Tests.Frontend;

public sealed class AudioManagerTests
{
    private readonly World world = new("audio", randomSeed: 1);

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstStaysInUse()
    {
        // Both managers use the name "shot", so the clip found at the end tells which one answers:
        // "a" from the first, "b" if the second had taken over.
        var first = NewManager(new Sound(new AudioClip("a.wav"), "shot"));
        var second = NewManager(new Sound(new AudioClip("b.wav"), "shot"));
        world.Step(0.016f);

        using var scope = world.Enter();
        Assert.Same(first, AudioManager.singleton);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal("a", AudioManager.singleton!.GetAudioClip("shot")!.Name);
    }

    [Fact]
    public void TheFirstManagerSurvivesSceneLoads()
    {
        world.Scenes.Register("one", _ => { });
        world.Scenes.Register("two", _ => { });
        world.Scenes.LoadScene("one");
        var manager = NewManager();

        world.Scenes.LoadScene("two");

        using var scope = world.Enter();
        Assert.False(manager.GameObject.IsDestroyed);
        Assert.Same(manager, AudioManager.singleton);
    }

    [Fact]
    public void TheMusicVolumeIsTheMenuValueAtCreation()
    {
        // The menu value is set before the manager exists, because the manager has to pick it up
        // while it is being created; no slider moves afterwards.
        using (world.Enter())
        {
            Menu.musicVolume = 0.3f;
        }

        var manager = NewManager();

        Assert.Equal(0.3f, manager.musicAudioSource!.Volume);
    }

    [Fact]
    public void TheFirstSoundOfAGivenNameWinsAndNamesAreCaseSensitive()
    {
        var manager = NewManager(
            new Sound(new AudioClip("first.wav"), "Cow"),
            new Sound(new AudioClip("second.wav"), "Cow"),
            new Sound(new AudioClip("lower.wav"), "cow"));

        using var scope = world.Enter();
        Assert.Equal("first", manager.GetAudioClip("Cow")!.Name);
        Assert.Equal("lower", manager.GetAudioClip("cow")!.Name);
    }

    [Theory]
    [InlineData("Seal")]
    [InlineData("")]
    [InlineData(null)]
    public void AnUnknownNameGivesNoClipAndLogsTheLine(string? name)
    {
        var manager = NewManager(new Sound(new AudioClip("x.wav"), "Cow"));
        // Capture starts after the manager is built, so the count covers the lookup alone: one
        // warning for an unknown, an empty or a null name.
        using var log = world.Log.Capture();
        using var scope = world.Enter();

        Assert.Null(manager.GetAudioClip(name));
        Assert.Equal(1, log.Count(LogSeverity.Warning, "Invalid Sound name"));
    }

    private AudioManager NewManager(params Sound[] sounds)
    {
        using var scope = world.Enter();
        // Both scopes last until the method returns and close in reverse order, so the source and
        // the sounds are assigned before construction ends, and construction ends before the world
        // is left.
        using var build = world.BeginConstruction();
        var root = new GameObject("audio");
        var manager = root.AddComponent<AudioManager>();
        manager.musicAudioSource = root.AddComponent<AudioSource>();
        manager.sounds = sounds;
        return manager;
    }
}

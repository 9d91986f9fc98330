/*
 * Tests the HUD of a match: the respawn countdown, the controls and camera on spawn and death, the
 * volume sliders and the static accessors. HudFixture supplies the world, the HUD, a runner for
 * coroutines and the follow camera, and time passes only when a test steps the world. Volumes go
 * from the store to the sliders when the HUD is made, from the sliders to the static Menu values
 * and the music source when moved, and to the settings file when the HUD is destroyed. Static
 * members are read inside World.Enter.
 */
using Zentari.Engine;
using Zentari.Game.Control;
using Zentari.Game.Frontend;
using Zentari.Game.Hud;
using Zentari.Game.Tests.Support;

namespace Zentari.Game.Tests.Hud;

public sealed class OfflineGameplayDependenciesTests
{
    [Fact]
    public void TheCountDownShowsThreeTwoOneZeroEvery0Point8SecondsThenHides()
    {
        var fixture = new HudFixture();
        var world = fixture.World;
        var text = fixture.Hud.RespawningText!;
        var seen = new List<(double Time, string Text, bool Visible)>();
        world.Step(0.01f);

        using (world.Enter())
        {
            fixture.Runner.StartCoroutine(fixture.Hud.OnRespawn());
        }

        var start = world.Time.TimeAsDouble;
        // The first state is noted before any step, because the coroutine has to show the 3 as
        // soon as it starts, not a frame later.
        seen.Add((0, text.Text, text.GameObject.ActiveSelf));
        // 400 steps of 0.01 s make 4 s, which covers the four waits of 0.8 s (3.2 s together) and
        // the frames by which they may slip.
        for (var i = 0; i < 400; i++)
        {
            world.Step(0.01f);
            var last = seen[^1];
            // An entry is added only when the text or the visibility changes. Hiding leaves the
            // text as it was, so the last state differs from the one before in visibility alone.
            if (last.Text != text.Text || last.Visible != text.GameObject.ActiveSelf)
            {
                seen.Add((world.Time.TimeAsDouble - start, text.Text, text.GameObject.ActiveSelf));
            }
        }

        // The sequence is compared before the times, so a missing state fails here and the loop
        // below can count on five entries.
        Assert.Equal(
            [("RESPAWNING IN 3", true), ("RESPAWNING IN 2", true), ("RESPAWNING IN 1", true), ("RESPAWNING IN 0", true), ("RESPAWNING IN 0", false)],
            seen.Select(s => (s.Text, s.Visible)));
        double[] expected = [0, 0.8, 1.6, 2.4, 3.2];
        for (var i = 0; i < expected.Length; i++)
        {
            // Frames of 0.01 s: each wait starts in the frame the previous one ended, so every
            // step may be up to one frame later than the one before.
            Assert.InRange(seen[i].Time, expected[i] - 1e-6, expected[i] + (i * 0.0101));
        }
    }

    [Fact]
    public void TheCameraFollowsAgainAtTheZeroStep()
    {
        var fixture = new HudFixture();
        var world = fixture.World;
        using (world.Enter())
        {
            fixture.Runner.StartCoroutine(fixture.Hud.OnRespawn());
        }

        // With no local player the zero step clears the target; a stale one must not survive it.
        fixture.Follow.target = fixture.Hud.Transform;
        // The zero step is due after three waits, at 2.4 s, and may slip by about 0.03 s. At 2.3 s
        // the target must still be there; at 2.45 s it must be gone.
        StepFor(world, 2.3);
        Assert.Same(fixture.Hud.Transform, fixture.Follow.target);

        StepFor(world, 0.15);
        Assert.Null(fixture.Follow.target);
    }

    [Fact]
    public void SpawnShowsTheControlsAndFollowsTheTargetAndDeathHidesThemAndReleasesTheCamera()
    {
        var fixture = new HudFixture();
        var hud = fixture.Hud;
        using var scope = fixture.World.Enter();
        var target = new GameObject("player").Transform;

        // Death comes first, so that the spawn afterwards has hidden controls to show and an empty
        // camera target to fill.
        hud.OnDie();
        Assert.False(hud.HealthBar!.GameObject.ActiveSelf);
        Assert.False(hud.MoveJoystick!.GameObject.ActiveSelf);
        Assert.False(hud.RotJoystick!.GameObject.ActiveSelf);
        Assert.Null(fixture.Follow.target);

        hud.OnSpawn(target);
        Assert.True(hud.HealthBar.GameObject.ActiveSelf);
        Assert.True(hud.MoveJoystick.GameObject.ActiveSelf);
        Assert.True(hud.RotJoystick.GameObject.ActiveSelf);
        Assert.Same(target, fixture.Follow.target);
    }

    [Fact]
    public void AFirstStartWithNoStoredVolumesShowsTheDefaults()
    {
        // The folder is new and the store has no values, so the sliders and the static values must
        // both take the defaults.
        using var folder = new TemporaryFolder();
        var fixture = new HudFixture(new SettingsStore(Path.Combine(folder.Path, "settings.json")));

        Assert.Equal(0.16f, fixture.Hud.musicSlider!.Value);
        Assert.Equal(1f, fixture.Hud.sfxSlider!.Value);
        using var scope = fixture.World.Enter();
        Assert.Equal(0.16f, Menu.musicVolume);
        Assert.Equal(1f, Menu.sfxVolume);
    }

    /// <summary>
    /// The second row lies outside the sliders' range on both sides: 7 is shown as 1 and -3 as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(7f, -3f, 1f, 0f)]
    public void StoredVolumesAreShownOnTheSlidersClampedToTheirRange(float music, float sfx, float shownMusic, float shownSfx)
    {
        using var folder = new TemporaryFolder();
        var store = new SettingsStore(Path.Combine(folder.Path, "settings.json"));
        store.SetFloat(SettingsKeys.MusicVolume, music);
        store.SetFloat(SettingsKeys.SfxVolume, sfx);

        // The store is never saved; the HUD gets this same object and reads the values from
        // memory.
        var fixture = new HudFixture(store);

        Assert.Equal(shownMusic, fixture.Hud.musicSlider!.Value);
        Assert.Equal(shownSfx, fixture.Hud.sfxSlider!.Value);
    }

    [Fact]
    public void MovingASliderUpdatesTheMenuValuesAndTheMusicVolume()
    {
        var fixture = new HudFixture();
        using var scope = fixture.World.Enter();
        var audio = new GameObject("audio");
        // The manager is created after the HUD and never handed to it, so moving the slider has to
        // find it at that moment.
        var manager = audio.AddComponent<AudioManager>();
        manager.musicAudioSource = audio.AddComponent<AudioSource>();

        fixture.Hud.musicSlider!.Value = 0.42f;
        fixture.Hud.sfxSlider!.Value = 0.3f;

        Assert.Equal(0.42f, Menu.musicVolume);
        Assert.Equal(0.3f, Menu.sfxVolume);
        Assert.Equal(0.42f, manager.musicAudioSource.Volume);
    }

    [Fact]
    public void VolumesChangedInTheMatchAreStoredWhenTheHudGoesAway()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "settings.json");
        var fixture = new HudFixture(new SettingsStore(path));
        using (fixture.World.Enter())
        {
            fixture.Hud.musicSlider!.Value = 0.5f;
            fixture.Hud.sfxSlider!.Value = 0.75f;
        }

        // Nothing here calls Save, so the destruction itself has to write the volumes. It happens
        // immediately, without a step, and the new store below sees only what reached the file.
        fixture.World.DestroyImmediate(fixture.Hud.GameObject);

        var reread = new SettingsStore(path);
        Assert.Equal(0.5f, reread.GetFloat(SettingsKeys.MusicVolume));
        Assert.Equal(0.75f, reread.GetFloat(SettingsKeys.SfxVolume));
    }

    [Fact]
    public void TheAccessorsReachTheFieldsOfTheLatestHud()
    {
        var fixture = new HudFixture();
        using var scope = fixture.World.Enter();

        // Same compares references, so an accessor that returned another object of the same kind
        // would fail.
        Assert.Same(fixture.Hud, OfflineGameplayDependencies.singleton);
        Assert.Same(fixture.Hud.HealthBar, OfflineGameplayDependencies.healthBar);
        Assert.Same(fixture.Hud.MoveJoystick, OfflineGameplayDependencies.moveJoystick);
        Assert.Same(fixture.Hud.RotJoystick, OfflineGameplayDependencies.rotJoystick);
        Assert.Same(fixture.Hud.RespawningText, OfflineGameplayDependencies.respawningText);
        Assert.Same(fixture.Hud.MainCanvas, OfflineGameplayDependencies.mainCanvas);
    }

    [Fact]
    public void TheControlsFindTheSticksOfTheLiveHudAndNoneOnceItIsDestroyed()
    {
        var fixture = new HudFixture();
        using var scope = fixture.World.Enter();

        Assert.Same(fixture.Hud.MoveJoystick, Sticks.Move);
        Assert.Same(fixture.Hud.RotJoystick, Sticks.Aim);

        fixture.World.Destroy(fixture.Hud.GameObject);
        // The sticks are asked for again only after this step, when the destruction has gone
        // through. A lookup that kept the stick it found earlier would still return it here
        // instead of null.
        fixture.World.Step(0.01f);

        Assert.Null(Sticks.Move);
        Assert.Null(Sticks.Aim);
    }

    /// <summary>
    /// Steps whole frames until the clock reaches the end time, so it can run over by up to one
    /// frame of 0.01 s; callers have to leave that much room around the moment they test.
    /// </summary>
    private static void StepFor(World world, double seconds)
    {
        var end = world.Time.TimeAsDouble + seconds;
        while (world.Time.TimeAsDouble < end)
        {
            world.Step(0.01f);
        }
    }
}

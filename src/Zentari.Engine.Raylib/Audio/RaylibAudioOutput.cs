using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Sound through Raylib. Each audio source gets its own instance of its clip, so playing it again
/// restarts that source only; looping sources start again when they end. Without an audio device
/// it logs one information line and stays silent, still checking each clip file once so that a
/// missing or unreadable one is reported on every machine.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>The line logged when the machine has no audio device.</summary>
    public const string NoDeviceMessage = "No audio device: sound is off";

    private readonly AssetCache<Sound> clips;
    private readonly AssetCache<bool> checkedClips;
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<AudioSource> finished = [];
    private bool open;

    /// <summary>Opens the audio device, when there is one, for the sounds of <paramref name="world"/> under its asset root.</summary>
    public RaylibAudioOutput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        clips = new AssetCache<Sound>("Sound", LoadSound, world.Log.Error) { Root = world.AssetRoot };
        checkedClips = new AssetCache<bool>("Sound", CheckSound, world.Log.Error) { Root = world.AssetRoot };

        // Raylib and ALSA each report a missing device in their own words; one line of ours is enough.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Silenced(RL.InitAudioDevice);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        open = RL.IsAudioDeviceReady();
        if (!open)
        {
            world.Log.Info(NoDeviceMessage);
        }
    }

    /// <summary>Folder that relative clip paths are under; the host keeps it equal to the world's.</summary>
    public string AssetRoot
    {
        get => clips.Root;
        set
        {
            clips.Root = value;
            checkedClips.Root = value;
        }
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => open;

    /// <inheritdoc/>
    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Clip is null)
        {
            return;
        }

        if (!open)
        {
            checkedClips.TryGet(source.Clip.Path, out _);
            return;
        }

        if (voices.TryGetValue(source, out var voice) && voice.ClipPath != source.Clip.Path)
        {
            Release(source, voice);
            voice = null;
        }

        if (voice is null)
        {
            if (!clips.TryGet(source.Clip.Path, out var clip))
            {
                return;
            }

            voice = new Voice(source.Clip.Path, RL.LoadSoundAlias(clip));
            voices[source] = voice;
        }

        voice.Looping = source.Loop;
        RL.SetSoundVolume(voice.Sound, source.Volume);
        RL.StopSound(voice.Sound);
        RL.PlaySound(voice.Sound);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        if (open && voices.TryGetValue(source, out var voice))
        {
            Release(source, voice);
        }
    }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume)
    {
        if (open && voices.TryGetValue(source, out var voice))
        {
            RL.SetSoundVolume(voice.Sound, volume);
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(AudioSource source) =>
        open && voices.TryGetValue(source, out var voice) && RL.IsSoundPlaying(voice.Sound);

    /// <summary>Called once a frame: restarts looping sounds that ended and frees finished ones of destroyed sources.</summary>
    public void Update()
    {
        if (!open)
        {
            return;
        }

        finished.Clear();
        foreach (var (source, voice) in voices)
        {
            if (RL.IsSoundPlaying(voice.Sound))
            {
                continue;
            }

            if (source.IsDestroyed)
            {
                finished.Add(source);
            }
            else if (voice.Looping && source.Loop)
            {
                RL.PlaySound(voice.Sound);
            }
        }

        foreach (var source in finished)
        {
            Release(source, voices[source]);
        }
    }

    /// <summary>Unloads every sound and closes the audio device.</summary>
    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        foreach (var voice in voices.Values)
        {
            RL.StopSound(voice.Sound);
            RL.UnloadSoundAlias(voice.Sound);
        }

        voices.Clear();
        clips.Clear(RL.UnloadSound);
        RL.CloseAudioDevice();
        open = false;
    }

    private static Sound? LoadSound(string fullPath)
    {
        var sound = RL.LoadSound(fullPath);
        return RL.IsSoundValid(sound) ? sound : null;
    }

    private static bool? CheckSound(string fullPath)
    {
        // Decoding needs no device; the samples are dropped at once.
        var wave = RL.LoadWave(fullPath);
        var valid = RL.IsWaveValid(wave);
        RL.UnloadWave(wave);
        return valid ? true : null;
    }

    private void Release(AudioSource source, Voice voice)
    {
        RL.StopSound(voice.Sound);
        RL.UnloadSoundAlias(voice.Sound);
        voices.Remove(source);
    }

    private sealed class Voice(string clipPath, Sound sound)
    {
        public string ClipPath { get; } = clipPath;

        public Sound Sound { get; } = sound;

        public bool Looping { get; set; }
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Sound through Raylib. Each audio source gets its own instance of its clip, so playing it again
/// restarts that source only; looping sources start again when they end. Without an audio device
/// it logs one information line and stays silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>The line logged when the machine has no audio device.</summary>
    public const string NoDeviceMessage = "No audio device: sound is off";

    private readonly AssetCache<Sound> clips;
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<AudioSource> finished = [];
    private bool open;

    public RaylibAudioOutput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        clips = new AssetCache<Sound>("Sound", LoadSound, world.Log.Error) { Root = world.AssetRoot };
        RL.InitAudioDevice();
        open = RL.IsAudioDeviceReady();
        if (!open)
        {
            world.Log.Info(NoDeviceMessage);
        }
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => open;

    public void Play(AudioSource source)
    {
        if (!open || source.Clip is null)
        {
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

    public void Stop(AudioSource source)
    {
        if (open && voices.TryGetValue(source, out var voice))
        {
            Release(source, voice);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (open && voices.TryGetValue(source, out var voice))
        {
            RL.SetSoundVolume(voice.Sound, volume);
        }
    }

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

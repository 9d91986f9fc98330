using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>
/// The one audio manager of the run, kept across scene loads: plays the music and hands out
/// sound clips by name. A later copy (from a reloaded scene) removes itself.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly WorldLocal<AudioManager?> Instance = new(static () => null);

    /// <summary>The named clips.</summary>
    public Sound[] sounds = [];

    /// <summary>The source that plays the music.</summary>
    public AudioSource? musicAudioSource;

    /// <summary>The manager in use.</summary>
    public static AudioManager? singleton
    {
        get
        {
            var manager = Instance.Value;
            return manager.IsAlive() ? manager : null;
        }

        set => Instance.Value = value;
    }

    /// <summary>The clip of the first sound called <paramref name="name"/> (exact match), or none.</summary>
    public AudioClip? GetAudioClip(string? name)
    {
        foreach (var sound in sounds)
        {
            if (sound is not null && string.Equals(sound.name, name, StringComparison.Ordinal))
            {
                return sound.audio;
            }
        }

        World.Log.Warning("Invalid Sound name");
        return null;
    }

    /// <summary>Becomes the one audio manager across scenes (a second one removes itself) and sets the music's volume.</summary>
    protected override void Awake()
    {
        var existing = singleton;
        if (existing is not null && existing != this)
        {
            Destroy(GameObject);
        }
        else
        {
            DontDestroyOnLoad(GameObject);
            singleton = this;
        }

        if (musicAudioSource is not null)
        {
            musicAudioSource.Volume = Menu.musicVolume;
        }
    }

    /// <summary>Stops being the world's audio manager.</summary>
    protected override void OnDestroy()
    {
        if (Instance.Of(World) == this)
        {
            Instance.Value = null;
        }
    }
}

namespace Zentari.Engine;

/// <summary>A sound file under the asset root; the host loads it on first play.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Names a sound file; nothing is read until a host first plays it.
    /// <param name="path">File path relative to the asset root (or absolute).</param>
    /// <param name="name">Name for logs and look-ups; the file name without extension when null.</param>
    /// </summary>
    public AudioClip(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>File path relative to the world's asset root (or absolute).</summary>
    public string Path { get; }

    /// <summary>Name for logs and look-ups.</summary>
    public string Name { get; }

    /// <summary>The clip's <see cref="Name"/>, for logs.</summary>
    public override string ToString() => Name;
}

/// <summary>Plays clips; playing again restarts the clip from its beginning.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    /// <summary>The clip <see cref="Play"/> starts; null makes <see cref="Play"/> do nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            World.Audio?.SetVolume(this, volume);
        }
    }

    /// <summary>Start the clip again each time it ends, until <see cref="Stop"/>. Switching it on takes effect at the next <see cref="Play"/>; switching it off ends the looping at once.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip when the component wakes; set it in a template before the object is built.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>How many times <see cref="Play"/> started a clip; for tests and statistics.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Whether the host is playing this source's clip right now; always false without sound output.</summary>
    public bool IsPlaying => World.Audio?.IsPlaying(this) ?? false;

    /// <summary>Starts the clip from its beginning (restarting it if it plays); counts in <see cref="PlayCount"/> even without sound output.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        PlayCount++;
        World.Audio?.Play(this);
    }

    /// <summary>Stops this source's clip; nothing happens when none plays.</summary>
    public void Stop() => World.Audio?.Stop(this);

    /// <summary>Plays the clip when <see cref="PlayOnAwake"/> is set.</summary>
    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Stops the clip, so that no sound outlives its object.</summary>
    protected internal override void OnDestroy() => World.Audio?.Stop(this);
}

/// <summary>Sound output of a host; worlds without sound have none.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the source's clip from its beginning with the source's volume and loop setting, replacing what that source played; other sources go on.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source's clip; a source that plays nothing is ignored.</summary>
    void Stop(AudioSource source);

    /// <summary>Changes the volume (0 to 1) of the source's clip while it plays.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Whether the source's clip is playing now.</summary>
    bool IsPlaying(AudioSource source);
}

namespace Zentari.Engine;

/// <summary>A sound file under the asset root; the host loads it on first play.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>Plays clips; playing again restarts the clip from its beginning.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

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

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>How many times <see cref="Play"/> started a clip; for tests and statistics.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => World.Audio?.IsPlaying(this) ?? false;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        PlayCount++;
        World.Audio?.Play(this);
    }

    public void Stop() => World.Audio?.Stop(this);

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy() => World.Audio?.Stop(this);
}

/// <summary>Sound output of a host; worlds without sound have none.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    bool IsPlaying(AudioSource source);
}

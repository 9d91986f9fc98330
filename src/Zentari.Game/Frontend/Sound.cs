using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>A sound clip under a name, as the audio manager hands it out.</summary>
public sealed class Sound
{
    /// <summary>A sound without a clip or a name, to be filled in.</summary>
    public Sound()
    {
    }

    /// <paramref name="audio"/> under <paramref name="name"/>.
    public Sound(AudioClip? audio, string? name)
    {
        this.audio = audio;
        this.name = name;
    }

    /// <summary>The clip.</summary>
    public AudioClip? audio;

    /// <summary>The name the clip is asked for by.</summary>
    public string? name;
}

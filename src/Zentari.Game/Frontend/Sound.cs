using Zentari.Engine;

namespace Zentari.Game.Frontend;

/// <summary>A sound clip under a name, as the audio manager hands it out.</summary>
public sealed class Sound
{
    public Sound()
    {
    }

    public Sound(AudioClip? audio, string? name)
    {
        this.audio = audio;
        this.name = name;
    }

    public AudioClip? audio;

    public string? name;
}

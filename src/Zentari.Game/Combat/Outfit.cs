using Zentari.Engine;

namespace Zentari.Game.Combat;

/// <summary>
/// One entry of the outfit catalogue: what a wearer looks like, what it fires, how hard and how
/// often, and the name of its firing sound.
/// </summary>
/// <param name="id">Which animal this entry describes.</param>
/// <param name="sprite">The image drawn for the wearer.</param>
/// <param name="bullet">The bullet template spawned for every shot (carries a projectile and a circle collider).</param>
/// <param name="damage">Health removed by one hit.</param>
/// <param name="rateOfFire">Seconds between two shots of a human wearer; a bot waits twice as long.</param>
/// <param name="audioName">Name of the firing sound in the audio manager.</param>
/// <param name="bulletSpeed">Flight speed of the bullet in world units per second (0: not known).</param>
public sealed record Outfit(
    OutfitType id,
    Sprite? sprite = null,
    Template? bullet = null,
    int damage = 0,
    float rateOfFire = 0f,
    string? audioName = null,
    float bulletSpeed = 0f);

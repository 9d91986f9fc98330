namespace Zentari.Game.Combat;

/// <summary>The eighteen animal outfits. The names are shown to players and stored in settings.</summary>
public enum OutfitType
{
    /// <summary>The chick; every player starts in it.</summary>
    Chick = 0,

    /// <summary>The chicken.</summary>
    Chicken = 1,

    /// <summary>The cow.</summary>
    Cow = 2,

    /// <summary>The dog.</summary>
    Dog = 3,

    /// <summary>The duck.</summary>
    Duck = 4,

    /// <summary>The elephant.</summary>
    Elephant = 5,

    /// <summary>The giraffe.</summary>
    Giraffe = 6,

    /// <summary>The goat.</summary>
    Goat = 7,

    /// <summary>The gorilla.</summary>
    Gorilla = 8,

    /// <summary>The monkey.</summary>
    Monkey = 9,

    /// <summary>The horse.</summary>
    Horse = 10,

    /// <summary>The rabbit.</summary>
    Rabbit = 11,

    /// <summary>The rhino.</summary>
    Rhino = 12,

    /// <summary>The snake.</summary>
    Snake = 13,

    /// <summary>The zebra.</summary>
    Zebra = 14,

    /// <summary>The frog.</summary>
    Frog = 15,

    /// <summary>The buffalo.</summary>
    Buffalo = 16,

    /// <summary>The walrus.</summary>
    Walrus = 17,
}

namespace Zentari.Game.Combat;

/// <summary>The eighteen animal outfits. The names are shown to players and stored in settings.</summary>
public enum OutfitType
{
    Chick = 0,
    Chicken = 1,
    Cow = 2,
    Dog = 3,
    Duck = 4,
    Elephant = 5,
    Giraffe = 6,
    Goat = 7,
    Gorilla = 8,
    Monkey = 9,
    Horse = 10,
    Rabbit = 11,
    Rhino = 12,
    Snake = 13,
    Zebra = 14,
    Frog = 15,
    Buffalo = 16,
    Walrus = 17,
}

/*
 * Checks how held keys become a movement direction: each row gives the keys and the expected
 * vector, and the theory sets them on a fresh world's input before calling
 * DesktopControls.KeyDirection.
 */
using System.Numerics;
using Zentari.Engine;
using Zentari.Game.Control;

namespace Zentari.Game.Tests.Control;

public sealed class KeyDirectionTests
{
    /// <summary>
    /// Opposite keys cancel out, and diagonals are scaled to length one: W with D gives about
    /// (0.707, 0.707), not (1, 1). W with Up stays (0, 1), so two keys for one direction do not add
    /// up.
    /// </summary>
    public static TheoryData<Key[], Vector2> Keys => new()
    {
        { [], Vector2.Zero },
        { [Key.D], Vector2.UnitX },
        { [Key.Right], Vector2.UnitX },
        { [Key.A], -Vector2.UnitX },
        { [Key.W], Vector2.UnitY },
        { [Key.Up], Vector2.UnitY },
        { [Key.S], -Vector2.UnitY },
        { [Key.Down], -Vector2.UnitY },
        { [Key.A, Key.D], Vector2.Zero },
        { [Key.W, Key.D], Vector2.Normalize(Vector2.One) },
        { [Key.Left, Key.S], -Vector2.Normalize(Vector2.One) },
        { [Key.W, Key.Up], Vector2.UnitY },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void HeldKeysGiveAPointInTheUnitDisc(Key[] held, Vector2 expected)
    {
        var input = new World("keys").Input;
        foreach (var key in held)
        {
            input.SetKey(key, true);
        }

        var direction = DesktopControls.KeyDirection(input);

        Assert.Equal(expected.X, direction.X, 5);
        Assert.Equal(expected.Y, direction.Y, 5);
    }
}

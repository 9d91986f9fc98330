/*
 * Keeps each registered transform once; Next prunes dead ones before every pick and carries its
 * turn between round-robin calls in nextIndex, which random picks leave alone.
 */
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The start positions of one world, in registration order, handed out at random or in turn.</summary>
internal sealed class StartPositionList
{
    private int nextIndex;

    public List<Transform> Items { get; } = [];

    public void Register(Transform position)
    {
        if (!Items.Contains(position))
        {
            Items.Add(position);
        }
    }

    public void Unregister(Transform position) => Items.Remove(position);

    public Transform? Next(PlayerSpawnMethod method, RandomSource random)
    {
        Items.RemoveAll(static t => !t.IsAlive());
        if (Items.Count == 0)
        {
            return null;
        }

        if (method == PlayerSpawnMethod.Random)
        {
            return Items[random.Range(0, Items.Count)];
        }

        // The index can pass the end after a full round or after removals: at 3 with two positions
        // left, it restarts at 0.
        if (nextIndex >= Items.Count)
        {
            nextIndex = 0;
        }

        return Items[nextIndex++];
    }
}

namespace Zentari.RelayServer;

/// <summary>
/// Hands out 16-bit ids that are never 0 and never handed out twice while in use. It walks on
/// from the last id given, so a freed id is taken again only after the others.
/// </summary>
internal sealed class IdAllocator
{
    private readonly HashSet<ushort> inUse = [];
    private ushort last;

    public int InUse => inUse.Count;

    public bool TryTake(out ushort id)
    {
        for (var tries = 0; tries < ushort.MaxValue; tries++)
        {
            last = last == ushort.MaxValue ? (ushort)1 : (ushort)(last + 1);
            if (inUse.Add(last))
            {
                id = last;
                return true;
            }
        }

        id = 0;
        return false;
    }

    public void Release(ushort id) => inUse.Remove(id);
}

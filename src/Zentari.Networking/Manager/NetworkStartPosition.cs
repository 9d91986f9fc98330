using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>A place where players may start; registered with the network manager while it exists.</summary>
public sealed class NetworkStartPosition : Component
{
    /// <summary>Registers this object's transform as a start position of the world.</summary>
    protected override void Awake()
    {
        NetworkContext.Of(World).StartPositions.Register(Transform);
        base.Awake();
    }

    /// <summary>Withdraws the start position.</summary>
    protected override void OnDestroy()
    {
        NetworkContext.Of(World).StartPositions.Unregister(Transform);
        base.OnDestroy();
    }
}

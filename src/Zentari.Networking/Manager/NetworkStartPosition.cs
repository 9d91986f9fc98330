using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>A place where players may start; registered with the network manager while it exists.</summary>
public sealed class NetworkStartPosition : Component
{
    protected override void Awake()
    {
        NetworkContext.Of(World).StartPositions.Register(Transform);
        base.Awake();
    }

    protected override void OnDestroy()
    {
        NetworkContext.Of(World).StartPositions.Unregister(Transform);
        base.OnDestroy();
    }
}

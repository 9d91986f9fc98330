using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Marks the root of a replicated object: its network id, where it came from (a template or a
/// scene), its owner and the flags of this world's view of it.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[]? behaviours;

    /// <summary>Network id given by the server at spawn; 0 until then.</summary>
    public uint NetId { get; internal set; }

    /// <summary>Id of the template the object was built from; clients instantiate that template.</summary>
    public string? TemplateId { get; set; }

    /// <summary>Set by a scene builder for objects placed in a scene; clients match them by it.</summary>
    public string? SceneId { get; set; }

    /// <summary>A server is active in this world and the object is spawned on it.</summary>
    public bool IsServer { get; internal set; }

    /// <summary>This world's client has received the object.</summary>
    public bool IsClient { get; internal set; }

    /// <summary>The object is this client's player object.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>This client owns the object.</summary>
    public bool IsOwned { get; internal set; }

    /// <summary>On the server: the connection that owns the object, if any.</summary>
    public NetworkConnectionToClient? ConnectionToClient { get; internal set; }

    /// <summary>The networked components of the object and its children, in component order.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours ??= CollectBehaviours();

    internal bool IsSceneObject => SceneId is not null;

    /// <summary>True while the object belongs to this world's client (also in host mode).</summary>
    internal bool SpawnedOnClient { get; set; }

    internal void RefreshBehaviours() => behaviours = CollectBehaviours();

    internal void ClearServerState()
    {
        NetId = 0;
        IsServer = false;
        ConnectionToClient = null;
    }

    internal void ClearClientState()
    {
        IsClient = false;
        IsLocalPlayer = false;
        IsOwned = false;
        SpawnedOnClient = false;
    }

    /// <summary>Takes the object out of the server's and the client's registries, whoever destroyed it. Where a server spawned it, this runs its stop hooks (the host's client ones too); a pure client runs none.</summary>
    protected override void OnDestroy()
    {
        // An object removed by the engine (a scene load, a plain Destroy) must leave the registries.
        var context = NetworkContext.Find(World);
        context?.OnIdentityDestroyed(this);
        base.OnDestroy();
    }

    private NetworkBehaviour[] CollectBehaviours()
    {
        var found = GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        var own = new List<NetworkBehaviour>(found.Length);
        foreach (var behaviour in found)
        {
            // A nested replicated object keeps its own components.
            behaviour.ResetIdentityCache();
            if (ReferenceEquals(behaviour.Identity, this))
            {
                own.Add(behaviour);
            }
        }

        for (var i = 0; i < own.Count; i++)
        {
            own[i].ComponentIndex = i;
        }

        return [.. own];
    }
}

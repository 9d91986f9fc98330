/*
 * Brings server objects to life on this client and lets them go again. A remote client finds a
 * scene object or builds one from a template, reads its full state and then adopts it; a host
 * adopts the object its local server already holds. Adopt registers the identity and runs the
 * start hooks. Removal goes the other way: the identity leaves the collections, stop hooks run
 * where the server removed it, and Forget clears the client's marks. The spawned dictionary and
 * spawnedList must change together.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>Objects the server spawns and removes on this client, and the hooks that run for them.</summary>
internal sealed partial class ClientState
{
    /// <summary>Host mode: the server removes an object; the client runs its stop hooks first.</summary>
    public void ReleaseHostObject(NetworkIdentity identity)
    {
        // Removing the entry is part of the test, so the stop hooks cannot run twice for one
        // spawn; an unspawn message that arrives later finds nothing.
        if (IsLocal && identity.SpawnedOnClient && spawned.Remove(identity.NetId))
        {
            spawnedList.Remove(identity);
            RunStopHooks(identity);
            Forget(identity);
        }
    }

    /// <summary>
    /// Runs no stop hooks, as the object is already being destroyed. The reference check keeps a
    /// different object that now holds the same id registered.
    /// </summary>
    public void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (identity.SpawnedOnClient && spawned.TryGetValue(identity.NetId, out var known) && ReferenceEquals(known, identity))
        {
            spawned.Remove(identity.NetId);
            spawnedList.Remove(identity);
            Forget(identity);
        }
    }

    /// <summary>
    /// The local player's hook runs before the general one, the reverse of RunStartHooks. Both need
    /// IsLocalPlayer as it was, so this must run before Forget.
    /// </summary>
    private static void RunStopHooks(NetworkIdentity identity)
    {
        var behaviours = identity.Behaviours;
        if (identity.IsLocalPlayer)
        {
            MessageHandling.RunHook(behaviours, static b => b.OnStopLocalPlayer(), nameof(NetworkBehaviour.OnStopLocalPlayer));
        }

        MessageHandling.RunHook(behaviours, static b => b.OnStopClient(), nameof(NetworkBehaviour.OnStopClient));
    }

    private static void RunStartHooks(NetworkIdentity identity)
    {
        var behaviours = identity.Behaviours;
        MessageHandling.RunHook(behaviours, static b => b.OnStartClient(), nameof(NetworkBehaviour.OnStartClient));

        if (identity.IsLocalPlayer)
        {
            MessageHandling.RunHook(behaviours, static b => b.OnStartLocalPlayer(), nameof(NetworkBehaviour.OnStartLocalPlayer));
        }

        if (identity.IsOwned)
        {
            MessageHandling.RunHook(behaviours, static b => b.OnStartAuthority(), nameof(NetworkBehaviour.OnStartAuthority));
        }
    }

    /// <summary>
    /// Call it after the identity has left the collections and its stop hooks have run, because it
    /// clears the flags and, on a remote client, the id they depend on.
    /// </summary>
    private void Forget(NetworkIdentity identity)
    {
        var behaviours = identity.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                ownedTransforms.Remove(networkTransform);
            }
        }

        if (ReferenceEquals(LocalPlayer, identity))
        {
            LocalPlayer = null;
        }

        identity.ClearClientState();
        // On a host the identity is shared with the server, so its id is left alone.
        if (!IsLocal)
        {
            identity.NetId = 0;
        }
    }

    /// <summary>
    /// The host's spawn message holds only an id and flags; state and pose are already in the
    /// shared object.
    /// </summary>
    private void HandleHostSpawn(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var flags = (SpawnFlags)reader.ReadByte();
        MessageHandling.RequireEnd(reader);

        // The object may have gone again before the message was handed over.
        var identity = localServer?.Find(netId);
        if (identity is null || identity.SpawnedOnClient)
        {
            return;
        }

        Adopt(identity, netId, flags);
    }

    private void HandleSpawn(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var flags = (SpawnFlags)reader.ReadByte();
        var id = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadFloat();
        if (netId == 0 || string.IsNullOrEmpty(id))
        {
            throw new InvalidDataException("a spawn without a network id or without a template or scene id");
        }

        // Checked before anything is found or built, so a duplicate spawn leaves no second object
        // behind. The unread rest of the message does no harm, because messages are framed.
        if (spawned.ContainsKey(netId))
        {
            Log.Warning($"The server spawned object {netId} twice; the second spawn was ignored.");
            return;
        }

        var identity = (flags & SpawnFlags.SceneObject) != 0 ? FindSceneObject(id) : Instantiate(id, position, rotation);
        if (identity is null)
        {
            return;
        }

        // A scene object already stands somewhere and must be moved, while Instantiate was given
        // the pose at creation.
        if ((flags & SpawnFlags.SceneObject) != 0)
        {
            identity.Transform.Position = position;
            identity.Transform.Rotation = rotation;
        }
        else
        {
            identity.TemplateId = id;
        }

        // State blocks are matched to components by position, so the list must be current before
        // ReadFullState.
        identity.RefreshBehaviours();
        // Id and roles are set before the state is read, so a component's OnDeserialize can
        // already rely on them. Adopt sets the roles again because the host path reaches it
        // directly.
        identity.NetId = netId;
        identity.IsClient = true;
        identity.IsOwned = (flags & SpawnFlags.Owned) != 0;
        identity.IsLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        ReadFullState(identity, reader);
        Adopt(identity, netId, flags);
    }

    private NetworkIdentity? FindSceneObject(string sceneId)
    {
        // Inactive objects are searched too. One already spawned here is passed over, so it cannot
        // be claimed for a second network id.
        foreach (var candidate in World.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            if (candidate.SceneId == sceneId && !candidate.SpawnedOnClient && candidate.IsAlive())
            {
                return candidate;
            }
        }

        Log.Warning($"The server spawned the scene object '{sceneId}', which the scene '{World.Scenes.ActiveScene}' here does not have; it was ignored.");
        return null;
    }

    private NetworkIdentity? Instantiate(string templateId, Vector3 position, float rotation)
    {
        var template = context.Templates.Find(templateId);
        if (template is null)
        {
            Log.Warning($"The server spawned an object of template '{templateId}', which is not registered here; it was ignored.");
            return null;
        }

        var created = World.Instantiate(template, position, rotation);
        var identity = created.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Warning($"Template '{templateId}' builds no NetworkIdentity here; the object was removed.");
            World.Destroy(created);
        }

        return identity;
    }

    /// <summary>
    /// Reads one length-prefixed block per component, in order. A differing count is only warned
    /// about: with 3 blocks for 2 components the third is read and dropped, and with 1 block the
    /// second component keeps its own state.
    /// </summary>
    private void ReadFullState(NetworkIdentity identity, NetworkReader reader)
    {
        var count = reader.ReadPackedUInt32();
        var behaviours = identity.Behaviours;
        if (count != behaviours.Count)
        {
            Log.Warning($"The server sent state for {count} component(s) of '{identity.GameObject.Name}', which has {behaviours.Count} here.");
        }

        using var blockReader = NetworkReaderPool.Get(Array.Empty<byte>());
        for (var i = 0; i < count; i++)
        {
            var length = reader.ReadPackedUInt32();
            if (length > reader.Remaining)
            {
                throw new EndOfStreamException($"a state block of {length} bytes does not fit the {reader.Remaining} bytes left");
            }

            var bytes = reader.ReadBytes((int)length);
            if (i < behaviours.Count)
            {
                blockReader.SetBuffer(bytes);
                Deserialize(behaviours[i], blockReader, initialState: true);
            }
        }

        // Surplus bytes throw here, before Adopt, so the object is not registered and no start
        // hook runs.
        MessageHandling.RequireEnd(reader);
    }

    private void Adopt(NetworkIdentity identity, uint netId, SpawnFlags flags)
    {
        identity.IsClient = true;
        identity.IsOwned = (flags & SpawnFlags.Owned) != 0;
        identity.IsLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        // Marked and registered before the start hooks, since a hook may send a command and
        // BeginCommand refuses an object that is not spawned on this client.
        identity.SpawnedOnClient = true;
        spawned[netId] = identity;
        spawnedList.Add(identity);
        if (identity.IsLocalPlayer)
        {
            LocalPlayer = identity;
        }

        var behaviours = identity.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                // The host's transform is the server's own, so its synchronisation state must not
                // be reset from the client side.
                if (!IsLocal)
                {
                    networkTransform.ResetSync();
                }

                // Feeds SendSnapshots; Forget takes the transform out again.
                if (identity.IsOwned)
                {
                    ownedTransforms.Add(networkTransform);
                }
            }
        }

        RunStartHooks(identity);
    }

    private void HandleUnspawn(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        MessageHandling.RequireEnd(reader);
        if (!spawned.Remove(netId, out var identity))
        {
            // On a host this is normal, as ReleaseHostObject may have removed the entry before the
            // message arrived.
            if (!IsLocal)
            {
                Log.Warning($"The server removed object {netId}, which this client does not hold.");
            }

            return;
        }

        spawnedList.Remove(identity);
        RunStopHooks(identity);
        Forget(identity);
        // The host leaves destruction to the server, and a scene object stays so that
        // FindSceneObject can find it for a later spawn. The last test covers a stop hook that has
        // destroyed the object itself.
        if (!IsLocal && !identity.IsSceneObject && identity.IsAlive())
        {
            World.Destroy(identity.GameObject);
        }
    }
}

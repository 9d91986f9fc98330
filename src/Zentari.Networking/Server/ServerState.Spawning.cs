/*
 * Puts objects under the server's control and takes them out again, telling the clients each time.
 * Scene objects and players go through Spawn, which gives an id, enters the object in spawned,
 * spawnedList and transforms, runs OnStartServer and then sends each ready client a spawn message.
 * UnSpawn and OnIdentityDestroyed go through Remove, which undoes all of this. The three
 * collections must agree, because the send passes walk the lists while incoming messages look
 * objects up by id. Messages are built in the shared writers message and block, so each is sent
 * before the next is begun.
 */
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>Spawning and unspawning objects, and the spawn message that carries an object's full state.</summary>
internal sealed partial class ServerState
{
    /// <summary>Spawns the networked objects placed in the loaded scene.</summary>
    public void SpawnSceneObjects()
    {
        foreach (var identity in World.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            // Tested at each object's turn, because the hooks of one spawned earlier in the loop
            // may have spawned or destroyed it. Objects already spawned are skipped, so a second
            // call does them no harm.
            if (identity.IsSceneObject && !identity.IsServer && identity.IsAlive())
            {
                Spawn(identity.GameObject, null);
            }
        }
    }

    /// <summary>
    /// Spawns an object, with a null owner when it belongs to no client. Each check comes before
    /// the object is registered, so a refused spawn is only logged; callers that need the outcome
    /// look at IsServer afterwards, as AddPlayerForConnection does.
    /// </summary>
    public void Spawn(GameObject obj, NetworkConnectionToClient? owner)
    {
        if (!Active)
        {
            Log.Warning("The server-only operation 'NetworkServer.Spawn' was not run: no server is active.");
            return;
        }

        var identity = obj.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Cannot spawn '{obj.Name}': it has no NetworkIdentity.");
            return;
        }

        if (identity.IsServer)
        {
            Log.Warning($"'{obj.Name}' is already spawned as {identity.NetId}.");
            return;
        }

        // A scene object is known to clients by its scene id and needs no template.
        if (!identity.IsSceneObject && !ResolveTemplate(identity))
        {
            return;
        }

        // A connection of another server instance is refused as well, under the same message.
        if (owner is not null && (owner.IsClosed || !ReferenceEquals(owner.Server, this)))
        {
            Log.Warning($"Cannot spawn '{obj.Name}' for {owner}: the connection is closed.");
            return;
        }

        // Comes before all else because a component's place in this list is its index in every
        // message about the object.
        identity.RefreshBehaviours();
        // FindTarget takes each nonzero id below nextNetId as one that was spawned, so ids must be
        // handed out in rising order.
        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.ConnectionToClient = owner;
        spawned[identity.NetId] = identity;
        spawnedList.Add(identity);
        var now = context.Clock.Now;
        var behaviours = identity.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            // The spawn message carries the full state, so earlier changes need no change set. The
            // interval starts now: with a SyncInterval of 0.1, a field changed right after this is
            // due 0.1 later.
            behaviour.ClearDirtyBits();
            behaviour.LastSyncTime = now;
            if (behaviour is NetworkTransform networkTransform)
            {
                networkTransform.ResetSync();
                transforms.Add(networkTransform);
            }
        }

        // Runs once the object is registered, so hooks see its id and owner, and before any spawn
        // message is written, so fields they set are part of the state sent.
        MessageHandling.RunHook(behaviours, static b => b.OnStartServer(), nameof(NetworkBehaviour.OnStartServer));

        // OnStartServer may already have removed the object again.
        if (!identity.IsServer)
        {
            return;
        }

        for (var i = 0; i < connectionList.Count; i++)
        {
            if (connectionList[i].IsReady)
            {
                SendSpawn(identity, connectionList[i]);
            }
        }

        // Once every client has it on its way: a call sent from a hook may carry its changes.
        for (var i = 0; i < connectionList.Count; i++)
        {
            if (connectionList[i].IsReady)
            {
                RunSpawnedFor(identity, connectionList[i]);
            }
        }
    }

    public void UnSpawn(GameObject obj, bool destroy)
    {
        if (!Active)
        {
            Log.Warning($"The server-only operation 'NetworkServer.{(destroy ? "Destroy" : "UnSpawn")}' was not run: no server is active.");
            return;
        }

        var identity = obj.GetComponent<NetworkIdentity>();
        // An object without an identity, or one that is not spawned, has nothing to tell the
        // clients; with destroy set it is simply destroyed.
        if (identity is null || !identity.IsServer || !spawned.ContainsKey(identity.NetId))
        {
            if (destroy)
            {
                World.Destroy(obj);
            }
            else
            {
                Log.Warning($"'{obj.Name}' is not spawned; nothing to unspawn.");
            }

            return;
        }

        // Goes before World.Destroy, so that OnIdentityDestroyed no longer finds the id in spawned
        // and does not remove the object a second time.
        Remove(identity);
        if (destroy)
        {
            World.Destroy(obj);
        }
    }

    public void AddPlayerForConnection(NetworkConnectionToClient connection, GameObject player)
    {
        if (!Active)
        {
            Log.Warning("The server-only operation 'NetworkServer.AddPlayerForConnection' was not run: no server is active.");
            return;
        }

        var identity = player.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Cannot make '{player.Name}' the player of {connection}: it has no NetworkIdentity.");
            return;
        }

        if (connection.Identity.IsAlive())
        {
            Log.Warning($"{connection} already has the player object '{connection.Identity!.GameObject.Name}'; '{player.Name}' was not added.");
            return;
        }

        if (identity.IsServer)
        {
            Log.Warning($"'{player.Name}' is already spawned and cannot become the player of {connection}.");
            return;
        }

        // Set before Spawn, because SendSpawn compares against it to mark the object as this
        // client's LocalPlayer.
        connection.Identity = identity;
        Spawn(player, connection);
        // Spawn refused the object, or its OnStartServer removed it again; the connection must not
        // keep it as its player.
        if (!identity.IsServer)
        {
            connection.Identity = null;
        }
    }

    /// <summary>
    /// Covers an object destroyed without UnSpawn, so that clients are still told. It does nothing
    /// for one that was already removed.
    /// </summary>
    public void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (Active && identity.IsServer && spawned.TryGetValue(identity.NetId, out var known) && ReferenceEquals(known, identity))
        {
            Remove(identity);
        }
    }

    private static void RunStopServer(NetworkIdentity identity) =>
        MessageHandling.RunHook(identity.Behaviours, static b => b.OnStopServer(), nameof(NetworkBehaviour.OnStopServer));

    /// <summary>
    /// Makes sure TemplateId is set, since SendSpawn writes it for remote clients, and that the
    /// template is registered. On false the reason has been logged.
    /// </summary>
    private bool ResolveTemplate(NetworkIdentity identity)
    {
        // An object instantiated from a template needs no id written into its template by hand.
        identity.TemplateId ??= identity.GameObject.Template?.Id;

        if (identity.TemplateId is null)
        {
            Log.Error($"Cannot spawn '{identity.GameObject.Name}': it was not instantiated from a template and has no template id or scene id.");
            return false;
        }

        if (!context.Templates.Contains(identity.TemplateId))
        {
            Log.Error($"Cannot spawn '{identity.GameObject.Name}': its template '{identity.TemplateId}' is not registered with the network manager.");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Unspawns a registered object: clients are told first, then the hooks run, then the
    /// registrations go. The object itself is not destroyed here.
    /// </summary>
    private void Remove(NetworkIdentity identity)
    {
        var netId = identity.NetId;
        for (var i = 0; i < connectionList.Count; i++)
        {
            var connection = connectionList[i];
            if (connection.IsReady && !connection.IsLocal)
            {
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.Unspawn);
                message.WritePackedUInt32(netId);
                Send(connection, message.ToArraySegment(), Channels.Reliable, "unspawn");
            }
        }

        // The host's own client lets go of the object before it is destroyed.
        context.Client.ReleaseHostObject(identity);
        // The object is still registered and keeps its id and owner while OnStopServer runs.
        RunStopServer(identity);
        spawned.Remove(netId);
        spawnedList.Remove(identity);
        var behaviours = identity.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is NetworkTransform networkTransform)
            {
                transforms.Remove(networkTransform);
            }
        }

        // A client may own objects besides its player; removing one of those must leave its player
        // in place.
        if (identity.ConnectionToClient is { } owner && ReferenceEquals(owner.Identity, identity))
        {
            owner.Identity = null;
        }

        // Comes last, as the steps above still need the owner.
        identity.ClearServerState();
    }

    /// <summary>
    /// Writes one spawn message for one connection, since the flags depend on the receiver. A
    /// player object goes to its own client as Owned and LocalPlayer and to others with neither;
    /// another object that client owns is only Owned.
    /// </summary>
    private void SendSpawn(NetworkIdentity identity, NetworkConnectionToClient connection)
    {
        var flags = SpawnFlags.None;
        if (ReferenceEquals(identity.ConnectionToClient, connection))
        {
            flags |= SpawnFlags.Owned;
        }

        if (ReferenceEquals(connection.Identity, identity))
        {
            flags |= SpawnFlags.LocalPlayer;
        }

        if (identity.IsSceneObject)
        {
            flags |= SpawnFlags.SceneObject;
        }

        message.Reset();
        message.WritePackedUInt32((uint)MessageType.Spawn);
        message.WritePackedUInt32(identity.NetId);
        message.WriteByte((byte)flags);
        if (!connection.IsLocal)
        {
            // The host's client shares the server's object; only remote clients need its state.
            message.WriteString(identity.IsSceneObject ? identity.SceneId : identity.TemplateId);
            message.WriteVector3(identity.Transform.Position);
            message.WriteFloat(identity.Transform.Rotation);
            var behaviours = identity.Behaviours;
            message.WritePackedUInt32((uint)behaviours.Count);
            for (var i = 0; i < behaviours.Count; i++)
            {
                block.Reset();
                var behaviour = behaviours[i];
                // Writes the full state, where WriteChangedObject passes false for changes alone.
                // The dirty bits are left as they are, because clients that already have the
                // object still need those changes.
                if (!behaviour.Guard(static s => s.behaviour.OnSerialize(s.block, true), (behaviour, block), "full state writer"))
                {
                    // What a failed writer left behind is thrown away. Its length goes out as 0,
                    // which keeps the blocks after it in step with the component count.
                    block.Reset();
                }

                message.WritePackedUInt32((uint)block.Position);
                message.WriteBytes(block.ToArraySegment());
            }
        }

        Send(connection, message.ToArraySegment(), Channels.Reliable, "spawn");
    }

    /// <summary>Runs the object's hooks for a remote connection it was just spawned for.</summary>
    private static void RunSpawnedFor(NetworkIdentity identity, NetworkConnectionToClient connection)
    {
        // The host's client shares the object and gets no such hook. A connection may also have
        // closed since its spawn message was sent, or through an earlier hook.
        if (connection.IsLocal || connection.IsClosed)
        {
            return;
        }

        var behaviours = identity.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            // Each component is guarded on its own, so the failure of one does not keep the hook
            // from the others.
            behaviours[i].Guard(
                static s => s.Behaviour.OnSpawnedForClient(s.Connection),
                (Behaviour: behaviours[i], Connection: connection),
                nameof(NetworkBehaviour.OnSpawnedForClient));
        }
    }
}

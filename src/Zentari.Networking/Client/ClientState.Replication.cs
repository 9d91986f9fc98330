/*
 * Carries object state between this client and its server. On the way out, Send calls
 * SendSnapshots, which writes due poses of ownedTransforms through the shared message writer. On
 * the way in, HandleChangeSet cuts a message into blocks for the behaviours of objects in spawned,
 * while the three pose handlers decode their own layouts and all end in ApplySnapshot, which
 * decides whether a pose is used.
 */
using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>State arriving from the server: change sets of synchronised fields and transform snapshots, and the owner's own snapshots going out.</summary>
internal sealed partial class ClientState
{
    private void SendSnapshots(double localNow)
    {
        var networkTime = context.Clock.Now;
        for (var i = 0; i < ownedTransforms.Count; i++)
        {
            var networkTransform = ownedTransforms[i];
            // TryTakeSnapshot stands last so that short-circuiting asks it only of enabled
            // transforms this client decides.
            if (!networkTransform.IsActiveAndEnabled || !networkTransform.ClientDecides
                || !networkTransform.TryTakeSnapshot(localNow, networkTime, out var snapshot))
            {
                continue;
            }

            message.Reset();
            // Chosen per snapshot: a time the compact form cannot carry goes out in the full form,
            // even to a server that reads compact poses.
            if (serverReadsCompactPoses && CompactPoses.CanCarry(snapshot.Time))
            {
                CompactPoses.WriteSingle(message, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
            }
            else
            {
                SnapshotMessage.Write(message, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
            }

            SendToServer(message.ToArraySegment(), Channels.Unreliable, "transform snapshot");
        }
    }

    /// <summary>
    /// Keeps a failing behaviour from ending the whole message. Nothing is rolled back: fields set
    /// before the exception keep their new values.
    /// </summary>
    private void Deserialize(NetworkBehaviour behaviour, NetworkReader reader, bool initialState)
    {
        try
        {
            behaviour.OnDeserialize(reader, initialState);
        }
        catch (Exception exception)
        {
            Log.Warning($"The {(initialState ? "full state" : "change set")} of {behaviour.GetType().Name} on '{behaviour.GameObject.Name}' could not be read and was skipped: {exception.Message}");
        }
    }

    private void HandleChangeSet(NetworkReader reader)
    {
        using var blockReader = NetworkReaderPool.Get(Array.Empty<byte>());
        while (reader.Remaining > 0)
        {
            var netId = reader.ReadPackedUInt32();
            var count = reader.ReadPackedUInt32();
            var identity = spawned.GetValueOrDefault(netId);
            // No early exit here: the object's blocks must still be read to reach the next object.
            // With blocks of 5 and 3 bytes, both are stepped over and discarded.
            if (identity is null)
            {
                Log.Warning($"A change set for object {netId}, which this client does not hold, was skipped.");
            }

            for (uint c = 0; c < count; c++)
            {
                var index = reader.ReadPackedUInt32();
                var length = reader.ReadPackedUInt32();
                // Checked before the cast to int and the read. A wrong length hides where the next
                // block starts, so the rest of the message is given up; blocks already applied
                // stay.
                if (length > reader.Remaining)
                {
                    throw new EndOfStreamException($"a change block of {length} bytes does not fit the {reader.Remaining} bytes left");
                }

                var bytes = reader.ReadBytes((int)length);
                if (identity is null || length == 0)
                {
                    continue;
                }

                var behaviours = identity.Behaviours;
                // The block's bytes are already consumed, so only this part is lost. With 3
                // behaviours, indices 0 to 2 pass.
                if (index >= behaviours.Count)
                {
                    Log.Warning($"A change set names component {index} of '{identity.GameObject.Name}', which has {behaviours.Count}; that part was skipped.");
                    continue;
                }

                // The behaviour sees only its own block, so reading too little or too much cannot
                // shift the blocks after it.
                blockReader.SetBuffer(bytes);
                Deserialize(behaviours[(int)index], blockReader, initialState: false);
            }
        }
    }

    private void HandleSnapshot(NetworkReader reader)
    {
        (var netId, var componentIndex, var time, var parts, var position, var rotation) = SnapshotMessage.ReadBody(reader);
        // Comes before applying, so a message failing this check moves nothing.
        MessageHandling.RequireEnd(reader);
        ApplySnapshot(netId, componentIndex, time, parts, position, rotation);
    }

    /// <summary>
    /// One time serves every pose in the message. Poses are applied as they are read, so a failure
    /// midway leaves the earlier ones in place.
    /// </summary>
    private void HandleSnapshotPass(NetworkReader reader)
    {
        var time = SnapshotMessage.ReadTime(reader);
        while (reader.Remaining > 0)
        {
            (var netId, var componentIndex, var parts, var position, var rotation) = SnapshotMessage.ReadPose(reader);
            ApplySnapshot(netId, componentIndex, time, parts, position, rotation);
        }
    }

    private void HandleCompactSnapshotPass(NetworkReader reader)
    {
        // Receiving this message is itself the evidence, so the flag is set before the body is
        // read.
        serverSendsCompactPoses = true;
        var time = CompactPoses.ReadTime(reader);
        while (reader.Remaining > 0)
        {
            (var netId, var componentIndex, var parts, var position, var rotation) = CompactPoses.ReadPose(reader);
            ApplySnapshot(netId, componentIndex, time, parts, position, rotation);
        }
    }

    private void ApplySnapshot(uint netId, int componentIndex, double time, byte parts, Vector2 position, float rotation)
    {
        if (IsLocal || !spawned.TryGetValue(netId, out var identity))
        {
            // Unreliable poses may trail an object that has just gone.
            return;
        }

        var behaviours = identity.Behaviours;
        if (componentIndex >= behaviours.Count || behaviours[componentIndex] is not NetworkTransform networkTransform)
        {
            Log.Warning($"A transform snapshot for component {componentIndex} of '{identity.GameObject.Name}', which is no synchronised transform, was ignored.");
            return;
        }

        // The flag that lets SendSnapshots send a transform also blocks arriving poses, so the
        // server's copy cannot pull back an object moved here.
        if (networkTransform.ClientDecides)
        {
            return;
        }

        networkTransform.Receive(SnapshotMessage.Complete(networkTransform, time, parts, position, rotation), context.Clock.LocalNow);
    }
}

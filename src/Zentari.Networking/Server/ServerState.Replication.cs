using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>What the server sends each pass: change sets of synchronised fields and transform snapshots.</summary>
internal sealed partial class ServerState
{
    /// <summary>The most bytes a batch spends on one message's length.</summary>
    private const int MaxLengthPrefix = 5;

    /// <summary>A change-set message that has grown this large is sent before the next object is added.</summary>
    private const int ChangeSetMessageTarget = 8 * 1024;

    /// <summary>
    /// One change-set message carries every object that changed, each as its network id, the
    /// number of its changed components, then each component's index, block length and block;
    /// a message is sent before the next object would take it past the transport's limit.
    /// </summary>
    private void SendChangeSets()
    {
        var now = context.Clock.Now;
        var reliableLimit = transport?.GetMaxPacketSize(Channels.Reliable) ?? TransportLimits.DefaultMaxReliablePacketSize;
        var limit = Math.Min(ChangeSetMessageTarget, reliableLimit - MaxLengthPrefix);
        var open = false;
        for (var i = 0; i < spawnedList.Count; i++)
        {
            var identity = spawnedList[i];
            if (!WriteChangedObject(identity, now))
            {
                continue;
            }

            if (open && message.Position + entry.Position > limit)
            {
                SendToRemoteReady(message.ToArraySegment(), Channels.Reliable, null, "change set");
                open = false;
            }

            if (!open)
            {
                message.Reset();
                message.WritePackedUInt32((uint)MessageType.ChangeSet);
                open = true;
            }

            message.WriteBytes(entry.ToArraySegment());
        }

        if (open)
        {
            SendToRemoteReady(message.ToArraySegment(), Channels.Reliable, null, "change set");
        }
    }

    /// <summary>Writes one object's part of a change set into <see cref="entry"/>; false when nothing of it is due.</summary>
    private bool WriteChangedObject(NetworkIdentity identity, double now)
    {
        var behaviours = identity.Behaviours;
        var due = 0;
        for (var b = 0; b < behaviours.Count; b++)
        {
            if (IsDue(behaviours[b], now))
            {
                due++;
            }
        }

        if (due == 0)
        {
            return false;
        }

        entry.Reset();
        entry.WritePackedUInt32(identity.NetId);
        entry.WritePackedUInt32((uint)due);
        for (var b = 0; b < behaviours.Count; b++)
        {
            var behaviour = behaviours[b];
            if (!IsDue(behaviour, now))
            {
                continue;
            }

            block.Reset();
            if (!behaviour.Guard(static s => s.behaviour.OnSerialize(s.block, false), (behaviour, block), "change set writer"))
            {
                // The count is written already: an empty block stands for the failed one.
                block.Reset();
            }

            entry.WritePackedUInt32((uint)b);
            entry.WritePackedUInt32((uint)block.Position);
            entry.WriteBytes(block.ToArraySegment());
            behaviour.ClearDirtyBits();
            behaviour.LastSyncTime = now;
        }

        return true;
    }

    private static bool IsDue(NetworkBehaviour behaviour, double now) =>
        behaviour.SyncVarDirtyBits != 0 && now - behaviour.LastSyncTime >= behaviour.SyncInterval;

    /// <summary>
    /// The poses the server decides go out together under one time stamp, in as few messages as
    /// the unreliable channel allows, in their short form to the clients that read it and in the
    /// full form to the others; an owner's pose goes on to the others alone, with the owner's own
    /// time stamp and not back to the owner.
    /// </summary>
    private void SendSnapshots(double localNow)
    {
        var networkTime = context.Clock.Now;
        var limit = (transport?.GetMaxPacketSize(Channels.Unreliable) ?? TransportLimits.DefaultMaxUnreliablePacketSize) - MaxLengthPrefix;
        var compact = (manager?.CompactPoses ?? true) && CompactPoses.CanCarry(networkTime);
        var passOpen = false;
        for (var i = 0; i < transforms.Count; i++)
        {
            var networkTransform = transforms[i];
            if (!networkTransform.IsActiveAndEnabled)
            {
                continue;
            }

            if (networkTransform.ServerDecides)
            {
                if (!networkTransform.TryTakeSnapshot(localNow, networkTime, out var snapshot))
                {
                    continue;
                }

                if (passOpen && message.Position + SnapshotMessage.MaxPoseSize > limit)
                {
                    SendPass(compact);
                    passOpen = false;
                }

                if (!passOpen)
                {
                    message.Reset();
                    SnapshotMessage.WritePassHeader(message, networkTime);
                    compactPass.Reset();
                    if (compact)
                    {
                        CompactPoses.WritePassHeader(compactPass, networkTime);
                    }

                    passOpen = true;
                }

                SnapshotMessage.WritePose(message, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
                if (compact)
                {
                    CompactPoses.WritePose(compactPass, networkTransform.NetId, networkTransform.ComponentIndex, snapshot, networkTransform.SyncPosition, networkTransform.SyncRotation);
                }
            }
            else if (networkTransform.PendingForward is { } forward)
            {
                networkTransform.PendingForward = null;
                block.Reset();
                SnapshotMessage.Write(block, networkTransform.NetId, networkTransform.ComponentIndex, forward, networkTransform.SyncPosition, networkTransform.SyncRotation);
                SendToRemoteReady(block.ToArraySegment(), Channels.Unreliable, networkTransform.ConnectionToClient, "transform snapshot");
            }
        }

        if (passOpen)
        {
            SendPass(compact);
        }
    }

    /// <summary>Sends the pass of poses written so far to every ready remote client, in the form it reads.</summary>
    private void SendPass(bool compact)
    {
        var full = message.ToArraySegment();
        var shortForm = compactPass.ToArraySegment();
        for (var c = 0; c < connectionList.Count; c++)
        {
            var connection = connectionList[c];
            if (connection.IsReady && !connection.IsLocal)
            {
                Send(connection, compact && connection.ReadsCompactPoses ? shortForm : full, Channels.Unreliable, "transform snapshots");
            }
        }
    }
}

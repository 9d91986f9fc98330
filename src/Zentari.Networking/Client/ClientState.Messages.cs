/*
 * Builds the commands this client sends and dispatches the messages it gets from the server. A
 * command's Send calls BeginCommand, writes its arguments and ends in FinishCommand. Incoming
 * packets are split by ReceivePacket, while reliable messages already put in order enter at
 * HandleFramedMessage; both paths meet in HandleMessage, which picks the handler by type.
 * Malformed input is caught at two levels: a bad message costs only itself, a bad frame the rest
 * of its packet.
 */
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>Messages from the server (scene changes, spawns, change sets, client calls, pongs, snapshots) and outgoing commands.</summary>
internal sealed partial class ClientState
{
    /// <summary>A writer holding a command's header, or null (logged) when it cannot be sent.</summary>
    public NetworkWriter? BeginCommand(CommandCallBase call)
    {
        var owner = call.Owner;
        // Each refusal below returns null, which makes CallPayload.Send write nothing: a command
        // called too early is dropped with a warning, neither queued nor thrown.
        if (!Active)
        {
            Log.Warning($"Command '{call.Name}' called without an active client; nothing was sent.");
            return null;
        }

        if (!IsConnected)
        {
            Log.Warning($"Command '{call.Name}' was not sent: the client is not connected yet.");
            return null;
        }

        var identity = owner.Identity;
        if (identity is null || !identity.SpawnedOnClient)
        {
            Log.Warning($"Command '{call.Name}' on '{owner.GameObject.Name}' was not sent: the object is not spawned on this client.");
            return null;
        }

        return MessageHandling.BeginCall(MessageType.Command, identity, call);
    }

    public void FinishCommand(CommandCallBase call, NetworkWriter writer)
    {
        // The segment comes from the writer, so the writer is given back only after the send.
        SendToServer(writer.ToArraySegment(), call.Channel, "command");
        context.AbandonMessage(writer);
    }

    /// <summary>
    /// Repeat blocks and acknowledgements in a packet taken this way are rejected as malformed.
    /// </summary>
    private void ReceivePacket(ArraySegment<byte> packet) => ReceivePacket(packet, repeatsAllowed: false);

    private void ReceivePacket(ArraySegment<byte> packet, bool repeatsAllowed)
    {
        // Malformed messages are already caught in HandleFramedMessage, so what arrives here is a
        // failure to split the packet. Messages handled before it keep their effect.
        try
        {
            MessageHandling.ForEachMessage(
                packet,
                (Client: this, Repeats: repeatsAllowed),
                static state => state.Client.Active,
                static (state, reader) => state.Client.HandleFramedMessage(reader, state.Repeats));
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException)
        {
            Log.Warning($"A malformed packet from the server was skipped: {exception.Message}");
        }
    }

    /// <summary>
    /// Exceptions outside this list pass on to the caller. A failing client call handler does not
    /// get here, as RunHandler logs it.
    /// </summary>
    private void HandleFramedMessage(NetworkReader reader, bool repeatsAllowed)
    {
        try
        {
            HandleMessage(reader, repeatsAllowed);
        }
        catch (Exception exception) when (exception is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException)
        {
            // The message is framed, so the next one can still be read.
            Log.Warning($"A malformed message from the server was skipped: {exception.Message}");
        }
    }

    private void HandleMessage(NetworkReader reader, bool repeatsAllowed)
    {
        // The cast accepts any number; one without a case reaches the default branch, whose
        // exception makes HandleFramedMessage skip the message.
        var type = (MessageType)reader.ReadPackedUInt32();
        switch (type)
        {
            case MessageType.SceneChange:
                HandleSceneChange(reader);
                break;
            case MessageType.Spawn:
                if (IsLocal)
                {
                    HandleHostSpawn(reader);
                }
                else
                {
                    HandleSpawn(reader);
                }

                break;
            case MessageType.Unspawn:
                HandleUnspawn(reader);
                break;
            case MessageType.ChangeSet:
                HandleChangeSet(reader);
                break;
            case MessageType.ClientRpc:
                HandleClientRpc(reader);
                break;
            case MessageType.Pong:
                HandlePong(reader);
                break;
            // A message recovered from a repeat block is handled with repeatsAllowed false, so a
            // block nested inside another is refused instead of being unpacked again.
            case MessageType.ReliableRepeat:
                HandleRepeats(reader, repeatsAllowed);
                break;
            case MessageType.ReliableAck:
                HandleAcknowledgement(reader, repeatsAllowed);
                break;
            case MessageType.TransformSnapshot:
                HandleSnapshot(reader);
                break;
            case MessageType.TransformSnapshots:
                HandleSnapshotPass(reader);
                break;
            case MessageType.CompactTransformSnapshots:
                HandleCompactSnapshotPass(reader);
                break;
            // Logged rather than thrown, and its content is left unread.
            case MessageType.Command:
                Log.Error("A command arrived at a client, where no server is active; it was ignored.");
                break;
            default:
                throw new InvalidDataException($"unknown message type {(uint)type}");
        }
    }

    private void HandleSceneChange(NetworkReader reader)
    {
        var scene = reader.ReadString();
        // Comes before the early return, so a malformed message is reported even when its scene
        // would be ignored.
        MessageHandling.RequireEnd(reader);
        if (IsLocal || string.IsNullOrEmpty(scene) || World.Scenes.ActiveScene == scene)
        {
            return;
        }

        context.LoadScene(scene);
    }

    private void HandleClientRpc(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var componentIndex = reader.ReadPackedUInt32();
        var callIndex = reader.ReadPackedUInt32();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            // In host mode a call may trail an object the server has just removed.
            if (!IsLocal)
            {
                Log.Warning($"A client call for object {netId}, which this client does not hold, was ignored.");
            }

            return;
        }

        var behaviours = identity.Behaviours;
        // The index is still unsigned here: with 2 components, both 2 and 4294967295 are refused.
        // The cast to int, which would turn the latter negative, must stay after this check.
        if (componentIndex >= behaviours.Count)
        {
            Log.Warning($"A client call for component {componentIndex} of '{identity.GameObject.Name}', which has {behaviours.Count}, was ignored.");
            return;
        }

        var behaviour = behaviours[(int)componentIndex];
        // Commands and client calls share one list and one numbering, so an index in range may
        // still name a command, which must not run on a client.
        if (callIndex >= behaviour.Calls.Count || behaviour.Calls[(int)callIndex].IsCommand)
        {
            Log.Warning($"Call {callIndex} of {behaviour.GetType().Name} on '{identity.GameObject.Name}' is no client call; it was ignored.");
            return;
        }

        // Invoke reads the rest of the message and checks its end; a payload it cannot read throws
        // up to HandleFramedMessage.
        behaviour.Calls[(int)callIndex].Invoke(reader);
    }
}

using System.Numerics;
using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>
/// Wire forms of transform poses. One pose: object id, component index, network time, which parts
/// are carried, then the position (x, y) and the rotation about z. A pass of poses: the network
/// time once, then for each pose its object id, component index, parts, position and rotation.
/// </summary>
internal static class SnapshotMessage
{
    /// <summary>The most one pose of a pass can take: two packed ids, the parts, position and rotation.</summary>
    public const int MaxPoseSize = 5 + 5 + 1 + 8 + 4;

    /// <summary>Parts flag: the pose carries a position.</summary>
    public const byte PositionPart = 1;

    /// <summary>Parts flag: the pose carries a rotation.</summary>
    public const byte RotationPart = 2;

    private const byte HasPosition = PositionPart;
    private const byte HasRotation = RotationPart;

    public static void Write(NetworkWriter writer, uint netId, int componentIndex, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WritePackedUInt32((uint)MessageType.TransformSnapshot);
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32((uint)componentIndex);
        writer.WriteDouble(snapshot.Time);
        WriteParts(writer, snapshot, position, rotation);
    }

    /// <summary>Starts a pass of poses that all carry <paramref name="time"/>.</summary>
    public static void WritePassHeader(NetworkWriter writer, double time)
    {
        writer.WritePackedUInt32((uint)MessageType.TransformSnapshots);
        writer.WriteDouble(time);
    }

    /// <summary>Adds one pose to a pass; its time is the pass's.</summary>
    public static void WritePose(NetworkWriter writer, uint netId, int componentIndex, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32((uint)componentIndex);
        WriteParts(writer, snapshot, position, rotation);
    }

    /// <summary>Reads what follows the type id of a single pose.</summary>
    public static (uint NetId, int ComponentIndex, double Time, byte Parts, Vector2 Position, float Rotation) ReadBody(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var component = ReadComponent(reader);
        var time = ReadTime(reader);
        (var parts, var position, var rotation) = ReadParts(reader);
        return (netId, component, time, parts, position, rotation);
    }

    /// <summary>Reads the time stamp that follows the type id of a pass.</summary>
    public static double ReadTime(NetworkReader reader)
    {
        var time = reader.ReadDouble();
        if (!double.IsFinite(time))
        {
            throw new InvalidDataException("A transform pose holds a time that is not a finite number.");
        }

        return time;
    }

    /// <summary>Reads one pose of a pass.</summary>
    public static (uint NetId, int ComponentIndex, byte Parts, Vector2 Position, float Rotation) ReadPose(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var component = ReadComponent(reader);
        (var parts, var position, var rotation) = ReadParts(reader);
        return (netId, component, parts, position, rotation);
    }

    public static bool CarriesPosition(byte parts) => (parts & HasPosition) != 0;

    public static bool CarriesRotation(byte parts) => (parts & HasRotation) != 0;

    private static void WriteParts(NetworkWriter writer, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WriteByte((byte)((position ? HasPosition : 0) | (rotation ? HasRotation : 0)));
        if (position)
        {
            writer.WriteVector2(snapshot.Position);
        }

        if (rotation)
        {
            writer.WriteFloat(snapshot.Rotation);
        }
    }

    private static int ReadComponent(NetworkReader reader)
    {
        var component = reader.ReadPackedUInt32();
        if (component > int.MaxValue)
        {
            throw new InvalidDataException($"Component index {component} is out of range.");
        }

        return (int)component;
    }

    private static (byte Parts, Vector2 Position, float Rotation) ReadParts(NetworkReader reader)
    {
        var parts = reader.ReadByte();
        if ((parts & ~(HasPosition | HasRotation)) != 0)
        {
            throw new InvalidDataException($"Unknown transform parts {parts}.");
        }

        var position = (parts & HasPosition) != 0 ? reader.ReadVector2() : default;
        var rotation = (parts & HasRotation) != 0 ? reader.ReadFloat() : 0;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation))
        {
            throw new InvalidDataException("A transform pose holds a value that is not a finite number.");
        }

        return (parts, position, rotation);
    }

    /// <summary>Fills the parts a snapshot does not carry with the receiver's current pose.</summary>
    public static TransformSnapshot Complete(NetworkTransform networkTransform, double time, byte parts, Vector2 position, float rotation)
    {
        var carried = networkTransform.Target;
        if (!CarriesPosition(parts))
        {
            position = carried is null ? default : new Vector2(carried.LocalPosition.X, carried.LocalPosition.Y);
        }

        if (!CarriesRotation(parts))
        {
            rotation = carried?.LocalRotation ?? 0;
        }

        return new TransformSnapshot(time, position, rotation);
    }
}

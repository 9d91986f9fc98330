using System.Numerics;

namespace Zentari.Networking;

/// <summary>
/// The short form of a pass of poses: the pass's network time in whole milliseconds (4 bytes, not
/// 8), and per pose its object id, component index and parts, then the position as two signed
/// 16-bit counts of 1/256 world unit and the rotation as a signed 16-bit count of 1/65536 of a
/// turn (within ±180 degrees): 9 bytes a pose instead of 15 for small ids. A pose outside the short form's reach (beyond
/// ±128 units) carries the <see cref="FullPrecision"/> part and the full floats instead.
/// </summary>
internal static class CompactPoses
{
    /// <summary>Parts flag: this pose is written with full floats.</summary>
    public const byte FullPrecision = 4;

    /// <summary>The most one pose can take: two packed ids, the parts, and the full floats of the fallback.</summary>
    public const int MaxPoseSize = SnapshotMessage.MaxPoseSize;

    private const float PositionScale = 256f;
    private const float RotationScale = 65536f / 360f;
    private const float Reach = short.MaxValue / PositionScale;

    /// <summary>Whether a pass at this network time can be written in the short form (about 49 days from the server's start).</summary>
    public static bool CanCarry(double time) => time >= 0 && time * 1000 < uint.MaxValue;

    public static void WritePassHeader(NetworkWriter writer, double time)
    {
        writer.WritePackedUInt32((uint)MessageType.CompactTransformSnapshots);
        writer.WriteUInt32((uint)Math.Round(time * 1000));
    }

    public static void WritePose(NetworkWriter writer, uint netId, int componentIndex, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32((uint)componentIndex);
        var full = position && (MathF.Abs(snapshot.Position.X) > Reach || MathF.Abs(snapshot.Position.Y) > Reach);
        writer.WriteByte((byte)((position ? SnapshotMessage.PositionPart : 0) | (rotation ? SnapshotMessage.RotationPart : 0) | (full ? FullPrecision : 0)));
        if (position)
        {
            if (full)
            {
                writer.WriteVector2(snapshot.Position);
            }
            else
            {
                writer.WriteUInt16((ushort)(short)MathF.Round(snapshot.Position.X * PositionScale));
                writer.WriteUInt16((ushort)(short)MathF.Round(snapshot.Position.Y * PositionScale));
            }
        }

        if (rotation)
        {
            if (full)
            {
                writer.WriteFloat(snapshot.Rotation);
            }
            else
            {
                // Within [-180, 180) degrees, so that the rotations a game uses come back as written.
                var turn = snapshot.Rotation % 360f;
                turn = turn >= 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
                writer.WriteUInt16((ushort)((int)MathF.Round(turn * RotationScale) & 0xFFFF));
            }
        }
    }

    /// <summary>One pose of a client-driven transform: type, time in milliseconds, then the pose as in a pass.</summary>
    public static void WriteSingle(NetworkWriter writer, uint netId, int componentIndex, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WritePackedUInt32((uint)MessageType.CompactTransformSnapshot);
        writer.WriteUInt32((uint)Math.Round(snapshot.Time * 1000));
        WritePose(writer, netId, componentIndex, snapshot, position, rotation);
    }

    /// <summary>Reads the time stamp that follows the type id of a short pass or single pose.</summary>
    public static double ReadTime(NetworkReader reader) => reader.ReadUInt32() / 1000.0;

    /// <summary>Reads one pose of a short pass, as <see cref="SnapshotMessage.ReadPose"/> does for the full one.</summary>
    public static (uint NetId, int ComponentIndex, byte Parts, Vector2 Position, float Rotation) ReadPose(NetworkReader reader)
    {
        var netId = reader.ReadPackedUInt32();
        var component = reader.ReadPackedUInt32();
        if (component > int.MaxValue)
        {
            throw new InvalidDataException($"Component index {component} is out of range.");
        }

        var parts = reader.ReadByte();
        if ((parts & ~(SnapshotMessage.PositionPart | SnapshotMessage.RotationPart | FullPrecision)) != 0)
        {
            throw new InvalidDataException($"Unknown transform parts {parts}.");
        }

        var full = (parts & FullPrecision) != 0;
        var position = default(Vector2);
        var rotation = 0f;
        if (SnapshotMessage.CarriesPosition(parts))
        {
            position = full
                ? reader.ReadVector2()
                : new Vector2((short)reader.ReadUInt16() / PositionScale, (short)reader.ReadUInt16() / PositionScale);
        }

        if (SnapshotMessage.CarriesRotation(parts))
        {
            rotation = full ? reader.ReadFloat() : (short)reader.ReadUInt16() / RotationScale;
        }

        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation))
        {
            throw new InvalidDataException("A transform pose holds a value that is not a finite number.");
        }

        return (netId, (int)component, (byte)(parts & ~FullPrecision), position, rotation);
    }
}

using System.Numerics;

namespace Zentari.Networking;

/// <summary>
/// Wire form of one transform pose: object id, component index, network time, which parts are
/// carried, then the position (x, y) and the rotation about z.
/// </summary>
internal static class SnapshotMessage
{
    private const byte HasPosition = 1;
    private const byte HasRotation = 2;

    public static void Write(NetworkWriter writer, uint netId, int componentIndex, TransformSnapshot snapshot, bool position, bool rotation)
    {
        writer.WritePackedUInt32((uint)MessageType.TransformSnapshot);
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32((uint)componentIndex);
        writer.WriteDouble(snapshot.Time);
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

    /// <summary>Reads what follows the type id. Parts not carried keep the values of <paramref name="current"/>.</summary>
    public static (uint NetId, int ComponentIndex, double Time, byte Parts, Vector2 Position, float Rotation) ReadBody(NetworkReader reader)
    {
        uint netId = reader.ReadPackedUInt32();
        uint component = reader.ReadPackedUInt32();
        if (component > int.MaxValue)
        {
            throw new InvalidDataException($"Component index {component} is out of range.");
        }

        double time = reader.ReadDouble();
        byte parts = reader.ReadByte();
        if ((parts & ~(HasPosition | HasRotation)) != 0)
        {
            throw new InvalidDataException($"Unknown transform parts {parts}.");
        }

        Vector2 position = (parts & HasPosition) != 0 ? reader.ReadVector2() : default;
        float rotation = (parts & HasRotation) != 0 ? reader.ReadFloat() : 0;
        if (!double.IsFinite(time) || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation))
        {
            throw new InvalidDataException("A transform pose holds a value that is not a finite number.");
        }

        return (netId, (int)component, time, parts, position, rotation);
    }

    public static bool CarriesPosition(byte parts) => (parts & HasPosition) != 0;

    public static bool CarriesRotation(byte parts) => (parts & HasRotation) != 0;
}

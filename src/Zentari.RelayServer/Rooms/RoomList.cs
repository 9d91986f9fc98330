using System.Text;
using Zentari.Messaging;

namespace Zentari.RelayServer;

/// <summary>
/// The room list a peer gets: the listed rooms with free seats first, then the full ones, each
/// group in creation order, cut before the first room that would take the message past its size
/// limit. One list thus costs at most that many bytes however many rooms are open.
/// </summary>
internal static class RoomList
{
    // The message tag and the count in front of the entries.
    private const int HeaderBytes = Message.TagSize + sizeof(int);

    // Current and maximum players and the room id.
    private const int FixedEntryBytes = sizeof(int) + sizeof(int) + sizeof(ushort);

    /// <summary>Writes the count and the entries that fit in <paramref name="maxBytes"/> (tag included); returns the rooms written.</summary>
    public static List<Room> Write(MessageWriter writer, IEnumerable<Room> rooms, int maxBytes)
    {
        var chosen = new List<Room>();
        var size = HeaderBytes;
        foreach (var room in rooms.Where(r => r.Shown).OrderBy(r => r.IsFull))
        {
            var entry = EntryBytes(room);
            if (size + entry > maxBytes)
            {
                break;
            }

            size += entry;
            chosen.Add(room);
        }

        writer.WriteInt32(chosen.Count);
        foreach (var room in chosen)
        {
            writer.WriteText(room.Name);
            writer.WriteInt32(room.CurrentPlayers);
            writer.WriteInt32(room.MaxPlayers);
            writer.WriteUInt16(room.Id);
            writer.WriteText(room.ServerData);
        }

        return chosen;
    }

    private static int EntryBytes(Room room) => TextBytes(room.Name) + FixedEntryBytes + TextBytes(room.ServerData);

    private static int TextBytes(string? text) => sizeof(int) + (text is null ? 0 : Encoding.UTF8.GetByteCount(text));
}

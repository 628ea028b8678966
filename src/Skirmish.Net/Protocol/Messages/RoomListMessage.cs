namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// One page of the room list: b delta, v baseRevision (of a delta), v revision, v page, v pageCount,
/// v count + n removed names, v count + per room (n name, v players, v max, b open, props lobbyProps).
/// A full list starts empty at page 0; a delta applies to the list of <c>baseRevision</c>, rooms it
/// names replace their entries in place, new rooms are appended. The list takes effect after the last page.
/// </summary>
public readonly record struct RoomListMessage(bool Delta, long BaseRevision, long Revision, int Page, int PageCount,
    IReadOnlyList<string> Removed, IReadOnlyList<RoomListEntry> Rooms) : IMessage<RoomListMessage>
{
    /// <summary>Most pages, removals and rooms one list may have.</summary>
    public const int MaxCount = 100_000;

    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomList;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        var items = new PacketWriter(256);
        foreach (var name in Removed) WriteRemoved(items, name);
        var removedEnd = items.Length;
        foreach (var room in Rooms) room.Write(items);
        WritePage(w, Delta, BaseRevision, Revision, Page, PageCount,
            Removed.Count, items.Span[..removedEnd], Rooms.Count, items.Span[removedEnd..]);
    }

    /// <summary>Encodes one removed name, for <see cref="WritePage"/>.</summary>
    public static void WriteRemoved(PacketWriter w, string name) => w.WriteString(name);

    /// <summary>
    /// Writes a page around removals and rooms encoded beforehand (with <see cref="WriteRemoved"/> and
    /// <see cref="RoomListEntry.Write"/>), so a long list is encoded once and cut into pages.
    /// </summary>
    public static void WritePage(PacketWriter w, bool delta, long baseRevision, long revision, int page, int pageCount,
        int removedCount, ReadOnlySpan<byte> removed, int roomCount, ReadOnlySpan<byte> rooms)
    {
        w.WriteKind(Kind);
        w.WriteBool(delta);
        w.WriteVarUInt((uint)baseRevision);
        w.WriteVarUInt((uint)revision);
        w.WriteVarUInt((uint)page);
        w.WriteVarUInt((uint)pageCount);
        w.WriteVarUInt((uint)removedCount);
        w.WriteRaw(removed);
        w.WriteVarUInt((uint)roomCount);
        w.WriteRaw(rooms);
    }

    /// <inheritdoc />
    public static RoomListMessage Read(ref PacketReader r)
    {
        var delta = r.ReadBool();
        var baseRevision = (long)r.ReadVarUInt();
        var revision = (long)r.ReadVarUInt();
        var page = r.ReadCount(MaxCount);
        var pageCount = r.ReadCount(MaxCount);
        var removedCount = r.ReadCount(MaxCount);
        var removed = new List<string>(Math.Min(removedCount, 256));
        for (var i = 0; i < removedCount && r.Ok; i++) removed.Add(r.ReadName());
        var roomCount = r.ReadCount(MaxCount);
        var rooms = new List<RoomListEntry>(Math.Min(roomCount, 256));
        for (var i = 0; i < roomCount && r.Ok; i++) rooms.Add(RoomListEntry.Read(ref r));
        return new(delta, baseRevision, revision, page, pageCount, removed, rooms);
    }
}

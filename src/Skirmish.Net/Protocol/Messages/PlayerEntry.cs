namespace Skirmish.Net.Protocol.Messages;

/// <summary>One player as a room's messages carry it: v actor, n nickname, props.</summary>
public readonly record struct PlayerEntry(int Actor, string NickName, IReadOnlyDictionary<string, NetValue> Properties)
{
    /// <summary>Most players one room-joined message may list.</summary>
    public const int MaxListed = 10_000;

    /// <summary>Writes the entry.</summary>
    public void Write(PacketWriter w)
    {
        w.WriteVarUInt((uint)Actor);
        w.WriteString(NickName);
        w.WriteProperties(Properties);
    }

    /// <summary>Reads an entry.</summary>
    public static PlayerEntry Read(ref PacketReader r)
    {
        var actor = r.ReadActor();
        var nick = r.ReadName();
        var props = r.ReadProperties();
        return new(actor, nick, props);
    }

    /// <summary>Writes v count + entries.</summary>
    public static void WriteList(PacketWriter w, IReadOnlyList<PlayerEntry> players)
    {
        w.WriteVarUInt((uint)players.Count);
        foreach (var p in players) p.Write(w);
    }

    /// <summary>Reads v count + entries.</summary>
    public static IReadOnlyList<PlayerEntry> ReadList(ref PacketReader r)
    {
        var n = r.ReadCount(MaxListed);
        var list = new List<PlayerEntry>(n);
        for (var i = 0; i < n && r.Ok; i++) list.Add(Read(ref r));
        return list;
    }
}

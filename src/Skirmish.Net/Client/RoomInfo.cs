using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>One entry of the lobby's room list.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, IReadOnlyDictionary<string, NetValue> props)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        CustomProperties = props;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }
    /// <summary>Players in it.</summary>
    public int PlayerCount { get; }
    /// <summary>Most players.</summary>
    public int MaxPlayers { get; }
    /// <summary>Whether it accepts players.</summary>
    public bool IsOpen { get; }
    /// <summary>The lobby-listed custom properties only.</summary>
    public IReadOnlyDictionary<string, NetValue> CustomProperties { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

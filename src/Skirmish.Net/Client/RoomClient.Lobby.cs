using System.Buffers;
using System.Net;
using System.Numerics;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Joins the lobby of the game version; <see cref="LobbyJoined"/> and <see cref="RoomListUpdated"/> follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        Begin(MessageKind.JoinLobby);
        return SendReliable();
    }

    /// <summary>Leaves the lobby (no more room lists).</summary>
    public bool LeaveLobby()
    {
        if (!IsConnected) return false;
        InLobby = false;
        Begin(MessageKind.LeaveLobby);
        return SendReliable();
    }

    /// <summary>
    /// Creates a room and joins it; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.

    private void OnRoomList(ref PacketReader r)
    {
        var delta = r.ReadBool();
        var baseRevision = (long)r.ReadVarUInt();
        var revision = (long)r.ReadVarUInt();
        var page = r.ReadCount(100_000);
        var pages = r.ReadCount(100_000);
        if (!r.Ok) return;
        if (page == 0)
        {
            _pageRevision = revision;
            _nextPage = 0;
            _listWork.Clear();
            if (delta)
            {
                if (baseRevision != _listRevision)
                {
                    _log.Warn($"Room list change {baseRevision}->{revision} does not follow the list held ({_listRevision}); ignored");
                    _nextPage = -1;
                    return;
                }
                _listWork.AddRange(_roomList);
            }
        }
        if (page != _nextPage || revision != _pageRevision)
        {
            if (_nextPage >= 0) _log.Warn($"Room list page {page} of revision {revision} out of order; the list waits for the next one");
            _nextPage = -1;
            return;
        }

        var removed = r.ReadCount(100_000);
        HashSet<string>? gone = null;
        for (var i = 0; i < removed && r.Ok; i++) (gone ??= new(StringComparer.Ordinal)).Add(r.ReadName());
        if (gone is not null) _listWork.RemoveAll(x => gone.Contains(x.Name));
        var n = r.ReadCount(100_000);
        Dictionary<string, int>? index = null;
        for (var i = 0; i < n && r.Ok; i++)
        {
            var name = r.ReadString();
            var players = (int)r.ReadVarUInt();
            var max = (int)r.ReadVarUInt();
            var open = r.ReadBool();
            var props = r.ReadProperties();
            if (!r.Ok) break;
            var info = new RoomInfo(name, players, max, open, props);
            if (!delta) { _listWork.Add(info); continue; }
            if (index is null)
            {
                index = new Dictionary<string, int>(_listWork.Count, StringComparer.Ordinal);
                for (var k = 0; k < _listWork.Count; k++) index[_listWork[k].Name] = k;
            }
            if (index.TryGetValue(name, out var at)) _listWork[at] = info;
            else { index[name] = _listWork.Count; _listWork.Add(info); }
        }
        if (!r.Ok) { _nextPage = -1; return; }
        _nextPage++;
        if (_nextPage < pages) return;
        _nextPage = -1;
        _roomList = _listWork.ToArray();
        _listRevision = revision;
        RoomListUpdated?.Invoke(_roomList);
    }
}

/*
 * Enters and leaves the lobby and keeps the room list the server sends there. A list arrives in
 * pages, either whole or as a change to the revision held; OnRoomList gathers them in _listWork
 * and replaces _roomList only with the last page. _nextPage is the page expected next, or -1 while
 * pages are dropped until a page 0 starts over.
 */
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Joins the lobby of the game version; <see cref="LobbyJoined"/> and <see cref="RoomListUpdated"/> follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.Connected) return false;
        return Send(new JoinLobbyMessage());
    }

    /// <summary>Leaves the lobby (no more room lists).</summary>
    public bool LeaveLobby()
    {
        if (!IsConnected) return false;
        InLobby = false;
        return Send(new LeaveLobbyMessage());
    }

    /// <summary>
    /// Creates a room and joins it; <see cref="RoomJoined"/> or <see cref="JoinFailed"/> follows.

    private void OnLobbyJoined(LobbyJoinedMessage m)
    {
        InLobby = true;
        LobbyJoined?.Invoke();
        // The server sends no list when ours is current; the game still hears of it as before.
        if (!m.ListFollows) RoomListUpdated?.Invoke(_roomList);
    }

    private void OnRoomList(RoomListMessage m)
    {
        if (m.Page == 0)
        {
            _pageRevision = m.Revision;
            _nextPage = 0;
            _listWork.Clear();
            if (m.Delta)
            {
                // A change only makes sense on top of the exact revision it was made from: with
                // revision 7 held, a change 8->9 is dropped.
                if (m.BaseRevision != _listRevision)
                {
                    _log.Warn($"Room list change {m.BaseRevision}->{m.Revision} does not follow the list held ({_listRevision}); ignored");
                    _nextPage = -1;
                    return;
                }
                // Works on a copy, so a list that breaks off halfway leaves _roomList as it was.
                _listWork.AddRange(_roomList);
            }
        }
        if (m.Page != _nextPage || m.Revision != _pageRevision)
        {
            // Warns once per broken list; with _nextPage at -1 its remaining pages are dropped
            // silently.
            if (_nextPage >= 0) _log.Warn($"Room list page {m.Page} of revision {m.Revision} out of order; the list waits for the next one");
            _nextPage = -1;
            return;
        }

        if (m.Removed.Count > 0)
        {
            var gone = new HashSet<string>(m.Removed, StringComparer.Ordinal);
            _listWork.RemoveAll(x => gone.Contains(x.Name));
        }
        Dictionary<string, int>? index = null;
        foreach (var e in m.Rooms)
        {
            var info = new RoomInfo(e.Name, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.LobbyProperties);
            if (!m.Delta) { _listWork.Add(info); continue; }
            // Built only after the removals, since RemoveAll shifts positions, and only when a
            // page of changes has entries. New rooms are added to it too, so a name repeated in
            // the page replaces its entry.
            if (index is null)
            {
                index = new Dictionary<string, int>(_listWork.Count, StringComparer.Ordinal);
                for (var k = 0; k < _listWork.Count; k++) index[_listWork[k].Name] = k;
            }
            if (index.TryGetValue(e.Name, out var at)) _listWork[at] = info;
            else { index[e.Name] = _listWork.Count; _listWork.Add(info); }
        }
        _nextPage++;
        // With three pages, _nextPage becomes 1, 2, then 3, and only then is the list published.
        if (_nextPage < m.PageCount) return;
        _nextPage = -1;
        _roomList = _listWork.ToArray();
        _listRevision = m.Revision;
        RoomListUpdated?.Invoke(_roomList);
    }
}

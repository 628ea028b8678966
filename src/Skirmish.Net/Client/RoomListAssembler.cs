using Skirmish.Net.Logging;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

/// <summary>
/// The lobby's room list as the server sends it: in pages, either the full list or a change on
/// the revision held. The pages are assembled here; the list is replaced only when the last page
/// of a revision has arrived in order.
/// </summary>
internal sealed class RoomListAssembler
{
    private readonly INetLog _log;
    private readonly List<RoomInfo> _work = new();
    private long _revision;
    private long _pageRevision;
    private int _nextPage = -1;

    public RoomListAssembler(INetLog log) => _log = log;

    /// <summary>The last complete list.</summary>
    public IReadOnlyList<RoomInfo> Current { get; private set; } = [];

    /// <summary>Forgets the list and its revision (a new connection starts from nothing).</summary>
    public void Reset()
    {
        Current = [];
        _revision = 0;
        _nextPage = -1;
    }

    /// <summary>Drops the pages gathered so far: the list waits for the next revision's first page.</summary>
    public void Abandon() => _nextPage = -1;

    /// <summary>Takes one page; true when it completed a list, now in <see cref="Current"/>.</summary>
    public bool Accept(RoomListMessage m)
    {
        if (m.Page == 0)
        {
            _pageRevision = m.Revision;
            _nextPage = 0;
            _work.Clear();
            if (m.Delta)
            {
                if (m.BaseRevision != _revision)
                {
                    _log.Warn($"Room list change {m.BaseRevision}->{m.Revision} does not follow the list held ({_revision}); ignored");
                    _nextPage = -1;
                    return false;
                }
                _work.AddRange(Current);
            }
        }
        if (m.Page != _nextPage || m.Revision != _pageRevision)
        {
            if (_nextPage >= 0) _log.Warn($"Room list page {m.Page} of revision {m.Revision} out of order; the list waits for the next one");
            _nextPage = -1;
            return false;
        }

        if (m.Removed.Count > 0)
        {
            var gone = new HashSet<string>(m.Removed, StringComparer.Ordinal);
            _work.RemoveAll(x => gone.Contains(x.Name));
        }
        Dictionary<string, int>? index = null;
        foreach (var e in m.Rooms)
        {
            var info = new RoomInfo(e.Name, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.LobbyProperties);
            if (!m.Delta) { _work.Add(info); continue; }
            if (index is null)
            {
                index = new Dictionary<string, int>(_work.Count, StringComparer.Ordinal);
                for (var k = 0; k < _work.Count; k++) index[_work[k].Name] = k;
            }
            if (index.TryGetValue(e.Name, out var at)) _work[at] = info;
            else { index[e.Name] = _work.Count; _work.Add(info); }
        }
        _nextPage++;
        if (_nextPage < m.PageCount) return false;
        _nextPage = -1;
        Current = _work.ToArray();
        _revision = m.Revision;
        return true;
    }
}

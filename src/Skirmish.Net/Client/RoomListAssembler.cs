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
    private readonly INetLog log;
    private readonly List<RoomInfo> work = new();
    private long revision;
    private long pageRevision;
    private int nextPage = -1;

    public RoomListAssembler(INetLog log) => this.log = log;

    /// <summary>The last complete list.</summary>
    public IReadOnlyList<RoomInfo> Current { get; private set; } = [];

    /// <summary>Forgets the list and its revision (a new connection starts from nothing).</summary>
    public void Reset()
    {
        Current = [];
        revision = 0;
        nextPage = -1;
    }

    /// <summary>Drops the pages gathered so far: the list waits for the next revision's first page.</summary>
    public void Abandon() => nextPage = -1;

    /// <summary>Takes one page; true when it completed a list, now in <see cref="Current"/>.</summary>
    public bool Accept(RoomListMessage m)
    {
        if (m.Page == 0)
        {
            pageRevision = m.Revision;
            nextPage = 0;
            work.Clear();
            if (m.Delta)
            {
                if (m.BaseRevision != revision)
                {
                    log.Warn($"Room list change {m.BaseRevision}->{m.Revision} does not follow the list held ({revision}); ignored");
                    nextPage = -1;
                    return false;
                }
                work.AddRange(Current);
            }
        }
        if (m.Page != nextPage || m.Revision != pageRevision)
        {
            if (nextPage >= 0) log.Warn($"Room list page {m.Page} of revision {m.Revision} out of order; the list waits for the next one");
            nextPage = -1;
            return false;
        }

        if (m.Removed.Count > 0)
        {
            var gone = new HashSet<string>(m.Removed, StringComparer.Ordinal);
            work.RemoveAll(x => gone.Contains(x.Name));
        }
        Dictionary<string, int>? index = null;
        foreach (var e in m.Rooms)
        {
            var info = new RoomInfo(e.Name, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.LobbyProperties);
            if (!m.Delta) { work.Add(info); continue; }
            if (index is null)
            {
                index = new Dictionary<string, int>(work.Count, StringComparer.Ordinal);
                for (var k = 0; k < work.Count; k++) index[work[k].Name] = k;
            }
            if (index.TryGetValue(e.Name, out var at)) work[at] = info;
            else { index[e.Name] = work.Count; work.Add(info); }
        }
        nextPage++;
        if (nextPage < m.PageCount) return false;
        nextPage = -1;
        Current = work.ToArray();
        revision = m.Revision;
        return true;
    }
}

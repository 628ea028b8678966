using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Referee;

namespace Skirmish.Net.Server;

/// <summary>
/// The game's rules for who may send which remote call and make which room object, as it declared
/// them with its referees; without referees everything is allowed.
/// </summary>
internal sealed class CallGuard
{
    private readonly RemoteCallRules? callRules;
    private readonly ServerStatistics statistics;
    private readonly AggregatedLog peerLog;
    private readonly ServerOutbox outbox;

    public CallGuard(RemoteCallRules? rules, ServerStatistics statistics, AggregatedLog peerLog, ServerOutbox outbox)
    {
        callRules = rules;
        this.statistics = statistics;
        this.peerLog = peerLog;
        this.outbox = outbox;
    }

    /// <summary>Whether calls are checked at all (the game's rules came with its referees).</summary>
    public bool On => callRules is not null;

    /// <summary>
    /// Whether <paramref name="peer"/> may send the call that starts <paramref name="methodAndArgs"/> on
    /// <paramref name="viewId"/>, by the room's truth about its master and the view's owner; a call that
    /// breaks its rule is counted and logged, and goes no further.
    /// </summary>
    public bool MaySend(ServerPeer peer, ServerRoom room, int viewId, ReadOnlySpan<byte> methodAndArgs)
    {
        if (callRules is not { } rules) return true;
        var r = new PacketReader(methodAndArgs);
        var method = r.ReadStringBytes(ProtocolLimits.MaxNameBytes);
        var rule = rules.RuleOf(method);
        var ok = rule switch
        {
            CallSender.Master => peer.Actor == room.MasterActor,
            CallSender.Owner => room.OwnerOf(viewId) is var owner && owner > 0 && owner == peer.Actor,
            CallSender.Controller => room.ControllerOf(viewId) == peer.Actor,
            _ => true,
        };
        if (ok) return true;
        statistics.RpcsDropped++;
        var (reason, who) = rule switch
        {
            CallSender.Owner => ("remote calls dropped: only the view's owner may send them", "the view's owner"),
            CallSender.Controller => ("remote calls dropped: only the view's controller may send them", "the view's controller"),
            _ => ("remote calls dropped: only the master may send them", "the room's master"),
        };
        peerLog.Write(reason,
            $"Dropped remote call '{System.Text.Encoding.UTF8.GetString(method)}' on view {viewId} from {peer}: only {who} may send it", NetLogLevel.Info);
        return false;
    }

    /// <summary>
    /// Room objects outlive their creator and the master runs them, so where the game's rules are
    /// known (they come with its referees) only the master makes them, and only of the templates the
    /// game says a room may hold.
    /// </summary>
    public bool MayMakeRoomObject(ServerPeer peer, ServerRoom room, int viewId, string template)
    {
        if (callRules is not { } rules) return true;
        if (peer.Actor != room.MasterActor)
        {
            statistics.Unauthorized++;
            outbox.Refuse(peer, MessageKind.Instantiate, viewId, RefusalPhrases.RoomObjectNotMaster, $"only the room's master creates room objects (view {viewId})");
            return false;
        }
        if (!rules.MayHoldRoomObject(template))
        {
            outbox.Refuse(peer, MessageKind.Instantiate, viewId, RefusalPhrases.RoomObjectTemplate, $"a room may not hold an object of template '{template}' (view {viewId})");
            return false;
        }
        return true;
    }
}

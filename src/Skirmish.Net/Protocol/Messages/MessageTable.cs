namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// What a receiver does with each kind of inbound message. A handler is registered by message
/// type and goes under that type's own <c>Kind</c>, so no kind can reach the wrong reader; a kind is
/// handled once at most. Built once; dispatching allocates nothing.
/// </summary>
/// <typeparam name="TState">What each handler is given besides the message (the receiver, the sender).</typeparam>
public sealed class MessageTable<TState>
{
    /// <summary>A handler that reads the body itself; <paramref name="body"/> is the whole message, kind byte included.</summary>
    public delegate void RawHandler(TState state, ref PacketReader r, ReadOnlySpan<byte> body);

    private readonly RawHandler?[] handlers = new RawHandler?[256];
    private readonly bool wholeMessages;

    /// <param name="wholeMessages">A message must end where its body does: bytes left over make it malformed.</param>
    public MessageTable(bool wholeMessages) => this.wholeMessages = wholeMessages;

    /// <summary>Reads messages of type <typeparamref name="T"/> and hands the well-formed ones to <paramref name="handle"/>.</summary>
    public MessageTable<TState> On<T>(Action<TState, T> handle) where T : struct, IMessage<T> =>
        Register(T.Kind, wholeMessages
            ? (TState state, ref PacketReader r, ReadOnlySpan<byte> _) =>
            {
                var m = T.Read(ref r);
                if (r.ExpectEnd()) handle(state, m);
            }
            : (TState state, ref PacketReader r, ReadOnlySpan<byte> _) =>
            {
                var m = T.Read(ref r);
                if (r.Ok) handle(state, m);
            });

    /// <summary>A kind whose handler reads the body itself (relayed calls and streams, or a body of none).</summary>
    public MessageTable<TState> OnRaw(MessageKind kind, RawHandler handle) => Register(kind, handle);

    /// <summary>Runs the handler of <paramref name="kind"/>; false when the table has none for it.</summary>
    public bool Dispatch(MessageKind kind, TState state, ref PacketReader r, ReadOnlySpan<byte> body = default)
    {
        var handle = handlers[(byte)kind];
        if (handle is null) return false;
        handle(state, ref r, body);
        return true;
    }

    private MessageTable<TState> Register(MessageKind kind, RawHandler handle)
    {
        if (handlers[(byte)kind] is not null) throw new InvalidOperationException($"{kind} is handled twice.");
        handlers[(byte)kind] = handle;
        return this;
    }
}

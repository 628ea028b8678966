using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>The server refused a request (a shared limit or the sender's rights); the connection stays.</summary>
/// <param name="Operation">The kind of request refused.</param>
/// <param name="ViewId">The view it concerned, or 0.</param>
/// <param name="Reason">A plain explanation.</param>
public sealed record Refusal(MessageKind Operation, int ViewId, string Reason);

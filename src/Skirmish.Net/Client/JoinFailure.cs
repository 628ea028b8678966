using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>Why creating or joining a room failed.</summary>
/// <param name="Reason">The reason.</param>
/// <param name="Message">A human-readable explanation.</param>
public sealed record JoinFailure(JoinFailureReason Reason, string Message);

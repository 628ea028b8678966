using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>Why the connection ended.</summary>
/// <param name="Cause">The cause.</param>
/// <param name="Message">The server's explanation, when it gave one.</param>
public sealed record DisconnectInfo(DisconnectCause Cause, string Message);

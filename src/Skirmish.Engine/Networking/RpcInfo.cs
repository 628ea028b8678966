using Skirmish.Net.Client;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Who sent a remote call. A handler that declares a last parameter of this type receives it;
/// the network never fills it from the call's arguments.
/// </summary>
public readonly record struct RpcInfo(int SenderActorNumber, NetPlayer? Sender, bool IsLocal);

namespace Skirmish.Net.Client;

/// <summary>
/// Receives one view's state-stream payload. The span is valid only during the call; read it
/// with a <see cref="NetStreamReader"/> (<c>reader.Load(payload)</c>), which copies it.
/// </summary>
/// <param name="viewId">The view the stream belongs to.</param>
/// <param name="senderActorNumber">The actor that wrote it (the view's controller when it was sent).</param>
/// <param name="payload">The bytes the controller passed to <see cref="RoomClient.SendStream"/>.</param>
public delegate void StreamReceivedHandler(int viewId, int senderActorNumber, ReadOnlySpan<byte> payload);

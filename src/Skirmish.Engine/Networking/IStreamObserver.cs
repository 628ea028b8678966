namespace Skirmish.Engine.Networking;

/// <summary>
/// A component whose state its owner streams to the other clients. The owner's copy writes its
/// fields and every other copy reads them, in the same order, from the same method.
/// </summary>
public interface IStreamObserver
{
    void OnSerializeView(NetStream stream);
}

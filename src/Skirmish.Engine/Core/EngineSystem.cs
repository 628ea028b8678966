namespace Skirmish.Engine.Core;

/// <summary>
/// A subsystem that plugs into a context's frame (network, input, physics, audio). Each hook runs at
/// its fixed place in the frame; the defaults do nothing.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The context this system belongs to; set when it is added.</summary>
    protected EngineContext Context { get; private set; } = null!;

    internal void Attach(EngineContext context)
    {
        Context = context;
        OnAttached();
    }

    internal void Detach() => OnDetached();

    protected virtual void OnAttached() { }
    protected virtual void OnDetached() { }

    /// <summary>Start of the frame: take in what arrived from the network.</summary>
    public virtual void ReceiveNetwork() { }

    /// <summary>Turn the backend's device events into this frame's input state and route the pointer.</summary>
    public virtual void UpdateInput() { }

    /// <summary>One physics step of <paramref name="step"/> seconds, after the per-step hooks and routines.</summary>
    public virtual void PhysicsStep(float step) { }

    /// <summary>After all per-frame and late hooks: write state streams and flush outgoing traffic.</summary>
    public virtual void SendNetwork() { }

    /// <summary>After deferred destructions and scene loads: the scene is final for this frame.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>A scene load is about to destroy the current scene's objects.</summary>
    public virtual void SceneUnloading(string sceneName) { }

    /// <summary>A new scene has been built and its objects are awake.</summary>
    public virtual void SceneLoaded(string sceneName) { }
}

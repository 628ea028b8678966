using System.Collections;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Routines;

namespace Skirmish.Engine.Scene;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks a subclass overrides,
/// in this order over an object's life: <see cref="Awake"/> when it is created (or first becomes active),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first physics step or frame update,
/// then every physics step <see cref="FixedUpdate"/>, every frame <see cref="Update"/> and
/// <see cref="LateUpdate"/>, and at the end <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// Only overridden per-step and per-frame hooks cost anything.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledSelf = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Enabled components get their per-frame hooks; disabling runs <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (gameObject is not null && !IsDestroyed) gameObject.Context.Objects.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && IsLive && gameObject.activeInHierarchy;

    // Lifecycle bookkeeping kept by the scene graph.
    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsRunning;
    internal bool StartPending;
    internal bool DestroyScheduled;
    internal HookSet Hooks = null!;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    private bool IsLive => gameObject is not null && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Engine-side registration around OnEnable/OnDisable, so an override that skips base still registers.
    internal virtual void EngineEnabled() { }
    internal virtual void EngineDisabled() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public bool CompareTag(string tagName) => gameObject.CompareTag(tagName);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    public void BroadcastMessage(string methodName, object? argument = null) => gameObject.BroadcastMessage(methodName, argument);

    /// <summary>
    /// Starts a timed routine owned by this component. Its first step runs now; it ends with the
    /// component's object (destroyed or deactivated).
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => gameObject.Context.Routines.Start(this, routine);

    /// <summary>Starts a routine from a method of this component by name.</summary>
    public Routine? StartCoroutine(string methodName) => gameObject.Context.Routines.Start(this, methodName);

    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopCoroutine(string methodName) => gameObject.Context.Routines.StopByName(this, methodName);
    public void StopAllCoroutines() => gameObject.Context.Routines.StopAll(this);

    /// <summary>Calls the method of that name on this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => gameObject.Context.Calls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        gameObject.Context.Calls.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => gameObject.Context.Calls.Cancel(this, null);
    public void CancelInvoke(string methodName) => gameObject.Context.Calls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => gameObject.Context.Calls.IsScheduled(this, methodName);
    public bool IsInvoking() => gameObject.Context.Calls.IsScheduled(this, null);
}

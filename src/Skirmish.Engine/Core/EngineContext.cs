using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Messaging;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Engine.Timing;

namespace Skirmish.Engine.Core;

/// <summary>
/// One game instance: its objects, clock, scenes, templates, settings, log, random source and the
/// subsystems (physics, input, network, audio) that plug into its frame. Nothing mutable in the engine
/// is static, so a process can hold a server and several clients side by side.
/// </summary>
/// <remarks>
/// Game code reaches the context through <see cref="Current"/>, which the host sets while it steps
/// the context. Subsystems from other folders extend this class through partial files.
/// </remarks>
public sealed partial class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? current;

    private readonly List<EngineSystem> systems = new();
    private object?[] locals = new object?[16];
    private bool disposed;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Name = options.Name;
        Log = new DebugLog(options.LogCapacity) { FrameSource = () => Clock?.FrameCount ?? 0 };
        Clock = new Clock { PhysicsStep = options.PhysicsStep, MaxPhysicsStepsPerFrame = options.MaxPhysicsStepsPerFrame };
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        Settings = options.SettingsFile is null ? SettingsStore.InMemory(Log) : SettingsStore.Open(options.SettingsFile, Log);
        Objects = new SceneGraph(this);
        Templates = new TemplateRegistry(this);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Calls = new TimedCallScheduler(this);
        Frame = new FrameLoop(this);
        CreateSystems(options);
    }

    /// <summary>
    /// The engine's systems, made once here and always in this order, which is also the order in
    /// which every frame phase calls them: network (receives first and sends last, around all game
    /// code), input (device state, then the pointer route), UI (needs input's router), physics,
    /// audio, rendering. Systems added later with <see cref="AddSystem{T}"/> come after these.
    /// </summary>
    private void CreateSystems(EngineOptions options)
    {
        using var _ = Enter();
        Network = AddSystem(new Networking.NetworkSystem(connector: options.Connector));
        Input = AddSystem(new Input.InputSystem());
        UI = AddSystem(new UI.UiSystem());
        Physics = AddSystem(new Physics.PhysicsWorld());
        Audio = AddSystem(new Audio.AudioSystem());
        Rendering = AddSystem(new Rendering.RenderWorld());
    }

    /// <summary>The context the calling thread is stepping, or an error if none is.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException(
        "No engine context is current on this thread. Step the game through its host, or wrap the call in context.Enter().");

    /// <summary>The context the calling thread is stepping, or null.</summary>
    public static EngineContext? CurrentOrNull => current;

    /// <summary>A label for logs and tests ("client 2", "server").</summary>
    public string Name { get; }

    public Clock Clock { get; }
    public DebugLog Log { get; }
    public RandomSource Random { get; }
    public SettingsStore Settings { get; set; }
    public SceneGraph Objects { get; }
    public TemplateRegistry Templates { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TimedCallScheduler Calls { get; }
    internal FrameLoop Frame { get; }

    /// <summary>The subsystems in their fixed order (see <see cref="CreateSystems"/>); the frame calls them in this order.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Makes this context current on the calling thread until the returned scope is disposed.</summary>
    public ContextScope Enter()
    {
        var previous = current;
        current = this;
        return new ContextScope(previous);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (clamped by the clock).</summary>
    public void Tick(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var _ = Enter();
        Frame.Run(deltaTime);
    }

    /// <summary>Adds a subsystem; it takes part in every frame from the next phase on.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (systems.Contains(system)) return system;
        systems.Add(system);
        system.Attach(this);
        return system;
    }

    /// <summary>The first subsystem of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public void RemoveSystem(EngineSystem system)
    {
        if (systems.Remove(system)) system.Detach();
    }

    internal object? GetLocal(int slot) => slot < locals.Length ? locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        locals[slot] = value;
    }

    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            Objects.DestroyAllNow();
            for (int i = systems.Count - 1; i >= 0; i--)
            {
                try { systems[i].Detach(); }
                catch (Exception e) { Log.Exception(e, $"shutting down {systems[i].GetType().Name}"); }
            }
            systems.Clear();
        }
        disposed = true;
    }

    /// <summary>Restores the previously current context when disposed.</summary>
    public readonly struct ContextScope : IDisposable
    {
        private readonly EngineContext? previous;
        internal ContextScope(EngineContext? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }
}

/*
 * Keeps a list of pending calls, each bound to its method when scheduled. Schedule adds entries,
 * Cancel marks them, and Run invokes those that are due and then drops the marked ones. Since an
 * invoked method may itself schedule or cancel, the list only grows while Run loops over it.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Messaging;

/// <summary>
/// Delayed and repeating calls of a component's methods by name. They run after the frame's
/// routines and end when their component is destroyed or they are cancelled.
/// </summary>
public sealed class TimedCallScheduler
{
    private readonly EngineContext context;
    private readonly List<Entry> entries = new();
    /// <summary>
    /// Set while Run walks the list, so that Cancel leaves removal to it and the indexes stay
    /// valid.
    /// </summary>
    private bool running;

    internal TimedCallScheduler(EngineContext context) => this.context = context;

    /// <summary>
    /// During Run this still includes entries already cancelled or finished.
    /// </summary>
    public int Count => entries.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeatRate)
    {
        // With a null argument the lookup can only yield a method without parameters, even if
        // other overloads share the name.
        var method = MethodTable.For(owner.GetType()).FindMessageTarget(methodName, null);
        if (method is null || method.Parameters.Length != 0)
        {
            context.Log.Warning($"{owner.GetType().Name} has no method '{methodName}' without parameters to call.");
            return;
        }
        // A negative delay counts as 0, and a repeat rate of 0 or less means a single call.
        entries.Add(new Entry(owner, methodName, method, context.Clock.TimePrecise + Math.Max(0f, delay), repeatRate));
    }

    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (methodName is null || e.Name == methodName)) e.Cancelled = true;
        if (!running) entries.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    internal void Run()
    {
        if (entries.Count == 0) return;
        double now = context.Clock.TimePrecise;
        running = true;
        // Fixing the count here makes calls scheduled by an invoked method wait for the next Run,
        // even with no delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now + Timing.Clock.DueTolerance) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Rescheduling before the call lets the method cancel its own repeat. The next time
            // counts from the last due time, not from now, so late frames cause no drift: due at
            // 1.0 with rate 0.5 and run at 1.2, it is next due at 1.5.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Method.Invoke(e.Owner); }
            catch (Exception ex) { context.Log.Exception(ex, $"{e.Owner.GetType().Name}.{e.Name}"); }
        }
        running = false;
        entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(Component owner, string name, CallableMethod method, double due, float repeat)
    {
        public readonly Component Owner = owner;
        public readonly string Name = name;
        public readonly CallableMethod Method = method;
        public double Due = due;
        public readonly float Repeat = repeat;
        public bool Cancelled;
    }
}

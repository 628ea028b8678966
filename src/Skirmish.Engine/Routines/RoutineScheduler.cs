/*
 * Drives routines by calling MoveNext on their iterators and turning what they yield into a wait
 * recorded on the Routine. Start runs the first step at once and lists the routine only if it is
 * still unfinished. From then on ResumePhysicsStep handles physics-step waits and ResumeFrame the
 * other kinds, both passing routines that are due to Step. Stopping only marks a routine; its
 * entry leaves the shared list at the end of a resume pass.
 */
using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Messaging;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Routines;

/// <summary>Runs a context's timed routines: physics-step waits during each step, the rest after the frame's updates.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext context;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(EngineContext context) => this.context = context;

    /// <summary>Routines that have not finished.</summary>
    public int Count => routines.Count;

    /// <summary>
    /// An inactive or destroyed owner yields an already finished routine rather than null, so
    /// another routine that awaits it is not held up.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, string? methodName = null)
    {
        var routine = new Routine(owner, body, methodName);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            context.Log.Warning($"Routine of {owner.GetType().Name} not started: '{owner.gameObject.name}' is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        Step(routine);
        if (!routine.IsFinished) routines.Add(routine);
        return routine;
    }

    internal Routine? Start(Component owner, string methodName)
    {
        foreach (var m in MethodTable.For(owner.GetType()).Find(methodName))
        {
            // The signature is tested before Invoke, so a method of that name that takes arguments
            // or returns something else is not run by accident.
            if (m.Parameters.Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.Method.ReturnType)
                && m.Invoke(owner) is IEnumerator body)
                return Start(owner, body, methodName);
        }
        context.Log.Warning($"{owner.GetType().Name} has no routine method '{methodName}'.");
        return null;
    }

    internal void StopAll(Component owner)
    {
        // Stop does not touch the list, so a routine may call this from its own step while a
        // resume pass is walking it.
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopByName(Component owner, string methodName)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.MethodName == methodName) r.Stop();
    }

    internal void ResumePhysicsStep()
    {
        long step = context.Clock.PhysicsStepCount;
        // Fixed before the loop: routines started by a step are appended and have already had
        // their first step.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // A routine that last stepped at physics step 10 is due once the count reaches 11.
            if (!r.IsFinished && r.Kind == Routine.WaitKind.PhysicsStep && r.SteppedPhysicsStep < step) Step(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
    }

    internal void ResumeFrame()
    {
        long frame = context.Clock.FrameCount;
        double now = context.Clock.TimePrecise;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // Allows one step per frame, so even a wait of zero seconds yielded in frame 7 resumes
            // in frame 8 at the earliest.
            if (r.IsFinished || r.SteppedFrame >= frame) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.Seconds => now + Timing.Clock.DueTolerance >= r.ResumeAt,
                Routine.WaitKind.Until => Check(r, expected: true),
                Routine.WaitKind.While => Check(r, expected: false),
                Routine.WaitKind.Routine => r.Awaited is null || r.Awaited.IsFinished,
                _ => false,
            };
            if (ready) Step(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
    }

    private bool Check(Routine r, bool expected)
    {
        // A condition that throws ends its routine, and the false result keeps it from being
        // stepped.
        try { return r.Condition is null || r.Condition() == expected; }
        catch (Exception e)
        {
            context.Log.Exception(e, $"wait condition of a routine of {r.Owner?.GetType().Name}");
            r.Stop();
            return false;
        }
    }

    private void Step(Routine r)
    {
        if (r.Owner is { } owner && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
        {
            r.Stop();
            return;
        }
        r.SteppedFrame = context.Clock.FrameCount;
        r.SteppedPhysicsStep = context.Clock.PhysicsStepCount;
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                context.Log.Exception(e, $"routine of {r.Owner?.GetType().Name} on '{r.Owner?.gameObject.name}'");
                r.Stop();
                return;
            }
            // Stop has emptied the stack, so going on to Pop would throw.
            if (r.IsFinished) return; // it stopped itself or its owner went away during the step
            if (!moved)
            {
                // The iterator below continues in this same step, without waiting a frame.
                r.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.Seconds;
                    // Negative waits count as zero; 0.5 seconds yielded at time 2.0 gives 2.5.
                    r.ResumeAt = context.Clock.TimePrecise + Math.Max(0f, w.Seconds);
                    return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.PhysicsStep;
                    return;
                case WaitUntil u:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
        // The outermost iterator has ended; marking it finished releases routines awaiting it.
        r.Stop();
    }
}

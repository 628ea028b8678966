using System.Collections;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Routines;

/// <summary>
/// A timed routine: a C# iterator that yields waits. It belongs to the component that started it and
/// ends with that component's object. Yielding another routine waits until it finishes; yielding an
/// iterator runs it as a nested routine.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal long SteppedFrame = -1;
    internal long SteppedPhysicsStep = -1;

    internal Routine(Component? owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        Frames.Push(body);
    }

    public Component? Owner { get; }

    /// <summary>The method it was started from by name, if it was.</summary>
    public string? MethodName { get; }

    public bool IsFinished { get; private set; }

    /// <summary>Ends the routine; it will not resume again.</summary>
    public void Stop()
    {
        IsFinished = true;
        Frames.Clear();
        Condition = null;
        Awaited = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        PhysicsStep,
        Until,
        While,
        Routine,
    }
}

namespace Skirmish.Engine.Core;

/// <summary>
/// The fixed order of one frame:
/// network receive, input, physics steps (per-step hooks, routines waiting for the step, the world's
/// step and its trigger and contact events), per-frame hooks (pending starts first), routines,
/// timed calls, late hooks, network send, deferred destructions, a requested scene load.
/// </summary>
internal sealed class FrameLoop(EngineContext context)
{
    public void Run(float deltaTime)
    {
        var clock = context.Clock;
        var systems = context.Systems;
        var objects = context.Objects;
        clock.BeginFrame(deltaTime);

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.ReceiveNetwork());
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.UpdateInput());

        objects.RunPendingStarts();
        int steps = 0;
        while (steps < clock.MaxPhysicsStepsPerFrame && clock.TryBeginPhysicsStep())
        {
            steps++;
            clock.InPhysicsStep = true;
            objects.RunPhysicsStepHooks();
            context.Routines.ResumePhysicsStep();
            for (int i = 0; i < systems.Count; i++) GuardStep(systems[i], clock.PhysicsStep);
            clock.InPhysicsStep = false;
        }
        clock.DropPhysicsBacklog();

        objects.RunPendingStarts();
        objects.RunUpdateHooks();
        context.Routines.ResumeFrame();
        context.Calls.Run();
        objects.RunLateUpdateHooks();

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.SendNetwork());

        objects.ProcessDestructions();
        context.Scenes.ProcessPendingLoad();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EndOfFrame());
    }

    private void Guard(EngineSystem system, Action<EngineSystem> phase)
    {
        try { phase(system); }
        catch (Exception e) { context.Log.Exception(e, system.GetType().Name); }
    }

    private void GuardStep(EngineSystem system, float step)
    {
        try { system.PhysicsStep(step); }
        catch (Exception e) { context.Log.Exception(e, system.GetType().Name); }
    }
}

/*
 * Checks enemy behaviour switching, sensor events and agent movement on a headless test host. The
 * switching test builds an enemy with a patrol and a battle behaviour, flips a hand-driven sensor
 * and compares the order of the logged transitions. Scene objects are built and changed inside the
 * host's Run, and simulated time advances only through its frame and second runners.
 */
using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.AI;

public sealed class AIManagerTests
{
    /// <summary>
    /// Static so that the nested components can write to it; the switching test clears it before
    /// each phase it checks.
    /// </summary>
    private static readonly Recorder Log = new();

    private sealed class ManualSensor : Sensor { }

    /// <summary>
    /// Logs before calling the base, and the expected order has the behaviour's own line ahead of
    /// the lines of its hooks.
    /// </summary>
    private sealed class Named : AIBehavior
    {
        public string label = "";
        public override void TransitionEnter() { Log.Add(label + " enter"); base.TransitionEnter(); }
        public override void TransitionExit() { Log.Add(label + " exit"); base.TransitionExit(); }
    }

    private sealed class Hook : AITransitionBehavior
    {
        public string label = "";
        public override void TransitionEnter() => Log.Add(label + " enter");
        public override void TransitionExit() => Log.Add(label + " exit");
    }

    [Fact]
    public void A_sensor_trigger_switches_to_the_triggered_behaviour_and_calm_switches_back_with_hooks_in_order()
    {
        using var host = TestHosts.Create("ai");
        var (manager, sensor, fight) = host.Run(() =>
        {
            var enemy = new GameObject("Enemy");
            enemy.AddComponent<NavMeshAgent>();
            var move = enemy.AddComponent<NavMeshMovementController>();
            var patrol = enemy.AddComponent<Named>();
            patrol.label = "patrol";
            // Starts disabled so that only patrol is active at first. The speeds 6 and 4 are
            // looked for on the movement controller after the switch.
            var battle = new Named { label = "battle", enabled = false, runSpeed = 6f, turningSpeed = 4f };
            enemy.AddComponent(battle);
            var first = enemy.AddComponent<Hook>();
            first.label = "hook1";
            var second = enemy.AddComponent<Hook>();
            second.label = "hook2";
            battle.transitionBehaviors.Add(first);
            battle.transitionBehaviors.Add(second);
            // The sensor sits on a child object, so the manager on the parent has to react to
            // sensors below it.
            var eyes = new GameObject("Eyes", enemy.transform).AddComponent<ManualSensor>();
            var m = enemy.AddComponent<AIManager>();
            m.normalBehavior = patrol;
            m.triggeredBehavior = battle;
            m.calmDownTime = 1f;
            return (m, eyes, battle);
        });
        // Gives the manager frames in which to take up its normal behaviour; clearing the log
        // afterwards discards the lines from that start.
        host.RunFrames(2);
        Assert.Equal("patrol", ((Named)manager.Current!).label);
        Log.Clear();

        // No frame runs between this write and the assertion, so the switch has to happen within
        // the setter.
        host.Run(() => sensor.IsTriggered = true);
        Assert.Equal(["patrol exit", "battle enter", "hook1 enter", "hook2 enter"], Log.Events);
        var controller = host.Run(() => fight.GetComponent<NavMeshMovementController>()!);
        Assert.Equal((6f, 4f), (controller.movementSpeed, controller.turningSpeed));

        Log.Clear();
        host.RunSeconds(3f); // still perceived: no switch
        Assert.Empty(Log.Events);
        // The calm-down of 1 s counts from here: after 0.9 s nothing may have switched, after 1.1
        // s it must have.
        host.Run(() => sensor.IsTriggered = false);
        host.RunSeconds(0.9f);
        Assert.Empty(Log.Events);
        host.RunSeconds(0.2f);
        Assert.Equal(["battle exit", "hook1 exit", "hook2 exit", "patrol enter"], Log.Events);
    }

    [Fact]
    public void Writing_triggered_true_twice_raises_the_event_once_and_false_raises_nothing()
    {
        using var host = TestHosts.Create("ai");
        var sensor = host.Run(() => new GameObject("S").AddComponent<ManualSensor>());
        int raised = 0;
        object? sender = null;
        sensor.Triggered += (s, _) => { raised++; sender = s; };
        // Only a change from false to true raises the event, so the repeated write adds nothing
        // and the count is 1 until the sensor has been reset.
        sensor.IsTriggered = true;
        sensor.IsTriggered = true;
        sensor.IsTriggered = false;
        Assert.Equal(1, raised);
        Assert.Same(sensor, sender);
        sensor.IsTriggered = true;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_movement_controller_walks_the_agent_to_its_target_and_stands_at_its_own_position()
    {
        using var arena = new Navigation.NavArena();
        arena.Bake();
        var agent = arena.Agent(Vector3.Zero);
        var controller = arena.Host.Run(() => agent.gameObject.AddComponent<NavMeshMovementController>());
        arena.Host.Run(() =>
        {
            controller.movementState = MovementState.Walking;
            controller.targetPosition = new Vector3(5, 0, 0);
        });
        arena.Host.RunSeconds(1f);
        float partway = agent.transform.position.X;
        // Moving but not yet at the target 5 m away, so the stop below interrupts a real walk.
        Assert.InRange(partway, 0.5f, 4.9f);
        // Targeting its own position makes the agent drop its path; it may still roll on for up to
        // 1.2 m.
        arena.Host.Run(() => controller.targetPosition = agent.transform.position);
        arena.Host.RunSeconds(1f);
        Assert.False(agent.hasPath);
        Assert.InRange(agent.transform.position.X - partway, -0.1f, 1.2f); // braking distance only
    }
}

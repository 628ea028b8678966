/*
 * Checks which lifecycle hooks a component receives, and in what order, while its GameObject is
 * created, ticked, switched off and on, and destroyed. A Probe writes one entry per hook into a
 * Recorder, and the tests compare the whole list after a stage, so an extra hook fails as surely
 * as a missing one. Scene changes go through host.Run and frames through host.Tick, which keeps
 * hooks fired by a call apart from those that wait for a frame.
 */
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        public Recorder Log = null!;
        public string Id = "p";
        protected internal override void Awake() => Log.Add($"{Id}.awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.enable");
        protected internal override void Start() => Log.Add($"{Id}.start");
        protected internal override void FixedUpdate() => Log.Add($"{Id}.step");
        protected internal override void Update() => Log.Add($"{Id}.update");
        protected internal override void LateUpdate() => Log.Add($"{Id}.late");
        protected internal override void OnDisable() => Log.Add($"{Id}.disable");
        protected internal override void OnDestroy() => Log.Add($"{Id}.destroy");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_life()
    {
        using var host = TestHosts.Create();
        var rec = new Recorder();
        GameObject go = null!;
        host.Run(() =>
        {
            go = new GameObject("a");
            // Log is set before the instance is handed to AddComponent, because Awake logs before
            // the first Tick and would throw on a null Log.
            var p = new Probe { Log = rec };
            go.AddComponent(p);
        });
        Assert.Equal(["p.awake", "p.enable"], rec.Events);

        rec.Clear();
        host.Tick(); // one 0.02 s frame holds exactly one physics step
        Assert.Equal(["p.start", "p.step", "p.update", "p.late"], rec.Events);

        rec.Clear();
        host.Run(() => go.SetActive(false));
        // This frame runs while the object is inactive and must log nothing. Switching back on
        // repeats neither awake nor start.
        host.Tick();
        host.Run(() => go.SetActive(true));
        Assert.Equal(["p.disable", "p.enable"], rec.Events);

        rec.Clear();
        host.Run(() => EngineObject.Destroy(go));
        Assert.Empty(rec.Events); // destruction waits for the end of the frame
        host.Tick();
        Assert.Equal(["p.step", "p.update", "p.late", "p.disable", "p.destroy"], rec.Events);
        Assert.True(go.IsDestroyed);
        host.Run(() => Assert.Null(GameObject.Find("a")));
    }

    [Fact]
    public void Templates_set_fields_before_the_creation_hook_and_name_the_copy()
    {
        using var host = TestHosts.Create();
        var rec = new Recorder();
        host.Run(() =>
        {
            host.Context.Templates.Register("Thing", () =>
            {
                var root = new GameObject("Thing");
                root.AddComponent(new Probe { Log = rec, Id = "configured" });
                return root;
            });
            var copy = EngineObject.Instantiate("Thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
            Assert.NotNull(copy);
            Assert.Equal("Thing(Clone)", copy.name);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.position);
        });
        // One pair only: building the object in the factory must not log hooks beside the copy's.
        // The id proves the fields were set before Awake, as the default would log p.awake.
        Assert.Equal(["configured.awake", "configured.enable"], rec.Events);
    }
}

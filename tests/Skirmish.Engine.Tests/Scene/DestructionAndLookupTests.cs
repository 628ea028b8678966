/*
 * Checks when objects go away, how they are found, when their components wake and how one scene
 * replaces another. Destroy and LoadScene take effect at the end of a frame, so the tests look
 * once before the tick and once after it. LoadNow and SetActive act at once. Marker, Counter and
 * Probe are small components that give the tests something to find, to count updates with, or to
 * record wake-up events.
 */
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Scene;

public sealed class DestructionAndLookupTests
{
    private sealed class Marker : Component;

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Delayed_destruction_happens_at_the_end_of_the_frame_that_reaches_the_delay()
    {
        using var host = TestHosts.Create();
        GameObject go = null!;
        host.Run(() =>
        {
            go = new GameObject("temp");
            new GameObject("child").transform.SetParent(go.transform);
            EngineObject.Destroy(go, 0.1f);
        });
        // At 0.02 s a frame, four frames make 0.08 s and the fifth reaches 0.1 s.
        host.RunFrames(4);
        Assert.False(go.IsDestroyed);
        host.Tick();
        Assert.True(go.IsDestroyed);
        // The child was given no Destroy call of its own; it goes with its parent.
        host.Run(() => Assert.Null(GameObject.Find("child")));
    }

    [Fact]
    public void A_component_destroyed_this_frame_still_updates_until_the_frame_ends()
    {
        using var host = TestHosts.Create();
        Counter c = null!;
        host.Run(() => c = new GameObject("c").AddComponent<Counter>());
        host.Tick();
        host.Run(() => EngineObject.Destroy(c));
        // Destroy has been called, but the component is still attached and can be found until the
        // frame ends.
        Assert.NotNull(c.gameObject.GetComponent<Counter>());
        host.Tick();
        Assert.Null(c.gameObject.GetComponent<Counter>());
        // Destroying a component leaves its object alive.
        Assert.False(c.gameObject.IsDestroyed);
        // Taken after the component is gone, so the frames that follow must add nothing. The C#
        // object can still be read after it is destroyed.
        int after = c.Updates;
        host.RunFrames(3);
        Assert.Equal(after, c.Updates);
    }

    [Fact]
    public void Lookups_find_inactive_objects_only_when_asked()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var root = new GameObject("Canvas") { tag = "PlayerCanvas" };
            var panel = new GameObject("Panel");
            panel.transform.SetParent(root.transform);
            panel.AddComponent<Marker>();
            // Just the panel is switched off. Its parent stays active, so the lookups below differ
            // because of the panel alone.
            panel.SetActive(false);

            Assert.Null(GameObject.Find("Panel"));
            Assert.Same(panel, host.Context.Objects.Find("Panel", includeInactive: true));
            Assert.Null(root.GetComponentInChildren<Marker>());
            Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
            Assert.Null(EngineObject.FindObjectOfType<Marker>());
            Assert.NotNull(EngineObject.FindObjectOfType<Marker>(includeInactive: true));
            Assert.Same(root, GameObject.FindWithTag("PlayerCanvas"));
            // Tags are matched with regard to case.
            Assert.Null(GameObject.FindWithTag("playercanvas"));
            // A lookup by type name on the object itself finds the component without asking for
            // inactive ones.
            Assert.NotNull(panel.GetComponent("Marker"));
        });
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_when_it_is_first_activated()
    {
        using var host = TestHosts.Create();
        var rec = new Recorder();
        host.Run(() =>
        {
            var spawners = new GameObject("Spawners");
            spawners.SetActive(false);
            var child = new GameObject("Spawner");
            child.transform.SetParent(spawners.transform);
            // The component is passed in ready-made because its constructor needs the recorder.
            // Its parent is inactive, so it must not wake yet.
            child.AddComponent(new Probe(rec));
            Assert.Empty(rec.Events);
            spawners.SetActive(true);
        });
        // Activating the parent wakes the child's component, with Awake before OnEnable and each
        // once.
        Assert.Equal(["awake", "enable"], rec.Events);
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_and_replaces_the_objects()
    {
        using var host = TestHosts.Create();
        var scenes = host.Context.Scenes;
        scenes.Register("A", () => new GameObject("in A"));
        // The order of registration sets the index, so B is scene 1, which LoadScene uses below.
        scenes.Register("B", () => new GameObject("in B"));
        scenes.LoadNow("A");
        host.Run(() =>
        {
            Assert.Equal("A", SceneManager.ActiveSceneName);
            SceneManager.LoadScene(1);
            // LoadScene merely requests the change, so the old scene's object is still there for
            // the rest of this frame.
            Assert.NotNull(GameObject.Find("in A"));
        });
        host.Tick();
        host.Run(() =>
        {
            Assert.Equal("B", SceneManager.ActiveSceneName);
            Assert.Null(GameObject.Find("in A"));
            Assert.NotNull(GameObject.Find("in B"));
        });
        // An unknown name or an index past the two registered scenes is refused with false and
        // does not throw.
        Assert.False(scenes.Load("Nowhere"));
        Assert.False(scenes.Load(7));
    }

    private sealed class Probe(Recorder rec) : Component
    {
        /// <summary>
        /// Both callbacks write to the one recorder handed in, so the list keeps the order in which
        /// they ran.
        /// </summary>
        protected internal override void Awake() => rec.Add("awake");
        protected internal override void OnEnable() => rec.Add("enable");
    }
}

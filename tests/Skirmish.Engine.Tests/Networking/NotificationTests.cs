/*
 * Tests which behaviours hear room notifications and how joining a room loads its scene. Listener
 * writes down each notification it gets, while ListenerCount shows how many behaviours are
 * registered on a client. Listeners are set up before the join, because what they hear depends on
 * their state when a notification goes out. The second test uses no listeners at all, so the scene
 * change must come from the network layer's own handling of the room property.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using static Skirmish.Engine.Tests.Networking.RoomFixture;

namespace Skirmish.Engine.Tests.Networking;

public sealed class NotificationTests
{
    private sealed class Listener : NetworkBehaviour
    {
        public readonly List<string> Heard = new();
        public GameObject? ShowOnJoin;

        public override void OnJoinedRoom()
        {
            Heard.Add("joined");
            // Activates another listener in the middle of a notification, the case in which the
            // set of listeners changes while it is being served.
            ShowOnJoin?.SetActive(true);
        }

        public override void OnPlayerEnteredRoom(NetPlayer player) => Heard.Add($"entered {player.ActorNumber}");

        // Overrides that skip the base must not take the behaviour off the list.
        protected internal override void OnEnable() { }
        protected internal override void OnDisable() { }
    }

    private static void Content(EngineContext ctx)
    {
        ctx.Scenes.Register("Menu", () => { });
        ctx.Scenes.Register("Arena", () => new GameObject("arena floor"));
    }

    [Fact]
    public void Only_enabled_behaviours_in_active_objects_hear_and_one_enabled_by_a_handler_hears_the_next()
    {
        using var cluster = TestKit.TestCluster.InProcess(2, Content);
        cluster.ConnectAll();
        Listener live = null!, hidden = null!, disabled = null!;
        cluster[1].Run(() =>
        {
            var panel = new GameObject("panel");
            hidden = panel.AddComponent<Listener>();
            // The component was added while the panel was active, so deactivating it must take the
            // listener off the list again.
            panel.SetActive(false);
            live = new GameObject("menu").AddComponent<Listener>();
            live.ShowOnJoin = panel;
            disabled = new GameObject("off").AddComponent<Listener>();
            disabled.enabled = false;
        });
        // Three listeners exist, but one sits in an inactive object and one is disabled, which
        // leaves only live.
        Assert.Equal(1, cluster[1].Context.Network.ListenerCount);

        cluster[0].Run(() => Network.CreateRoom("r"));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom));
        cluster[1].Run(() => Network.JoinRoom("r"));
        Assert.True(cluster.RunUntil(() => live.Heard.Count > 0));
        Assert.Equal(["joined"], live.Heard);
        Assert.Empty(hidden.Heard); // enabled by the join itself: it hears from the next notification on
        Assert.Empty(disabled.Heard);

        // A third client supplies the second notification. As the third to enter the room it is
        // actor 3, hence "entered 3".
        cluster.AddClient();
        cluster.Connect(cluster[2], "third");
        Assert.True(cluster.RunUntil(() => cluster[2].Context.Network.Client.InLobby));
        cluster[2].Run(() => Network.JoinRoom("r"));
        Assert.True(cluster.RunUntil(() => hidden.Heard.Count > 0));
        Assert.Equal(["entered 3"], hidden.Heard);
        Assert.Equal(["joined", "entered 3"], live.Heard);

        // The panel's listener joined the list during the join, so two were registered; switching
        // live off leaves one, and destroying the other leaves none.
        cluster[1].Run(() => live.gameObject.SetActive(false));
        Assert.Equal(1, cluster[1].Context.Network.ListenerCount);
        cluster[1].Run(() => EngineObject.DestroyImmediate(hidden.gameObject));
        Assert.Equal(0, cluster[1].Context.Network.ListenerCount);
    }

    [Fact]
    public void Joining_loads_the_rooms_scene_with_no_live_menu_and_an_unknown_scene_is_logged_not_loaded()
    {
        using var cluster = TestKit.TestCluster.InProcess(3, ctx =>
        {
            Content(ctx);
            // Names the room property that holds the scene. It is set on each client before
            // connecting, so it applies to those who create a room and to those who join one.
            ctx.Network.RoomSceneProperty = "Map";
        });
        cluster.ConnectAll();
        // Starting from a known scene makes both outcomes visible: a change to Arena, or staying
        // in Menu.
        foreach (var c in cluster.Clients) c.Context.Scenes.LoadNow("Menu");
        cluster[0].Run(() => Network.CreateRoom("good", new RoomOptions { CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "Arena" } }));
        cluster[1].Run(() => Network.CreateRoom("bad", new RoomOptions { CustomProperties = new Dictionary<string, NetValue> { ["Map"] = "../Nowhere" } }));
        Assert.True(cluster.RunUntil(() => cluster[0].Context.Network.Client.InRoom && cluster[1].Context.Network.Client.InRoom));
        Assert.Equal("Arena", cluster[0].Context.Scenes.CurrentName);
        Assert.Equal("Menu", cluster[1].Context.Scenes.CurrentName);
        // The unknown name leaves the current scene alone and is logged exactly once on the client
        // that entered the room.
        Assert.Equal(1, Warnings(cluster[1], "'../Nowhere', a scene this client does not have"));

        // The first two clients created their rooms; this one enters an existing room and must
        // read the scene from its properties.
        cluster[2].Run(() => Network.JoinRoom("good"));
        Assert.True(cluster.RunUntil(() => cluster[2].Context.Scenes.CurrentName == "Arena"));
    }
}

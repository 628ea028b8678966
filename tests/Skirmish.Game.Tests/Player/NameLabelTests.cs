using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Player;

public sealed class NameLabelTests
{
    [Fact]
    public void A_name_shows_over_a_soldier_in_sight_and_not_through_a_wall()
    {
        using var host = TestHosts.Create();
        GameObject wall = null!;
        host.Run(() =>
        {
            var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            eye.AddComponent<Camera>();
            eye.transform.position = new Vector3(0f, 1.6f, -10f);
            var label = new GameObject("Name");
            label.transform.position = new Vector3(0f, 2f, 0f);
            new GameObject("Text", label.transform).AddComponent<Text>().text = "Bob";
            label.AddComponent<NameLabelView>();
            wall = new GameObject("Wall");
            // Halfway along the sight line, which passes at a height of 1.8 m while the wall spans
            // 0 to 4 m.
            wall.transform.position = new Vector3(0f, 2f, -5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.3f);
            wall.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box();
            wall.AddComponent<MeshRenderer>();
            wall.SetActive(false);
        });
        // Ticks the host first, so a change to the wall made just before is reflected in the draw
        // list.
        bool NameDrawn()
        {
            host.Tick();
            return host.Context.UI.Immediate.Any(d => d.Text is { } t && t.Runs.Any(r => r.Text == "Bob"));
        }

        Assert.True(NameDrawn());
        host.Run(() => wall.SetActive(true));
        Assert.False(NameDrawn());
        // A prop or a soldier in the way is a body, not scenery: the name stays.
        host.Run(() => wall.AddComponent<Rigidbody>().isKinematic = true);
        Assert.True(NameDrawn());
    }
}

/*
 * Checks the soldier figure shown in the main menu: its stored camouflage, its turning under a
 * mouse drag and its absence once a match runs. The first test uses one host with a scripted
 * mouse, and steps a few frames after each movement so that the preview can react. The second
 * takes a cluster client from the menu into a room and looks for leftovers that game code could
 * mistake for a player or a camera.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Content.Weapons;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Player;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Lobby;

public sealed class SoldierPreviewTests
{
    /// <summary>
    /// The camouflage setting is stored per weapon, and its key ends with this name. It has to be
    /// the weapon the figure holds, or the stored choice would not show.
    /// </summary>
    private static readonly string Model = WeaponCatalog.Slots[0].Name;

    [Fact]
    public void The_menu_shows_a_soldier_in_the_stored_camouflage_that_a_drag_across_its_area_turns()
    {
        using var host = TestHosts.Create();
        var mouse = new ScriptedInputDevice();
        host.Context.Input.Device = mouse;
        GameContent.Register(host.Context);
        host.Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + Model, "Camo_Desert"));
        host.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
        host.RunFrames(2);
        var preview = host.Run(() => EngineObject.FindObjectOfType<SoldierPreview>()!);

        Assert.Equal("Camo_Desert", preview.Camouflage);
        host.Run(() =>
        {
            Assert.All(preview.weaponModel!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal("Camo_Desert", r.sharedMaterial!.name));
            // A figure only: nothing a match looks for when it finds players, views or the main camera.
            Assert.Null(preview.GetComponentInChildren<NetworkView>(true));
            Assert.Null(preview.GetComponentInChildren<PlayerManager>(true));
            Assert.Null(preview.GetComponentInChildren<Skirmish.Game.Enemies.Player>(true));
            Assert.NotSame(preview.previewCamera, Camera.main);
            // The preview layer's bit has to be clear in the main camera's mask, so that only the
            // preview camera draws the figure.
            Assert.Equal(0, Camera.main!.cullingMask & (1 << SoldierPreviewTemplate.PreviewLayer));
            Assert.True(preview.previewCamera!.enabled);
        });

        float Yaw() => host.Run(() => preview.transform.eulerAngles.Y);
        var area = host.Run(() => preview.area!.ScreenRect);
        var centre = new Vector2(area.x + area.width / 2, area.y + area.height / 2);
        float start = Yaw();
        // The pointer is brought to the centre and frames pass before the press, so the jump from
        // its earlier position is not part of the drag.
        mouse.MoveMouse(centre);
        host.RunFrames(2);
        mouse.Press(MouseButton.Left);
        host.RunFrames(1);
        mouse.MoveMouse(centre + new Vector2(40, 0));
        host.RunFrames(2);
        float turned = Yaw();
        Assert.True(MathF.Abs(Wrapped(turned - start)) > 5f, $"a drag across the soldier turned it from {start} to {turned}");

        // Held down but off the area: the soldier stays as it is.
        mouse.MoveMouse(40, 360);
        host.RunFrames(2);
        // Read only after the pointer has left the area, as leaving may itself still turn the
        // soldier. The next move, from 40 to 80, is the one that must have no effect.
        float away = Yaw();
        mouse.MoveMouse(80, 360);
        host.RunFrames(2);
        Assert.Equal(away, Yaw(), 3);
        mouse.Release(MouseButton.Left);

        // The preview goes with its panel: the room browser hides it.
        host.Run(() =>
        {
            var menu = EngineObject.FindObjectOfType<MainMenu>()!;
            menu.main_menu!.SetActive(false);
            menu.multiplayer_menu!.SetActive(true);
        });
        host.RunFrames(1);
        Assert.False(preview.previewCamera!.enabled);
    }

    /// <summary>
    /// Brings a difference of angles into the range from -180 up to but not including 180, so a
    /// small turn across north stays small. For 359: 359 + 540 = 899, the remainder by 360 is 179,
    /// and minus 180 gives -1.
    /// </summary>
    private static float Wrapped(float degrees) => (degrees % 360f + 540f) % 360f - 180f;

    [Fact]
    public void Going_from_the_menu_into_a_match_leaves_nothing_of_the_preview_behind()
    {
        using var g = new GameCluster(1);
        Assert.NotNull(g.Find<SoldierPreview>(0));
        g.CreateRoom(0);
        g[0].Run(() =>
        {
            Assert.Null(EngineObject.FindObjectOfType<SoldierPreview>(true));
            Assert.Null(GameObject.Find("Preview Camera"));
            Assert.Single(Skirmish.Game.Enemies.Player.All);
            Assert.Equal(GameManager.Instance!.player, Skirmish.Game.Enemies.Player.Instance!.gameObject);
        });
    }
}

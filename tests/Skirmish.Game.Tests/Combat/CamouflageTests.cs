using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Combat;

public sealed class CamouflageTests
{
    /// <summary>
    /// Slot index of the weapon whose stored setting has the key suffix "M4A1"; the two must name
    /// the same weapon.
    /// </summary>
    private const int M4 = 1;

    /// <summary>
    /// Inactive renderers are included, so a weapon that is not drawn can be read too. Because
    /// names are made distinct, a list of one proves that the renderers all share that material; a
    /// null entry is a renderer without one.
    /// </summary>
    private static List<string?> Materials(Weapon model) =>
        model.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial?.name).Distinct().ToList();

    [Theory]
    [InlineData("Camo_Desert", "Camo_Desert")]
    [InlineData("Camo_Missing", null)] // an unknown name in the settings file: no material at all
    [InlineData("default", "own")]
    public void The_owner_applies_the_stored_camouflage_of_a_weapon_once_it_is_drawn(string stored, string? expected)
    {
        using var arena = CombatArena.Offline();
        arena[0].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", stored));
        var wm = arena.Spawn(0, Vector3.Zero);
        var own = Materials(wm.weapons[M4]);
        var otherOwn = Materials(wm.weapons[2]);
        arena.Draw(0, wm, M4);
        arena.RunFrames(2);
        Assert.Equal(expected == "own" ? own : [expected], Materials(wm.weapons[M4]));
        Assert.Equal(expected == "own" ? "" : stored, wm.weapons[M4].GetComponent<ApplyCamoInGame>()!.curCamo);
        Assert.Equal(otherOwn, Materials(wm.weapons[2])); // other weapons keep their own
    }

    [Fact]
    public void Copies_paint_the_streamed_camouflage_only_where_the_viewer_has_the_avatars_setting()
    {
        using var arena = CombatArena.Room(2);
        arena[0].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", "Camo_Gold"));
        // The viewer's own choice for the same weapon does not colour someone else's.
        arena[1].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", "Camo_Urban"));
        var wm = arena.Spawn(0, Vector3.Zero);
        arena.Draw(0, wm, M4);
        var copy = arena.CopyOf(1, owner: 0);
        var own = Materials(copy.weapons[M4]);
        var camo = copy.weapons[M4].GetComponent<ApplyCamoInGame>()!;
        Assert.True(arena.RunUntil(() => camo.curCamo == "Camo_Gold"));
        arena.RunSeconds(0.3f);
        Assert.Equal(own, Materials(copy.weapons[M4])); // no "CurCamo" setting for the avatar here: received, not applied

        arena[1].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + copy.gameObject.name, "on"));
        Assert.True(arena.RunUntil(() => Materials(copy.weapons[M4]).SequenceEqual(["Camo_Gold"])));
        Assert.True(copy.weapons[M4].gameObject.activeSelf);

        var late = arena.AddLateClient();
        late.Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + copy.gameObject.name, "on"));
        Assert.True(arena.RunUntil(() => arena.All<WeaponManager>(2).Count == 1));
        var lateCopy = arena.CopyOf(2, owner: 0);
        Assert.True(arena.RunUntil(() => Materials(lateCopy.weapons[M4]).SequenceEqual(["Camo_Gold"])));
        Assert.Equal(M4, lateCopy.current_network_weapon);
    }

    [Theory]
    [InlineData("Camo_Urban (Instance)", "Camo_Urban")]
    [InlineData("Nonsense", null)] // unknown to this client: no material
    [InlineData("default", "own")]
    [InlineData("", "Camo_Desert")] // nothing received: the last one stays
    public void SendCamoOverNetwork_paints_every_renderer_skinned_ones_too_with_the_named_material(string received, string? expected)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var model = wm.weapons[M4];
        var camo = model.GetComponent<ApplyCamoInGame>()!;
        var strap = arena[0].Run(() =>
        {
            var go = new GameObject("Strap", model.transform);
            var skinned = go.AddComponent<SkinnedMeshRenderer>();
            skinned.sharedMaterial = model.GetComponentInChildren<MeshRenderer>(true)!.sharedMaterial;
            return skinned;
        });
        var own = Materials(model);
        arena[0].Run(() =>
        {
            camo.curCamo = "Camo_Desert";
            camo.SendCamoOverNetwork();
            camo.curCamo = received;
            camo.SendCamoOverNetwork();
        });
        Assert.Equal(expected == "own" ? own : [expected], Materials(model));
        Assert.Equal(expected == "own" ? own[0] : expected, strap.sharedMaterial?.name);
    }
}

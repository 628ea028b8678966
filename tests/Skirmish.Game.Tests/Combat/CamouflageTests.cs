/*
 * Checks which camouflage material a weapon model wears, on its owner's client and on others. A
 * name is stored in PlayerPrefs before the avatar spawns, the weapon is drawn through CombatArena,
 * and the material names on the model's renderers are compared. The last test skips storage and
 * network and hands names straight to ApplyCamoInGame.Receive.
 */
using System.Numerics;
using Skirmish.Engine.Rendering;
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
    [InlineData("Camo_Desert", true)]
    [InlineData("Camo_Missing", false)] // an unknown name in the settings file
    [InlineData("default", false)]
    public void The_owner_applies_the_stored_camouflage_of_a_weapon_once_it_is_drawn(string stored, bool applied)
    {
        using var arena = CombatArena.Offline();
        arena[0].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", stored));
        var wm = arena.Spawn(0, Vector3.Zero);
        // Taken before the draw, as the baseline for the cases where the stored name must change
        // nothing.
        var own = Materials(wm.weapons[M4]);
        var otherOwn = Materials(wm.weapons[2]);
        arena.Draw(0, wm, M4);
        arena.RunFrames(2);
        Assert.Equal(applied ? ["Camo_Desert"] : own, Materials(wm.weapons[M4]));
        Assert.Equal(applied ? "Camo_Desert" : "", wm.weapons[M4].GetComponent<ApplyCamoInGame>()!.curCamo);
        Assert.Equal(otherOwn, Materials(wm.weapons[2])); // other weapons keep their own
    }

    [Fact]
    public void Other_players_and_late_joiners_see_the_owners_camouflage_from_the_stream()
    {
        using var arena = CombatArena.Room(2);
        arena[0].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", "Camo_Gold"));
        // The viewer's own choice for the same weapon does not colour someone else's.
        arena[1].Run(() => PlayerPrefs.SetString(Names.Settings.CurCamoPrefix + "M4A1", "Camo_Urban"));
        var wm = arena.Spawn(0, Vector3.Zero);
        arena.Draw(0, wm, M4);
        var copy = arena.CopyOf(1, owner: 0);
        Assert.True(arena.RunUntil(() => Materials(copy.weapons[M4]).SequenceEqual(["Camo_Gold"])));
        Assert.True(copy.weapons[M4].gameObject.activeSelf);

        arena.AddLateClient();
        // CopyOf throws when no copy exists yet, so the late client first waits for the single
        // avatar in the room to reach it.
        Assert.True(arena.RunUntil(() => arena.All<WeaponManager>(2).Count == 1));
        var late = arena.CopyOf(2, owner: 0);
        Assert.True(arena.RunUntil(() => Materials(late.weapons[M4]).SequenceEqual(["Camo_Gold"])));
        Assert.Equal(M4, late.current_network_weapon);
    }

    [Theory]
    [InlineData("Camo_Urban (Instance)", "Camo_Urban")]
    [InlineData("Nonsense", null)] // unknown to this client: the weapon's own look, never bare
    [InlineData("default", null)]
    public void A_received_name_paints_the_named_material_or_restores_the_weapons_own(string received, string? expected)
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var model = wm.weapons[M4];
        var own = Materials(model);
        var camo = model.GetComponent<ApplyCamoInGame>()!;
        // Painting Camo_Desert first gives the second call something to undo; without it, a
        // Receive that merely ignored unknown names would pass as well.
        arena[0].Run(() => { camo.Receive("Camo_Desert"); camo.Receive(received); });
        Assert.Equal(expected is null ? own : [expected], Materials(model));
        Assert.DoesNotContain(null, Materials(model));
    }
}

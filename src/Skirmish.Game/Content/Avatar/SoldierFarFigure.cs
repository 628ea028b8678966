using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Player;
using static Skirmish.Game.Content.Avatar.SoldierLook;

namespace Skirmish.Game.Content.Avatar;

/// <summary>
/// The soldier as seen from afar: the same joints, colours and outline in a few hundred triangles
/// (coarse limbs, torso in the vest's colour, face and helmet, boots), and the group that swaps it
/// in for the detailed body beyond the quality level's distance.
/// </summary>
internal static class SoldierFarFigure
{
    private static readonly Mesh FarPelvis = Lathe("Far Pelvis", [0.09f, -0.03f, -0.13f], [0.16f, 0.18f, 0f], 6, 0.72f).Seal();
    private static readonly Mesh FarTorso = Lathe("Far Torso", [0.34f, 0.26f, 0.10f, -0.08f, -0.30f], [0f, 0.20f, 0.215f, 0.175f, 0.16f], 6, 0.7f).Seal();
    private static readonly Mesh FarHead = MeshGenerator.Sphere(0.5f, 6, 4).Seal();
    private static readonly Mesh FarHelmet = Lathe("Far Helmet", [0.25f, 0.19f, 0.085f, 0.066f], [0f, 0.135f, 0.16f, 0.172f], 6, 1.08f).Seal();
    private static readonly Mesh FarUpperArm = Lathe("Far Upper Arm", [0.05f, 0f, -0.16f, -0.32f], [0f, 0.075f, 0.06f, 0f], 5).Seal();
    private static readonly Mesh FarForearm = Lathe("Far Forearm", [0.03f, 0f, -0.19f, -0.30f], [0f, 0.055f, 0.045f, 0f], 5).Seal();
    private static readonly Mesh FarHand = MeshGenerator.Box(new Vector3(0.07f, 0.11f, 0.08f)).Seal();
    private static readonly Mesh FarThigh = Lathe("Far Thigh", [0.06f, 0.03f, -0.20f, -0.46f], [0f, 0.10f, 0.09f, 0f], 6, 0.95f).Seal();
    private static readonly Mesh FarShin = Lathe("Far Shin", [0.035f, 0f, -0.22f, -0.34f], [0f, 0.068f, 0.055f, 0f], 5, 0.95f).Seal();
    private static readonly Mesh FarBoot = MeshGenerator.Box(new Vector3(0.12f, 0.14f, 0.27f)).Seal();

    /// <summary>The box a standing, crouching or fallen soldier stays inside, in the root's space.</summary>
    public static readonly Bounds RootBounds = new(new Vector3(0f, 0.9f, 0f), new Vector3(2.4f, 2.2f, 2.4f));

    /// <summary>Adds the far parts to the built figure and a <see cref="LodGroup"/> on <paramref name="root"/>; the weapons are drawn at both levels.</summary>
    public static LodGroup Attach(GameObject root, SoldierBones b)
    {
        var weapons = new HashSet<Renderer>(b.weapon!.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true));
        var near = b.body!.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => !weapons.Contains(r)).ToArray();
        var far = new List<GameObject>
        {
            Part("Far Pelvis", b.hips!, FarPelvis, Uniform, Vector3.Zero),
            Part("Far Torso", b.chest!, FarTorso, Vest, Vector3.Zero),
            Part("Far Face", b.head!, FarHead, Skin, new Vector3(0f, 0.1f, 0.01f), scale: new Vector3(0.19f, 0.23f, 0.21f)),
            Part("Far Helmet", b.head!, FarHelmet, SoldierLook.Helmet, new Vector3(0f, 0f, -0.005f)),
        };
        foreach (var (upper, forearm, hand) in new[] { (b.upperArmL, b.forearmL, b.handL), (b.upperArmR, b.forearmR, b.handR) })
        {
            far.Add(Part("Far Arm", upper!, FarUpperArm, Uniform, Vector3.Zero));
            far.Add(Part("Far Forearm", forearm!, FarForearm, Uniform, Vector3.Zero));
            far.Add(Part("Far Glove", hand!, FarHand, Gloves, new Vector3(0f, -0.05f, 0f)));
        }
        foreach (var (thigh, shin) in new[] { (b.thighL, b.shinL), (b.thighR, b.shinR) })
        {
            far.Add(Part("Far Thigh", thigh!, FarThigh, Uniform, Vector3.Zero));
            far.Add(Part("Far Shin", shin!, FarShin, Uniform, Vector3.Zero));
            far.Add(Part("Far Boot", shin!, FarBoot, Boots, new Vector3(0f, -0.40f, 0.04f)));
        }
        var group = root.AddComponent<LodGroup>();
        group.localBounds = RootBounds;
        group.near = near;
        group.shared = [.. weapons];
        group.far = [.. far.Select(g => g.GetComponent<Renderer>()!)];
        root.AddComponent<PaletteBatchRoot>();
        return group;
    }
}

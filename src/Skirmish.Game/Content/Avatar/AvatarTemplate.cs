using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;

namespace Skirmish.Game.Content.Avatar;

/// <summary>The networked avatar template "MyPlayer": the soldier, its components, camera rig and name label.</summary>
public static class AvatarTemplate
{
    public const float Mass = 70f;
    public const float Radius = 0.3f;
    public const float LabelHeight = 2.15f;

    /// <summary>
    /// One instance serves all avatars, so changing it at run time changes them all. Minimum takes
    /// the lower friction of the two touching surfaces, so a rough floor still yields 0.
    /// </summary>
    private static readonly PhysicMaterial Frictionless = new("Avatar") { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
    private static readonly AudioClip DeathSound = AudioSynth.Tone("Death", 140f, 0.45f);

    public static void Register(EngineContext context) => context.Templates.Register(Names.Templates.MyPlayer, Build);

    public static GameObject Build() => Build(drawn: !RefereeMode.IsReferee);

    /// <param name="drawn">
    /// False on a referee, which never draws or plays a sound for anyone: the copy keeps what it judges and
    /// moves by (transform, colliders, network view, the players' and weapons' components, the figure's joints
    /// and the muzzles) and leaves out the meshes, effects and name label.
    /// </param>
    public static GameObject Build(bool drawn)
    {
        var root = new GameObject(Names.Templates.MyPlayer) { tag = Names.Tags.Player };
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkTransformSync>();

        var body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.freezeRotation = true;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = Radius;
        capsule.height = PlayerMyController.StandHeight;
        capsule.center = PlayerMyController.StandCenter;
        // Without friction the avatar slides along walls instead of sticking to them; its own velocity control brakes it.
        capsule.material = Frictionless;
        var animator = root.AddComponent<Animator>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;

        var manager = root.AddComponent<PlayerManager>();
        root.AddComponent<Game.Enemies.Player>(); // what enemies hunt
        var controller = root.AddComponent<PlayerMyController>();
        var look = root.AddComponent<V_LookSync>();
        var weapons = root.AddComponent<WeaponManager>();
        root.AddComponent<FallRecovery>().player_manager = manager;

        var bones = SoldierFigure.Build(root.transform, drawn);
        var pose = root.AddComponent<SoldierPose>();
        pose.bones = bones;

        var rig = CameraRigTemplate.Build(root, controller);
        var label = drawn ? BuildLabel(root.transform) : null;

        manager.camera = rig;
        manager.look_camera = rig.GetComponentInChildren<Engine.Rendering.Camera>(true)!.transform;
        manager.death_audio = DeathSound;
        manager.nick_name = label;
        manager.weapon_manager = weapons;
        Transform[] chain = [bones.spine!, bones.chest!];
        controller.animator = animator;
        controller.weapon_manager = weapons;
        controller.capsule_collider = capsule;
        controller.upperBodyChain = chain;
        look.upperBodyChain = chain;

        view.ObservedComponents.Add(sync);
        view.ObservedComponents.Add(controller);
        view.ObservedComponents.Add(look);
        view.ObservedComponents.Add(weapons);
        // The weapon models, their effects and the recoil pose go on the "Weapons" mount of the figure.
        var avatar = Weapons.AvatarWeapons.Equip(root, bones.weapon ?? root.transform, drawn);
        if (drawn) SoldierFarFigure.Attach(avatar, bones);
        return avatar;
    }

    private static GameObject BuildLabel(Transform root)
    {
        var label = new GameObject("Name Label", root);
        label.transform.localPosition = new Vector3(0f, LabelHeight, 0f);
        // The label is returned switched off; Build only hands it to the manager.
        label.SetActive(false);
        label.AddComponent<NickName>();
        label.AddComponent<NameLabelView>();
        var text = new GameObject("Text", label.transform).AddComponent<Text>();
        text.alignment = TextAnchor.MiddleCenter;
        text.fontSize = 16f;
        return label;
    }
}

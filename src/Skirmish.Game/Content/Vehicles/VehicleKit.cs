using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>Parts every vehicle template shares: the networked root, seat trigger, exit points, chase camera, meshes.</summary>
public static class VehicleKit
{
    public static readonly Mesh UnitBox = MeshGenerator.Box().Seal();

    /// <summary>The root: network view with a transform stream that carries velocity, a rigid body and the tag.</summary>
    public static (GameObject Root, NetworkView View, Rigidbody Body) Root(string name, string tag, float mass)
    {
        var root = new GameObject(name) { tag = tag };
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkTransformSync>();
        sync.SendVelocity = true;
        sync.TeleportDistance = 25f;
        view.ObservedComponents.Add(sync);
        var body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        return (root, view, body);
    }

    /// <summary>A solid box collider on a child of the body.</summary>
    public static BoxCollider Hull(Transform parent, Vector3 center, Vector3 size, PhysicMaterial? material = null)
    {
        var go = new GameObject("Hull", parent);
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        if (material is not null) box.material = material;
        return box;
    }

    /// <summary>The trigger volume in which the local avatar sees the enter button.</summary>
    public static void SeatTrigger(Transform parent, Vector3 center, Vector3 size)
    {
        var go = new GameObject("Seat Trigger", parent);
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
    }

    /// <summary>"Respawn" (with its obstacle check) and "BackUpRespawn", foot positions beside the vehicle.</summary>
    public static (IsInsideObject Respawn, Transform BackUp) ExitPoints(Transform parent, Vector3 respawn, Vector3 backup)
    {
        var r = new GameObject(Names.VehicleParts.Respawn, parent);
        r.transform.localPosition = respawn;
        // The volume sits above the ground so only obstacles, not the road, count as inside.
        var box = r.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(0.8f, 1.4f, 0.8f);
        box.isTrigger = true;
        var check = r.AddComponent<IsInsideObject>();
        var spare = new GameObject(Names.VehicleParts.BackUpRespawn, parent).transform;
        spare.localPosition = backup;
        return (check, spare);
    }

    /// <summary>Hands the seat the children it switches: its camera and its two exit points.</summary>
    public static void Fit(VehicleSeat seat, GameObject camera, (IsInsideObject Respawn, Transform BackUp) exits)
    {
        seat.vehicleCamera = camera;
        seat.respawn = exits.Respawn;
        seat.backUpRespawn = exits.BackUp;
    }

    /// <summary>The chase camera child, inactive until the seat is taken.</summary>
    public static GameObject ChaseCamera(GameObject vehicle, string name, float distance, float height)
    {
        var go = new GameObject(name, vehicle.transform) { tag = Names.Tags.MainCamera };
        go.transform.localPosition = new Vector3(0f, height, -distance);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 600f;
        go.AddComponent<AudioListener>();
        var chase = go.AddComponent<VehicleCameraControl>();
        chase.playerCar = vehicle;
        chase.distance = distance;
        chase.height = height;
        go.SetActive(false);
        return go;
    }

    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (scale is { } s) go.transform.localScale = s;
        if (rotation is { } r) go.transform.localRotation = r;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static AudioSource Loop(GameObject go, AudioClip clip, float volume)
    {
        var a = go.AddComponent<AudioSource>();
        a.clip = clip;
        a.loop = true;
        a.playOnAwake = true;
        a.spatialBlend = 1f;
        a.volume = volume;
        a.minDistance = 4f;
        a.maxDistance = 120f;
        return a;
    }

    public static Material Paint(Color c, string name, float metallic = 0.3f, float smoothness = 0.55f) =>
        new(c, name) { metallic = metallic, smoothness = smoothness };

    public static Material Glow(Color c, string name, float strength = 1f) => new(c, name) { unlit = true, emission = c * strength };

    public static Quaternion Euler(float x, float y, float z) => QuaternionMath.Euler(x, y, z);
}

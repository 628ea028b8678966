/*
 * Stores only local position, rotation and scale, and works out world values on each read by
 * recursing up the parent chain. World setters convert into the parent's space and then go through
 * the local setters, which bump Version. SetParent changes both ends of the parent-child link
 * together and then has SceneGraph recompute the active state.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, and the
/// conversions between local and world space. The world is left-handed: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which Find and SceneGraph's walks follow.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    internal List<Transform> ChildList => children;

    /// <summary>Bumped on every change to this transform; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    public Vector3 localPosition
    {
        get => localPos;
        // Only this transform's counter moves. Descendants change their world position without a
        // new Version, so a reader that caches world values must watch the ancestors too.
        set { localPos = value; Version++; }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Normalized(value); Version++; }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Version++; }
    }

    public Vector3 localEulerAngles
    {
        get => QuaternionMath.ToEuler(localRot);
        set => localRotation = QuaternionMath.Euler(value);
    }

    public Vector3 position
    {
        // For a parent at (10, 0, 0) with scale 2 and no rotation, local (1, 0, 0) reads as world
        // (12, 0, 0), and setting world (14, 0, 0) stores local (2, 0, 0).
        get => parent is null ? localPos : parent.TransformPoint(localPos);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // A quaternion product applies its right operand first: the local turn, then the parent's.
        // The setter cancels the parent's part by multiplying with its inverse on the left.
        get => parent is null ? localRot : parent.rotation * localRot;
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => QuaternionMath.ToEuler(rotation);
        set => rotation = QuaternionMath.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 lossyScale => parent is null ? localScl : parent.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionMath.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // The result is built from the X axis and the given direction alone, so any earlier roll
        // is lost; up does the same from the Y axis.
        set => rotation = QuaternionMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = QuaternionMath.FromToRotation(Vector3.UnitY, value);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention (v' = v × M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor acts first: scale, rotate, translate, then the
            // parent's matrix. TransformPoint follows the same order.
            var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parent is null ? local : local * parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale on any axis makes the matrix impossible to invert, and the result is then the
    /// identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScl, localRot) + localPos;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse: the ancestors first, then this translation, rotation
        // and scale.
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        return Vector3.Transform(p - localPos, Quaternion.Inverse(localRot)) / SafeScale(localScl);
    }

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Turns a vector from local to world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        // As TransformPoint but without the translation, so the result does not depend on where
        // the transform is.
        var v = Vector3.Transform(local * localScl, localRot);
        return parent is null ? v : parent.TransformVector(v);
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        var v = parent is null ? world : parent.InverseTransformVector(world);
        return Vector3.Transform(v, Quaternion.Inverse(localRot)) / SafeScale(localScl);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Written to the field directly, as the localRotation setter below bumps Version once for
        // both. The parameters hide the world-space properties of the same names.
        localPos = position;
        localRotation = rotation;
    }

    /// <summary>Moves by <paramref name="translation"/>, in this transform's own axes unless <paramref name="space"/> says world.</summary>
    public void Translate(Vector3 translation, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles (degrees), about the own axes unless <paramref name="space"/> says world.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = QuaternionMath.Euler(eulerDegrees);
        // Multiplying on the right applies the new turn before the existing rotation, hence about
        // the transform's own axes; multiplying on the left applies it afterwards, about the world
        // axes.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = QuaternionMath.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = QuaternionMath.AngleAxis(degrees, axis);
        // Turns the offset from the point and adds it back: half a turn about Y through the origin
        // takes (1, 0, 0) to (-1, 0, 0). The same turn is then applied to the rotation.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Points forward at <paramref name="worldTarget"/>, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var dir = worldTarget - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = QuaternionMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null for the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything is changed, so a throw leaves the hierarchy as it was.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot be parented under its own descendant '{newParent!.name}'.");

        // These are derived through the parent, so they must be read before the link changes.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // When false, the local values are kept and the object moves with its new parent, as
        // TemplateRegistry relies on when placing a copy.
        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            // Divides per axis: a world scale of 2 under a parent whose world scale is 4 becomes a
            // local 0.5.
            localScale = newParent is null ? worldScale : worldScale / SafeScale(newParent.lossyScale);
        }
        // Needed when the local values were kept, since no setter has run then although the world
        // pose may differ.
        Version++;
        // Comes last because it may run enable or disable hooks, which should see the finished
        // hierarchy.
        gameObject.Context.Objects.RefreshActive(gameObject);
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // Clamped against the list after removal: of three children two remain, so int.MaxValue
        // becomes 2 and the child goes to the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part must match a direct child of the previous match, so "Arm/Hand" looks for Hand
        // only under the first child named Arm. Inactive children are found as well.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it also returns true for itself, and for ancestors at any
        // depth.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// This is the live list, so reparenting a child inside a foreach over it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<Transform> Children => children;

    public override string ToString() => name;

    private static Quaternion Normalized(Quaternion q)
    {
        float len = q.Length();
        // Zero-length, NaN and infinite quaternions become the identity, because normalising them
        // would spread NaN to everything below in the hierarchy.
        return len > 1e-9f && float.IsFinite(len) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Swaps a zero for 1 so the inverse conversions do not divide by zero; on such an axis the
    /// value passes through undivided.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) =>
        new(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y, s.Z == 0f ? 1f : s.Z);
}

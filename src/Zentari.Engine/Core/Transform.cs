using System.Numerics;

namespace Zentari.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object, relative to its parent.
/// World values are computed through the parent chain.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The direct children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Position relative to the parent (world units; the parent's rotation and scale apply), or in world space for a root.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    /// <summary>Scale relative to the parent; (1, 1, 1) leaves sizes unchanged.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation about z in world space, in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>Scale in world space (product along the parent chain).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Local +x axis in world space.</summary>
    public Vector3 Right
    {
        get
        {
            var radians = float.DegreesToRadians(Rotation);
            return new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f);
        }
    }

    /// <summary>Local +y axis in world space.</summary>
    public Vector3 Up
    {
        get
        {
            var radians = float.DegreesToRadians(Rotation);
            return new Vector3(-MathF.Sin(radians), MathF.Cos(radians), 0f);
        }
    }

    /// <summary>The world position of a point given in this transform's local space (scale, then rotation about z, then position).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var radians = float.DegreesToRadians(Rotation);
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3((scaled.X * cos) - (scaled.Y * sin), (scaled.X * sin) + (scaled.Y * cos), scaled.Z);
        return Position + rotated;
    }

    /// <summary>The point in this transform's local space that lies at a world position; a zero scale on an axis gives 0 on it.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var offset = world - Position;
        var radians = float.DegreesToRadians(-Rotation);
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos), offset.Z);
        var scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : rotated.X / scale.X,
            scale.Y == 0 ? 0 : rotated.Y / scale.Y,
            scale.Z == 0 ? 0 : rotated.Z / scale.Z);
    }

    /// <summary>Moves this transform under another one (or to the root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }

        GameObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>The first direct child whose object has exactly this name, or null; grandchildren are not searched.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Position among the parent's children (the order interface layout stacks them in); 0 for a root.</summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    internal void RemoveChild(Transform child) => children.Remove(child);
}

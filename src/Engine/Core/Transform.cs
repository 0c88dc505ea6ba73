using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed lazily; a dirty transform always has dirty descendants, so marking can stop early.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most objects of a copied tree are leaves.
    List<Transform>? children;
    static readonly List<Transform> NoChildren = new(0);
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>
    /// Bumped whenever the world pose may have changed since it was last read, so a system that reads
    /// the pose and keeps this number can tell, with one compare, whether it must read again.
    /// </summary>
    internal int Version { get; private set; }

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in order; a struct view, so walking it allocates nothing.</summary>
    public ChildList Children => new(children ?? NoChildren);
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => (children ?? NoChildren)[index];

    /// <summary>Room for <paramref name="count"/> children, so a copy of a tree grows no list on the way.</summary>
    internal void ReserveChildren(int count, SpareLists<Transform>? spares = null) => SpareLists<Transform>.Reserve(ref children, count, spares);

    /// <summary>The child list of a destroyed object, for the next copy; this transform keeps none.</summary>
    internal List<Transform>? TakeChildren() => SpareLists<Transform>.TakeFrom(ref children);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied in the order z, x, y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return worldMatrix; } }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (Parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, exact when no ancestor combines rotation with non-uniform scale.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays, else the local one does.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant '{parent!.Owner.Name}'.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        Parent?.children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent.children ??= new List<Transform>()).Add(this);

        if (keepWorld)
        {
            if (parent is null)
            {
                localPosition = worldPos; localRotation = worldRot; localScale = worldScale;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(worldPos, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Owner.World?.HierarchyChanged();
        Owner.OnParentChanged();
    }

    internal void DetachChild(Transform child)
    {
        children?.Remove(child);
        child.Parent = null;
        child.MarkDirty();
        Owner.World?.HierarchyChanged();
    }

    static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public int SiblingIndex => Parent is { } p ? p.children?.IndexOf(this) ?? -1 : Owner.RootIndex;

    public void SetSiblingIndex(int index)
    {
        if (Parent?.children is not { } siblings) return;   // none under a destroyed parent
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Owner.World?.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/')) return FindPath(name);
        foreach (var c in Children)
            if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by a path of names such as "Model/Hips/Spine"; "." and ".." are allowed.</summary>
    public Transform? FindPath(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { t = t.Parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.Owner.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>First descendant (depth first) with the name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c.Owner.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>The path of names from <paramref name="root"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform root)
    {
        if (this == root) return ".";
        var parts = new Stack<string>();
        for (var t = this; t is not null && t != root; t = t.Parent) parts.Push(t.Owner.Name);
        return string.Join('/', parts);
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        Version++;
        if (children is null) return;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }
}

/// <summary>A read-only view of a transform's children whose enumerator is a struct.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    readonly List<Transform> list;

    internal ChildList(List<Transform> list) => this.list = list;

    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}

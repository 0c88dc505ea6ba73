using System.Numerics;

namespace SideBrawl.Engine;

/// <summary>
/// A node of the scene: name, transform, layer, active flag and components. An object made with
/// <c>new SceneObject(name)</c> is a detached prototype (a template's tree); objects made through a
/// <see cref="World"/> are live and their behaviours receive hooks.
/// </summary>
public sealed class SceneObject : IDestroyable
{
    // Made on the first component, at the size a copy needs: bones carry none.
    List<Component>? components;
    static readonly List<Component> NoComponents = new(0);
    bool activeSelf = true;
    bool activeInHierarchy;
    Scene? scene;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        activeInHierarchy = true;
    }

    internal SceneObject(World world, string name) : this(name) => World = world;

    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Index into the world's layer table (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    public World? World { get; private set; }
    public bool IsLive => World is not null;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    public IReadOnlyList<Component> Components => components ?? NoComponents;

    internal void ReserveComponents(int count, SpareLists<Component>? spares = null) => SpareLists<Component>.Reserve(ref components, count, spares);

    /// <summary>The component list of a destroyed object, for the next copy; this object keeps none.</summary>
    internal List<Component>? TakeComponents() => SpareLists<Component>.TakeFrom(ref components);

    /// <summary>
    /// The prototype this object was copied from (a template's object), or null for objects built
    /// directly. Copies of live objects take their source's origin, so live objects never chain.
    /// </summary>
    public SceneObject? Origin { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene
    {
        get
        {
            var root = Transform;
            while (root.Parent is not null) root = root.Parent;
            return root.Owner.scene;
        }
    }

    internal Scene? RootScene { get => scene; set => scene = value; }
    internal int RootIndex => scene?.RootList.IndexOf(this) ?? 0;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public override string ToString() => Name;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshHierarchyActivity();
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is not null && scene is not null)
        {
            scene.RemoveRoot(this);
            scene = null;
        }
        else if (Transform.Parent is null && scene is null && World is not null)
        {
            scene = World.SceneForNewRoots;
            scene.AddRoot(this);
        }
        RefreshHierarchyActivity();
    }

    void RefreshHierarchyActivity()
    {
        var parentActive = Transform.Parent?.Owner.activeInHierarchy ?? true;
        var now = activeSelf && parentActive;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (World is not null && !IsDestroyed) World.NotifyActivity(this, now);
        // By index: a foreach over the read-only list would box its enumerator on every switch.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.RefreshHierarchyActivity();
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a freshly made component; on a live object it is registered and created.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component is already attached.");
        component.Attach(this);
        (components ??= new List<Component>()).Add(component);
        World?.RegisterComponent(component);
        return component;
    }

    internal void DetachComponent(Component component) => components?.Remove(component);

    public T? Get<T>() where T : class
    {
        if (components is null) return null;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public Component? Get(Type type)
    {
        if (components is null) return null;
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        if (components is null) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).Owner.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches on this object and its descendants, depth first, appended to <paramref name="results"/>.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetAll(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.GetAllInChildren(results, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- hierarchy helpers ------------------------------------------------------------------

    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.Owner;

    public SceneObject? FindDeep(string name) => Transform.FindDeep(name)?.Owner;

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Transform.SetParent(parent?.Transform, keepWorld);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Visits this object and every descendant, parents before children.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        foreach (var child in Transform.Children) child.Owner.Walk(visit);
    }

    internal void MakeLive(World world) => World = world;
}

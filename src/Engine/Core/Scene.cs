namespace SideBrawl.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsLoaded { get; internal set; } = true;

    internal List<SceneObject> RootList => roots;
    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>First object with the name among the roots and their descendants.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>An additive load or an unload that completes on a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool load, int readyFrame)
    {
        SceneName = sceneName; IsLoad = load; ReadyFrame = readyFrame;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the load failed; the operation is still done.</summary>
    public string? Error { get; internal set; }
    internal int ReadyFrame { get; }
}

/// <summary>Fills a scene with its objects; the content library is the real one.</summary>
public interface ISceneLoader
{
    bool HasScene(string name);
    void Populate(World world, Scene scene);
}

using System.Reflection;

namespace SideBrawl.Engine.Content;

/// <summary>
/// The component types content may name, found by simple name (or full name) in the assemblies
/// registered here. The engine's own are registered from the start; the game and the host register
/// theirs at start-up with <see cref="Register(Assembly)"/>.
/// </summary>
public sealed class ComponentTypes
{
    readonly object gate = new();
    readonly HashSet<Assembly> assemblies = new();
    readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    /// <summary>The registry the content library uses unless given another.</summary>
    public static ComponentTypes Shared { get; } = WithEngine();

    /// <summary>A registry holding the engine's component types.</summary>
    public static ComponentTypes WithEngine()
    {
        var types = new ComponentTypes();
        types.Register(typeof(Component).Assembly);
        return types;
    }

    /// <summary>Adds every public, concrete component type of the assembly. Registering twice does nothing.</summary>
    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            Type?[] found;
            try { found = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { found = e.Types; }
            foreach (var t in found)
                if (t is not null && IsComponentType(t)) Add(t);
        }
    }

    /// <summary>Adds one type (one not in a registered assembly, or not public).</summary>
    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        lock (gate) Add(type);
    }

    public bool IsRegistered(Assembly assembly)
    {
        lock (gate) return assemblies.Contains(assembly);
    }

    static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
        && (t.IsPublic || t.IsNestedPublic) && t.GetConstructor(Type.EmptyTypes) is not null;

    void Add(Type t)
    {
        var full = FullName(t);
        if (byFullName.ContainsKey(full)) return;
        byFullName[full] = t;
        if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<Type>(1);
        list.Add(t);
    }

    static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>
    /// The type named <paramref name="name"/> (simple or full name). On failure <paramref name="error"/>
    /// says why: unknown, or ambiguous with the candidates listed.
    /// </summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        lock (gate)
        {
            type = null!;
            error = "";
            if (byFullName.TryGetValue(name.Replace('+', '.'), out var exact)) { type = exact; return true; }
            if (bySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; return true; }
                var names = new List<string>();
                foreach (var t in list) names.Add(FullName(t));
                names.Sort(StringComparer.Ordinal);
                error = $"component type '{name}' is ambiguous ({string.Join(", ", names)}): write the full name";
                return false;
            }
            error = $"unknown component type '{name}'";
            return false;
        }
    }

    /// <summary>The name content uses for a type: the simple name when that is unambiguous, else the full name.</summary>
    public string NameOf(Type type)
    {
        lock (gate)
        {
            if (bySimpleName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type) return type.Name;
            return FullName(type);
        }
    }
}

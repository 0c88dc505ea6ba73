/*
 * Looks up concrete `Component` subclasses by simple class name, using a map built by scanning the
 * loaded assemblies. `Find` holds a lock over the whole lookup and calls `Scan` when a name is
 * missing and the number of loaded assemblies has changed.
 */
namespace SideBrawl.Engine.Animation;

/// <summary>Finds component types by their class name in every loaded assembly, for clip files.</summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>> byName = new();
    /// <summary>
    /// Starts at a count no process can have, so the first lookup scans. Afterwards an unknown name
    /// causes no new scan until the assembly count changes.
    /// </summary>
    static int scannedAssemblies = -1;

    /// <summary>The component type with this name; throws <see cref="FormatException"/> when none or several match.</summary>
    public static Type Find(string name)
    {
        lock (gate)
        {
            if (!byName.ContainsKey(name) && AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblies) Scan();
            if (!byName.TryGetValue(name, out var types))
                throw new FormatException($"unknown component '{name}'.");
            if (types.Count > 1)
                throw new FormatException($"component name '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}.");
            return types[0];
        }
    }

    static void Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var map = new Dictionary<string, List<Type>>();
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic || IsFramework(assembly.GetName().Name)) continue;
            Type?[] types;
            // When some types fail to load, the exception still carries the others, with null in
            // place of the failures; the loop below skips those nulls.
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
        byName = map;
        scannedAssemblies = assemblies.Length;
    }

    static bool IsFramework(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name == "mscorlib" || name == "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);
}

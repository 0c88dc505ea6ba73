namespace SideBrawl.Engine.Content;

/// <summary>
/// Object paths as content writes them: <c>/Path</c> from the file's top (a template's root object,
/// or a scene's list of roots, where the first name is a root's), <c>./Child</c>, <c>../Sibling</c>
/// relative to the object holding the reference.
/// </summary>
internal static class ObjectPaths
{
    public static bool IsRelative(string path) =>
        path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);

    /// <summary>The object a path names, or null. Give <paramref name="fileRoot"/> for a template, <paramref name="sceneRoots"/> for a scene.</summary>
    public static SceneObject? Find(string path, SceneObject holder, SceneObject? fileRoot, IReadOnlyList<SceneObject>? sceneRoots)
    {
        if (IsRelative(path)) return holder.Transform.FindPath(path)?.Owner;
        if (!path.StartsWith('/')) return null;
        var rest = path.TrimStart('/');
        if (fileRoot is not null)
        {
            if (rest.Length == 0) return fileRoot;
            var found = fileRoot.Transform.FindPath(rest);
            if (found is not null) return found.Owner;
            // "/Root/Child" names the root too, as scene paths do.
            var slash = rest.IndexOf('/');
            var first = slash < 0 ? rest : rest[..slash];
            if (first != fileRoot.Name) return null;
            return slash < 0 ? fileRoot : fileRoot.Transform.FindPath(rest[(slash + 1)..])?.Owner;
        }
        if (sceneRoots is null || rest.Length == 0) return null;
        var cut = rest.IndexOf('/');
        var rootName = cut < 0 ? rest : rest[..cut];
        foreach (var root in sceneRoots)
        {
            if (root.Name != rootName) continue;
            return cut < 0 ? root : root.Transform.FindPath(rest[(cut + 1)..])?.Owner;
        }
        return null;
    }

    public static SceneObject TopOf(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Owner;
    }

    /// <summary>"." for the holder itself, "./a/b" below it, "../x" beside or above it; both must share a root.</summary>
    public static string Relative(SceneObject from, SceneObject to)
    {
        if (from == to) return ".";
        if (to.Transform.IsChildOf(from.Transform)) return "./" + to.Transform.PathFrom(from.Transform);
        var ancestor = from.Transform.Parent;
        var ups = "..";
        while (ancestor is not null && !to.Transform.IsChildOf(ancestor))
        {
            ancestor = ancestor.Parent;
            ups += "/..";
        }
        if (ancestor is null) throw new InvalidOperationException("The objects do not share a root.");
        return to.Transform == ancestor ? ups : ups + "/" + to.Transform.PathFrom(ancestor);
    }

    /// <summary>"/Root/a/b" from a scene's top.</summary>
    public static string Absolute(SceneObject to)
    {
        var top = TopOf(to);
        return to == top ? "/" + top.Name : "/" + top.Name + "/" + to.Transform.PathFrom(top.Transform);
    }
}

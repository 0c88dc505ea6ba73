/*
 * Turns an icon name into an `Icon` by mapping it to a yaml file below the content root and
 * handing its text to `IconLoader.Parse`; `AddIconResolver` registers this on a library and
 * returns that library for chaining.
 */
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Interface;

/// <summary>Resolves <c>icon:NAME</c> references to the icons of the content folder's icons/NAME.yaml.</summary>
public sealed class IconAssetResolver : IAssetResolver
{
    readonly string root;

    public IconAssetResolver(string contentRoot) => root = contentRoot;

    public string Prefix => "icon";
    public Type AssetType => typeof(Icon);

    public object? Resolve(string path)
    {
        var name = path.Replace('\\', '/').Trim();
        // A leading, trailing or doubled slash leaves an empty part, refused like "." and "..".
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..")
                throw new ContentException($"'{path}' is not an icon name (a path below icons/)");
        var relative = "icons/" + name + ".yaml";
        var file = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        // A missing file gives null, whereas a malformed one throws from the parser.
        if (!File.Exists(file)) return null;
        return IconLoader.Parse(YamlReader.ReadText(file, relative), relative, name);
    }
}

public static class IconContent
{
    /// <summary>Lets the library's content name icons as <c>icon:heart</c>.</summary>
    public static ContentLibrary AddIconResolver(this ContentLibrary library)
    {
        library.AddResolver(new IconAssetResolver(library.Root));
        return library;
    }
}

namespace SideBrawl.Engine.Content;

/// <summary>
/// Loads every scene and template of a content folder, synthesizes every sound, and collects what fails: the content check that
/// tests and tools run. Each problem names the file and the line.
/// </summary>
public static class ContentCheck
{
    public static List<ContentException> Run(ContentLibrary library)
    {
        var problems = new List<ContentException>();
        foreach (var name in library.TemplateNames())
            Try(problems, name + ".yaml", () => BindAnimators(library.LoadTemplate(name)));
        foreach (var name in library.SceneNames())
            Try(problems, $"scenes/{name}.yaml", () =>
            {
                foreach (var root in library.LoadSceneRoots(name)) BindAnimators(root);
            });
        // Loading only reads the recipes; what fails in synthesis shows when the samples are made.
        if (Audio.SoundLibrary.Of(library) is { } sounds) problems.AddRange(sounds.SynthesizeAll());
        return problems;
    }

    /// <summary>Bone paths and fields a clip names are checked against the tree now, not found missing in play.</summary>
    static void BindAnimators(SceneObject root)
    {
        foreach (var animator in root.GetAllInChildren<Animation.Animator>(includeInactive: true))
            if (animator.controller is not null) animator.Bind();
    }

    static void Try(List<ContentException> problems, string file, Action load)
    {
        try { load(); }
        catch (ContentException e) { problems.Add(e); }
        catch (Exception e)
        {
            // A fault of the loader rather than the file, still reported against the file.
            problems.Add(new ContentException($"{e.GetType().Name}: {e.Message}", file, 0, e));
        }
    }
}

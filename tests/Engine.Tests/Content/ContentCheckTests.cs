/*
 * Checks the sweep that validates a content folder and the search that finds that folder. The
 * first test builds a temporary folder with good and broken files, the second uses the
 * repository's own content, and the third makes a misleading directory tree.
 */
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Tests.Content;

public sealed class ContentCheckTests
{
    [Fact]
    public void Empty_folder_passes_and_every_broken_file_is_named_with_its_line()
    {
        using var content = new TempContent();
        Assert.Empty(ContentCheck.Run(content.Library));

        content.Write("templates/good.yaml", "name: Good\n");
        content.Write("templates/deep/bad.yaml", "name: Bad\ncomponents:\n  - Sample: { mood: Grumpy }\n");
        content.Write("ui/panel.yaml", "name: Panel\nlayer: Nowhere\n");
        // ./B is looked up from A, which has no such child, so the reference cannot be resolved.
        content.Write("scenes/Bad.yaml", "roots:\n  - name: A\n    components: [ Sample: { target: ./B } ]\n");
        content.Write("scenes/Fine.yaml", "roots:\n  - template: good\n");
        content.Write("tables/not-a-tree.yaml", "rows: [1, 2]\n");   // other folders hold other kinds of file

        var problems = ContentCheck.Run(content.NewLibrary()).Select(p => $"{p.File}:{p.Line}").ToList();
        // The comparison is exact and ordered: templates come first, then ui, then scenes, with
        // the good files and the tables folder absent.
        Assert.Equal(new[] { "templates/deep/bad.yaml:3", "ui/panel.yaml:2", "scenes/Bad.yaml:3" }, problems);
    }

    /// <summary>The repository's content/ is found from the test's folder; the full check of it runs in the game's tests, which know the game's types.</summary>
    [Fact]
    public void Repository_content_folder_is_found_and_its_empty_scene_loads()
    {
        var library = ContentLibrary.ForProgram();
        // The solution file beside the folder proves that the repository's content was found, not
        // a folder that merely has the same name.
        Assert.True(File.Exists(Path.Combine(library.Root, "..", "SideBrawl.sln")));
        Assert.Equal("Origin", Assert.Single(library.LoadSceneRoots("Empty")).Name);
    }

    [Fact]
    public void Content_root_search_skips_unrelated_content_folders()
    {
        var top = Path.Combine(Path.GetTempPath(), "sidebrawl-find-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(top, "content", "scenes"));
            Directory.CreateDirectory(Path.Combine(top, "game", "content"));          // not the game's: no scenes, no solution
            Directory.CreateDirectory(Path.Combine(top, "game", "bin", "Debug"));
            // Searching upward from Debug meets game/content first. It has no scenes folder, so
            // the search must go on to the one at the top.
            Assert.Equal(Path.Combine(top, "content"), ContentLibrary.FindContentRoot(Path.Combine(top, "game", "bin", "Debug")));
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}

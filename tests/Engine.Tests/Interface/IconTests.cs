/*
 * Checks icon loading from both ends: the icons in the content folder must load by name, and small
 * YAML strings must give the right shape or the right error. The string tests call
 * IconLoader.Parse directly and need no files; the folder test goes through IconLibrary.
 */
using SideBrawl.Engine.Interface;

namespace SideBrawl.Engine.Tests.Interface;

public class IconTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution, so the tests do not
    /// depend on the working directory or build output depth. Parent is null at the drive root,
    /// which ends the loop and throws.
    /// </summary>
    static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SideBrawl.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no SideBrawl.sln above the test folder");
    }

    [Fact]
    public void The_content_icons_load()
    {
        var library = IconLibrary.LoadDirectory(Path.Combine(ContentDir(), "icons"));
        foreach (var name in new[] { "heart", "coin", "arrow", "sword", "shield", "pause" })
        {
            var icon = library.Get(IconLibrary.Prefix + name);
            Assert.NotNull(icon);
            // The prefix belongs to the lookup key only; AssetPath comes back without it.
            Assert.Equal(name, icon!.AssetPath);
            Assert.NotEmpty(icon.Shapes);
        }
    }

    [Fact]
    public void Polygons_come_out_counter_clockwise_whatever_the_file_winding()
    {
        var icon = IconLoader.Parse("shapes:\n  - polygon: { points: [[0, 0], [0, 10], [10, 0]] }\n", "t.yaml", "icons/t");
        var p = ((IconPolygon)icon.Shapes[0]).Points;
        // Cross product of the first two edges, positive for counter-clockwise. In file order it
        // is 0 * 0 - 10 * 10 = -100, so this passes only if the loader has turned the points
        // round.
        Assert.True((p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X) > 0);
    }

    [Theory]
    [InlineData("size: [100, 100]\nshapes:\n  - circle: { center: [5, 5], radius: 2, colour: \"#fff\" }\n", "icons/bad.yaml:3: unknown circle field 'colour'")]
    [InlineData("shapes:\n  - star: { points: 5 }\n", "icons/bad.yaml:2: unknown shape 'star'")]
    [InlineData("shapes:\n  - polygon: { points: [[0, 0], [10, 0], [5, 2], [10, 10], [0, 10]] }\n", "icons/bad.yaml:2: polygon points must go round a convex shape")]
    [InlineData("shapes:\n  - rect: { min: [0, 0], max: [10, 10], color: red }\n", "icons/bad.yaml:2: expected a colour")]
    [InlineData("shapes:\n  - circle: { center: [1, x], radius: 2 }\n", "icons/bad.yaml:2: expected a number, found 'x'")]
    [InlineData("size: [100, 100]\n", "icons/bad.yaml:1: an icon needs a list of shapes")]
    [InlineData("shapes: [ circle: {\n", "icons/bad.yaml:")]
    public void Broken_icons_name_file_and_line(string yaml, string message)
    {
        var e = Assert.Throws<ContentException>(() => IconLoader.Parse(yaml, "icons/bad.yaml", "icons/bad"));
        // Only the start is compared, so the unclosed YAML case can check the file name and leave
        // the line and wording open.
        Assert.StartsWith(message, e.Message);
    }
}

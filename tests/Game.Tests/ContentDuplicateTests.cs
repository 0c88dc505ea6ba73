using SideBrawl.Engine.Content;

namespace SideBrawl.Game.Tests;

/// <summary>
/// Content says a thing once: a block of YAML that stands again elsewhere belongs in a template (a copy that
/// says what differs) or an override controller. Lines compare without comments, indentation and lines of
/// punctuation alone.
/// </summary>
public sealed class ContentDuplicateTests
{
    /// <summary>How many significant lines in a row make a repeat worth a template.</summary>
    const int MinLines = 10;

    /// <summary>The folders held to it; each folder added here must pass.</summary>
    static readonly string[] Covered =
    {
        "templates", "ui", "scenes",
        "animation/ui", "animation/camera", "animation/demo", "animation/ending", "animation/gallery", "animation/weapons",
        "animation/shared", "animation/heroes", "animation/thug", "animation/traps",
        "animation/archer", "animation/barbarian", "animation/brawler", "animation/caster", "animation/heavy",
        "animation/jumper", "animation/kicker", "animation/shade", "animation/captain", "animation/champion",
    };

    public readonly record struct Repeat(string FileA, int LineA, string FileB, int LineB, int Lines)
    {
        public override string ToString() => $"{FileA}:{LineA} ~ {FileB}:{LineB} ({Lines} lines)";
    }

    /// <summary>Every run of at least <paramref name="minLines"/> significant lines found twice, the longest first.</summary>
    public static List<Repeat> FindRepeats(IReadOnlyDictionary<string, string> files, int minLines, Func<string, string, HashSet<int>>? generatedLines = null)
    {
        var lines = new Dictionary<string, List<(string Text, int Line)>>();
        foreach (var (name, text) in files) lines[name] = Significant(text, generatedLines?.Invoke(name, text));
        var seen = new Dictionary<string, (string File, int Index)>(StringComparer.Ordinal);
        var found = new Dictionary<(string, string), List<(int A, int B)>>();
        foreach (var (name, list) in lines.OrderBy(f => f.Key, StringComparer.Ordinal))
            for (int i = 0; i + minLines <= list.Count; i++)
            {
                var key = string.Join("\n", list.Skip(i).Take(minLines).Select(l => l.Text));
                if (!seen.TryGetValue(key, out var first)) { seen[key] = (name, i); continue; }
                if (first.File == name && i - first.Index < minLines) continue;   // a run overlapping itself
                var pair = (first.File, name);
                if (!found.TryGetValue(pair, out var starts)) found[pair] = starts = new();
                starts.Add((first.Index, i));
            }
        var repeats = new List<Repeat>();
        foreach (var ((fileA, fileB), starts) in found)
            for (int k = 0; k < starts.Count; k++)
            {
                int length = minLines;
                while (k + 1 < starts.Count && starts[k + 1].A == starts[k].A + 1 && starts[k + 1].B == starts[k].B + 1) { k++; length++; }
                var (a, b) = (starts[k].A - (length - minLines), starts[k].B - (length - minLines));
                repeats.Add(new Repeat(fileA, lines[fileA][a].Line, fileB, lines[fileB][b].Line, length));
            }
        repeats.Sort((x, y) => y.Lines.CompareTo(x.Lines));
        return repeats;
    }

    static List<(string, int)> Significant(string text, HashSet<int>? generated = null)
    {
        var list = new List<(string, int)>();
        var all = text.Split('\n');
        for (int i = 0; i < all.Length; i++)
        {
            if (generated?.Contains(i + 1) == true) continue;
            var line = all[i].Trim();
            if (line.StartsWith('#')) continue;
            var comment = line.IndexOf(" #", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment].TrimEnd();
            if (line.Trim('-', '[', ']', '{', '}', ' ', ':').Length == 0) continue;
            list.Add((line, i + 1));
        }
        return list;
    }

    /// <summary>
    /// The entries the dress command writes into a scene (an object holding a ground generator or junk maker, with
    /// what it made) are left out: the dressing rewrites them whole, and the stages of one look differ there only
    /// in their seed. What the generators are told is said once, in their templates (templates/dressing/).
    /// </summary>
    static HashSet<int> DressedLines(string text) => SceneDresser.GeneratedLines(TestWorld.Content, text, "scene", wholeEntries: true);

    [Fact]
    public void The_content_says_each_block_once()
    {
        var root = ContentLibrary.FindContentRoot();
        var files = new Dictionary<string, string>();
        foreach (var folder in Covered)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.yaml", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(root, path).Replace('\\', '/');
                files[name] = File.ReadAllText(path);
            }
        Assert.NotEmpty(files);
        var repeats = FindRepeats(files, MinLines, (name, text) => name.StartsWith("scenes/", StringComparison.Ordinal) ? DressedLines(text) : new HashSet<int>());
        Assert.True(repeats.Count == 0, "repeated blocks (make a template, or a copy that says what differs):\n" + string.Join("\n", repeats));
    }

    [Fact]
    public void Only_the_entries_the_dress_command_writes_are_left_out()
    {
        var block = string.Join("\n", Enumerable.Range(1, 12).Select(i => $"          - {{template: dressing/slab, position: [{i}, 0, 0]}}"));
        string Scene(string entry) => "roots:\n  - name: Dressing\n    children:\n" + entry + "        children:\n" + block + "\n  - name: Sun\n";
        var byGenerator = Scene("      - name: Slabs\n        components:\n          - TileGenerator: {width: 12}\n");
        var byTemplate = Scene("      - template: dressing/far_slabs\n");
        var byHand = Scene("      - name: Kerb\n");
        Assert.Equal(Enumerable.Range(4, 16), DressedLines(byGenerator).Order());   // the generator's entry and its twelve tiles
        Assert.Equal(Enumerable.Range(4, 14), DressedLines(byTemplate).Order());
        Assert.Empty(DressedLines(byHand));
    }

    [Fact]
    public void A_copied_block_is_found_in_another_file_and_in_the_same_one_but_not_a_short_one()
    {
        var block = string.Join("\n", Enumerable.Range(1, 12).Select(i => $"  - {{name: Post{i}, position: [0, {i}, 0]}}"));
        var files = new Dictionary<string, string>
        {
            ["a.yaml"] = "name: A\nchildren:\n" + block + "\n",
            ["b.yaml"] = "# a copy\nname: B\nchildren:\n  # indented and commented otherwise\n" + block.Replace("  - ", "    - ") + "   # same\n",
            ["d.yaml"] = "name: D\n" + string.Join("\n", block.Split('\n').Take(MinLines - 1)) + "\n",
        };
        Assert.Equal(new[] { new Repeat("a.yaml", 2, "b.yaml", 3, 13) }, FindRepeats(files, MinLines));   // "children:" and the block

        var within = new Dictionary<string, string> { ["c.yaml"] = "name: C\n" + block + "\nother: 1\n" + block + "\n" };
        Assert.Equal(new[] { new Repeat("c.yaml", 2, "c.yaml", 15, 12) }, FindRepeats(within, MinLines));
    }
}

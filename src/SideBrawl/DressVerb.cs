/*
 * Runs the dress command from argument parsing to the rewritten scene file. Run checks the
 * arguments, finds the content root above the scene, has SceneDresser produce the new text and
 * calls Save only when that text differs. Bad arguments return the usage code, while file and
 * content errors return the failure code; both go through Fail.
 */
using System.Globalization;
using System.Text;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Game;

namespace SideBrawl.Host;

/// <summary>
/// <c>dress SCENE.yaml [--seed N]</c>: runs the level-dressing components of a scene file and writes the file
/// back with what they made. An authoring step beside the game; the running game never dresses anything.
/// </summary>
public static class DressVerb
{
    public const string Name = "dress";
    public const string Usage = "usage: dress content/scenes/NAME.yaml [--seed N]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? path = null;
        int seed = 1;
        // Arguments are handled left to right and the first bad one ends the run, so "--seed x
        // --help" reports the seed and prints no help. A repeated --seed overrides the earlier
        // one.
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? inline = null;
            if (a.StartsWith("--seed=", StringComparison.Ordinal)) { inline = a["--seed=".Length..]; a = "--seed"; }
            if (a == "--seed")
            {
                // The two-word form steps i past its value. With nothing after --seed the value is
                // null, which TryParse refuses.
                var value = inline ?? (i + 1 < args.Length ? args[++i] : null);
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                    return Fail(stderr, $"dress: --seed needs a whole number, got '{value}' ({Usage})", App.ExitUsage);
            }
            else if (a is "--help" or "-h")
            {
                stdout.WriteLine(Usage);
                return App.ExitOk;
            }
            else if (a.StartsWith('-') || path is not null)
                return Fail(stderr, $"dress: unexpected '{a}' ({Usage})", App.ExitUsage);
            else path = a;
        }
        if (path is null) return Fail(stderr, $"dress: name the scene file ({Usage})", App.ExitUsage);

        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return Fail(stderr, $"dress: no file '{path}'", App.ExitFailure);
        try
        {
            var root = ContentLibrary.FindContentRoot(Path.GetDirectoryName(full));
            // Forward slashes let the prefix test below work on Windows too. A file beside the
            // scenes folder gives a path such as "../x.yaml" or "other/x.yaml" and is refused.
            var file = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (!file.StartsWith("scenes/", StringComparison.Ordinal))
                return Fail(stderr, $"dress: '{path}' is not a scene under {root}/scenes", App.ExitFailure);

            var text = File.ReadAllText(full, Encoding.UTF8);
            var result = SceneDresser.Dress(WorldBuilder.ProgramContent(root: root), text, file, seed);
            if (result.Generators == 0 && result.Setters == 0)
            {
                stdout.WriteLine($"{file}: nothing to dress (no TileGenerator, GroundJunkMaker or MaterialSetter)");
                return App.ExitOk;
            }
            // An exact comparison, so a run that yields the same text leaves the file and its
            // timestamp alone.
            var same = result.Text == text;
            if (!same) Save(full, result.Text);
            stdout.WriteLine($"{file}: {result.Generators} generators, {result.Tiles} tiles, {result.Junk} junk, {result.Setters} material setters (seed {seed}){(same ? ", unchanged" : ", written")}");
            return App.ExitOk;
        }
        catch (ContentException e)
        {
            return Fail(stderr, $"dress: {e.Message}", App.ExitFailure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"dress: cannot write '{path}': {e.Message}", App.ExitFailure);
        }
    }

    /// <summary>Through a temporary file and a rename, so a failed write leaves the scene whole.</summary>
    static void Save(string path, string text)
    {
        // The temporary file sits in the scene's own folder, so the move is a rename within one
        // directory rather than a copy between volumes.
        var temp = path + ".dressing";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Returns the code it was given, so a caller can report and leave in one statement.
    /// </summary>
    static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine($"{Program.Name}: {message}");
        return code;
    }
}

/*
 * Tests the reading of physics settings, both from the game's own content file and from short YAML
 * texts. One test pins the layer pairs that the game depends on, so an edit to that content file
 * can fail it. Others check that faults arrive as a ContentException with file and line, and that
 * the loaded pairs become the world's layer matrix once a PhysicsSystem is added.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Engine.Tests.Physics;

public class PhysicsSettingsTests
{
    /// <summary>
    /// Tests run from a build output folder, so this climbs from there towards the root until a
    /// folder has content/name below it. The nearest match wins, and reaching the root without one
    /// throws.
    /// </summary>
    static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"content/{name} not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void The_game_physics_file_loads_with_the_pairs_the_game_relies_on()
    {
        var settings = PhysicsSettings.Load(ContentFile(PhysicsSettings.FileName));
        using var world = new World();
        world.AddSystem(new PhysicsSystem(settings));
        var layers = world.Layers;
        bool Meet(string a, string b) => layers.Meet(layers.IndexOf(a), layers.IndexOf(b));

        Assert.Equal(new Vector3(0, -9.81f, 0), settings.Gravity);
        Assert.Equal("Default", layers.NameOf(0));
        // Above 0, because index 0 belongs to Default.
        foreach (var name in new[] { "Ground", "Wall", "Player", "Enemy", "PlayerAttack", "EnemyAttack", "Prop", "FieldObj",
                                     "Trap", "Pickup", "Trigger", "DeadZone", "Corpse" })
            Assert.True(layers.IndexOf(name) > 0, name);

        Assert.True(Meet("PlayerAttack", "Enemy") && Meet("PlayerAttack", "FieldObj") && Meet("EnemyAttack", "Player"));
        // Joined with "or" inside Assert.False, so a single pair that meets fails the line.
        Assert.False(Meet("PlayerAttack", "Player") || Meet("EnemyAttack", "Enemy") || Meet("PlayerAttack", "EnemyAttack"));
        Assert.False(Meet("PlayerAttack", "Ground") || Meet("EnemyAttack", "Ground"));   // a swing at the feet is not eaten by the floor
        Assert.False(Meet("Player", "Enemy") || Meet("Enemy", "Enemy"));
        Assert.True(Meet("Player", "Wall") && !Meet("Enemy", "Wall"));                 // enemies walk in through closed walls
        Assert.True(Meet("Trigger", "Player") && !Meet("Trigger", "Enemy"));
        Assert.True(Meet("DeadZone", "Player") && Meet("DeadZone", "Enemy"));
        // An exact mask: Corpse meets Ground and nothing else, so giving it any further pair in
        // the content file fails here.
        Assert.Equal(1 << layers.IndexOf("Ground"), layers.MeetMask(layers.IndexOf("Corpse")));
    }

    [Theory]
    [InlineData("gravity: [0, -9.81]\nlayers: [Default]", 1, "gravity: expected [x, y, z]")]
    [InlineData("layers: [Default, Ground]\nmeets:\n  Ground: [Default, Lava]", 3, "unknown layer 'Lava'")]
    [InlineData("layers: [Default, Ground, Ground]", 1, "layer 'Ground' is named twice")]
    [InlineData("layers: [Ground, Default]", 1, "the first layer must be Default")]
    [InlineData("layers: [Default]\ngravty: [0, 0, 0]", 2, "unknown key 'gravty'")]
    [InlineData("layers: [Default]\nsubsteps: zero", 2, "substeps: expected a whole number")]
    [InlineData("meets:\n  Default: [Default]", 2, "meets needs the layers list")]
    [InlineData("layers: [Default\nmeets: {}", 1, "bad YAML")]   // points at the bracket left open
    [InlineData("layers: [Default]\nmeets:\n  Default: [Default]\n bad: 1", 4, "")]
    public void Faults_name_the_file_and_the_line(string yaml, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Parse(yaml, "content/physics.yaml"));
        Assert.Equal("content/physics.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
        Assert.StartsWith($"content/physics.yaml:{line}: ", e.Message);
        // The message must stay on one line, even when its cause is a YAML syntax error.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_content_error_naming_it()
    {
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Load("/nonexistent/physics.yaml"));
        // No line number follows the file name, since nothing was read, and the failure is a
        // ContentException like the other faults instead of a bare file error.
        Assert.StartsWith("/nonexistent/physics.yaml: cannot read", e.Message);
    }

    [Fact]
    public void Loading_replaces_the_whole_matrix_and_a_pair_named_from_one_side_meets_both_ways()
    {
        using var world = new World();
        world.AddSystem(new PhysicsSystem(PhysicsScene.Settings));
        var l = world.Layers;
        int ground = l.IndexOf("Ground"), body = l.IndexOf("Body"), ghost = l.IndexOf("Ghost"), sensor = l.IndexOf("Sensor");
        // Ground's row names Body but Body's row does not name Ground, so this holds only if pairs
        // are mirrored. Sensor and Body below test the same from the other side.
        Assert.True(l.Meet(body, ground) && l.Meet(ground, body));
        Assert.True(l.Meet(sensor, body));
        // A layer does not meet itself unless its row says so, as Body's does.
        Assert.False(l.Meet(ghost, ghost) || l.Meet(ghost, ground) || l.Meet(sensor, sensor) || l.Meet(ground, ground));
        // The test set names five layers, indices 0 to 4, so 20 is a slot without a name.
        Assert.False(l.Meet(ghost, 20));   // unnamed indices meet nothing either
    }
}

/*
 * Builds a small street scene from primitives and walks a figure through it. CodeScenes.Populate
 * accepts a single scene name and hands over to BuildSandbox, which creates the look, camera, sun,
 * street, props and walker. Box and Shape make the coloured parts: Box names and places them,
 * while Shape leaves them at the parent's origin for the caller to move. SandboxWalker then moves
 * the figure each frame and relies on one name, the child called Body that BuildSandbox puts under
 * the walker.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Host;

/// <summary>Walks the sandbox figure: by the move controls when they are held, back and forth otherwise.</summary>
public sealed class SandboxWalker : Behaviour
{
    public float speed = 2.5f;
    /// <summary>
    /// Measured from x = 0, not from the starting point; the figure turns once it is past the
    /// limit.
    /// </summary>
    public float patrolHalfWidth = 5f;

    int patrolDir = 1;
    /// <summary>
    /// Phase of the bob in radians, growing by 10 a second. The absolute sine repeats every pi,
    /// which makes about three bobs a second.
    /// </summary>
    float stride;
    Transform? body;

    public override void OnFirstFrame() => body = Transform.Find("Body");

    public override void OnFrame()
    {
        var move = World.Input.Move;
        Vector3 step;
        // Input no longer than 0.01 counts as released. The vector is not normalised, so a shorter
        // one walks slower; its Y becomes depth.
        if (move.LengthSquared() > 0.0001f) step = new Vector3(move.X, 0, move.Y);
        else
        {
            // The side sets the direction, rather than a flip, so a figure steered far outside
            // walks back instead of turning about every frame.
            if (Position.X > patrolHalfWidth) patrolDir = -1;
            else if (Position.X < -patrolHalfWidth) patrolDir = 1;
            step = new Vector3(patrolDir, 0, 0);
        }
        // Added before speed is applied: at the default speed a Flick of 1 adds 4 * 2.5 = 10 units
        // per second.
        if (World.Input.Flick != 0) step.X += 4f * World.Input.Flick;
        var p = Position + step * speed * Clock.DeltaTime;
        // Keeps the figure on the road, which spans z -8 to 4, and short of the kerb; x has no
        // limit.
        p.Z = Math.Clamp(p.Z, -2.5f, 2f);
        Position = p;
        // Walking straight in depth leaves X near zero, so the figure keeps its last facing.
        // Otherwise a quarter turn about Y points its +Z along the travel.
        if (MathF.Abs(step.X) > 0.01f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step.X > 0 ? MathF.PI / 2 : -MathF.PI / 2);

        // A little bob so the figure reads as walking until rigs and clips arrive.
        stride += Clock.DeltaTime * 10f;
        // The 1.1 repeats Body's height in BuildSandbox, so change both together. Body moves
        // between 1.1 and 1.15; the legs hang from the walker and do not bob.
        if (body is not null) body.LocalPosition = new Vector3(0, 1.1f + 0.05f * MathF.Abs(MathF.Sin(stride)), 0);
        World.Report.Set("walkerX", Position.X);
    }
}

/// <summary>
/// Scenes built in code: the sandbox, for as long as the content library is not there to read
/// content/scenes/Sandbox.yaml.
/// </summary>
public sealed class CodeScenes : ISceneLoader
{
    public bool HasScene(string name) => name == "Sandbox";

    public void Populate(World world, Scene scene)
    {
        if (scene.Name != "Sandbox") throw new ContentException($"Unknown scene '{scene.Name}'.");
        BuildSandbox(world, scene);
    }

    /// <summary>
    /// Text that does not parse gives white, so a mistyped colour shows up as a white shape instead
    /// of an exception.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    public static void BuildSandbox(World world, Scene scene)
    {
        var look = world.CreateObject("Look", scene: scene).AddComponent<RenderSettings>();
        // Fog and background share one colour, so distant shapes fade into the backdrop.
        look.backgroundColor = Hex("#2e3550");
        look.fogColor = Hex("#2e3550");
        look.fogStart = 22f;
        look.fogEnd = 60f;

        var cam = world.CreateObject("Main Camera", scene: scene);
        cam.Transform.Position = new Vector3(0, 3.3f, -10f);
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(11f, 0, 0);
        cam.AddComponent<Camera>().fieldOfView = 40f;

        var sun = world.CreateObject("Sun", scene: scene);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, 25f, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.color = Hex("#fff1dc");
        light.intensity = 1.05f;
        light.ambientColor = Hex("#5d6685");

        var street = world.CreateObject("Street", scene: scene);
        // Boxes are placed by their centre: y -0.5 with height 1 puts the road's top at y = 0, the
        // ground level for the walker and props.
        Box(world, street, "Road", new Vector3(0, -0.5f, -2f), new Vector3(80, 1, 12), Hex("#3b3f4a"));
        Box(world, street, "Kerb", new Vector3(0, 0.06f, 4.1f), new Vector3(80, 0.12f, 0.3f), Hex("#9aa0a8"));
        Box(world, street, "Pavement", new Vector3(0, 0.05f, 5.6f), new Vector3(80, 0.1f, 2.8f), Hex("#7d8390"));
        // The dashes rise 0.01 above the road, so the two surfaces do not flicker against each
        // other.
        for (int i = -6; i <= 6; i++)
            Box(world, street, "Line", new Vector3(i * 5f, 0.005f, 0.6f), new Vector3(2.2f, 0.01f, 0.18f), Hex("#d9c98a"));

        // Street blocks behind the pavement: varied heights and colours, lit windows.
        string[] walls = { "#8e5b4c", "#4f7472", "#b79b72", "#6a5a7a", "#9a6d4a", "#5a6f8a" };
        float x = -30f;
        int n = 0;
        while (x < 30f)
        {
            // Remainders instead of random numbers give the same street on each run. Widths cycle
            // through 4, 6, 8, 5, 7, so ten blocks fill the 60 units exactly.
            float width = 4f + (n * 37 % 5);
            float height = 3.2f + (n * 53 % 5) * 0.65f;
            var block = world.CreateObject("Block" + n, street);
            block.Transform.Position = new Vector3(x + width / 2, 0, 9f);
            Box(world, block, "Wall", new Vector3(0, height / 2, 0), new Vector3(width - 0.2f, height, 5f), Hex(walls[n % walls.Length]));
            Box(world, block, "Roof", new Vector3(0, height + 0.1f, 0), new Vector3(width, 0.2f, 5.2f), Hex("#3a3440"));
            for (float wy = 1.6f; wy < height - 0.8f; wy += 1.5f)
                for (float wx = -width / 2 + 1f; wx < width / 2 - 0.6f; wx += 1.3f)
                {
                    // A window is dark when the low two bits are zero, roughly one in four. Block
                    // 0 with wx -1 and wy 1.6 gives 13, and 13 & 3 is 1, so it is lit.
                    bool lit = ((int)(wx * 7 + wy * 13 + n * 5) & 3) != 0;
                    // The wall's front is at z -2.5 and the pane reaches -2.545, so it stands just
                    // proud of it. The 0.3 turns wx, the left edge, into a centre.
                    var win = Box(world, block, "Window", new Vector3(wx + 0.3f, wy, -2.52f), new Vector3(0.6f, 0.8f, 0.05f),
                        lit ? Hex("#ffd88a") : Hex("#2a2f3c"));
                    win.unlit = lit;
                }
            x += width;
            n++;
        }

        // A far skyline in the fog gives the street some depth.
        for (int i = 0; i < 14; i++)
        {
            // Boxes up to 8 wide stand 5.6 apart and can overlap; i % 3 gives neighbours different
            // depths, so their fronts do not coincide.
            float width = 5f + (i * 29 % 4);
            float height = 9f + (i * 41 % 6) * 1.6f;
            Box(world, street, "Skyline", new Vector3(-36f + i * 5.6f, height / 2, 24f + (i % 3) * 2f), new Vector3(width, height, 4f), Hex("#3c4463"));
        }

        var props = world.CreateObject("Props", scene: scene);
        Crate(world, props, new Vector3(-4.5f, 0.4f, 2.6f), 0.8f, 8f);
        Crate(world, props, new Vector3(-3.6f, 0.35f, 2.9f), 0.7f, -15f);
        // Stacked: its underside, 1.15 - 0.35 = 0.8, meets the top of the first crate.
        Crate(world, props, new Vector3(-4.1f, 1.15f, 2.7f), 0.7f, 30f);
        Crate(world, props, new Vector3(6.2f, 0.45f, 2.5f), 0.9f, -5f);

        var barrel = world.CreateObject("Barrel", props);
        barrel.Transform.Position = new Vector3(3.8f, 0.55f, 3.1f);
        Shape(world, barrel, PrimitiveShape.Cylinder, new Vector3(0.8f, 1.1f, 0.8f), Hex("#3f7a5a"));
        barrel.AddComponent<BlobShadow>().radius = 0.55f;

        var cone = world.CreateObject("TrafficCone", props);
        cone.Transform.Position = new Vector3(1.5f, 0.4f, -2.8f);
        Shape(world, cone, PrimitiveShape.Cone, new Vector3(0.5f, 0.8f, 0.5f), Hex("#f07a2a"));
        cone.AddComponent<BlobShadow>().radius = 0.35f;

        var ramp = world.CreateObject("Ramp", props);
        ramp.Transform.Position = new Vector3(9.5f, 0.4f, 1.8f);
        ramp.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180f, 0);
        Shape(world, ramp, PrimitiveShape.Wedge, new Vector3(2f, 0.8f, 1.6f), Hex("#a88e5e"));

        var lamp = world.CreateObject("Lamp", props);
        lamp.Transform.Position = new Vector3(-8f, 0, 4.3f);
        var pole = Shape(world, lamp, PrimitiveShape.Cylinder, new Vector3(0.15f, 4.2f, 0.15f), Hex("#2d3038"));
        // Half the pole's height of 4.2, so its foot rests on the ground.
        pole.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
        var bulb = Shape(world, lamp, PrimitiveShape.Sphere, new Vector3(0.45f, 0.45f, 0.45f), Hex("#fff0b8"));
        bulb.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        bulb.unlit = true;
        var glow = Shape(world, lamp, PrimitiveShape.Sphere, new Vector3(1.1f, 1.1f, 1.1f), Hex("#ffe9a0").WithAlpha(0.25f));
        glow.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        glow.unlit = true;

        var walker = world.CreateObject("Walker", scene: scene);
        walker.Transform.Position = new Vector3(0, 0, 0);
        walker.AddComponent<SandboxWalker>();
        walker.AddComponent<BlobShadow>().radius = 0.5f;
        var body = world.CreateObject("Body", walker);
        body.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        Shape(world, body, PrimitiveShape.Capsule, new Vector3(0.56f, 0.95f, 0.56f), Hex("#c8413b"));
        var head = Shape(world, body, PrimitiveShape.Sphere, new Vector3(0.42f, 0.42f, 0.42f), Hex("#f0c9a0"));
        head.Transform.LocalPosition = new Vector3(0, 0.68f, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Shape(world, walker, PrimitiveShape.Capsule, new Vector3(0.24f, 0.75f, 0.24f), Hex("#34405c"));
            leg.Transform.LocalPosition = new Vector3(0.14f * side, 0.37f, 0);
        }
        var belt = Shape(world, body, PrimitiveShape.Cylinder, new Vector3(0.64f, 0.12f, 0.64f), Hex("#3a2a22"));
        belt.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
    }

    static Primitive Box(World world, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        var p = obj.AddComponent<Primitive>();
        p.shape = PrimitiveShape.Box;
        p.size = size;
        p.color = color;
        return p;
    }

    static Primitive Shape(World world, SceneObject parent, PrimitiveShape shape, Vector3 size, Color color)
    {
        var obj = world.CreateObject(shape.ToString(), parent);
        var p = obj.AddComponent<Primitive>();
        p.shape = shape;
        p.size = size;
        p.color = color;
        return p;
    }

    static void Crate(World world, SceneObject parent, Vector3 position, float size, float yaw)
    {
        var crate = world.CreateObject("Crate", parent);
        crate.Transform.Position = position;
        crate.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        Shape(world, crate, PrimitiveShape.Box, new Vector3(size, size, size), Hex("#a8743f"));
        // Slats on the front and sides read as a crate rather than a block.
        var slat = Shape(world, crate, PrimitiveShape.Box, new Vector3(size * 1.02f, size * 0.16f, size * 1.02f), Hex("#7d5430"));
        // Slats are 2% wider than the box, so they stand clear of its sides. They reach 0.38 of
        // the size from the centre, inside the box's 0.5.
        slat.Transform.LocalPosition = new Vector3(0, size * 0.3f, 0);
        var slat2 = Shape(world, crate, PrimitiveShape.Box, new Vector3(size * 1.02f, size * 0.16f, size * 1.02f), Hex("#7d5430"));
        slat2.Transform.LocalPosition = new Vector3(0, -size * 0.3f, 0);
        // Crates resting on the ground get a shadow: size 0.8 at y 0.4 does, the stacked 0.7 at y
        // 1.15 does not.
        if (position.Y < size) crate.AddComponent<BlobShadow>().radius = size * 0.75f;
    }
}

using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Engine.Rendering;
using Camera = SideBrawl.Engine.Rendering.Camera;
using Color = SideBrawl.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// Draws a world's <see cref="RenderRegistry"/> from its main camera: opaque primitives placed on the CPU and
/// merged into two draws (round shapes and wedges, then boxes), blob shadows on the ground, then transparent
/// primitives back to front, one at a time. Meshes are built once; a frame uploads only the merged vertices.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    static readonly Color DefaultBackground = new(0.16f, 0.18f, 0.24f);

    /// <summary>
    /// The shapes by <see cref="Kind"/>, the round ones finest first, one mesh per level of detail, on the GPU for
    /// those drawn one at a time and on the CPU for the merged ones. Capsules are the capsule mesh stretched by the
    /// shader; spheres have their own, without the tube between the halves that a sphere would draw flat.
    /// </summary>
    readonly Mesh[][] meshes;
    readonly MergedShapes.Shape[][] shapes;
    readonly MergedShapes merged = new(), mergedBoxes = new();
    readonly Shader mergedShader;
    readonly int[] mergedFrameLocs;
    readonly int locMergedViewProjection;
    readonly Shader lit;
    readonly Texture2D shadowTexture, ringTexture;
    readonly ParticleRenderer particles = new();
    readonly int[] litFrameLocs;
    readonly int locUnlit, locStretch;
    readonly int locMvp, locModel, locNormal, locDiffuse;
    // The frame's view and projection, and the vertex array bound for the lit pass (0: none yet).
    Matrix4x4 viewProjection;
    uint boundVao;
    Transparent[] transparent = new Transparent[64];
    int transparentCount;
    float currentUnlit = -1, currentStretch = -1;
    // Pixels a unit of size at unit depth spans on screen, and where the camera looks from, for the level of detail.
    float pixelsPerUnit;
    Vector3 viewPosition, viewForward;

    public Renderer()
    {
        var detail = ShapeMeshes.RoundDetail;
        var built = new MeshBuilder[][]
        {
            new[] { ShapeMeshes.Box() },
            new[] { ShapeMeshes.Wedge() },
            Array.ConvertAll(detail, d => ShapeMeshes.Sphere(d.Slices, d.Rings)),
            Array.ConvertAll(detail, d => ShapeMeshes.Capsule(1f, d.Slices, d.Rings)),
            Array.ConvertAll(detail, d => ShapeMeshes.Cylinder(d.Slices)),
            Array.ConvertAll(detail, d => ShapeMeshes.Cone(d.Slices)),
        };
        meshes = Array.ConvertAll(built, set => Array.ConvertAll(set, m => m.Upload()));
        shapes = Array.ConvertAll(built, set => Array.ConvertAll(set, m => new MergedShapes.Shape(m)));

        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        litFrameLocs = FrameLocations(lit);
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locStretch = Raylib.GetShaderLocation(lit, "stretch");
        mergedShader = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.MergedFragment);
        mergedFrameLocs = FrameLocations(mergedShader);
        locMergedViewProjection = Raylib.GetShaderLocation(mergedShader, "viewProjection");
        locMvp = lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = lit.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locDiffuse = lit.Locs[(int)ShaderLocationIndex.ColorDiffuse];

        shadowTexture = MakeDecalTexture(64, static r => (1f - r * r) * (1f - r * r));
        // A band from 0.78 to 0.96 of the radius, soft at both edges.
        ringTexture = MakeDecalTexture(128, static r => Math.Clamp(MathF.Min((r - 0.74f) / 0.06f, (0.98f - r) / 0.04f), 0f, 1f));
    }

    public int DrawnPrimitives { get; private set; }
    /// <summary>Triangles of the primitives, shadows and rings drawn in the last frame.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>
    /// The level of detail for a round shape this many pixels across: the finest from 96 px, then 54, 24, 14 and
    /// 6 px. Each keeps its facets within a pixel of the true curve (a step of θ misses it by r·(1 − cos θ/2)) at
    /// the largest size it is drawn at, as the second level always did at 96 px: finer than that shows nothing on
    /// a picture drawn without multisampling, and the crowd's limbs and hands are most of the triangles.
    /// </summary>
    public static int RoundLevel(float pixelsAcross) =>
        pixelsAcross >= 96f ? 0 : pixelsAcross >= 54f ? 1 : pixelsAcross >= 24f ? 2 : pixelsAcross >= 14f ? 3 : pixelsAcross >= 6f ? 4 : 5;

    readonly FrustumCuller culler = new();
    /// <summary>Hook for extra 3D drawing inside the camera (physics wireframes).</summary>
    public Action<Camera3D>? DrawExtras3D { get; set; }

    const int CullFront = 0, CullBack = 1;

    /// <summary>The camera's perspective for OpenGL's clip space (depth −1..1), in the left-handed view.</summary>
    public static Matrix4x4 GlProjection(Camera camera, float aspect)
    {
        float near = MathF.Max(camera.nearClip, 1e-3f), far = MathF.Max(camera.farClip, near + 1e-3f);
        float f = 1f / MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>The camera as Raylib's type, for Raylib's own 3D helpers.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Clears and draws the 3D view. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawWorld(World world)
    {
        var registry = world.GetSystem<RenderRegistry>();
        var look = registry?.ActiveSettings;
        Raylib.ClearBackground(ToRl(look?.backgroundColor ?? DefaultBackground));
        DrawnPrimitives = 0;
        DrawnTriangles = 0;
        var camera = registry?.MainCamera;
        if (registry is null || camera is null) return;

        var view = ToRaylib(camera);
        Raylib.BeginMode3D(view);
        // Draw with the engine camera's own matrices, so the picture and WorldToViewport always agree.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float aspect = h > 0 ? w / (float)h : camera.aspect;
        var projection = GlProjection(camera, aspect);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        viewProjection = camera.ViewMatrix * projection;
        culler.Set(viewProjection);
        pixelsPerUnit = projection.M22 * h * 0.5f;
        viewPosition = view.Position;
        viewForward = camera.Transform.Forward;
        // The left-handed view mirrors triangle order on screen: outside faces now wind clockwise.
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(registry, look, view.Position);
        DrawOpaque(registry, view.Position);
        DrawnTriangles += merged.Draw(mergedShader);
        DrawnPrimitives += merged.Count;
        DrawnTriangles += mergedBoxes.Draw(mergedShader);
        DrawnPrimitives += mergedBoxes.Count;

        Rlgl.DisableDepthMask();
        DrawShadows(registry);
        DrawRings(registry);
        DrawTransparent();
        particles.Draw(world, camera);
        Rlgl.EnableDepthMask();

        DrawExtras3D?.Invoke(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    void SetFrameUniforms(RenderRegistry registry, RenderSettings? look, Vector3 viewPos)
    {
        var sun = registry.Sun;
        var dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Transform.Forward;
        var lightColor = sun is null ? new Vector3(1f) : Linear(sun.color) * sun.intensity;
        var ambient = sun is null ? new Vector3(0.3f) : Linear(sun.ambientColor);
        var fog = look?.fogColor ?? DefaultBackground;
        var fogRange = look is null ? new Vector2(1e6f, 2e6f) : new Vector2(look.fogStart, look.fogEnd);
        var fogColor = new Vector3(fog.r, fog.g, fog.b);
        SetFrame(lit, litFrameLocs, dir, lightColor, ambient, fogColor, fogRange, viewPos);
        SetFrame(mergedShader, mergedFrameLocs, dir, lightColor, ambient, fogColor, fogRange, viewPos);
        Raylib.SetShaderValueMatrix(mergedShader, locMergedViewProjection, Matrix4x4.Transpose(viewProjection));
        currentUnlit = -1;
        currentStretch = -1;
    }

    /// <summary>Where a lit shader takes the sun, the ambient, the fog and the eye.</summary>
    static int[] FrameLocations(Shader shader) => Array.ConvertAll(
        new[] { "lightDir", "lightColor", "ambientColor", "fogColor", "fogRange", "viewPos" }, name => Raylib.GetShaderLocation(shader, name));

    static void SetFrame(Shader shader, int[] locs, Vector3 dir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        Raylib.SetShaderValue(shader, locs[0], dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[1], lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[2], ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[3], fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[4], fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locs[5], viewPos, ShaderUniformDataType.Vec3);
    }

    void DrawOpaque(RenderRegistry registry, Vector3 viewPos)
    {
        transparentCount = 0;
        merged.Clear();
        mergedBoxes.Clear();
        merged.CullFacingAway(viewPos);
        mergedBoxes.CullFacingAway(viewPos);
        var list = registry.Primitives;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.visible || p.color.a <= 0f || !p.Owner.ActiveInHierarchy) continue;
            if (!InView(p)) continue;
            if (p.color.a < 1f)
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = new Transparent(p, Vector3.DistanceSquared(p.Transform.Position, viewPos));
                continue;
            }
            AddMerged(p);
        }
    }

    /// <summary>
    /// A sphere round the primitive as wide as its whole scaled size, whatever the mesh's own origin, so only
    /// what is surely out of view is skipped.
    /// </summary>
    bool InView(Primitive p)
    {
        var m = p.Transform.LocalToWorld;
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
                      MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return culler.MayShow(m.Translation, p.size.Length() * scale);
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        BeginLit();
        // Insertion sort: few items, and no comparison delegate to allocate as Array.Sort would.
        for (int i = 1; i < transparentCount; i++)
        {
            var item = transparent[i];
            int j = i - 1;
            for (; j >= 0 && transparent[j].DistanceSquared < item.DistanceSquared; j--) transparent[j + 1] = transparent[j];
            transparent[j + 1] = item;
        }
        for (int i = 0; i < transparentCount; i++) Draw(transparent[i].Primitive);
        EndLit();
        Array.Clear(transparent, 0, transparentCount);   // do not keep destroyed primitives alive
    }

    void AddMerged(Primitive p)
    {
        var world = p.Transform.LocalToWorld;
        var (kind, level, scale, stretch) = Fit(p, world);
        var rl = Shade(p, out float unlit);
        // A flash lights a shape part way: the share travels in alpha as a byte.
        uint share = (uint)(Math.Clamp(unlit, 0f, 1f) * 255f + 0.5f);
        uint color = rl.R | (uint)rl.G << 8 | (uint)rl.B << 16 | share << 24;
        // Boxes after the rest, as when they had a batch of their own: where faces meet at one depth the same one shows.
        (kind == Kind.Box ? mergedBoxes : merged).Add(shapes[(int)kind][level], Matrix4x4.CreateScale(scale) * world, stretch, color);
    }

    /// <summary>The colour a primitive shows this frame, its tint applied, and whether it is lit.</summary>
    static RlColor Shade(Primitive p, out float unlit)
    {
        unlit = p.unlit ? 1f : 0f;
        var color = p.color;
        p.tint?.Shade(ref color, ref unlit);
        return ToRl(color);
    }

    /// <summary>
    /// The lit shapes skip Raylib's mesh call, which switches the program, texture and vertex array on and off
    /// around every draw; here they stay bound across a pass, and a draw sets only its own uniforms.
    /// </summary>
    void BeginLit()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(lit.Id);
        boundVao = 0;
    }

    void EndLit()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        boundVao = 0;
    }

    void Draw(Primitive p)
    {
        var world = p.Transform.LocalToWorld;
        var (kind, level, scale, stretch) = Fit(p, world);
        var mesh = meshes[(int)kind][level];
        var model = Matrix4x4.CreateScale(scale) * world;
        if (stretch != currentStretch)
        {
            Raylib.SetShaderValue(lit, locStretch, stretch, ShaderUniformDataType.Float);
            currentStretch = stretch;
        }
        var rl = Shade(p, out float unlit);
        if (unlit != currentUnlit)
        {
            Raylib.SetShaderValue(lit, locUnlit, unlit, ShaderUniformDataType.Float);
            currentUnlit = unlit;
        }
        var diffuse = new Vector4(rl.R, rl.G, rl.B, rl.A) / 255f;
        Rlgl.SetUniform(locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        // Raylib keeps matrices in column-vector order; System.Numerics in row-vector order. The normal
        // matrix is the inverse transpose of the model in column order, so the plain inverse in ours.
        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(locNormal, inverse);
        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(model * viewProjection));
        if (mesh.VaoId != boundVao)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            boundVao = mesh.VaoId;
        }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawnPrimitives++;
        DrawnTriangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Round shapes take x as the diameter across both horizontal axes and y as the height. A capsule is the
    /// sphere scaled evenly with its halves pushed apart (the stretch, in the mesh's units), so its ends stay round.
    /// </summary>
    (Kind Kind, int Level, Vector3 Scale, float Stretch) Fit(Primitive p, in Matrix4x4 world)
    {
        var s = p.size;
        switch (p.shape)
        {
            case PrimitiveShape.Box: return (Kind.Box, 0, s, 0f);
            case PrimitiveShape.Wedge: return (Kind.Wedge, 0, s, 0f);
            case PrimitiveShape.Sphere: return (Kind.Sphere, Level(s.X, world), new Vector3(s.X, s.Y, s.X), 0f);
            case PrimitiveShape.Cylinder: return (Kind.Cylinder, Level(s.X, world), new Vector3(s.X, s.Y, s.X), 0f);
            case PrimitiveShape.Cone: return (Kind.Cone, Level(s.X, world), new Vector3(s.X, s.Y, s.X), 0f);
            default:
                float d = MathF.Max(s.X, 1e-4f);
                int level = Level(d, world);
                // Shorter than wide: a squashed sphere, as an ellipsoid.
                return s.Y <= d ? (Kind.Sphere, level, new Vector3(d, s.Y, d), 0f) : (Kind.Capsule, level, new Vector3(d), (s.Y / d - 1f) * 0.5f);
        }
    }

    enum Kind { Box, Wedge, Sphere, Capsule, Cylinder, Cone }

    /// <summary>The level of detail for a round cross-section this wide, by how wide it shows on screen.</summary>
    int Level(float diameter, in Matrix4x4 world)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        float depth = MathF.Max(Vector3.Dot(world.Translation - viewPosition, viewForward), 0.05f);
        return RoundLevel(diameter * scale * pixelsPerUnit / depth);
    }

    /// <summary>
    /// The blobs as quads in Raylib's batch, one draw for all of them, then one for the rings: each used to be a
    /// mesh draw of its own, whose uniforms and state cost more than its two triangles.
    /// </summary>
    void DrawShadows(RenderRegistry registry)
    {
        var list = registry.Shadows;
        BeginDecals(shadowTexture, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.opacity <= 0f || s.radius <= 0f || !s.Owner.ActiveInHierarchy) continue;
            var pos = s.Transform.Position;
            // A body in the air casts a smaller, fainter blob.
            float lift = MathF.Max(0f, pos.Y);
            float shrink = 1f / (1f + 0.35f * lift);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(s.opacity * shrink, 0f, 1f) * 255f));
            Decal(pos.X, 0.01f, pos.Z, 2f * s.radius * shrink);
        }
        EndDecals();
    }

    void DrawRings(RenderRegistry registry)
    {
        var list = registry.Rings;
        BeginDecals(ringTexture, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var ring = list[i];
            if (ring.radius <= 0f || ring.color.a <= 0f || !ring.Owner.ActiveInHierarchy) continue;
            var pos = ring.Transform.Position;
            var c = ToRl(ring.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Just above the shadows, so a ring shows over the blob it sits in.
            Decal(pos.X, 0.015f, pos.Z, 2f * ring.radius);
        }
        EndDecals();
    }

    static void BeginDecals(Texture2D texture, int count)
    {
        Rlgl.CheckRenderBatchLimit(count * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RlQuads);
    }

    static void EndDecals()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    const int RlQuads = 0x0007;

    /// <summary>A flat square on the ground, <paramref name="size"/> across, corners and texture as the decal mesh has them.</summary>
    void Decal(float x, float y, float z, float size)
    {
        float h = 0.5f * size;
        // Wound as the mesh builder winds an upward face, so the same side is culled; split on the same diagonal.
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(x - h, y, z - h);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(x - h, y, z + h);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(x + h, y, z + h);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(x + h, y, z - h);
        DrawnTriangles += 2;
    }

    /// <summary>A white square texture whose alpha is a function of the distance from its centre (0 there, 1 at the edge).</summary>
    static Texture2D MakeDecalTexture(int size, Func<float, float> alphaAt)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        var pixels = (RlColor*)image.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = Math.Clamp(alphaAt(r), 0f, 1f);
                pixels[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    static Vector3 Linear(Color c) => new(MathF.Pow(c.r, 2.2f), MathF.Pow(c.g, 2.2f), MathF.Pow(c.b, 2.2f));

    readonly record struct Transparent(Primitive Primitive, float DistanceSquared);

    public void Dispose()
    {
        foreach (var set in meshes)
            foreach (var m in set) Raylib.UnloadMesh(m);
        merged.Dispose();
        Raylib.UnloadTexture(shadowTexture);
        Raylib.UnloadTexture(ringTexture);
        particles.Dispose();
        mergedBoxes.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(mergedShader);
    }
}

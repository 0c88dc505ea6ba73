using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Engine.Effects;
using Camera = SideBrawl.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace SideBrawl.Host.Rendering;

/// <summary>
/// Draws the world's particles as quads facing the camera, after the opaque and transparent geometry:
/// alpha-blended emitters back to front, then additive ones (their order does not matter). Every quad goes
/// through Raylib's vertex batch, so a frame uploads only the particle vertices; the round puff texture is
/// made once.
/// </summary>
public sealed unsafe class ParticleRenderer : IDisposable
{
    const int RlQuads = 0x0007;

    readonly Texture2D soft;
    readonly uint solid;
    Queued[] queue = new Queued[64];
    int queued;

    public ParticleRenderer()
    {
        soft = MakeSoftTexture(64);
        solid = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>Call inside the 3D view, with depth testing on and depth writes off.</summary>
    public void Draw(World world, Camera camera)
    {
        DrawnParticles = 0;
        var system = world.GetSystem<ParticleSystem>();
        if (system is null) return;
        var view = camera.Transform;
        var eye = view.Position;

        queued = 0;
        var emitters = system.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.ParticleCount == 0 || !e.IsActiveAndEnabled) continue;
            if (queued == queue.Length) Array.Resize(ref queue, queue.Length * 2);
            float key = e.blend == ParticleBlend.Additive ? float.NegativeInfinity : Vector3.DistanceSquared(e.Transform.Position, eye);
            queue[queued++] = new Queued(e, key);
        }
        if (queued == 0) return;
        // Far to near; additive ones sort last. Insertion sort: few emitters, and no comparison delegate.
        for (int i = 1; i < queued; i++)
        {
            var item = queue[i];
            int j = i - 1;
            for (; j >= 0 && queue[j].Key < item.Key; j--) queue[j + 1] = queue[j];
            queue[j + 1] = item;
        }

        var right = view.Right;
        var up = view.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var blend = (BlendMode)(-1);
        for (int i = 0; i < queued; i++)
        {
            var e = queue[i].Emitter;
            var mode = e.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (mode != blend) { Rlgl.SetBlendMode(mode); blend = mode; }
            DrawEmitter(e, right, up);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Array.Clear(queue, 0, queued);   // do not keep destroyed effects alive
    }

    void DrawEmitter(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        var positions = e.Positions;
        var sizes = e.Sizes;
        var colors = e.Colors;
        var rotations = e.Rotations;
        var velocities = e.Velocities;
        bool square = e.shape == ParticleShape.Square;
        float stretch = e.stretch;
        int n = positions.Length;

        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(square ? solid : soft.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < n; i++)
        {
            float half = sizes[i] * 0.5f;
            if (half <= 0f) continue;
            var c = colors[i];
            if (c.a <= 0f) continue;
            var p = positions[i];
            Vector3 a, b;
            if (stretch > 0f && Stretched(velocities[i], right, up, out var along))
            {
                // Long along the motion on screen, trailing behind the particle.
                float length = velocities[i].Length() * stretch;
                a = along * (half + length * 0.5f);
                b = Vector3.Normalize(Vector3.Cross(Vector3.Cross(right, up), along)) * half;
                p -= along * (length * 0.5f);
            }
            else if (square)
            {
                float sin = MathF.Sin(rotations[i]), cos = MathF.Cos(rotations[i]);
                a = (right * cos + up * sin) * half;
                b = (up * cos - right * sin) * half;
            }
            else
            {
                a = right * half;
                b = up * half;
            }
            Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
            Corner(p - a - b, 0f, 1f);
            Corner(p + a - b, 1f, 1f);
            Corner(p + a + b, 1f, 0f);
            Corner(p - a + b, 0f, 0f);
            DrawnParticles++;
        }
        Rlgl.End();
    }

    /// <summary>The direction of the motion across the view, when there is any to speak of.</summary>
    static bool Stretched(Vector3 velocity, Vector3 right, Vector3 up, out Vector3 along)
    {
        var across = right * Vector3.Dot(velocity, right) + up * Vector3.Dot(velocity, up);
        float length = across.Length();
        along = length > 1e-3f ? across / length : default;
        return length > 1e-3f;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte Byte(float x) => (byte)(Math.Clamp(x, 0f, 1f) * 255f + 0.5f);

    /// <summary>White, opaque at the centre and fading smoothly to nothing at the rim; <paramref name="size"/> a power of two.</summary>
    static Texture2D MakeSoftTexture(int size)
    {
        // The mipmaps are averaged here, 2×2 as a driver would: a software driver spent 90 ms making its first.
        int levels = 1, total = size * size;
        for (int s = size; s > 1; s /= 2) { levels++; total += s / 2 * (s / 2); }
        var pixels = (RlColor*)Raylib.MemAlloc((uint)(total * sizeof(RlColor)));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r2 = MathF.Min(1f, dx * dx + dy * dy);
                float a = (1f - r2) * (1f - r2);
                pixels[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        var above = pixels;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            var level = above + s * 2 * (s * 2);
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    int i = y * 2 * (s * 2) + x * 2, sum = above[i].A + above[i + 1].A + above[i + s * 2].A + above[i + s * 2 + 1].A;
                    level[y * s + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)((sum + 2) / 4));
                }
            above = level;
        }
        var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    readonly record struct Queued(ParticleEmitter Emitter, float Key);

    public void Dispose() => Raylib.UnloadTexture(soft);
}

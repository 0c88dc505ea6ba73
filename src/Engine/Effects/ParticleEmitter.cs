using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SideBrawl.Engine.Effects;

/// <summary>
/// A small particle effect: bursts and a steady rate over a cycle, particles that fly, fall, slow, fade
/// and grow, and a stop action once everything has died. The particle store is made once at the size of
/// <see cref="maxParticles"/>; emission past it is dropped. The <see cref="ParticleSystem"/> steps it
/// with the scaled frame time, so a paused game holds its effects still. Ranges are [min, max].
/// </summary>
public sealed class ParticleEmitter : Behaviour, ICheckedContent
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnEnable = true;
    public List<ParticleBurst> bursts = new();
    /// <summary>Particles per second while a cycle runs.</summary>
    public float rateOverTime;
    public int maxParticles = 32;

    public Vector2 lifetime = new(0.5f, 1f);
    public Vector2 startSpeed = new(1f, 2f);
    /// <summary>Diameter in world units.</summary>
    public Vector2 startSize = new(0.1f, 0.2f);
    /// <summary>Degrees per second (square chips tumble).</summary>
    public Vector2 spin;
    public Color startColor = Color.White;
    /// <summary>When set, each particle is born a random blend of <see cref="startColor"/> and this.</summary>
    public Color? startColorAlt;

    public EmitDirection direction = EmitDirection.Cone;
    /// <summary>In the object's own frame.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees off the axis: the cone's half-angle, or the ring's tilt.</summary>
    public float angle = 25f;
    /// <summary>How far out along its direction a particle is born.</summary>
    public float radius;
    /// <summary>Where the particles are born, in the object's frame: dust a little above the feet.</summary>
    public Vector3 offset;

    /// <summary>Share of the world's gravity the particles feel.</summary>
    public float gravityMultiplier;
    /// <summary>Speed lost per second: velocity × e^(−drag·dt).</summary>
    public float drag;
    public SimulationSpace simulationSpace = SimulationSpace.World;

    /// <summary>Multiplies the start colour over a particle's life (0 born, 1 dead); none keeps it.</summary>
    public List<ColorKey> colorOverLife = new();
    /// <summary>Multiplies the start size over a particle's life; none keeps it.</summary>
    public List<SizeKey> sizeOverLife = new();

    public ParticleBlend blend = ParticleBlend.Alpha;
    public ParticleShape shape = ParticleShape.Soft;
    /// <summary>Seconds of motion a particle is drawn stretched along (sparks); 0 draws it square to the view.</summary>
    public float stretch;

    public StopAction stopAction = StopAction.None;

    // Times this close count as equal, as the clock's waits do, so 30 frames reach 0.5 s.
    const double Epsilon = 1e-6;
    const float MinLifetime = 1e-3f;
    const float MinDuration = 1e-3f;
    const int MaxCyclesPerStep = 8;

    // The particle store: the first `count` entries live, oldest first.
    Vector3[] positions = Array.Empty<Vector3>(), velocities = Array.Empty<Vector3>();
    Vector3[] worldPositions = Array.Empty<Vector3>(), worldVelocities = Array.Empty<Vector3>();
    float[] lives = Array.Empty<float>(), lifeRates = Array.Empty<float>(), startSizes = Array.Empty<float>();   // share of life gone, and per second
    float[] sizes = Array.Empty<float>(), rotations = Array.Empty<float>(), spins = Array.Empty<float>();
    Vector4[] startColors = Array.Empty<Vector4>();
    Color[] colors = Array.Empty<Color>();
    ParticleStore? store;
    int count;

    double time;          // seconds into the current cycle
    float rateCarry;      // the fraction of a particle the rate owes
    bool playing;
    bool cycleStart;      // bursts at the cycle's very start are still due
    bool ended = true;    // the stop action of this play is taken (or nothing has played)
    bool warned;

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>Starts a cycle from its beginning; particles already flying live on.</summary>
    public void Play()
    {
        EnsureStore();
        playing = true;
        time = 0;
        rateCarry = 0f;
        cycleStart = true;
        ended = false;
    }

    /// <summary>Stops emitting; the particles in the air live out their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Still emitting.</summary>
    public bool IsPlaying => playing;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)time;

    // ---- what the host draws -------------------------------------------------------------------------

    public int ParticleCount => count;
    /// <summary>World positions of the live particles, oldest first.</summary>
    public ReadOnlySpan<Vector3> Positions => new(simulationSpace == SimulationSpace.World ? positions : worldPositions, 0, count);
    /// <summary>World velocities (for stretched particles).</summary>
    public ReadOnlySpan<Vector3> Velocities => new(simulationSpace == SimulationSpace.World ? velocities : worldVelocities, 0, count);
    /// <summary>Diameters, with the size over life applied.</summary>
    public ReadOnlySpan<float> Sizes => new(sizes, 0, count);
    /// <summary>Colours, with the colour over life applied.</summary>
    public ReadOnlySpan<Color> Colors => new(colors, 0, count);
    /// <summary>Turn about the view axis, in radians.</summary>
    public ReadOnlySpan<float> Rotations => new(rotations, 0, count);

    // ---- hooks ----------------------------------------------------------------------------------------

    public override void OnCreate()
    {
        // A world made without the system gets it here rather than showing frozen effects.
        if (World.GetSystem<ParticleSystem>() is null) World.AddSystem(new ParticleSystem());
        if (ContentProblem() is { } problem && !warned)
        {
            warned = true;
            Log.Warn($"'{Owner.Name}' ParticleEmitter: {problem}");
        }
        EnsureStore();
    }

    public override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    public override void OnDisabled()
    {
        // A switched-off effect shows nothing and starts afresh when it is switched on.
        playing = false;
        count = 0;
        ended = true;
    }

    void EnsureStore()
    {
        int size = Math.Max(1, maxParticles);
        if (positions.Length == size) return;
        var system = World.GetSystem<ParticleSystem>();
        if (store is not null) system?.ReturnStore(store);
        store = system?.RentStore(size) ?? new ParticleStore(size);
        positions = store.Positions; velocities = store.Velocities;
        worldPositions = store.WorldPositions; worldVelocities = store.WorldVelocities;
        lives = store.Lives; lifeRates = store.LifeRates; startSizes = store.StartSizes;
        sizes = store.Sizes; rotations = store.Rotations; spins = store.Spins;
        startColors = store.StartColors; colors = store.Colors;
        count = 0;
    }

    /// <summary>Gives up the particle store as the emitter leaves the world, so the next emitter of its size takes it.</summary>
    internal ParticleStore? ReleaseStore()
    {
        var released = store;
        store = null;
        positions = velocities = worldPositions = worldVelocities = Array.Empty<Vector3>();
        lives = lifeRates = startSizes = sizes = rotations = spins = Array.Empty<float>();
        startColors = Array.Empty<Vector4>();
        colors = Array.Empty<Color>();
        count = 0;
        return released;
    }

    // ---- simulation (the system calls these) ------------------------------------------------------------

    internal void Step(float dt, Vector3 gravity, GameRandom random)
    {
        var t = Transform;
        if (dt > 0f)
        {
            Move(dt, gravity, t);
            if (playing) Emit(dt, t, random);
        }
        RefreshView(t);
    }

    /// <summary>True once this play has finished and every emitter of its object's tree has gone quiet.</summary>
    internal bool ReadyToEnd => !ended && !IsAlive && TreeQuiet(Owner);

    internal void TakeStopAction()
    {
        ended = true;
        switch (stopAction)
        {
            case StopAction.Disable: Owner.SetActive(false); break;
            case StopAction.Destroy: World.Destroy(Owner); break;
        }
    }

    // Emitters sharing an object (a dust ring and its chips) end it together, when the last one is done.
    static bool TreeQuiet(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleEmitter e && e.IsActiveAndEnabled && e.IsAlive) return false;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!TreeQuiet(t.GetChild(i).Owner)) return false;
        return true;
    }

    void Move(float dt, Vector3 gravity, Transform t)
    {
        float keep = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
        var g = gravity * gravityMultiplier;
        if (simulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(t.Rotation));
        var gdt = g * dt;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            float life = lives[i] + dt * lifeRates[i];
            if (life >= 1f - 1e-5f) continue;
            if (w != i)
            {
                positions[w] = positions[i]; velocities[w] = velocities[i]; lifeRates[w] = lifeRates[i];
                startSizes[w] = startSizes[i]; startColors[w] = startColors[i];
                rotations[w] = rotations[i]; spins[w] = spins[i];
            }
            lives[w] = life;
            var v = velocities[w] * keep + gdt;
            velocities[w] = v;
            positions[w] += v * dt;
            rotations[w] += spins[w] * dt;
            w++;
        }
        count = w;
    }

    void Emit(float dt, Transform t, GameRandom random)
    {
        double dur = Math.Max(duration, MinDuration);
        double t0 = time, t1 = time + dt;
        for (int cycle = 0; ; cycle++)
        {
            double end = Math.Min(t1, dur);
            EmitBursts(t0, end, t, random);
            EmitRate((float)(end - t0), t, random);
            cycleStart = false;
            if (t1 + Epsilon < dur) { time = t1; return; }
            if (!loop) { time = dur; playing = false; return; }
            // a new cycle starts inside this step
            t0 = 0;
            t1 = Math.Max(0, t1 - dur);
            cycleStart = true;
            if (cycle == MaxCyclesPerStep) { time = t1; return; }
        }
    }

    void EmitBursts(double t0, double end, Transform t, GameRandom random)
    {
        var list = CollectionsMarshal.AsSpan(bursts);
        for (int i = 0; i < list.Length; i++)
        {
            double at = list[i].time;
            bool due = cycleStart ? at >= t0 - Epsilon : at > t0 + Epsilon;
            if (due && at <= end + Epsilon) Spawn(list[i].count, t, random);
        }
    }

    void EmitRate(float span, Transform t, GameRandom random)
    {
        if (rateOverTime <= 0f || span <= 0f) return;
        rateCarry += rateOverTime * span;
        int n = (int)(rateCarry + 1e-4f);   // sixty frames of 1/60 s should owe a whole particle, not 0.99999
        rateCarry -= n;
        Spawn(n, t, random);
    }

    void Spawn(int n, Transform t, GameRandom random)
    {
        if (n <= 0 || count >= positions.Length) return;
        var ax = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(ax, MathF.Abs(ax.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(ax, u);
        float a = Math.Clamp(angle, 0f, 180f) * MathUtil.Deg2Rad;
        float cosLimit = direction switch
        {
            EmitDirection.Sphere => -1f,
            EmitDirection.Hemisphere => 0f,
            _ => MathF.Cos(a),
        };
        bool world = simulationSpace == SimulationSpace.World;
        var rotation = world ? t.Rotation : Quaternion.Identity;
        var origin = world ? t.TransformPoint(offset) : offset;

        for (int k = 0; k < n && count < positions.Length; k++)
        {
            // Uniform over the cap's solid angle: cos θ uniform, then a turn about the axis.
            float cos = direction == EmitDirection.Ring ? cosLimit : random.Range(cosLimit, 1f);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = random.Range(0f, MathF.Tau);
            var dir = ax * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
            if (world) dir = Vector3.Transform(dir, rotation);

            int i = count++;
            positions[i] = origin + dir * radius;
            velocities[i] = dir * random.Range(startSpeed.X, startSpeed.Y);
            lives[i] = 0f;
            lifeRates[i] = 1f / MathF.Max(MinLifetime, random.Range(lifetime.X, lifetime.Y));
            startSizes[i] = random.Range(startSize.X, startSize.Y);
            startColors[i] = startColorAlt is { } alt ? Vector4.Lerp(AsVector(startColor), AsVector(alt), random.Value()) : AsVector(startColor);
            rotations[i] = random.Range(0f, MathF.Tau);
            spins[i] = random.Range(spin.X, spin.Y) * MathUtil.Deg2Rad;
        }
    }

    void RefreshView(Transform t)
    {
        var colorKeys = CollectionsMarshal.AsSpan(colorOverLife);
        var sizeKeys = CollectionsMarshal.AsSpan(sizeOverLife);
        for (int i = 0; i < count; i++)
        {
            float life = lives[i];
            sizes[i] = startSizes[i] * SizeAt(sizeKeys, life);
            Unsafe.As<Color, Vector4>(ref colors[i]) = startColors[i] * GradientAt(colorKeys, life);
        }
        if (simulationSpace == SimulationSpace.World) return;
        var m = t.LocalToWorld;
        for (int i = 0; i < count; i++)
        {
            worldPositions[i] = Vector3.Transform(positions[i], m);
            worldVelocities[i] = Vector3.TransformNormal(velocities[i], m);
        }
    }

    /// <summary>The gradient's colour at <paramref name="t"/>, blending between neighbouring keys.</summary>
    public static Color ColorAt(ReadOnlySpan<ColorKey> keys, float t)
    {
        var v = GradientAt(keys, t);
        return Unsafe.As<Vector4, Color>(ref v);
    }

    static Vector4 GradientAt(ReadOnlySpan<ColorKey> keys, float t)
    {
        if (keys.Length == 0) return Vector4.One;
        if (t <= keys[0].t) return AsVector(keys[0].color);
        for (int i = 1; i < keys.Length; i++)
        {
            ref readonly var b = ref keys[i];
            if (t > b.t) continue;
            ref readonly var a = ref keys[i - 1];
            float span = b.t - a.t;
            return Vector4.Lerp(AsVector(a.color), AsVector(b.color), span > 0f ? (t - a.t) / span : 1f);
        }
        return AsVector(keys[^1].color);
    }

    // Color is four floats in r, g, b, a order, so it reads as a Vector4 for the maths.
    static Vector4 AsVector(in Color c) => Unsafe.As<Color, Vector4>(ref Unsafe.AsRef(in c));

    public static float SizeAt(ReadOnlySpan<SizeKey> keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].t) return keys[0].scale;
        for (int i = 1; i < keys.Length; i++)
        {
            ref readonly var b = ref keys[i];
            if (t > b.t) continue;
            ref readonly var a = ref keys[i - 1];
            float span = b.t - a.t;
            return span > 0f ? a.scale + (b.scale - a.scale) * ((t - a.t) / span) : b.scale;
        }
        return keys[^1].scale;
    }

    // ---- authored values ---------------------------------------------------------------------------------

    public string? ContentProblem()
    {
        if (duration <= 0f) return $"duration {F(duration)} must be above 0";
        if (maxParticles < 1) return $"maxParticles {maxParticles} must be at least 1";
        if (rateOverTime < 0f) return $"rateOverTime {F(rateOverTime)} is negative";
        if (RangeProblem("lifetime", lifetime) is { } l) return l;
        if (lifetime.X <= 0f) return $"lifetime [{F(lifetime.X)}, {F(lifetime.Y)}] must be above 0";
        if (RangeProblem("startSpeed", startSpeed) is { } s) return s;
        if (RangeProblem("startSize", startSize) is { } z) return z;
        if (startSize.X < 0f) return $"startSize [{F(startSize.X)}, {F(startSize.Y)}] is negative";
        if (RangeProblem("spin", spin) is { } p) return p;
        if (angle < 0f || angle > 180f) return $"angle {F(angle)} is outside 0..180 degrees";
        if (drag < 0f) return $"drag {F(drag)} is negative";
        if (stretch < 0f) return $"stretch {F(stretch)} is negative";
        if (bursts is not null)
            for (int i = 0; i < bursts.Count; i++)
            {
                if (bursts[i].time < 0f) return $"bursts[{i}] time {F(bursts[i].time)} is negative";
                if (bursts[i].count < 0) return $"bursts[{i}] count {bursts[i].count} is negative";
            }
        if (colorOverLife is not null)
            for (int i = 0; i < colorOverLife.Count; i++)
                if (KeyProblem("colorOverLife", i, colorOverLife[i].t, i > 0 ? colorOverLife[i - 1].t : 0f) is { } c) return c;
        if (sizeOverLife is not null)
            for (int i = 0; i < sizeOverLife.Count; i++)
                if (KeyProblem("sizeOverLife", i, sizeOverLife[i].t, i > 0 ? sizeOverLife[i - 1].t : 0f) is { } c) return c;
        return null;
    }

    static string? RangeProblem(string name, Vector2 range) =>
        range.Y < range.X ? $"{name} [{F(range.X)}, {F(range.Y)}] has its max below its min" : null;

    static string? KeyProblem(string name, int index, float t, float previous)
    {
        if (t < 0f || t > 1f) return $"{name}[{index}] t {F(t)} is outside 0..1";
        if (index > 0 && t < previous) return $"{name}[{index}] t {F(t)} comes before the key ahead of it ({F(previous)})";
        return null;
    }

    static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The arrays of one emitter's particles; effects made and ended by the dozen pass them on.</summary>
internal sealed class ParticleStore(int size)
{
    public readonly int Size = size;
    public readonly Vector3[] Positions = new Vector3[size], Velocities = new Vector3[size];
    public readonly Vector3[] WorldPositions = new Vector3[size], WorldVelocities = new Vector3[size];
    public readonly float[] Lives = new float[size], LifeRates = new float[size], StartSizes = new float[size];
    public readonly float[] Sizes = new float[size], Rotations = new float[size], Spins = new float[size];
    public readonly Vector4[] StartColors = new Vector4[size];
    public readonly Color[] Colors = new Color[size];
}

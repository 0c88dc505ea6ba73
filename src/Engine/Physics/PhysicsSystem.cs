using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace SideBrawl.Engine.Physics;

/// <summary>
/// The world's physics: rigid bodies and colliders handed to the Jitter2 solver, stepped once per
/// fixed step in its deterministic mode on the calling thread. Before each step, transforms that game
/// code moved and changed component settings are pushed into the solver; after it, bodies are written
/// back to their transforms and trigger overlaps are found and reported. The layer matrix of
/// <see cref="World.Layers"/> decides which colliders touch and which triggers report.
/// </summary>
public sealed class PhysicsSystem : WorldSystem, IDisposable
{
    readonly PhysicsSettings settings;
    readonly JWorld solver;
    readonly LayerFilter layerFilter = new();
    readonly List<ColliderEntry> colliders = new();
    readonly List<BodyEntry> bodies = new();
    // Colliders with a static solver body of their own (walls, ground, field objects, hit boxes): what a moved body
    // is swept against, without a ray through the whole crowd in the broadphase.
    readonly List<ColliderEntry> statics = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<ColliderEntry> found = new();
    readonly List<TriggerPair> entered = new();
    // Switched-on colliders by layer, filed anew for each search for trigger overlaps.
    readonly List<ColliderEntry>[] byLayer = NewBuckets();
    HashSet<ulong> overlaps = new(), nextOverlaps = new();
    // Hit boxes come and go with every blow: a static collider's solver body and shape wait here, by kind of
    // shape, for the next static collider, rather than being made anew with the solver's sets and lists.
    readonly Stack<ColliderEntry>[] spareStatics = { new(), new(), new() };
    // Likewise for moving things (enemies, loot): the solver body of a destroyed object waits, static and empty, for
    // the next rigid body. Its colliders' entries wait too, but their shapes are made anew: the solver orders contacts
    // by the shapes' creation, and a copy given old shapes would be solved in another order than a new one.
    readonly Stack<BodyEntry> spareBodies = new();
    const int MaxSpares = 256;
    readonly Stack<ColliderEntry> spareCarried = new();
    readonly DynamicTree.RayCastFilterPre rayFilter;
    int nextId;
    float stepLength = Clock.FixedDeltaTime;
    int queryMask;
    bool queryTriggers;

    static List<ColliderEntry>[] NewBuckets()
    {
        var buckets = new List<ColliderEntry>[LayerTable.MaxLayers];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<ColliderEntry>();
        return buckets;
    }

    public PhysicsSystem(PhysicsSettings? settings = null)
    {
        this.settings = settings ?? new PhysicsSettings();
        solver = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,   // a resting body must still feel a wall spawned into it
            Gravity = JVector.Zero,   // given by us with the forces, so it counts from a body's first step
            SubstepCount = this.settings.Substeps,
            SolverIterations = (this.settings.SolverIterations, this.settings.RelaxationIterations),
        };
        solver.BroadPhaseFilter = layerFilter;
        // The default narrow-phase filter smooths contacts on triangle meshes; there are none here, so it only costs a call a pair.
        solver.NarrowPhaseFilter = null;
        solver.DynamicTree.Filter = layerFilter.MayTouch;
        rayFilter = AcceptForQuery;
        Gravity = this.settings.Gravity;
    }

    public Vector3 Gravity { get; set; }

    public int ColliderCount { get { Compact(); return colliders.Count; } }
    public int BodyCount { get { Compact(); return bodies.Count; } }

    // What leaves goes out of the lists as a hole, and the holes go in one pass before the lists are walked again:
    // an enemy's colliders and body removed one by one each moved the whole tail of the lists.
    int holes;

    void Drop<T>(List<T> list, T item) where T : class
    {
        int i = list.LastIndexOf(item);   // what goes is most often what came last (hit boxes, effects, loot)
        if (i < 0) return;
        list[i] = null!;
        holes++;
    }

    void Compact()
    {
        if (holes == 0) return;
        colliders.RemoveAll(static e => e is null);
        statics.RemoveAll(static e => e is null);
        bodies.RemoveAll(static b => b is null);
        holes = 0;
    }

    public override void Attached()
    {
        settings.ApplyLayers(World.Layers);
        layerFilter.Layers = World.Layers;
    }

    public void Dispose() => solver.Dispose();

    // ---- components coming and going ---------------------------------------------------------

    public override void ComponentAdded(Component component)
    {
        try
        {
            if (component is Collider collider) AddCollider(collider);
            else if (component is Rigidbody body) AddBody(body);
        }
        catch (Exception e)
        {
            World.ReportException(component, "adding to physics", e);
        }
    }

    public override void ComponentRemoved(Component component)
    {
        if (solver.IsDisposed) return;
        if (component is Collider collider) RemoveCollider(collider);
        else if (component is Rigidbody body) RemoveBody(body);
    }

    void AddCollider(Collider collider)
    {
        if (collider.Entry is not null) return;
        var scale = Vector3.Abs(collider.Transform.LossyScale);
        var dims = collider.Measure(scale);
        var host = collider.Owner.Get<Rigidbody>()?.Entry;
        // Layer and trigger switch before the shape joins the broadphase, which keeps its pairs by them.
        int layer = collider.Owner.Layer & (LayerTable.MaxLayers - 1);
        ColliderEntry entry;
        if (host is null ? spareStatics[(int)dims.Kind].TryPop(out var spare) : spareCarried.TryPop(out spare))
        {
            entry = spare;
            entry.Id = nextId++;
            entry.Collider = collider;
            entry.Scale = scale;
            entry.Dims = dims;
            entry.Layer = layer;
            entry.IsTrigger = collider.isTrigger;
            if (host is null)
            {
                entry.Shape.Reshape(dims);
                entry.Solver.AddShape(entry.Shape, MassInertiaUpdateMode.Preserve);
            }
            else Attach(entry, host);
        }
        else
        {
            entry = new ColliderEntry(nextId++, collider) { Scale = scale, Dims = dims, Layer = layer, IsTrigger = collider.isTrigger };
            if (host is null) MakeStatic(entry);
            else Attach(entry, host);
        }
        collider.Entry = entry;
        colliders.Add(entry);
        if (entry.OwnsSolverBody) statics.Add(entry);
        Sync(entry);
    }

    void MakeStatic(ColliderEntry entry)
    {
        var solid = solver.CreateRigidBody();
        solid.MotionType = MotionType.Static;
        solid.Tag = entry;
        entry.Body = null;
        entry.Solver = solid;
        entry.Shape = ColliderShape.Create(entry.Dims, entry);
        solid.AddShape(entry.Shape, MassInertiaUpdateMode.Preserve);
        entry.SyncedVersion = -1;
    }

    void Attach(ColliderEntry entry, BodyEntry host)
    {
        entry.Body = host;
        entry.Solver = host.Solver;
        entry.Shape = ColliderShape.Create(entry.Dims, entry);
        host.Solver.AddShape(entry.Shape, MassInertiaUpdateMode.Preserve);
        host.Colliders.Add(entry);
        host.MassDirty = true;
        entry.SyncedVersion = -1;
    }

    void RemoveCollider(Collider collider)
    {
        if (collider.Entry is not { } entry) return;
        collider.Entry = null;
        Drop(colliders, entry);
        if (entry.OwnsSolverBody)
        {
            Drop(statics, entry);
            Park(entry);
        }
        else if (entry.Body is { } host)
        {
            host.Solver.RemoveShape(entry.Shape, MassInertiaUpdateMode.Preserve);
            host.Colliders.Remove(entry);
            host.MassDirty = true;
        }
    }

    /// <summary>Takes a static collider's shape out of the solver and keeps its body and shape for the next one.</summary>
    void Park(ColliderEntry entry)
    {
        entry.Solver.ClearContactCache();
        entry.Solver.RemoveShape(entry.Shape, MassInertiaUpdateMode.Preserve);
        Vacate(entry);
        spareStatics[(int)entry.Dims.Kind].Push(entry);
    }

    /// <summary>A parked entry as a new one starts: no collider, not live, switches and layer to be handed over.</summary>
    static void Vacate(ColliderEntry entry)
    {
        entry.Shape.Margin = 0f;
        entry.Collider = null!;
        entry.Live = false;
        entry.IsTrigger = false;
        entry.Layer = 0;
        entry.SyncedVersion = -1;
    }

    void AddBody(Rigidbody component)
    {
        if (component.Entry is not null) return;
        BodyEntry body;
        if (spareBodies.TryPop(out var spare)) (body = spare).Component = component;
        else
        {
            body = new BodyEntry(component, solver.CreateRigidBody());
            body.Solver.Tag = body;
            body.Solver.AffectedByGravity = false;
        }
        component.Entry = body;
        bodies.Add(body);
        // Colliders that came first were made static; they join the body now.
        var list = component.Owner.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider { Entry: { Body: null } entry } || list[i].IsDestroyed) continue;
            solver.Remove(entry.Solver);
            Drop(statics, entry);
            Attach(entry, body);
        }
        SyncBody(body, beforeStep: false);
        body.Velocity = component.HeldVelocity;
        body.AngularVelocity = component.HeldAngularVelocity;
        component.HeldVelocity = component.HeldAngularVelocity = Vector3.Zero;
    }

    void RemoveBody(Rigidbody component)
    {
        if (component.Entry is not { } body) return;
        component.Entry = null;
        Drop(bodies, body);
        bool ownerGoes = component.Owner.IsDestroyed;
        if (ownerGoes)
        {
            // The whole object is going: its colliders leave with the body, and all of it waits for the next copy.
            ParkBody(body);
            return;
        }
        foreach (var entry in body.Colliders) entry.Body = null;
        solver.Remove(body.Solver);
        foreach (var entry in body.Colliders)
        {
            MakeStatic(entry);
            statics.Add(entry);
            Sync(entry);
        }
    }

    /// <summary>
    /// Empties a destroyed object's solver body (contacts, shapes) and holds it still, in the solver, for the next
    /// rigid body; its collider entries wait for the next colliders on a body. Nothing outside this system held them.
    /// </summary>
    void ParkBody(BodyEntry body)
    {
        var solid = body.Solver;
        solid.ClearContactCache();
        var carried = body.Colliders;
        for (int i = 0; i < carried.Count; i++)
        {
            var entry = carried[i];
            entry.Collider.Entry = null;
            Drop(colliders, entry);
            solid.RemoveShape(entry.Shape, MassInertiaUpdateMode.Preserve);
            Vacate(entry);
            entry.Shape = null!;
            entry.Body = null;
            entry.Solver = null!;
            if (spareCarried.Count < MaxSpares) spareCarried.Push(entry);
        }
        carried.Clear();
        if (spareBodies.Count >= MaxSpares)
        {
            // A scene going takes everything at once: beyond what a fight brings back, the body leaves the solver.
            solver.Remove(solid);
            return;
        }
        if (solid.MotionType != MotionType.Static)
        {
            solid.Velocity = solid.AngularVelocity = JVector.Zero;
            solid.MotionType = MotionType.Static;
        }
        body.Component = null!;
        body.Live = false;
        body.MassDirty = true;
        body.SyncedVersion = -1;
        spareBodies.Push(body);
    }

    // ---- the step -----------------------------------------------------------------------------

    public override void PhysicsStep(float dt)
    {
        Compact();
        stepLength = dt;
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], beforeStep: true);
        for (int i = 0; i < colliders.Count; i++) Sync(colliders[i]);

        solver.Step(dt, multiThread: false);

        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        // Static colliders under moved bodies (hit boxes held by a character) follow before overlaps are found.
        for (int i = 0; i < statics.Count; i++) FollowPose(statics[i]);
        FindTriggerEnters();
        DeliverTriggerEnters();
    }

    /// <summary>Hands game-side changes (moved transforms, switched colliders, new layers) to the solver now.</summary>
    public void SyncTransforms()
    {
        Compact();
        // Queries need poses and switches; body settings can wait for the step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var owner = body.Component.Owner;
            if (body.Live != owner.ActiveInHierarchy || (body.Live && owner.Transform.Version != body.SyncedVersion))
                SyncBody(body, beforeStep: false);
        }
        for (int i = 0; i < colliders.Count; i++) Sync(colliders[i]);
    }

    void SyncBody(BodyEntry body, bool beforeStep)
    {
        var component = body.Component;
        var owner = component.Owner;
        var solid = body.Solver;
        bool wasLive = body.Live;
        if (!owner.ActiveInHierarchy)
        {
            // An inactive body holds still and keeps no speed, as if it were taken out of the world.
            if (solid.MotionType != MotionType.Static) solid.MotionType = MotionType.Static;
            body.Live = false;
            component.PendingForce = component.PendingTorque = Vector3.Zero;
            return;
        }

        var motion = component.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!body.Live || solid.MotionType != motion)
        {
            solid.MotionType = motion;
            if (!body.Live) solid.Velocity = solid.AngularVelocity = JVector.Zero;
            body.Live = true;
        }

        var axes = AllowedAxes(component);
        if (axes != body.Axes) { solid.AllowedMotion = axes; body.Axes = axes; }

        float mass = float.IsFinite(component.mass) && component.mass > 1e-6f ? component.mass : 1e-6f;
        if (body.MassDirty || mass != body.Mass)
        {
            solid.SetMassInertia(mass);
            body.Mass = mass;
            body.MassDirty = false;
        }
        if (component.drag != body.Drag || component.angularDrag != body.AngularDrag)
        {
            body.Drag = component.drag;
            body.AngularDrag = component.angularDrag;
            solid.Damping = (PerStep(component.drag), PerStep(component.angularDrag));
        }

        var transform = component.Transform;
        if (transform.Version != body.SyncedVersion)
        {
            if (wasLive && motion == MotionType.Dynamic) HoldOutOfSolids(body, transform);
            var position = JitterMath.ToJ(transform.Position);
            var orientation = JitterMath.ToJ(transform.Rotation);
            if (wasLive && solid.IsActive && orientation == solid.Orientation) MoveKeepingPairs(body, position);
            else
            {
                solid.Data.Position = position;
                solid.Orientation = orientation;
            }
            body.SyncedVersion = transform.Version;
        }

        if (!beforeStep) return;
        if (motion == MotionType.Dynamic) ApplyForces(body, component, mass);
        component.PendingForce = component.PendingTorque = Vector3.Zero;
    }

    /// <summary>
    /// A live body that game code moved without turning it (walking by position) goes to its new place as the
    /// solver's own position setter would take it there — contacts to be found anew, inertia untouched by a
    /// move — but its shapes stay in the broadphase with their pairs while they fit the box they are filed
    /// under. Taking a shape out and putting it back with all its pairs on every step was most of the cost
    /// of a walking crowd.
    /// </summary>
    void MoveKeepingPairs(BodyEntry body, in JVector position)
    {
        var solid = body.Solver;
        solid.Data.Position = position;
        solid.ClearContactCache();
        for (int i = 0; i < body.Colliders.Count; i++) Refile(body.Colliders[i].Shape);
    }

    /// <summary>How much larger than a moved shape the broadphase box it is filed under is: several steps of a walk.</summary>
    const float MovedShapeMargin = 0.25f;

    /// <summary>Brings a moved shape's box up to date; only a shape that left the box it is filed under is filed again.</summary>
    void Refile(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox();
        var tree = solver.DynamicTree;
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        shape.Margin = MovedShapeMargin;
        tree.Update(shape);
        shape.Margin = 0f;
        shape.UpdateWorldBoundingBox();
    }

    /// <summary>
    /// A dynamic body that game code moved by setting its position (root motion, walking by position) goes
    /// from where the solver had it to the new place as a sweep of its shapes against static solid colliders
    /// its layers meet: it stops at a wall and slides along it. The solver alone only sees where the body
    /// ends up, and moves of a tenth of a unit a frame into a thin wall add up faster than it pushes back, so
    /// the body came out on the far side. A move longer than <see cref="TeleportDistance"/> is a placement.
    /// </summary>
    void HoldOutOfSolids(BodyEntry body, Transform transform)
    {
        var from = JitterMath.ToVector(body.Solver.Position);
        var delta = transform.Position - from;
        float length = delta.Length();
        if (!(length > 1e-5f) || length > TeleportDistance) return;
        var dir = delta / length;
        var rotation = JitterMath.ToQuaternion(body.Solver.Orientation);
        var local = Vector3.Transform(dir, Quaternion.Conjugate(rotation));
        float free = length;
        var normal = Vector3.Zero;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            var entry = body.Colliders[i];
            if (!entry.Live || entry.IsTrigger) continue;
            float reach = Reach(entry.Dims, local);
            var origin = from + Vector3.Transform(entry.Dims.Center, rotation);
            if (!SweepStatics(entry.Layer, JitterMath.ToJ(origin), JitterMath.ToJ(dir), reach + length, out var hitNormal, out var lambda))
                continue;
            float before = MathF.Max(0f, lambda - reach);
            if (before < free) { free = before; normal = JitterMath.ToVector(hitNormal); }
        }
        if (free >= length) return;
        // Up to the contact, then what is left of the move along the solid's face.
        var rest = delta - dir * free;
        float into = Vector3.Dot(rest, normal);
        if (into < 0f) rest -= normal * into;
        else if (normal == Vector3.Zero) rest = Vector3.Zero;
        transform.Position = from + dir * free + rest;
    }

    /// <summary>Moves longer than this in one step are placements, not travel.</summary>
    public const float TeleportDistance = 1f;

    /// <summary>How far a shape reaches from its centre along a direction given in its body's frame.</summary>
    static float Reach(in ShapeDims dims, Vector3 dir)
    {
        var e = dims.Extent;
        switch (dims.Kind)
        {
            case ShapeKind.Box:
                return 0.5f * (MathF.Abs(dir.X) * e.X + MathF.Abs(dir.Y) * e.Y + MathF.Abs(dir.Z) * e.Z);
            case ShapeKind.Capsule:
                float along = (int)e.Z switch { 0 => dir.X, 2 => dir.Z, _ => dir.Y };
                return e.X + MathF.Abs(along) * e.Y * 0.5f;
            default:
                return e.X;
        }
    }

    /// <summary>
    /// The nearest static solid collider meeting <paramref name="layer"/> on the ray within <paramref name="maxLambda"/>,
    /// found as the broadphase's ray would find it (a shape is tried when the ray meets its box no farther than the
    /// nearest hit so far, and only a nearer hit replaces it), but over the static colliders alone.
    /// </summary>
    bool SweepStatics(int layer, in JVector origin, in JVector direction, float maxLambda, out JVector normal, out float lambda)
    {
        var layers = World.Layers;
        bool hit = false;
        normal = JVector.Zero;
        lambda = maxLambda;
        for (int i = 0; i < statics.Count; i++)
        {
            var e = statics[i];
            if (!e.Live || e.IsTrigger || !layers.Meet(layer, e.Layer)) continue;
            var shape = e.Shape;
            if (!shape.WorldBoundingBox.RayIntersect(in origin, in direction, out float enter) || enter > lambda) continue;
            if (shape.RayCast(in origin, in direction, out var n, out float l) && l < lambda)
            {
                lambda = l;
                normal = n;
                hit = true;
            }
        }
        return hit;
    }

    /// <summary>
    /// A continuous force over one step is a velocity change of force × step ÷ mass, given now; gravity
    /// goes the same way. (The solver's own forces would wait for the step after.)
    /// </summary>
    void ApplyForces(BodyEntry body, Rigidbody component, float mass)
    {
        var solid = body.Solver;
        var push = component.useGravity ? Gravity : Vector3.Zero;
        if (component.PendingForce != Vector3.Zero) push += component.PendingForce / mass;
        if (push != Vector3.Zero)
        {
            var v = JitterMath.ToVector(solid.Velocity) + push * stepLength;
            solid.Velocity = JitterMath.ToJ(v);
        }
        if (component.PendingTorque != Vector3.Zero)
        {
            // World torque into the body frame, through the inverse inertia, and back.
            var orientation = solid.Orientation;
            var torque = JitterMath.ToJ(component.PendingTorque * stepLength);
            JVector.ConjugatedTransform(in torque, in orientation, out var local);
            var inverse = solid.InverseInertia;
            JVector.Transform(in local, in inverse, out var spinLocal);
            JVector.Transform(in spinLocal, in orientation, out var spin);
            var w = solid.AngularVelocity;
            solid.AngularVelocity = new JVector(w.X + spin.X, w.Y + spin.Y, w.Z + spin.Z);
        }
    }

    float PerStep(float perSecond) =>
        float.IsFinite(perSecond) ? Math.Clamp(perSecond * stepLength, 0f, 1f) : 0f;

    static MotionAxes AllowedAxes(Rigidbody r)
    {
        var axes = MotionAxes.All;
        if (r.freezePositionX) axes &= ~MotionAxes.LinearX;
        if (r.freezePositionY) axes &= ~MotionAxes.LinearY;
        if (r.freezePositionZ) axes &= ~MotionAxes.LinearZ;
        if (r.freezeRotationX) axes &= ~MotionAxes.AngularX;
        if (r.freezeRotationY) axes &= ~MotionAxes.AngularY;
        if (r.freezeRotationZ) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    bool warnedNonFinite;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    void WriteBack(BodyEntry body)
    {
        if (!body.Live) return;
        var solid = body.Solver;
        var transform = body.Component.Transform;
        var position = JitterMath.ToVector(solid.Position);
        var rotation = JitterMath.ToQuaternion(solid.Orientation);
        if (!Finite(position) || !Finite(rotation) || !Finite(JitterMath.ToVector(solid.Velocity)) || !Finite(JitterMath.ToVector(solid.AngularVelocity)))
        {
            // A degenerate contact can leave the solver with no number for a body; one such body would stop every
            // later step. It stays where it was before the step, at rest.
            solid.Position = JitterMath.ToJ(transform.Position);
            solid.Orientation = JitterMath.ToJ(transform.Rotation);
            solid.Velocity = solid.AngularVelocity = JVector.Zero;
            if (!warnedNonFinite)
            {
                warnedNonFinite = true;
                World.Log.Warn($"physics: the solver lost '{body.Component.Owner.Name}' (no finite pose or speed after a step); put back where it was, at rest.");
            }
            body.SyncedVersion = transform.Version;
            return;
        }
        if (position != transform.Position) transform.Position = position;
        if (rotation != transform.Rotation) transform.Rotation = rotation;
        _ = transform.Position;   // read back so the next change shows in the version
        body.SyncedVersion = transform.Version;
    }

    /// <summary>Brings one collider's shape, pose, layer and switch up to date with its component.</summary>
    void Sync(ColliderEntry entry)
    {
        var collider = entry.Collider;
        var owner = collider.Owner;
        bool live = collider.enabled && owner.ActiveInHierarchy;
        int layer = owner.Layer & (LayerTable.MaxLayers - 1);
        if (live != entry.Live || layer != entry.Layer || collider.isTrigger != entry.IsTrigger)
        {
            bool refile = layer != entry.Layer || collider.isTrigger != entry.IsTrigger;
            entry.Live = live;
            entry.Layer = layer;
            entry.IsTrigger = collider.isTrigger;
            // Contacts already made would outlive the change; the next step finds the ones still allowed.
            entry.Solver.ClearContactCache();
            // The broadphase keeps pairs by layer and trigger switch (LayerFilter.MayTouch): filed again, the shape gets its pairs.
            if (refile) solver.DynamicTree.Update(entry.Shape);
        }

        var transform = owner.Transform;
        bool moved = transform.Version != entry.SyncedVersion;
        if (moved) entry.Scale = Vector3.Abs(transform.LossyScale);
        var dims = collider.Measure(entry.Scale);
        if (!dims.Equals(entry.Dims)) Reshape(entry, dims);
        if (!moved) return;
        if (entry.OwnsSolverBody) Place(entry.Solver, transform);
        else
        {
            _ = transform.Position;
        }
        entry.SyncedVersion = transform.Version;
    }

    /// <summary>
    /// <see cref="Sync"/> for a static collider right after the step: only poses changed since the sync before it
    /// (bodies written back), so switches, scale and shape need no second look.
    /// </summary>
    void FollowPose(ColliderEntry entry)
    {
        var transform = entry.Collider.Owner.Transform;
        if (transform.Version == entry.SyncedVersion) return;
        Place(entry.Solver, transform);
        entry.SyncedVersion = transform.Version;
    }

    /// <summary>A static solver body to its transform's pose, with one refit of its shapes for both.</summary>
    static void Place(RigidBody solid, Transform transform)
    {
        solid.Data.Position = JitterMath.ToJ(transform.Position);
        solid.Orientation = JitterMath.ToJ(transform.Rotation);
    }

    void Reshape(ColliderEntry entry, in ShapeDims dims)
    {
        entry.Dims = dims;
        entry.Reshaped = true;
        entry.Shape.Reshape(dims);
        entry.Shape.UpdateWorldBoundingBox();
        solver.DynamicTree.Update(entry.Shape);
        if (entry.Body is { } host) host.MassDirty = true;
    }

    // ---- triggers -----------------------------------------------------------------------------

    // With the ids as they were found: an entry whose collider went meanwhile may already serve another.
    readonly record struct TriggerPair(ColliderEntry First, int FirstId, ColliderEntry Second, int SecondId)
    {
        public TriggerPair(ColliderEntry first, ColliderEntry second) : this(first, first.Id, second, second.Id) { }
    }

    // List.Sort with a comparer makes a delegate per call; these lists are short, so sort by insertion.
    static void SortPairs(List<TriggerPair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && (list[j].First.Id > item.First.Id || (list[j].First.Id == item.First.Id && list[j].Second.Id > item.Second.Id)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    static void SortEntries(List<ColliderEntry> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > item.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Every overlapping pair where at least one side is a trigger, both sides are switched on and their
    /// layers meet; a pair not overlapping in the previous step is an entry. Any two colliders count,
    /// static ones included, so a static hit box on a character and an area's static entry box both work.
    /// </summary>
    void FindTriggerEnters()
    {
        nextOverlaps.Clear();
        entered.Clear();
        var layers = World.Layers;
        int occupied = FileByLayer();
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.Live || !trigger.IsTrigger) continue;
            var box = trigger.Shape.WorldBoundingBox;
            // Only the layers this trigger meets: the same colliders a query of the whole broadphase would find and
            // then drop, without walking the tree for each trigger.
            uint meets = (uint)(layers.MeetMask(trigger.Layer) & occupied);
            while (meets != 0)
            {
                var bucket = byLayer[BitOperations.TrailingZeroCount(meets)];
                meets &= meets - 1;
                for (int c = 0; c < bucket.Count; c++)
                {
                    var other = bucket[c];
                    // Shapes of one object (and so of one body) never report to each other.
                    if (other == trigger || other.Collider.Owner == trigger.Collider.Owner) continue;
                    if (JBoundingBox.Disjoint(other.Shape.WorldBoundingBox, in box)) continue;
                    var key = PairKey(trigger.Id, other.Id);
                    if (nextOverlaps.Contains(key)) continue;
                    bool before = overlaps.Contains(key);
                    // A pair that overlapped last step and where neither shape moved or changed since overlaps still.
                    if (!(before && trigger.Still && other.Still) && !Overlaps(trigger, other)) continue;
                    nextOverlaps.Add(key);
                    if (!before)
                        entered.Add(trigger.Id < other.Id ? new TriggerPair(trigger, other) : new TriggerPair(other, trigger));
                }
            }
        }
        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
        SortPairs(entered);
    }

    /// <summary>
    /// Files the switched-on colliders by layer and notes which of them hold the pose and shape they had at the
    /// last search for trigger overlaps. Returns the mask of layers that have any. (A collider switched off at the
    /// last search has an older pose noted, but no overlap of that search to keep either.)
    /// </summary>
    int FileByLayer()
    {
        for (int i = 0; i < byLayer.Length; i++) byLayer[i].Clear();
        int occupied = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            if (!e.Live) continue;
            var solid = e.Solver;
            var position = solid.Position;
            var orientation = solid.Orientation;
            e.Still = !e.Reshaped && position == e.SearchedPosition && orientation == e.SearchedOrientation;
            e.SearchedPosition = position;
            e.SearchedOrientation = orientation;
            e.Reshaped = false;
            byLayer[e.Layer].Add(e);
            occupied |= 1 << e.Layer;
        }
        return occupied;
    }

    static bool Overlaps(ColliderEntry a, ColliderEntry b)
    {
        var shapeA = a.Shape;
        var shapeB = b.Shape;
        var orientationA = a.Solver.Orientation;
        var orientationB = b.Solver.Orientation;
        var positionA = a.Solver.Position;
        var positionB = b.Solver.Position;
        return NarrowPhase.Overlap(in shapeA, in shapeB, in orientationA, in orientationB, in positionA, in positionB);
    }

    /// <summary>
    /// In registration order of the pairs. A pair whose collider was switched off or destroyed by an
    /// earlier report in the same step is skipped; within a pair both objects are told.
    /// </summary>
    void DeliverTriggerEnters()
    {
        for (int i = 0; i < entered.Count; i++)
        {
            var (first, firstId, second, secondId) = entered[i];
            if (!StillThere(first, firstId) || !StillThere(second, secondId)) continue;
            Collider a = first.Collider, b = second.Collider;
            World.SendTriggerEnter(a.Owner, b);
            if (!b.IsDestroyed && !a.IsDestroyed) World.SendTriggerEnter(b.Owner, a);
        }
        entered.Clear();
    }

    static bool StillThere(ColliderEntry entry, int id)
    {
        var c = entry.Collider;
        return entry.Id == id && c is not null && !c.IsDestroyed && c.Entry == entry && c.enabled && c.Owner.ActiveInHierarchy;
    }

    // ---- queries ------------------------------------------------------------------------------

    bool AcceptForQuery(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { Entry: var e } && e.Live && (queryMask & (1 << e.Layer)) != 0 && (queryTriggers || !e.IsTrigger);

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="length"/>. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float length, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float norm = direction.Length();
        if (!(length > 0f) || !(norm > 1e-12f) || !JitterMath.IsFinite(origin) || !float.IsFinite(norm)) return false;
        var dir = direction / norm;
        SyncTransforms();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        if (!solver.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(dir), length, rayFilter, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape { Entry: var entry }) return false;
        var n = JitterMath.ToVector(normal);
        hit = new RaycastHit(entry.Collider, origin + dir * lambda, n == Vector3.Zero ? -dir : n, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float length, int layerMask, bool includeTriggers = true) =>
        Raycast(origin, direction, length, layerMask, out _, includeTriggers);

    /// <summary>
    /// Colliders on layers in <paramref name="layerMask"/> that overlap the sphere, in registration
    /// order, written into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(center)) return 0;
        SyncTransforms();
        var c = JitterMath.ToJ(center);
        var extent = new JVector(radius);
        var box = new JBoundingBox(JVector.Subtract(c, extent), new JVector(c.X + radius, c.Y + radius, c.Z + radius));
        candidates.Clear();
        solver.DynamicTree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, ShapeDims.MinExtent));
        var identity = JQuaternion.Identity;
        found.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape { Entry: var e } shape) continue;
            if (!e.Live || (layerMask & (1 << e.Layer)) == 0 || (!includeTriggers && e.IsTrigger)) continue;
            var orientation = e.Solver.Orientation;
            var position = e.Solver.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position)) found.Add(e);
        }
        SortEntries(found);
        for (int i = 0; i < found.Count; i++) results.Add(found[i].Collider);
        return results.Count;
    }

    /// <summary>As the buffer form, into a new array: convenient, but it allocates.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, layerMask, list, includeTriggers);
        return list.ToArray();
    }

    // ---- debug view ---------------------------------------------------------------------------

    /// <summary>Every switched-on collider as a world-space wireframe, into <paramref name="into"/> (cleared first).</summary>
    public void GetDebugShapes(List<DebugShape> into)
    {
        into.Clear();
        SyncTransforms();
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            if (!e.Live) continue;
            var rotation = JitterMath.ToQuaternion(e.Solver.Orientation);
            var center = JitterMath.ToVector(e.Solver.Position) + Vector3.Transform(e.Dims.Center, rotation);
            var shape = new DebugShape
            {
                Center = center,
                Rotation = rotation * ShapeColliderAxis(e.Dims),
                IsTrigger = e.IsTrigger,
                Collider = e.Collider,
                Color = e.IsTrigger ? DebugShape.TriggerColor : e.OwnsSolverBody ? DebugShape.StaticColor : DebugShape.BodyColor,
            };
            switch (e.Dims.Kind)
            {
                case ShapeKind.Box:
                    shape.Kind = DebugShapeKind.Box;
                    shape.Size = e.Dims.Extent;
                    break;
                case ShapeKind.Capsule:
                    shape.Kind = DebugShapeKind.Capsule;
                    shape.Radius = e.Dims.Extent.X;
                    shape.Height = e.Dims.Extent.Y + 2f * e.Dims.Extent.X;
                    break;
                default:
                    shape.Kind = DebugShapeKind.Sphere;
                    shape.Radius = e.Dims.Extent.X;
                    break;
            }
            into.Add(shape);
        }
    }

    static Quaternion ShapeColliderAxis(in ShapeDims dims) => ColliderShape.AxisRotation(dims);

    /// <summary>Solid pairs collide only when both are switched on and their layers meet; triggers never push.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public LayerTable Layers = new();

        /// <summary>
        /// The pairs the broadphase keeps at all: shapes of two bodies, both solid, on layers that meet. Triggers find
        /// their overlaps by queries of their own, and a pair that can never touch (a crowd of enemies, a hit box on
        /// everything near it) had no business in the pair set the solver goes through every step.
        /// </summary>
        public bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape { Entry: var a } shapeA || proxyB is not ColliderShape { Entry: var b } shapeB)
                return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
            return shapeA.RigidBody != shapeB.RigidBody && !a.IsTrigger && !b.IsTrigger && Layers.Meet(a.Layer, b.Layer);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape { Entry: var a } || proxyB is not ColliderShape { Entry: var b }) return false;
            if (!a.Live || !b.Live || a.IsTrigger || b.IsTrigger) return false;
            return Layers.Meet(a.Layer, b.Layer);
        }
    }
}

public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics system; an error when none was added.</summary>
    public static PhysicsSystem Physics(this World world) =>
        world.GetSystem<PhysicsSystem>() ?? throw new InvalidOperationException("This world has no PhysicsSystem: add one with World.AddSystem.");
}

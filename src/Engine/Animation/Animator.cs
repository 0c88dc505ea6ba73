using System.Numerics;
using System.Runtime.Intrinsics;

namespace SideBrawl.Engine.Animation;

/// <summary>What a layer is playing, for game code that waits on a state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        FullName = state.FullName; Name = state.Name; Length = state.Length; Loop = state.Loop; NormalizedTime = normalizedTime;
    }

    public string FullName { get; }
    public string Name { get; }
    /// <summary>Passes of the clip so far: 1 is one whole pass; a loop keeps counting.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => FullName == name || Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, state machine, cross-fades, curves
/// written to the bones and components below it, events sent to the behaviours beside it and root motion
/// handed to its <see cref="IRootMotionReceiver"/>. Updated in frame step 4 by the <see cref="AnimationSystem"/>.
/// Paths bind on the first update and whenever <see cref="controller"/> changes; a path, component or field
/// the object lacks is a <see cref="ContentException"/> naming the clip file and line.
/// </summary>
public sealed class Animator : Behaviour, IStateHashContributor, ICheckedTree
{
    public AnimatorController? controller;
    /// <summary>Multiplies every state's speed and every cross-fade; 0 holds the pose.</summary>
    public float speed = 1f;

    // ---- parameter ids, shared by every controller ---------------------------------------------

    static readonly object idGate = new();
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> idNames = new();

    /// <summary>The id of a parameter name, the same for every controller. Cache it once; pass it to the Set calls.</summary>
    public static int ParameterId(string name)
    {
        lock (idGate)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    static readonly Dictionary<string, int> stateIds = new(StringComparer.Ordinal);

    /// <summary>
    /// The id of a state's full name ("Base Layer.Idle"), the same for every controller. Cache it once;
    /// compare it with <see cref="CurrentStateId"/> and check it against a controller with <see cref="HasState"/>.
    /// </summary>
    public static int StateId(string fullName)
    {
        lock (idGate)
        {
            if (stateIds.TryGetValue(fullName, out var id)) return id;
            id = stateIds.Count;
            stateIds[fullName] = id;
            return id;
        }
    }

    static string NameOfId(int id)
    {
        lock (idGate) return (uint)id < (uint)idNames.Count ? idNames[id] : $"#{id}";
    }

    // ---- run-time state ------------------------------------------------------------------------

    struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;   // bools and triggers
    }

    struct Slot
    {
        public PropertyBinding Binding;
        public CurveInterpolation Interpolation;
        public Vector4 Rest;      // the value when bound: what a state that does not animate it shows
        public Vector4 Value;     // blended over the layers this update
        public Vector4 Layer;     // this layer's result, before its weight
        public int CurrentStamp, NextStamp, MergeStamp, FrameStamp;
        public int Key, NextKey;  // the keys its curves (current state, state faded into) were between last time, tried first
        public Transform? Bone;   // a bone's whole local rotation, most of what is written: written here, not through the binding
    }

    sealed class ClipBinding(AnimationClip clip, int[] slots)
    {
        public readonly AnimationClip Clip = clip;
        public readonly int[] Slots = slots;   // slot of each curve
    }

    struct Playback
    {
        public int State;
        public double Time;                  // clip seconds since entry, unwrapped
        public double PreviousNormalized;    // the interval the last advance covered, for exit times
        public double Normalized;
    }

    sealed class LayerPlayback
    {
        public Playback Current, Next;
        public bool Fading;
        public double FadeElapsed, FadeDuration;
        public ClipBinding? Released;         // a state just left at once: its properties go back to rest
        // The state whose transitions on conditions alone were all found closed at this parameter version.
        public int ClosedState = -1, ClosedVersion;
    }

    readonly struct PendingEvent(AnimationEvent e, AnimationClip clip)
    {
        public readonly AnimationEvent Event = e;
        public readonly AnimationClip Clip = clip;
    }

    readonly struct EventTarget(Behaviour behaviour, EventInvoker invoker)
    {
        public readonly Behaviour Behaviour = behaviour;
        public readonly EventInvoker Invoker = invoker;
    }

    internal AnimationSystem? System;

    AnimatorController? parametersFor;
    ParameterValue[] values = Array.Empty<ParameterValue>();
    int parameterVersion;   // moves whenever a parameter's value does: transitions on conditions alone wait for it

    AnimatorController? bound;
    bool isBound, bindFailed, resetOnEnable;
    Slot[] slots = Array.Empty<Slot>();
    ClipBinding?[][] stateBindings = Array.Empty<ClipBinding?[]>();   // [layer][state]
    LayerPlayback[] layers = Array.Empty<LayerPlayback>();
    int[] touched = Array.Empty<int>();
    int touchedCount, stamp, frameStamp;

    readonly List<PendingEvent> pendingEvents = new();
    readonly Dictionary<AnimationEvent, EventTarget[]> eventTargets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, EventTarget[]> targetsByFunction = new(StringComparer.Ordinal);
    IRootMotionReceiver? rootMotionReceiver;
    bool rootMotionReceiverKnown;

    /// <summary>World-space root movement of the last update.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Updates still to skip: the pose, its events and its root motion wait while the rest of the world runs on.</summary>
    public int HeldFrames => heldFrames;

    int heldFrames;

    /// <summary>
    /// Freezes the pose for the next <paramref name="frames"/> updates (a hit's stop). Parameters may still be
    /// set meanwhile; their transitions are taken when the hold ends. A longer hold asked during one extends it.
    /// </summary>
    public void HoldPose(int frames)
    {
        if (frames > heldFrames) heldFrames = frames;
    }

    // ---- hooks ---------------------------------------------------------------------------------

    public override void OnCreate()
    {
        // Animators need their system; a world made without one gets it here rather than standing still.
        if (World.GetSystem<AnimationSystem>() is null) World.AddSystem(new AnimationSystem());
    }

    public override void OnDisabled()
    {
        if (!Owner.ActiveInHierarchy) resetOnEnable = true;
    }

    public override void OnEnabled()
    {
        // Switching the object off and on starts the machine afresh, so a panel replays its opening.
        if (!resetOnEnable) return;
        resetOnEnable = false;
        if (isBound) Restart(resetParameters: true);
    }

    // ---- parameters ----------------------------------------------------------------------------

    public void SetBool(int id, bool value) => SetFlag(Index(id, AnimatorParameterType.Bool), value);

    public void SetInteger(int id, int value)
    {
        int i = Index(id, AnimatorParameterType.Int);
        if (i < 0 || values[i].Int == value) return;
        values[i].Int = value;
        parameterVersion++;
    }

    public void SetFloat(int id, float value)
    {
        int i = Index(id, AnimatorParameterType.Float);
        // Bits, not ==: a NaN set twice is no change, and -0 is one.
        if (i < 0 || BitConverter.SingleToInt32Bits(values[i].Float) == BitConverter.SingleToInt32Bits(value)) return;
        values[i].Float = value;
        parameterVersion++;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(int id) => SetFlag(Index(id, AnimatorParameterType.Trigger), true);

    public void ResetTrigger(int id) => SetFlag(Index(id, AnimatorParameterType.Trigger), false);

    void SetFlag(int i, bool value)
    {
        if (i < 0 || values[i].Bool == value) return;
        values[i].Bool = value;
        parameterVersion++;
    }

    public bool GetBool(int id) { int i = Index(id, AnimatorParameterType.Bool); return i >= 0 && values[i].Bool; }
    public int GetInteger(int id) { int i = Index(id, AnimatorParameterType.Int); return i >= 0 ? values[i].Int : 0; }
    public float GetFloat(int id) { int i = Index(id, AnimatorParameterType.Float); return i >= 0 ? values[i].Float : 0f; }
    public bool IsTriggerSet(int id) { int i = Index(id, AnimatorParameterType.Trigger); return i >= 0 && values[i].Bool; }

    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);
    public void SetInteger(string name, int value) => SetInteger(ParameterId(name), value);
    public void SetFloat(string name, float value) => SetFloat(ParameterId(name), value);
    public void SetTrigger(string name) => SetTrigger(ParameterId(name));
    public void ResetTrigger(string name) => ResetTrigger(ParameterId(name));
    public bool GetBool(string name) => GetBool(ParameterId(name));
    public int GetInteger(string name) => GetInteger(ParameterId(name));
    public float GetFloat(string name) => GetFloat(ParameterId(name));

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => controller is { } c && c.ParameterIndex(name) >= 0;

    int Index(int id, AnimatorParameterType type)
    {
        var c = controller;
        if (c is null) return -1;
        if (parametersFor != c) ResetParameters();
        int i = c.ParameterIndex(id);
        if (i >= 0 && c.ParameterArray[i].Type == type) return i;
        // Shared game code may set a parameter one controller lacks: say so once, carry on.
        if (System is { } s && s.FirstTime(c, id * 4 + (int)type))
            World.Log.Warn(i < 0
                ? $"{c}: no parameter '{NameOfId(id)}' (set on '{Owner.Name}'); ignored."
                : $"{c}: parameter '{NameOfId(id)}' is {Article(c.ParameterArray[i].Type)}, not {Article(type)} (set on '{Owner.Name}'); ignored.");
        return -1;
    }

    static string Article(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Int => "an int",
        AnimatorParameterType.Float => "a float",
        AnimatorParameterType.Bool => "a bool",
        _ => "a trigger",
    };

    void ResetParameters()
    {
        var c = controller!;
        parametersFor = c;
        parameterVersion++;
        if (values.Length != c.ParameterArray.Length) values = new ParameterValue[c.ParameterArray.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var p = c.ParameterArray[i];
            values[i] = new ParameterValue { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
        }
    }

    // ---- state queries -------------------------------------------------------------------------

    /// <summary>Full name of the first layer's current state ("Base Layer.Idle"); empty before the first update.</summary>
    public string CurrentStateName => isBound && layers.Length > 0 ? bound!.LayerArray[0].StateArray[layers[0].Current.State].FullName : "";

    /// <summary>The <see cref="StateId"/> of the first layer's current state; -1 before the first update.</summary>
    public int CurrentStateId => isBound && layers.Length > 0 ? bound!.LayerArray[0].StateArray[layers[0].Current.State].Id : -1;

    /// <summary>Whether the controller has a state of that full name; code that compares state ids asks once, at creation.</summary>
    public bool HasState(string fullName) =>
        controller?.FindState(fullName, out _) is { } state && state.FullName == fullName;

    /// <summary>Full name of the state the first layer is fading into, or empty.</summary>
    public string NextStateName => isBound && layers.Length > 0 && layers[0].Fading ? bound!.LayerArray[0].StateArray[layers[0].Next.State].FullName : "";

    /// <summary>The first layer's current state: passes of its clip so far (a loop keeps counting).</summary>
    public float NormalizedTime => isBound && layers.Length > 0 ? (float)layers[0].Current.Normalized : 0f;

    public bool IsInTransition => isBound && layers.Length > 0 && layers[0].Fading;

    public bool IsBound => isBound;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!isBound || (uint)layer >= (uint)layers.Length) return default;
        var p = layers[layer].Current;
        return new AnimatorStateInfo(bound!.LayerArray[layer].StateArray[p.State], (float)p.Normalized);
    }

    /// <summary>States and times of every layer, so runs that drift apart in animation hash apart.</summary>
    public void AddToHash(ref StateHasher hasher)
    {
        hasher.Add(isBound);
        for (int l = 0; isBound && l < layers.Length; l++)
        {
            var layer = layers[l];
            hasher.Add(layer.Current.State);
            hasher.Add((float)layer.Current.Normalized);
            hasher.Add(layer.Fading);
            if (layer.Fading) { hasher.Add(layer.Next.State); hasher.Add((float)layer.FadeElapsed); }
        }
    }

    // ---- direct control ------------------------------------------------------------------------

    /// <summary>Jumps to a state (full or first-layer name) at a normalized time, ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!PrepareFor(stateName, out var state, out var layer)) return;
        var l = layers[layer];
        l.Released = stateBindings[layer][l.Current.State];
        l.Current = Enter(state, normalizedTime);
        l.Fading = false;
    }

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        if (seconds <= 0f) { Play(stateName, normalizedTime); return; }
        if (!PrepareFor(stateName, out var state, out var layer)) return;
        var l = layers[layer];
        if (l.Fading) l.Current = l.Next;
        l.Next = Enter(state, normalizedTime);
        l.Fading = true;
        l.FadeElapsed = 0;
        l.FadeDuration = seconds;
    }

    bool PrepareFor(string stateName, out AnimatorState state, out int layer)
    {
        state = null!;
        layer = 0;
        if (controller is null) return false;
        if (!isBound || bound != controller) Bind();
        var found = controller.FindState(stateName, out layer);
        if (found is null)
        {
            if (System is { } s && s.FirstTime(controller, stateName))
                World.Log.Warn($"{controller}: no state '{stateName}' (asked by '{Owner.Name}'); ignored.");
            return false;
        }
        state = found;
        return true;
    }

    static Playback Enter(AnimatorState state, float normalizedTime)
    {
        double n = Math.Max(0f, normalizedTime);
        return new Playback { State = state.Index, Time = n * state.Length, PreviousNormalized = n, Normalized = n };
    }

    // ---- binding -------------------------------------------------------------------------------

    /// <summary>Binds the controller's curves to this object's tree now. Throws <see cref="ContentException"/> naming the clip file and line.</summary>
    public void Bind()
    {
        isBound = false;
        bindFailed = false;
        bound = controller;
        ForgetEventTargets();
        var c = controller;
        if (c is null) return;
        if (parametersFor != c) ResetParameters();
        try
        {
            BindCurves(c);
        }
        catch
        {
            bindFailed = true;
            throw;
        }
        isBound = true;
        Restart(resetParameters: false);   // values set before the first update stand
    }

    /// <summary>Binds again on the next update: after the object's tree changed shape.</summary>
    public void Rebind() => bound = null;

    /// <summary>Every curve of the controller's clips must find its bone and property in this tree: checked at load.</summary>
    string? ICheckedTree.TreeProblem()
    {
        if (controller is not { } c) return null;
        var bonesByName = BonesByName();
        try
        {
            foreach (var clip in c.ClipArray)
                foreach (var curve in clip.Curves) BindOne(clip, curve, ResolveTarget(clip, curve, bonesByName));
        }
        catch (ContentException e) { return $"{c}: {e.Message}"; }
        return null;
    }

    Dictionary<string, (SceneObject First, int Count)> BonesByName()
    {
        var bonesByName = new Dictionary<string, (SceneObject First, int Count)>(StringComparer.Ordinal);
        AddBones(Owner.Transform, bonesByName);
        return bonesByName;
    }

    /// <summary>Every object below <paramref name="parent"/> by name, with how many share it.</summary>
    static void AddBones(Transform parent, Dictionary<string, (SceneObject First, int Count)> bonesByName)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i).Owner;
            bonesByName[o.Name] = bonesByName.TryGetValue(o.Name, out var seen) ? (seen.First, seen.Count + 1) : (o, 1);
            AddBones(o.Transform, bonesByName);
        }
    }

    static PropertyBinding BindOne(AnimationClip clip, AnimationCurve curve, SceneObject target)
    {
        try { return curve.Property.Bind(target); }
        catch (FormatException e) { throw new ContentException(e.Message, clip.SourceFile, curve.Line); }
    }

    /// <summary>The tables of a bind, kept for the next one: every enemy that comes in binds a copy of the same tree.</summary>
    sealed class BindScratch
    {
        public readonly Dictionary<string, (SceneObject First, int Count)> BonesByName = new(StringComparer.Ordinal);
        public readonly Dictionary<(SceneObject, string, string), int> SlotIndex = new();
        public readonly List<Slot> Slots = new();
        public readonly List<AnimationCurve> FirstCurves = new();   // the curve each slot was made for
        public readonly List<AnimationClip> FirstClips = new();
        public readonly List<SceneObject> Targets = new();   // the object each slot drives
        public readonly List<SceneObject> Nodes = new();   // the tree depth first
        public int[] CurveSlots = new int[256];   // the slot of every curve, clip after clip

        /// <summary>Empties what names a tree's objects (the scratch must not keep them alive).</summary>
        public void ClearNames()
        {
            BonesByName.Clear();
            SlotIndex.Clear();
            Slots.Clear();
            FirstCurves.Clear();
            FirstClips.Clear();
            Targets.Clear();
        }
    }

    [ThreadStatic] static BindScratch? scratch;

    /// <summary>
    /// Which slot each curve of a controller's clips drives: what every copy of one template gets alike, so the
    /// clip bindings built from it are shared by all the animators that bound the same way.
    /// </summary>
    sealed class Layout(int[] curveSlots, int slotCount, ClipBinding?[][] stateBindings)
    {
        public readonly int[] CurveSlots = curveSlots;
        public readonly int SlotCount = slotCount;
        public readonly ClipBinding?[][] StateBindings = stateBindings;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorController, List<Layout>> layouts = new();

    /// <summary>
    /// A finished bind of a controller to one shape of tree (the names of every object, depth first, and how many
    /// children each has): which object and curve each slot takes, and the layout. Every enemy of a kind brings the
    /// same tree, and finding the bones of hundreds of curves by name was most of the first frame of one.
    /// </summary>
    sealed class BindPlan(string[] names, int[] childCounts, int[] slotNodes, AnimationCurve[] slotCurves, AnimationClip[] slotClips, Layout layout)
    {
        public readonly string[] Names = names;
        public readonly int[] ChildCounts = childCounts;
        public readonly int[] SlotNodes = slotNodes;
        public readonly AnimationCurve[] SlotCurves = slotCurves;
        public readonly AnimationClip[] SlotClips = slotClips;
        public readonly Layout Layout = layout;
        // The slot tables of destroyed animators that bound by this plan, for the next ones.
        public readonly Stack<(Slot[] Slots, int[] Touched)> Spare = new();
    }

    const int MaxSpareTables = 64;
    BindPlan? plan;   // the plan this animator bound by, whose spare tables take its own when it goes

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorController, List<BindPlan>> plans = new();

    static void AddNodes(Transform t, List<SceneObject> nodes)
    {
        nodes.Add(t.Owner);
        for (int i = 0; i < t.ChildCount; i++) AddNodes(t.GetChild(i), nodes);
    }

    static bool Fits(BindPlan plan, List<SceneObject> nodes)
    {
        if (plan.Names.Length != nodes.Count) return false;
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Transform.ChildCount != plan.ChildCounts[i] || !string.Equals(nodes[i].Name, plan.Names[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static Slot NewSlot(PropertyBinding binding, AnimationCurve curve)
    {
        var rest = binding.Read();
        return new Slot { Binding = binding, Interpolation = curve.Property.Interpolation, Rest = rest, Value = rest, Layer = rest, Bone = (binding as RotationBinding)?.Transform };
    }

    /// <summary>Binds by a plan made for a tree of this shape: the same slots, bound to this tree's objects.</summary>
    bool BindByPlan(AnimatorController c, List<SceneObject> nodes)
    {
        if (!plans.TryGetValue(c, out var known)) return false;
        BindPlan? plan = null;
        lock (known)
            foreach (var p in known)
                if (Fits(p, nodes)) { plan = p; break; }
        if (plan is null) return false;
        Slot[]? bound = null;
        int[]? touch = null;
        lock (plan.Spare)
            if (plan.Spare.TryPop(out var spare)) (bound, touch) = spare;
        bound ??= new Slot[plan.SlotNodes.Length];
        touch ??= new int[bound.Length];
        for (int i = 0; i < bound.Length; i++)
        {
            var curve = plan.SlotCurves[i];
            bound[i] = NewSlot(BindOne(plan.SlotClips[i], curve, nodes[plan.SlotNodes[i]]), curve);
        }
        slots = bound;
        touched = touch;
        stateBindings = plan.Layout.StateBindings;
        this.plan = plan;
        return true;
    }

    /// <summary>A destroyed animator's slot tables go to the spares of the plan it bound by; it keeps none.</summary>
    internal void ReleaseTables()
    {
        if (plan is not { } p || slots.Length != p.SlotNodes.Length) return;
        Array.Clear(slots);   // the bindings hold the old tree
        lock (p.Spare)
            if (p.Spare.Count < MaxSpareTables) p.Spare.Push((slots, touched));
        slots = Array.Empty<Slot>();
        touched = Array.Empty<int>();
        plan = null;
    }

    void BindCurves(AnimatorController c)
    {
        plan = null;
        var s = scratch ??= new BindScratch();
        var nodes = s.Nodes;
        nodes.Clear();
        AddNodes(Owner.Transform, nodes);
        try
        {
            if (!BindByPlan(c, nodes)) BindByName(c, s);
        }
        finally
        {
            nodes.Clear();   // the scratch must not keep this tree's objects alive
        }
        layers = new LayerPlayback[c.LayerArray.Length];
        for (int l = 0; l < layers.Length; l++) layers[l] = new LayerPlayback();
    }

    void BindByName(AnimatorController c, BindScratch s)
    {
        var bonesByName = s.BonesByName;
        var slotIndex = s.SlotIndex;
        var slotList = s.Slots;
        var firstCurves = s.FirstCurves;
        var firstClips = s.FirstClips;
        s.ClearNames();
        AddBones(Owner.Transform, bonesByName);
        bool planned = true;   // no curve reaches out of the tree (a path through ".."): the bind depends on the tree alone
        try
        {
            int total = 0;
            foreach (var clip in c.ClipArray) total += clip.Curves.Count;
            if (s.CurveSlots.Length < total) s.CurveSlots = new int[Math.Max(total, 2 * s.CurveSlots.Length)];
            var curveSlots = s.CurveSlots;
            int at = 0;
            foreach (var clip in c.ClipArray)
            {
                int first = at;
                for (int k = 0; k < clip.Curves.Count; k++)
                {
                    var curve = clip.Curves[k];
                    if (!curve.ByBoneName && curve.Path.Contains("..", StringComparison.Ordinal)) planned = false;
                    var target = ResolveTarget(clip, curve, bonesByName);
                    var key = (target, curve.Property.Component, curve.Property.Field);
                    if (!slotIndex.TryGetValue(key, out var index))
                    {
                        var binding = BindOne(clip, curve, target);
                        index = slotList.Count;
                        slotList.Add(NewSlot(binding, curve));
                        firstCurves.Add(curve);
                        firstClips.Add(clip);
                        s.Targets.Add(target);
                        slotIndex[key] = index;
                    }
                    if (Array.IndexOf(curveSlots, index, first, k) >= 0)
                        throw new ContentException($"'{target.Transform.PathFrom(Owner.Transform)}' {curve.Property} is animated twice in this clip.", clip.SourceFile, curve.Line);
                    curveSlots[at++] = index;
                }
            }

            slots = slotList.ToArray();
            touched = new int[slots.Length];
            var layout = LayoutFor(c, curveSlots.AsSpan(0, total), slots.Length);
            stateBindings = layout.StateBindings;
            if (planned) RememberPlan(c, s.Nodes, layout);
        }
        finally
        {
            s.ClearNames();
        }
    }

    void RememberPlan(AnimatorController c, List<SceneObject> nodes, Layout layout)
    {
        var known = plans.GetValue(c, static _ => new List<BindPlan>());
        lock (known)
        {
            if (known.Count >= MaxLayouts) return;   // trees built by hand, each its own, are not kept
            var s = scratch!;
            var slotNodes = new int[slots.Length];
            for (int i = 0; i < slots.Length; i++)
                if ((slotNodes[i] = nodes.IndexOf(s.Targets[i])) < 0) return;
            var names = new string[nodes.Count];
            var childCounts = new int[nodes.Count];
            for (int i = 0; i < nodes.Count; i++) { names[i] = nodes[i].Name; childCounts[i] = nodes[i].Transform.ChildCount; }
            known.Add(new BindPlan(names, childCounts, slotNodes, s.FirstCurves.ToArray(), s.FirstClips.ToArray(), layout));
        }
    }

    const int MaxLayouts = 16;

    static Layout LayoutFor(AnimatorController c, ReadOnlySpan<int> curveSlots, int slotCount)
    {
        var known = layouts.GetValue(c, static _ => new List<Layout>());
        lock (known)
        {
            foreach (var layout in known)
                if (layout.SlotCount == slotCount && curveSlots.SequenceEqual(layout.CurveSlots)) return layout;
            var made = MakeLayout(c, curveSlots.ToArray(), slotCount);
            if (known.Count < MaxLayouts) known.Add(made);   // trees built by hand, each its own, are not kept
            return made;
        }
    }

    static Layout MakeLayout(AnimatorController c, int[] curveSlots, int slotCount)
    {
        var byClip = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        int at = 0;
        foreach (var clip in c.ClipArray)
        {
            byClip[clip] = new ClipBinding(clip, curveSlots[at..(at + clip.Curves.Count)]);
            at += clip.Curves.Count;
        }
        var stateBindings = new ClipBinding?[c.LayerArray.Length][];
        for (int l = 0; l < c.LayerArray.Length; l++)
        {
            var states = c.LayerArray[l].StateArray;
            stateBindings[l] = new ClipBinding?[states.Length];
            for (int s = 0; s < states.Length; s++)
                stateBindings[l][s] = states[s].Clip is { } clip ? byClip[clip] : null;
        }
        return new Layout(curveSlots, slotCount, stateBindings);
    }

    SceneObject ResolveTarget(AnimationClip clip, AnimationCurve curve, Dictionary<string, (SceneObject First, int Count)> bonesByName)
    {
        if (curve.ByBoneName)
        {
            if (!bonesByName.TryGetValue(curve.Path, out var found))
                throw new ContentException($"no bone '{curve.Path}' under '{Owner.Name}'.", clip.SourceFile, curve.Line);
            if (found.Count > 1)
                throw new ContentException($"{found.Count} objects are named '{curve.Path}' under '{Owner.Name}'; name the bone by its path.", clip.SourceFile, curve.Line);
            return found.First;
        }
        if (curve.Path.Length == 0 || curve.Path == ".") return Owner;
        return Owner.Transform.FindPath(curve.Path)?.Owner
            ?? throw new ContentException($"no object at path '{curve.Path}' under '{Owner.Name}'.", clip.SourceFile, curve.Line);
    }

    /// <summary>Every layer to its default state, and the parameters to their defaults when asked.</summary>
    void Restart(bool resetParameters)
    {
        var c = bound!;
        if (resetParameters) ResetParameters();
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = c.LayerArray[l];
            layers[l].Current = Enter(layer.StateArray[layer.DefaultState], 0f);
            layers[l].Fading = false;
            layers[l].Released = null;
        }
    }

    internal void ForgetEventTargets()
    {
        eventTargets.Clear();
        targetsByFunction.Clear();
        rootMotionReceiver = null;
        rootMotionReceiverKnown = false;
    }

    // ---- the update ----------------------------------------------------------------------------

    internal void Tick(float dt)
    {
        if (controller != bound) Bind();
        if (!isBound || bindFailed) return;
        if (heldFrames > 0)
        {
            heldFrames--;
            DeltaPosition = Vector3.Zero;
            return;
        }

        float step = dt * Math.Max(0f, speed);
        var rootMotion = Vector3.Zero;
        pendingEvents.Clear();
        touchedCount = 0;
        frameStamp = ++stamp;

        for (int l = 0; l < layers.Length; l++)
        {
            UpdateLayer(l, step, ref rootMotion);
            SampleLayer(l);
        }
        for (int i = 0; i < touchedCount; i++)
        {
            ref var slot = ref slots[touched[i]];
            Write(ref slot);
        }

        DeliverRootMotion(rootMotion);
        DispatchEvents();
    }

    void UpdateLayer(int l, float step, ref Vector3 rootMotion)
    {
        var layer = layers[l];
        var states = bound!.LayerArray[l].StateArray;
        if (!layer.Fading) CheckTransitions(l);

        double weight = 0;
        if (layer.Fading)
        {
            layer.FadeElapsed += step;
            weight = Math.Min(1.0, layer.FadeElapsed / layer.FadeDuration);
        }
        Advance(ref layer.Current, states, step, l == 0, 1.0 - weight, ref rootMotion);
        if (!layer.Fading) return;
        Advance(ref layer.Next, states, step, l == 0, weight, ref rootMotion);
        if (weight >= 1.0)
        {
            layer.Released = stateBindings[l][layer.Current.State];
            layer.Current = layer.Next;
            layer.Fading = false;
        }
    }

    void Advance(ref Playback p, AnimatorState[] states, float step, bool rootLayer, double weight, ref Vector3 rootMotion)
    {
        var state = states[p.State];
        double rate = state.Speed;
        if (state.SpeedParameter >= 0) rate *= Math.Max(0f, values[state.SpeedParameter].Float);
        double from = p.Time, to = from + step * rate;
        double length = state.Length;
        p.Time = to;
        p.PreviousNormalized = from / length;
        p.Normalized = to / length;
        if (state.Clip is not { } clip) return;
        if (clip.EventArray.Length > 0) CollectEvents(clip, from, to, state.Loop);
        if (rootLayer && clip.HasRootMotion) rootMotion += clip.RootMotionDelta(from, to, state.Loop) * (float)weight;
    }

    /// <summary>Events in [from, to): each fires once per pass, however far one update jumps.</summary>
    void CollectEvents(AnimationClip clip, double from, double to, bool loop)
    {
        if (to <= from) return;
        var events = clip.EventArray;
        double length = clip.Length;
        if (!loop)
        {
            double a = Math.Min(from, length), b = Math.Min(to, length);
            bool reachesEnd = b >= length && a < length;
            for (int i = 0; i < events.Length; i++)
            {
                double t = events[i].Time;
                if ((t >= a && t < b) || (reachesEnd && t >= length)) pendingEvents.Add(new PendingEvent(events[i], clip));
            }
            return;
        }
        double first = Math.Floor(from / length), last = Math.Floor(to / length);
        if (last - first > MaxLoopsPerUpdate) first = last - MaxLoopsPerUpdate;
        for (double cycle = first; cycle <= last; cycle++)
        {
            double start = cycle * length;
            for (int i = 0; i < events.Length; i++)
            {
                double t = start + events[i].Time;
                if (t >= from && t < to) pendingEvents.Add(new PendingEvent(events[i], clip));
            }
        }
    }

    /// <summary>A tiny clip at a huge time step would otherwise fire its events without end.</summary>
    const int MaxLoopsPerUpdate = 64;

    void CheckTransitions(int l)
    {
        var layer = layers[l];
        var definition = bound!.LayerArray[l];
        var current = definition.StateArray[layer.Current.State];
        var any = definition.AnyStateArray;
        var own = current.TransitionArray;
        // Conditions read parameters only: unchanged since they were all found false, only exit times can open.
        bool closed = layer.ClosedState == layer.Current.State && layer.ClosedVersion == parameterVersion;
        if (closed && !definition.AnyStateHasExitTime && !current.HasExitTimeTransition) return;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (closed && !t.HasExitTime) continue;
            if (t.Destination == layer.Current.State && !t.CanTransitionToSelf) continue;
            if (Ready(t, current, layer.Current)) { Fire(l, t); return; }
        }
        for (int i = 0; i < own.Length; i++)
        {
            if (closed && !own[i].HasExitTime) continue;
            if (Ready(own[i], current, layer.Current)) { Fire(l, own[i]); return; }
        }
        layer.ClosedState = layer.Current.State;
        layer.ClosedVersion = parameterVersion;
    }

    bool Ready(AnimatorTransition t, AnimatorState state, in Playback p)
    {
        if (t.HasExitTime)
        {
            double exit = t.ExitTime;
            if (state.Loop)
            {
                // The exit point recurs every pass: ready in the update that crossed it.
                double k = Math.Max(0, Math.Floor(p.PreviousNormalized - exit) + 1);
                if (exit + k > p.Normalized) return false;
            }
            else if (p.Normalized < exit) return false;
        }
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var v = values[c.Parameter];
            bool holds = c.Mode switch
            {
                ConditionMode.If => v.Bool,
                ConditionMode.IfNot => !v.Bool,
                ConditionMode.Greater => IsInt(c.Parameter) ? v.Int > c.Threshold : v.Float > c.Threshold,
                ConditionMode.Less => IsInt(c.Parameter) ? v.Int < c.Threshold : v.Float < c.Threshold,
                ConditionMode.Equals => v.Int == (int)c.Threshold,
                _ => v.Int != (int)c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    bool IsInt(int parameter) => bound!.ParameterArray[parameter].Type == AnimatorParameterType.Int;

    void Fire(int l, AnimatorTransition t)
    {
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
            if (bound!.ParameterArray[conditions[i].Parameter].Type == AnimatorParameterType.Trigger)
                SetFlag(conditions[i].Parameter, false);

        var layer = layers[l];
        var destination = Enter(bound!.LayerArray[l].StateArray[t.Destination], t.Offset);
        if (t.Duration <= 0f)
        {
            layer.Released = stateBindings[l][layer.Current.State];
            layer.Current = destination;
            layer.Fading = false;
            return;
        }
        layer.Next = destination;
        layer.Fading = true;
        layer.FadeElapsed = 0;
        layer.FadeDuration = t.Duration;
    }

    // ---- sampling ------------------------------------------------------------------------------

    void SampleLayer(int l)
    {
        var layer = layers[l];
        int s = ++stamp;
        var current = stateBindings[l][layer.Current.State];
        var next = layer.Fading ? stateBindings[l][layer.Next.State] : null;
        float w = layer.Fading ? (float)Math.Min(1.0, layer.FadeElapsed / layer.FadeDuration) : 0f;
        var states = bound!.LayerArray[l].StateArray;
        float weight = l == 0 ? 1f : bound.LayerArray[l].Weight;

        if (next is null && current is not null && weight >= 1f)
        {
            // Most updates: one state at full weight. Its curves go straight to the output (a binding animates a
            // property once, so this is what sampling and merging in two passes would leave).
            float t = ClipTime(states[layer.Current.State], layer.Current.Time);
            var curves = current.Clip.CurveArray;
            var indices = current.Slots;
            for (int k = 0; k < indices.Length; k++)
            {
                int index = indices[k];
                ref var slot = ref slots[index];
                var value = curves[k].Evaluate(t, ref slot.Key);
                slot.Layer = value;
                slot.CurrentStamp = s;
                slot.MergeStamp = s;
                Touch(index, ref slot, value);
            }
            ReleaseLeft(layer, s);
            return;
        }

        if (current is not null)
        {
            float time = ClipTime(states[layer.Current.State], layer.Current.Time);
            var curves = current.Clip.CurveArray;
            for (int k = 0; k < current.Slots.Length; k++)
            {
                ref var slot = ref slots[current.Slots[k]];
                slot.Layer = curves[k].Evaluate(time, ref slot.Key);
                slot.CurrentStamp = s;
            }
        }
        if (next is not null)
        {
            float time = ClipTime(states[layer.Next.State], layer.Next.Time);
            var curves = next.Clip.CurveArray;
            for (int k = 0; k < next.Slots.Length; k++)
            {
                ref var slot = ref slots[next.Slots[k]];
                var from = slot.CurrentStamp == s ? slot.Layer : Below(ref slot);
                slot.Layer = AnimationCurve.Blend(slot.Interpolation, from, curves[k].Evaluate(time, ref slot.NextKey), w);
                slot.NextStamp = s;
            }
            if (current is not null)
                for (int k = 0; k < current.Slots.Length; k++)
                {
                    ref var slot = ref slots[current.Slots[k]];
                    if (slot.NextStamp != s) slot.Layer = AnimationCurve.Blend(slot.Interpolation, slot.Layer, Below(ref slot), w);
                }
        }

        if (current is not null) Merge(current, s, weight);
        if (next is not null) Merge(next, s, weight);
        ReleaseLeft(layer, s);
    }

    void ReleaseLeft(LayerPlayback layer, int s)
    {
        if (layer.Released is { } released)
        {
            // Properties of a state left at once return to what lies below, as a finished fade would leave them.
            for (int k = 0; k < released.Slots.Length; k++)
            {
                ref var slot = ref slots[released.Slots[k]];
                if (slot.MergeStamp == s) continue;
                slot.Layer = Below(ref slot);
                slot.MergeStamp = s;
                Touch(released.Slots[k], ref slot, slot.Layer);
            }
            layer.Released = null;
        }
    }

    void Merge(ClipBinding binding, int s, float weight)
    {
        for (int k = 0; k < binding.Slots.Length; k++)
        {
            int index = binding.Slots[k];
            ref var slot = ref slots[index];
            if (slot.MergeStamp == s) continue;
            slot.MergeStamp = s;
            var value = weight >= 1f ? slot.Layer : AnimationCurve.Blend(slot.Interpolation, Below(ref slot), slot.Layer, weight);
            Touch(index, ref slot, value);
        }
    }

    void Touch(int index, ref Slot slot, Vector4 value)
    {
        slot.Value = value;
        if (slot.FrameStamp == frameStamp) return;
        slot.FrameStamp = frameStamp;
        touched[touchedCount++] = index;
    }

    static void Write(ref Slot slot)
    {
        if (slot.Bone is not { } bone)
        {
            slot.Binding.Write(slot.Value);
            return;
        }
        // The bone keeps the normalised value: what it holds already is not written again, so its children and
        // bodies need no new pose. Bit for bit: -0 is not 0 to the bone.
        var v = slot.Value;
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        if (Quaternion.Normalize(q).AsVector128().AsInt32() == bone.LocalRotation.AsVector128().AsInt32()) return;
        bone.LocalRotation = q;
    }

    /// <summary>What the layers below left this update, or the rest value.</summary>
    Vector4 Below(ref Slot slot) => slot.FrameStamp == frameStamp ? slot.Value : slot.Rest;

    static float ClipTime(AnimatorState state, double time)
    {
        double length = state.Length;
        if (!state.Loop) return (float)Math.Min(time, length);
        double t = time % length;
        return (float)(t < 0 ? t + length : t);
    }

    // ---- output --------------------------------------------------------------------------------

    void DeliverRootMotion(Vector3 localDelta)
    {
        var delta = localDelta == Vector3.Zero ? Vector3.Zero : Vector3.Transform(localDelta * Transform.LossyScale, Transform.Rotation);
        DeltaPosition = delta;
        if (localDelta == Vector3.Zero) return;
        if (!rootMotionReceiverKnown)
        {
            rootMotionReceiverKnown = true;
            rootMotionReceiver = null;
            var list = Owner.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IRootMotionReceiver r && !list[i].IsDestroyed) { rootMotionReceiver = r; break; }
        }
        if (rootMotionReceiver is null) return;
        if (rootMotionReceiver is Behaviour b && !b.IsActiveAndEnabled) return;
        try { rootMotionReceiver.OnRootMotion(delta); }
        catch (Exception e) { World.ReportException(rootMotionReceiver, "OnRootMotion", e); }
    }

    void DispatchEvents()
    {
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            // An event may switch the object off or destroy it; the rest of the batch is dropped then.
            if (!IsActiveAndEnabled) break;
            var pending = pendingEvents[i];
            var e = pending.Event;
            if (!eventTargets.TryGetValue(e, out var targets))
            {
                // Many clips call one method (a strike in every attack): the components are searched once per name.
                if (!targetsByFunction.TryGetValue(e.Function, out targets))
                {
                    targets = FindTargets(e);
                    targetsByFunction[e.Function] = targets;
                }
                if (targets.Length == 0) WarnNoTarget(e, pending.Clip);
                eventTargets[e] = targets;
            }
            for (int k = 0; k < targets.Length; k++)
            {
                var target = targets[k];
                if (!target.Behaviour.IsActiveAndEnabled) continue;
                try
                {
                    var routine = target.Invoker(target.Behaviour, e.StringParameter, e.IntParameter);
                    if (routine is not null) target.Behaviour.StartRoutine(routine);
                }
                catch (Exception ex)
                {
                    World.ReportException(target.Behaviour, "animation event " + e.Function, ex);
                }
            }
        }
        pendingEvents.Clear();
    }

    void WarnNoTarget(AnimationEvent e, AnimationClip clip)
    {
        if (System is null || System.FirstTime(clip, e.Function))
            World.Log.Warn($"{clip.SourceFile}:{e.Line}: event '{e.Function}': no behaviour on '{Owner.Name}' has a method {e.Function}() taking nothing, a string, an int or (string, int); skipped.");
    }

    EventTarget[] FindTargets(AnimationEvent e)
    {
        // Counted first, then filled: every enemy that comes in looks its events up once, with no list to grow.
        var list = Owner.Components;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
            if (TargetInvoker(list[i], e) is not null) count++;
        if (count == 0) return Array.Empty<EventTarget>();
        var found = new EventTarget[count];
        count = 0;
        for (int i = 0; i < list.Count; i++)
            if (TargetInvoker(list[i], e) is { } invoker) found[count++] = new EventTarget((Behaviour)list[i], invoker);
        return found;
    }

    EventInvoker? TargetInvoker(Component c, AnimationEvent e) =>
        c is Behaviour b && b != this && !b.IsDestroyed ? AnimationEventMethods.For(b.GetType(), e.Function) : null;
}

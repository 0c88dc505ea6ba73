namespace SideBrawl.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name; Type = type; DefaultFloat = defaultFloat; DefaultInt = defaultInt; DefaultBool = defaultBool;
        Id = Animator.ParameterId(name);
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The id game code caches with <see cref="Animator.ParameterId"/>.</summary>
    public int Id { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly struct AnimatorCondition
{
    internal AnimatorCondition(int parameter, ConditionMode mode, float threshold)
    {
        Parameter = parameter; Mode = mode; Threshold = threshold;
    }

    /// <summary>Index into the controller's parameters.</summary>
    public int Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A move to another state when every condition holds and, if it has one, the exit time is reached; the
/// states cross-fade over <see cref="Duration"/> seconds. Triggers among its conditions are consumed
/// when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int destination, AnimatorCondition[] conditions, float? exitTime, float duration, float offset,
        bool canTransitionToSelf, int line)
    {
        Destination = destination; ConditionArray = conditions; HasExitTime = exitTime.HasValue; ExitTime = exitTime ?? 0f;
        Duration = duration; Offset = offset; CanTransitionToSelf = canTransitionToSelf; Line = line;
    }

    /// <summary>Index of the destination state in its layer.</summary>
    public int Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionArray;
    // Read for every transition of every animator each update: a field, not a cast of the list above.
    internal readonly AnimatorCondition[] ConditionArray;
    public bool HasExitTime { get; }
    /// <summary>Normalized time of the source state (1 = one pass of its clip).</summary>
    public float ExitTime { get; }
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; }
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; }
    /// <summary>For any-state transitions: may it restart the state it is already in.</summary>
    public bool CanTransitionToSelf { get; }
    public int Line { get; }
}

public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, string fullName, AnimationClip? clip, bool loop, float speed, int speedParameter, int line)
    {
        Index = index; Name = name; FullName = fullName; Clip = clip; Loop = loop; Speed = speed; SpeedParameter = speedParameter; Line = line;
        Id = Animator.StateId(fullName);
    }

    public int Index { get; }
    /// <summary>The <see cref="Animator.StateId"/> of its full name.</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>Layer and state, as in "Base Layer.Idle".</summary>
    public string FullName { get; }
    /// <summary>Null for an empty state, which lasts one second and animates nothing.</summary>
    public AnimationClip? Clip { get; }
    public bool Loop { get; }
    public float Speed { get; }
    /// <summary>Index of a float parameter multiplying <see cref="Speed"/>, or -1.</summary>
    public int SpeedParameter { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionArray;
    internal AnimatorTransition[] TransitionArray
    {
        get => transitions;
        set { transitions = value; HasExitTimeTransition = Array.Exists(value, static t => t.HasExitTime); }
    }
    AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();
    /// <summary>Whether one of its transitions waits for an exit time, so time alone may open it.</summary>
    internal bool HasExitTimeTransition { get; private set; }
    public int Line { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length => Clip?.Length ?? 1f;
}

public sealed class AnimatorLayer
{
    internal AnimatorLayer(int index, string name, float weight, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState)
    {
        Index = index; Name = name; Weight = weight; StateArray = states; DefaultState = defaultState; AnyStateArray = anyState;
        AnyStateHasExitTime = Array.Exists(anyState, static t => t.HasExitTime);
    }

    internal bool AnyStateHasExitTime { get; }

    public int Index { get; }
    public string Name { get; }
    /// <summary>How much this layer overrides the ones below it (the first layer is always whole).</summary>
    public float Weight { get; }
    public IReadOnlyList<AnimatorState> States => StateArray;
    internal AnimatorState[] StateArray { get; }
    public int DefaultState { get; }
    /// <summary>Checked before the current state's own transitions.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateArray;
    internal AnimatorTransition[] AnyStateArray { get; }
}

/// <summary>
/// A state machine as content: parameters (float, int, bool, trigger) and layers of states with
/// transitions. Shared by every animator that uses it; the run-time state lives in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController : IAsset
{
    readonly int[] indexById;
    readonly Dictionary<string, int> parameterByName = new(StringComparer.Ordinal);

    internal AnimatorController(string assetPath, string sourceFile, AnimatorParameter[] parameters, AnimatorLayer[] layers,
        AnimatorController? baseController = null)
    {
        AssetPath = assetPath; SourceFile = sourceFile; ParameterArray = parameters; LayerArray = layers; Base = baseController;
        int maxId = -1;
        foreach (var p in parameters) maxId = Math.Max(maxId, p.Id);
        indexById = new int[maxId + 1];
        Array.Fill(indexById, -1);
        for (int i = 0; i < parameters.Length; i++)
        {
            indexById[parameters[i].Id] = i;
            parameterByName[parameters[i].Name] = i;
        }
        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
            foreach (var s in layer.StateArray)
                if (s.Clip is { } c && !clips.Contains(c)) clips.Add(c);
        ClipArray = clips.ToArray();
    }

    public string AssetPath { get; }
    public string SourceFile { get; }
    /// <summary>The controller an override swaps clips of, or null for one written out in full.</summary>
    public AnimatorController? Base { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => ParameterArray;
    internal AnimatorParameter[] ParameterArray { get; }
    public IReadOnlyList<AnimatorLayer> Layers => LayerArray;
    internal AnimatorLayer[] LayerArray { get; }
    /// <summary>Every distinct clip its states play.</summary>
    public IReadOnlyList<AnimationClip> Clips => ClipArray;
    internal AnimationClip[] ClipArray { get; }

    /// <summary>Index of the parameter with this id, or -1.</summary>
    public int ParameterIndex(int id) => (uint)id < (uint)indexById.Length ? indexById[id] : -1;

    public int ParameterIndex(string name) => parameterByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>A state by full name ("Base Layer.Idle"), or by its short name in the first layer.</summary>
    public AnimatorState? FindState(string name, out int layer)
    {
        for (layer = 0; layer < LayerArray.Length; layer++)
            foreach (var s in LayerArray[layer].StateArray)
                if (s.FullName == name) return s;
        layer = 0;
        if (LayerArray.Length > 0)
            foreach (var s in LayerArray[0].StateArray)
                if (s.Name == name) return s;
        return null;
    }

    public override string ToString() => $"controller:{AssetPath}";
}

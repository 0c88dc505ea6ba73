/*
 * Builds an `AnimatorController` from YAML, in one of two ways. A file with a `base` goes to
 * `LoadOverride`, which copies the base's states with some clips and speeds swapped. Any other
 * file is read in order: parameters first, then layers, whose conditions refer to parameters by
 * index. Within a layer, state names are gathered before transitions, which refer to states by
 * index. These indexes hold the result together, so the order of parameters and states must not
 * change once they have been read. Clips and base controllers come from the delegates passed to
 * `Load`.
 */
using SideBrawl.Engine.Content;
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace SideBrawl.Engine.Animation;

/// <summary>
/// Reads a controller file:
/// <code>
/// parameters:
///   speed: int
///   aniSpeed: {type: float, default: 1}
///   damage: trigger
/// layers:
///   - name: Base Layer
///     states:
///       - name: Idle
///         clip: idle                       # beside this file, or "clip:path"
///         loop: true
///         transitions:
///           - {to: Walk, when: "speed == 1", duration: 0.15}
///       - {name: Walk, clip: walk, loop: true, speedParameter: aniSpeed,
///          transitions: [{to: Idle, when: "speed == 0", duration: 0.15}]}
///       - {name: Hit, clip: hit, transitions: [{to: Idle, exitTime: 1, duration: 0.1}]}
///     anyState:
///       - {to: Hit, when: damage, duration: 0.05, self: true}
/// </code>
/// Conditions: <c>flag</c> (bool true or trigger set), <c>!flag</c>, <c>n &gt; 1</c>, <c>n &lt; 1</c>,
/// <c>n == 1</c>, <c>n != 1</c> (ints).
/// <para>An override takes another controller's parameters, layers, states and transitions and swaps the
/// clips (and, if given, the speed) of the states it names:</para>
/// <code>
/// base: controller:shared/fighter
/// clips:
///   Idle: idle                             # a first-layer state, or "Layer.State"
///   Attack1: {clip: attack1, speed: 1.2}
/// </code>
/// </summary>
public static class ControllerLoader
{
    /// <param name="resolveClip">Finds a clip from the text after <c>clip:</c>; throws <see cref="ContentException"/> when it cannot.</param>
    /// <param name="resolveController">Finds an override's base from the text after <c>controller:</c>; without it a file naming a base fails.</param>
    public static AnimatorController Load(string text, string assetPath, string file, Func<string, AnimationClip> resolveClip,
        Func<string, AnimatorController>? resolveController = null)
    {
        var yaml = new YamlReader(file);
        var root = yaml.Map(yaml.Parse(text), "a controller file");
        if (YamlReader.Get(root, "base") is { } baseNode)
            return LoadOverride(yaml, root, baseNode, assetPath, resolveClip, resolveController);
        yaml.CheckKeys(root, "a controller", "parameters", "layers", "base");

        // A parameter's position in this list is its identity: conditions and `speedParameter`
        // store the index. The list is therefore complete before any layer is read.
        var parameters = new List<AnimatorParameter>();
        if (YamlReader.Get(root, "parameters") is { } paramNode)
            foreach (var (key, value) in yaml.Map(paramNode, "parameters").Children)
                parameters.Add(ReadParameter(yaml, yaml.Str(key, "a parameter name"), value));

        var layersNode = YamlReader.Get(root, "layers") ?? throw yaml.Error(root, "a controller needs 'layers' with at least one layer.");
        var layerNodes = yaml.Seq(layersNode, "layers").Children;
        if (layerNodes.Count == 0) throw yaml.Error(layersNode, "a controller needs at least one layer.");

        var layers = new AnimatorLayer[layerNodes.Count];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = ReadLayer(yaml, layerNodes[i], i, parameters, resolveClip, assetPath);
        // Layer names have to differ because `Layer.State` would otherwise name two states. The
        // error falls on the later of the two.
        for (int i = 0; i < layers.Length; i++)
            for (int j = 0; j < i; j++)
                if (layers[i].Name == layers[j].Name) throw yaml.Error(layerNodes[i], $"two layers are named '{layers[i].Name}'.");

        return new AnimatorController(assetPath, file, parameters.ToArray(), layers);
    }

    static AnimatorController LoadOverride(YamlReader yaml, YamlMappingNode root, YamlNode baseNode, string assetPath,
        Func<string, AnimationClip> resolveClip, Func<string, AnimatorController>? resolveController)
    {
        // Checked before the general key check so that these two keys get a message saying why an
        // override cannot have them.
        foreach (var key in new[] { "parameters", "layers" })
            if (YamlReader.Get(root, key) is { } own)
                throw yaml.Error(own, $"an override controller takes its {key} from its base; it only swaps 'clips'.");
        yaml.CheckKeys(root, "an override controller", "base", "clips");

        var baseText = yaml.Str(baseNode, "base");
        const string prefix = "controller:";
        if (!baseText.StartsWith(prefix, StringComparison.Ordinal) || baseText.Length == prefix.Length)
            throw yaml.Error(baseNode, $"base '{baseText}' must name a controller as 'controller:path'.");
        if (resolveController is null)
            throw yaml.Error(baseNode, "this controller cannot name a base: it is not loaded from the animation folder.");
        AnimatorController baseController;
        // An error without a file is placed at the `base` node; one that already names a file is
        // left to pass, as it points into the base controller.
        try { baseController = resolveController(baseText[prefix.Length..]); }
        catch (ContentException e) when (e.File is null) { throw yaml.Error(baseNode, e.Reason); }

        // Both tables are indexed by layer and then state, in the base's order. Null means the
        // base's value stays.
        var baseLayers = baseController.LayerArray;
        var clips = new AnimationClip?[baseLayers.Length][];
        var speeds = new float?[baseLayers.Length][];
        for (int l = 0; l < baseLayers.Length; l++)
        {
            clips[l] = new AnimationClip?[baseLayers[l].StateArray.Length];
            speeds[l] = new float?[baseLayers[l].StateArray.Length];
        }
        // Repeats are tracked by state, not by the key's text, so `Idle` and `Base Layer.Idle`
        // count as the same state. A separate table is needed because an entry may give only a
        // speed, which leaves its clip null.
        var named = new bool[baseLayers.Length][];
        for (int l = 0; l < baseLayers.Length; l++) named[l] = new bool[baseLayers[l].StateArray.Length];

        if (YamlReader.Get(root, "clips") is { } clipsNode)
            foreach (var (key, value) in yaml.Map(clipsNode, "clips").Children)
            {
                var stateName = yaml.Str(key, "a state name");
                var state = baseController.FindState(stateName, out int layer)
                    ?? throw yaml.Error(key, $"unknown state '{stateName}' in {baseController} (states: {StateList(baseController)}).");
                if (named[layer][state.Index]) throw yaml.Error(key, $"state '{state.FullName}' is given twice.");
                named[layer][state.Index] = true;

                // A plain value is the clip itself, as in `Idle: idle`. In a mapping each part is
                // optional, so `{speed: 1.2}` changes the speed and keeps the clip.
                YamlNode? clipNode = value, speedNode = null, stringsNode = null;
                if (value is YamlMappingNode entry)
                {
                    yaml.CheckKeys(entry, $"the entry for '{stateName}'", "clip", "speed", "strings");
                    clipNode = YamlReader.Get(entry, "clip");
                    speedNode = YamlReader.Get(entry, "speed");
                    stringsNode = YamlReader.Get(entry, "strings");
                }
                if (clipNode is not null)
                {
                    var reference = ClipReference(yaml.Str(clipNode, "clip"), assetPath);
                    try { clips[layer][state.Index] = resolveClip(reference); }
                    catch (ContentException e) when (e.File is null) { throw yaml.Error(clipNode, e.Reason); }
                }
                // Has to follow the clip swap, because the renaming applies to the clip this entry
                // gives, or to the base's when it gives none. An old string that no event of that
                // clip uses is an error, so a misspelt name does not pass silently.
                if (stringsNode is not null)
                {
                    // Another character's clip under this one's names: {their_skill: our_skill}.
                    var clip = clips[layer][state.Index] ?? state.Clip
                        ?? throw yaml.Error(stringsNode, $"state '{state.FullName}' has no clip whose event strings could be renamed.");
                    var renames = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (from, to) in yaml.Map(stringsNode, "strings ({their string: this one's})").Children)
                    {
                        var old = yaml.Str(from, "an event string");
                        if (!HasEventString(clip, old)) throw yaml.Error(from, $"{clip} has no event with the string '{old}'.");
                        renames[old] = yaml.Str(to, "an event string");
                    }
                    clips[layer][state.Index] = clip.WithEventStrings(renames);
                }
                // A speed of 0 is accepted; only negative values are refused.
                if (speedNode is not null)
                {
                    float speed = yaml.Float(speedNode, "speed");
                    if (speed < 0f) throw yaml.Error(speedNode, "a state's speed cannot be negative.");
                    speeds[layer][state.Index] = speed;
                }
            }

        var layers = new AnimatorLayer[baseLayers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var from = baseLayers[l];
            var states = new AnimatorState[from.StateArray.Length];
            for (int i = 0; i < states.Length; i++)
            {
                var s = from.StateArray[i];
                // A new state is built for each one in the base, so the base's own states are left
                // as they were. Name, loop, speed parameter and line come from the base; clip and
                // speed do so only where the override gave none.
                states[i] = new AnimatorState(i, s.Name, s.FullName, clips[l][i] ?? s.Clip, s.Loop, speeds[l][i] ?? s.Speed, s.SpeedParameter, s.Line)
                {
                    // Transitions name states and parameters by index, which the copy keeps.
                    TransitionArray = s.TransitionArray,
                };
            }
            // The default state is an index and the any-state transitions refer to states by
            // index, so both remain right for the copied array.
            layers[l] = new AnimatorLayer(l, from.Name, from.Weight, states, from.DefaultState, from.AnyStateArray);
        }
        return new AnimatorController(assetPath, yaml.File, baseController.ParameterArray, layers, baseController);
    }

    static bool HasEventString(AnimationClip clip, string text)
    {
        foreach (var e in clip.Events)
            if (e.StringParameter == text) return true;
        return false;
    }

    /// <summary>
    /// Lists the names an override may use, for the error message: states of the first layer by
    /// bare name, the others as `Layer.State`.
    /// </summary>
    static string StateList(AnimatorController c)
    {
        var names = new List<string>();
        for (int l = 0; l < c.LayerArray.Length; l++)
            foreach (var s in c.LayerArray[l].StateArray) names.Add(l == 0 ? s.Name : s.FullName);
        return string.Join(", ", names);
    }

    /// <summary>
    /// Accepts a bare type, as in `speed: int`, or a mapping with a default. Just the value
    /// matching the type can be set: `{type: float, default: 1}` gives 1 for the float and leaves 0
    /// and false for the other two.
    /// </summary>
    static AnimatorParameter ReadParameter(YamlReader yaml, string name, YamlNode value)
    {
        YamlNode typeNode = value;
        YamlNode? defaultNode = null;
        if (value is YamlMappingNode map)
        {
            yaml.CheckKeys(map, $"parameter '{name}'", "type", "default");
            typeNode = YamlReader.Get(map, "type") ?? throw yaml.Error(value, $"parameter '{name}' needs a 'type'.");
            defaultNode = YamlReader.Get(map, "default");
        }
        var type = yaml.Str(typeNode, "a parameter type") switch
        {
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "bool" => AnimatorParameterType.Bool,
            "trigger" => AnimatorParameterType.Trigger,
            var s => throw yaml.Error(typeNode, $"parameter '{name}' has type '{s}' (expected float, int, bool or trigger)."),
        };
        float f = 0f; int n = 0; bool b = false;
        if (defaultNode is not null)
        {
            switch (type)
            {
                case AnimatorParameterType.Float: f = yaml.Float(defaultNode, "the default"); break;
                case AnimatorParameterType.Int: n = yaml.Int(defaultNode, "the default"); break;
                case AnimatorParameterType.Bool: b = yaml.Bool(defaultNode, "the default"); break;
                default: throw yaml.Error(defaultNode, $"trigger '{name}' has no default: it starts unset.");
            }
        }
        return new AnimatorParameter(name, type, f, n, b);
    }

    static AnimatorLayer ReadLayer(YamlReader yaml, YamlNode node, int index, List<AnimatorParameter> parameters,
        Func<string, AnimationClip> resolveClip, string assetPath)
    {
        var map = yaml.Map(node, "a layer");
        yaml.CheckKeys(map, "a layer", "name", "default", "weight", "states", "anyState");
        // Only the first layer may go without a name. Later ones must give one, since their states
        // are reached through it.
        var name = YamlReader.Get(map, "name") is { } n ? yaml.Str(n, "a layer name") : index == 0 ? "Base Layer" : throw yaml.Error(node, "a layer needs a 'name'.");
        float weight = 1f;
        if (YamlReader.Get(map, "weight") is { } w)
        {
            weight = yaml.Float(w, "weight");
            if (weight < 0f || weight > 1f) throw yaml.Error(w, "a layer's weight is between 0 and 1.");
        }

        var statesNode = YamlReader.Get(map, "states") ?? throw yaml.Error(node, $"layer '{name}' needs 'states'.");
        var stateNodes = yaml.Seq(statesNode, "states").Children;
        if (stateNodes.Count == 0) throw yaml.Error(statesNode, $"layer '{name}' has no states.");

        // Names first, so transitions may point forward.
        var names = new List<string>();
        // The position in `names` equals the state's index in the array built below, and both
        // transitions and the default state depend on that. A repeated name is refused, as
        // `IndexOf` would find only the first.
        foreach (var s in stateNodes)
        {
            var sm = yaml.Map(s, "a state");
            var sn = YamlReader.Get(sm, "name") ?? throw yaml.Error(s, "a state needs a 'name'.");
            var stateName = yaml.Str(sn, "a state name");
            if (names.Contains(stateName)) throw yaml.Error(sn, $"layer '{name}' has two states named '{stateName}'.");
            names.Add(stateName);
        }

        var states = new AnimatorState[stateNodes.Count];
        var transitionNodes = new YamlNode?[stateNodes.Count];
        for (int i = 0; i < states.Length; i++)
        {
            // The cast relies on the pass above, which has already taken this node through
            // `yaml.Map`.
            var sm = (YamlMappingNode)stateNodes[i];
            yaml.CheckKeys(sm, $"state '{names[i]}'", "name", "clip", "loop", "speed", "speedParameter", "transitions");
            AnimationClip? clip = null;
            if (YamlReader.Get(sm, "clip") is { } clipNode)
            {
                var reference = ClipReference(yaml.Str(clipNode, "clip"), assetPath);
                try { clip = resolveClip(reference); }
                catch (ContentException e) when (e.File is null) { throw yaml.Error(clipNode, e.Reason); }
            }
            bool loop = YamlReader.Get(sm, "loop") is { } l && yaml.Bool(l, "loop");
            float speed = YamlReader.Get(sm, "speed") is { } sp ? yaml.Float(sp, "speed") : 1f;
            if (speed < 0f) throw yaml.Error(sm, "a state's speed cannot be negative.");
            // -1 stands for no speed parameter. The parameter must be a float, and it is stored as
            // an index into the controller's parameters.
            int speedParameter = -1;
            if (YamlReader.Get(sm, "speedParameter") is { } spn)
            {
                var pname = yaml.Str(spn, "speedParameter");
                speedParameter = parameters.FindIndex(p => p.Name == pname);
                if (speedParameter < 0) throw yaml.Error(spn, $"unknown parameter '{pname}'.");
                if (parameters[speedParameter].Type != AnimatorParameterType.Float)
                    throw yaml.Error(spn, $"speedParameter '{pname}' must be a float parameter.");
            }
            // The full name joins layer and state with a dot, such as `Base Layer.Idle`.
            states[i] = new AnimatorState(i, names[i], name + "." + names[i], clip, loop, speed, speedParameter, YamlReader.Line(stateNodes[i]));
            transitionNodes[i] = YamlReader.Get(sm, "transitions");
        }
        for (int i = 0; i < states.Length; i++)
        {
            if (transitionNodes[i] is not { } tn) continue;
            var list = new List<AnimatorTransition>();
            foreach (var t in yaml.Seq(tn, "transitions").Children)
                list.Add(ReadTransition(yaml, t, names, parameters, anyState: false));
            states[i].TransitionArray = list.ToArray();
        }

        var anyState = new List<AnimatorTransition>();
        if (YamlReader.Get(map, "anyState") is { } anyNode)
            foreach (var t in yaml.Seq(anyNode, "anyState").Children)
                anyState.Add(ReadTransition(yaml, t, names, parameters, anyState: true));

        // Without a `default` the layer starts in the first state listed.
        int defaultState = 0;
        if (YamlReader.Get(map, "default") is { } d)
        {
            var dn = yaml.Str(d, "default");
            defaultState = names.IndexOf(dn);
            if (defaultState < 0) throw yaml.Error(d, $"layer '{name}' has no state '{dn}'.");
        }
        // The first layer is built with weight 1 whatever the file gives; a weight written there
        // is still checked for its range.
        return new AnimatorLayer(index, name, index == 0 ? 1f : weight, states, defaultState, anyState.ToArray());
    }

    /// <summary>"clip:demo/idle" is from the animation folder; a bare "idle" is beside the controller.</summary>
    static string ClipReference(string text, string controllerPath)
    {
        // Gives the path that is handed to `resolveClip`. `clip:demo/idle` becomes `demo/idle`; a
        // bare `walk` in the controller `shared/fighter` becomes `shared/walk`, and in a
        // controller with no folder it stays `walk`.
        if (text.StartsWith("clip:", StringComparison.Ordinal)) return text["clip:".Length..];
        int slash = controllerPath.LastIndexOf('/');
        return slash < 0 ? text : controllerPath[..(slash + 1)] + text;
    }

    static AnimatorTransition ReadTransition(YamlReader yaml, YamlNode node, List<string> states, List<AnimatorParameter> parameters, bool anyState)
    {
        var map = yaml.Map(node, "a transition");
        // `self` is accepted only on any-state transitions; on an ordinary one it is reported as
        // an unknown key.
        if (anyState) yaml.CheckKeys(map, "an any-state transition", "to", "when", "exitTime", "duration", "offset", "self");
        else yaml.CheckKeys(map, "a transition", "to", "when", "exitTime", "duration", "offset");

        var toNode = YamlReader.Get(map, "to") ?? throw yaml.Error(node, "a transition needs 'to'.");
        var to = yaml.Str(toNode, "to");
        // Only names of the same layer are searched, so a transition cannot lead to another layer.
        int destination = states.IndexOf(to);
        if (destination < 0) throw yaml.Error(toNode, $"unknown state '{to}' (states: {string.Join(", ", states)}).");

        var conditions = new List<AnimatorCondition>();
        if (YamlReader.Get(map, "when") is { } when)
        {
            // `when` may be one condition or a list of them; each entry is parsed separately.
            if (when is YamlSequenceNode seq)
                foreach (var c in seq.Children) conditions.Add(ReadCondition(yaml, c, parameters));
            else
                conditions.Add(ReadCondition(yaml, when, parameters));
        }

        float? exitTime = null;
        if (YamlReader.Get(map, "exitTime") is { } e)
        {
            exitTime = yaml.Float(e, "exitTime");
            if (exitTime < 0f) throw yaml.Error(e, "exitTime cannot be negative.");
        }
        // An empty `when` list counts as no condition. An `exitTime` of 0 does satisfy the rule,
        // because the test is for null and not for zero.
        if (conditions.Count == 0 && exitTime is null)
            throw yaml.Error(node, $"the transition to '{to}' needs a 'when' condition or an 'exitTime'; without either it would fire at once.");

        float duration = YamlReader.Get(map, "duration") is { } dn ? yaml.Float(dn, "duration") : 0f;
        if (duration < 0f) throw yaml.Error(map, "duration cannot be negative.");
        float offset = YamlReader.Get(map, "offset") is { } on ? yaml.Float(on, "offset") : 0f;
        if (offset < 0f) throw yaml.Error(map, "offset cannot be negative.");
        bool self = YamlReader.Get(map, "self") is { } sn && yaml.Bool(sn, "self");
        return new AnimatorTransition(destination, conditions.ToArray(), exitTime, duration, offset, self, YamlReader.Line(node));
    }

    /// <summary>
    /// Parses one condition and checks it against the parameter's type. `speed == 1` splits at
    /// index 6 into the name `speed`, the mode `Equals` and the threshold `1`; `!flag` gives
    /// `IfNot`, and a bare `flag` gives `If`.
    /// </summary>
    static AnimatorCondition ReadCondition(YamlReader yaml, YamlNode node, List<AnimatorParameter> parameters)
    {
        var text = yaml.Str(node, "a condition").Trim();
        string name;
        ConditionMode mode;
        string? threshold = null;

        int op = IndexOfOperator(text, out var opText);
        if (op >= 0)
        {
            name = text[..op].Trim();
            threshold = text[(op + opText.Length)..].Trim();
            // The last arm can only be `!=`, as `IndexOfOperator` returns no other text.
            mode = opText switch { ">" => ConditionMode.Greater, "<" => ConditionMode.Less, "==" => ConditionMode.Equals, _ => ConditionMode.NotEqual };
        }
        else if (text.StartsWith('!'))
        {
            name = text[1..].Trim();
            mode = ConditionMode.IfNot;
        }
        else
        {
            name = text;
            mode = ConditionMode.If;
        }
        // A space left inside the name means the text had a form not understood here: `speed 1`
        // has no operator and would otherwise be looked up as a parameter of that name.
        if (name.Length == 0 || name.Contains(' '))
            throw yaml.Error(node, $"'{text}' is not a condition (write flag, !flag, n > 1, n < 1, n == 1 or n != 1).");

        int index = parameters.FindIndex(p => p.Name == name);
        if (index < 0) throw yaml.Error(node, $"unknown parameter '{name}' in condition '{text}'.");
        var type = parameters[index].Type;

        // Settles the two modes without a threshold. The first two labels are the valid pairs, and
        // the third catches what is left of those modes: a number tested as a flag, or a negated
        // trigger. Past this switch the mode is a comparison.
        switch (mode)
        {
            case ConditionMode.If when type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger:
            case ConditionMode.IfNot when type is AnimatorParameterType.Bool:
                return new AnimatorCondition(index, mode, 0f);
            case ConditionMode.If or ConditionMode.IfNot:
                throw yaml.Error(node, $"'{text}': {(mode == ConditionMode.IfNot && type == AnimatorParameterType.Trigger ? "a trigger can only be tested as set" : $"{name} is {TypeName(type)}; compare it with >, <, == or !=")}.");
        }

        if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            throw yaml.Error(node, $"'{text}': {name} is {TypeName(type)}; test it as '{name}' or '!{name}'.");
        // Floats can only be compared with `>` and `<`.
        if (mode is ConditionMode.Equals or ConditionMode.NotEqual && type != AnimatorParameterType.Int)
            throw yaml.Error(node, $"'{text}': == and != compare int parameters; {name} is a float.");
        if (type == AnimatorParameterType.Int)
        {
            // Int parameters take whole thresholds only, so `n > 1.5` is refused and not rounded.
            if (!int.TryParse(threshold, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
                throw yaml.Error(node, $"'{text}': {name} is an int, so '{threshold}' must be a whole number.");
            return new AnimatorCondition(index, mode, whole);
        }
        // The parse also accepts texts such as `NaN` and `Infinity`, so the finite test is needed
        // to refuse them.
        if (!float.TryParse(threshold, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw yaml.Error(node, $"'{text}': '{threshold}' is not a number.");
        return new AnimatorCondition(index, mode, value);
    }

    /// <summary>
    /// Returns the position of the first candidate found, trying them in the listed order and not
    /// by position in the text. An operator at index 0 is ignored because no name stands before it.
    /// In `n &gt;= 1` the match is `&gt;`, which leaves `= 1` as the threshold, and the number
    /// parse then rejects it.
    /// </summary>
    static int IndexOfOperator(string text, out string op)
    {
        foreach (var candidate in new[] { "==", "!=", ">", "<" })
        {
            int i = text.IndexOf(candidate, StringComparison.Ordinal);
            if (i > 0) { op = candidate; return i; }
        }
        op = "";
        return -1;
    }

    static string TypeName(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Float => "a float",
        AnimatorParameterType.Int => "an int",
        AnimatorParameterType.Bool => "a bool",
        _ => "a trigger",
    };
}

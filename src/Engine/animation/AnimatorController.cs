/*
 * Describes what an animator plays: typed parameters, and layers that each own a state machine of
 * states, motions and transitions. The graph is put together with chained calls that leave most
 * names unchecked; Compile later walks the whole graph, rejects bad references and writes the
 * indices that playback uses. Animator calls Compile before it builds its own playback data, and
 * it keeps clocks and parameter values on its side, so nothing here changes while a controller
 * plays. List order carries meaning: layers are blended in order, and the first transition that
 * passes is the one taken.
 */
namespace MonsterTruck.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    /// <summary>
    /// AddParameter fills all three defaults from one number; playback reads only the one that
    /// matches the type, and a trigger starts unset whatever they hold.
    /// </summary>
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// The parameter is given by name while the graph is built, and Compile resolves it to an index.
/// Being a struct in a list, a changed copy has to be stored back into the list.
/// </summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    /// <summary>
    /// Position in the controller's parameter list, and equally in each animator's value array. It
    /// is valid only after Compile.
    /// </summary>
    internal int index;
}

/// <summary>A move from one state (or from any state) to a destination, on conditions and/or exit time, with a cross-fade.</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>
    /// Must be a state of the same layer's machine, because playback uses its index within that
    /// machine; Compile throws otherwise.
    /// </summary>
    public AnimatorState destination;
    /// <summary>
    /// All conditions must hold together. With an empty list the transition depends on exit time
    /// alone, and without exit time too it is not taken.
    /// </summary>
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration = 0.25f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>Any-state transitions only: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    internal AnimatorStateTransition(AnimatorState destination) => this.destination = destination;

    /// <summary>
    /// Returns the transition itself so that calls chain, as in If("a").Less("b", 2f). Neither the
    /// parameter's existence nor its type is tested until Compile.
    /// </summary>
    private AnimatorStateTransition Add(AnimatorConditionMode mode, string p, float threshold)
    {
        conditions.Add(new AnimatorCondition { mode = mode, parameter = p, threshold = threshold });
        return this;
    }

    /// <summary>A bool is true, or a trigger is set (and is then consumed).</summary>
    public AnimatorStateTransition If(string parameter) => Add(AnimatorConditionMode.If, parameter, 0f);
    public AnimatorStateTransition IfNot(string parameter) => Add(AnimatorConditionMode.IfNot, parameter, 0f);
    public AnimatorStateTransition Greater(string parameter, float threshold) => Add(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorStateTransition Less(string parameter, float threshold) => Add(AnimatorConditionMode.Less, parameter, threshold);
    /// <summary>
    /// The value is stored as a float threshold; the test casts both sides to int, so a parameter
    /// value of 3.9 equals 3.
    /// </summary>
    public AnimatorStateTransition EqualTo(string parameter, int value) => Add(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorStateTransition NotEqualTo(string parameter, int value) => Add(AnimatorConditionMode.NotEqual, parameter, value);

    /// <summary>
    /// In a looping state a value below 1 is tested on each pass, only in the step that crosses it.
    /// With a value of 1 or more, or in a state that does not loop, the test stays true once the
    /// time is reached.
    /// </summary>
    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    /// <summary>
    /// A length of 0 makes the transition a cut, and negative lengths become 0.
    /// </summary>
    public AnimatorStateTransition Fade(float seconds)
    {
        duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorStateTransition Offset(float normalizedTime)
    {
        offset = normalizedTime;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }
}

public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    /// <summary>
    /// Hash of "Layer.State". It needs the layer's name, which a state does not know, so Compile
    /// sets it and it is 0 before that.
    /// </summary>
    public int fullPathHash { get; internal set; }
    public Motion? motion;
    public float speed = 1f;
    /// <summary>Optional float parameter that multiplies <see cref="speed"/>.</summary>
    public string? speedParameter;
    /// <summary>
    /// Set by Compile; -1 means that no parameter scales the speed.
    /// </summary>
    internal int speedParameterIndex = -1;
    /// <summary>
    /// Position in the machine's state list. Compile numbers the states again, so the index stays
    /// right if the list was reordered before compiling.
    /// </summary>
    internal int index;
    public readonly List<AnimatorStateTransition> transitions = new();

    internal AnimatorState(string name, Motion? motion)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

public sealed class AnimatorStateMachine
{
    public readonly List<AnimatorState> states = new();
    /// <summary>
    /// Tested in list order, and the first one that passes wins, so add the more urgent ones first.
    /// </summary>
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    /// <summary>
    /// The first state added becomes the default unless one was already set. Names must be unique
    /// within the machine, since lookup by name returns one state. A null motion is allowed: the
    /// state then shows the rest pose and counts one second as a pass.
    /// </summary>
    public AnimatorState AddState(string name, Motion? motion)
    {
        foreach (var s in states)
            if (s.name == name) throw new ArgumentException($"state '{name}' already exists");
        var st = new AnimatorState(name, motion) { index = states.Count };
        states.Add(st);
        defaultState ??= st;
        return st;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    /// <summary>
    /// Throws on an unknown name, where Find returns null.
    /// </summary>
    public AnimatorState this[string name] => Find(name) ?? throw new KeyNotFoundException($"no state '{name}'");

    /// <summary>Checked before the current state's own transitions, also during a cross-fade (which it interrupts).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The first layer of a controller is the base: it plays at full weight and is the only source of
/// root motion.
/// </summary>
public sealed class AnimatorControllerLayer
{
    /// <summary>
    /// Forms the first part of each state's full path hash, so it has to be final before Compile
    /// runs.
    /// </summary>
    public string name;
    public readonly AnimatorStateMachine stateMachine = new();
    public float defaultWeight = 1f;
    /// <summary>Bones this layer drives (null: all). Upper layers override the layers below them.</summary>
    public AvatarMask? avatarMask;
    /// <summary>Whether the IK pass calls OnAnimatorIK for this layer.</summary>
    public bool iKPass;

    internal AnimatorControllerLayer(string name) => this.name = name;
}

/// <summary>Parameters and layers of state machines, shared by every animator that plays it.</summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();
    /// <summary>
    /// Maps a name's hash to its position in the parameter list. Lookups by name and by id both end
    /// here, so entries must keep their positions in the list.
    /// </summary>
    internal readonly Dictionary<int, int> parameterByHash = new();
    /// <summary>
    /// Cleared when a parameter or a layer is added. Edits to states, transitions or motions do not
    /// clear it, so finish those before an animator first uses the controller.
    /// </summary>
    private bool compiled;

    public AnimatorController(string name = "Controller") => this.name = name;

    /// <summary>
    /// Uniqueness is judged by hash, so two different names with the same hash are refused as well.
    /// A default of 2.7 is stored as 2.7 for a float, 2 for an int and true for a bool.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        int h = Animator.StringToHash(name);
        if (parameterByHash.ContainsKey(h)) throw new ArgumentException($"parameter '{name}' already exists");
        parameterByHash[h] = parameters.Count;
        parameters.Add(new AnimatorControllerParameter
        {
            name = name, type = type, nameHash = h,
            defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0f,
        });
        compiled = false;
        return this;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorControllerParameterType.Float, value);
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorControllerParameterType.Int, value);

    /// <summary>
    /// Layers are numbered in the order they are added, and that number is what SetLayerWeight,
    /// Play and OnAnimatorIK take.
    /// </summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        if (layers.Count == 0) l.defaultWeight = 1f;
        layers.Add(l);
        compiled = false;
        return l;
    }

    public int IndexOfParameter(string name) => parameterByHash.TryGetValue(Animator.StringToHash(name), out var i) ? i : -1;

    /// <summary>Resolves parameter names in conditions and trees; throws on a name that is not a parameter.</summary>
    public void Compile()
    {
        // Each animator calls this when it builds its runtime, so the work is done once per
        // controller. If a check throws, the flag stays false and the next call checks again.
        if (compiled) return;
        if (layers.Count == 0) throw new InvalidOperationException($"controller '{name}' has no layers");
        foreach (var layer in layers)
        {
            var sm = layer.stateMachine;
            for (int i = 0; i < sm.states.Count; i++)
            {
                var s = sm.states[i];
                s.index = i;
                // State "Run" in layer "Base" gets the hash of "Base.Run", which lets callers name
                // it either way.
                s.fullPathHash = Animator.StringToHash(layer.name + "." + s.name);
                s.speedParameterIndex = s.speedParameter == null ? -1 : Require(s.speedParameter, $"speed of state '{s.name}'", AnimatorControllerParameterType.Float);
                foreach (var t in s.transitions) ResolveTransition(t, sm, s.name);
                if (s.motion != null) CheckMotion(s.motion);
            }
            foreach (var t in sm.anyStateTransitions) ResolveTransition(t, sm, "Any State");
        }
        compiled = true;
    }

    /// <summary>
    /// Fills in the index of each condition and rejects tests that make no sense for the
    /// parameter's type.
    /// </summary>
    private void ResolveTransition(AnimatorStateTransition t, AnimatorStateMachine sm, string from)
    {
        // Indices are local to one machine, so a destination in another layer would select the
        // wrong state.
        if (!sm.states.Contains(t.destination)) throw new InvalidOperationException($"transition from '{from}' leads out of its layer");
        for (int i = 0; i < t.conditions.Count; i++)
        {
            // This is a copy of the struct; the index set on it reaches the list only through the
            // assignment at the end of the loop.
            var c = t.conditions[i];
            c.index = Require(c.parameter, $"transition {from} -> {t.destination.name}", null);
            var type = parameters[c.index].type;
            // Ordering tests need a Float or Int, while the next check keeps If and IfNot to Bool
            // and Trigger. Equals and NotEqual pass both checks with any type.
            if ((c.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less) && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
                throw new InvalidOperationException($"'{c.parameter}' is a {type} and cannot be compared");
            if ((c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot) && type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int)
                throw new InvalidOperationException($"'{c.parameter}' is a {type}; use Greater or Less");
            t.conditions[i] = c;
        }
    }

    /// <summary>
    /// Walks nested blend trees down to their clips, which need no parameters. The second axis is
    /// required only for trees that are not Simple1D. Nothing is stored here: playback looks tree
    /// parameters up by hash.
    /// </summary>
    private void CheckMotion(Motion m)
    {
        if (m is not BlendTree tree) return;
        Require(tree.blendParameter, $"blend tree '{tree.name}'", AnimatorControllerParameterType.Float);
        if (tree.blendType != BlendTreeType.Simple1D) Require(tree.blendParameterY, $"blend tree '{tree.name}'", AnimatorControllerParameterType.Float);
        if (tree.children.Count == 0) throw new InvalidOperationException($"blend tree '{tree.name}' has no children");
        foreach (var c in tree.children) CheckMotion(c.motion);
    }

    /// <summary>
    /// Returns the parameter's index or throws with a message that says who asked for it. The name
    /// is compared after the hash lookup, so a misspelt name whose hash happens to match is still
    /// caught. A null type accepts any type.
    /// </summary>
    private int Require(string parameter, string where, AnimatorControllerParameterType? type)
    {
        if (!parameterByHash.TryGetValue(Animator.StringToHash(parameter), out var i) || parameters[i].name != parameter)
            throw new InvalidOperationException($"{where} uses '{parameter}', which is not a parameter of '{name}'");
        if (type.HasValue && parameters[i].type != type.Value)
            throw new InvalidOperationException($"{where} needs '{parameter}' to be a {type.Value}");
        return i;
    }
}

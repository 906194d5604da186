/*
 * Holds the data of an animation graph; no code here advances time or tests a condition. A
 * controller owns parameters and layers, a layer owns a state machine, a machine owns states and
 * any-state transitions, and a state owns its outgoing transitions with their conditions. Content
 * builds the graph through the Add methods. The public array properties return fresh copies, so
 * the graph cannot be extended through them, while the internal lists are live. AnimatorStateInfo
 * is a separate snapshot of what a layer plays.
 */
namespace TunnelRun.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }
public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimatorControllerParameter
{
    public string name { get; set; } = "";
    public int nameHash => Animator.StringToHash(name);
    public AnimatorControllerParameterType type { get; set; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
}

/// <summary>A move from one state to another when its conditions hold (and, with an exit time, once that point is passed).</summary>
public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> _conditions = new();
    public AnimatorState? destinationState { get; set; }
    /// <summary>
    /// A copy of structs: changing an element leaves the transition as it was, so edit a condition
    /// by removing it and adding another.
    /// </summary>
    public AnimatorCondition[] conditions => _conditions.ToArray();
    public bool hasExitTime { get; set; }
    /// <summary>Normalised time of the source state from which the transition may start.</summary>
    public float exitTime { get; set; } = 0.75f;
    /// <summary>Cross-fade length: seconds when <see cref="hasFixedDuration"/>, else a fraction of the source state.</summary>
    public float duration { get; set; }
    public bool hasFixedDuration { get; set; } = true;
    /// <summary>Normalised start time in the destination state.</summary>
    public float offset { get; set; }
    public bool canTransitionToSelf { get; set; } = true;
    public bool mute { get; set; }

    public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
        => _conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
    public void RemoveCondition(AnimatorCondition c) => _conditions.Remove(c);
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> _transitions = new();
    public string name { get; set; } = "";
    public int nameHash => Animator.StringToHash(name);
    public string tag { get; set; } = "";
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying <see cref="speed"/> when set.</summary>
    public string? speedParameter { get; set; }
    public AnimatorStateTransition[] transitions => _transitions.ToArray();

    // "layer.state" hashed once per layer and state names: state infos are asked for every frame
    string? _hashedLayer, _hashedName;
    int _fullPathHash;
    /// <summary>
    /// Null names would equal the unset cache fields, so this flag forces the first hash.
    /// </summary>
    bool _hashed;

    internal int FullPathHash(string layerName)
    {
        // Strings are immutable, so the same reference means the same text and no characters need
        // comparing. Equal text in another instance costs one more hash but gives the same result.
        if (!_hashed || !ReferenceEquals(layerName, _hashedLayer) || !ReferenceEquals(name, _hashedName))
        {
            _hashed = true;
            _fullPathHash = Animator.StringToHash(layerName + "." + name);
            _hashedLayer = layerName;
            _hashedName = name;
        }
        return _fullPathHash;
    }

    /// <summary>
    /// The new transition goes last in the list. With defaultExitTime it keeps the class's exitTime
    /// of 0.75, so it may start after three quarters of the source state.
    /// </summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, bool defaultExitTime = false)
    {
        var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = defaultExitTime };
        _transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorStateMachine
{
    internal readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorStateTransition> _any = new();
    public AnimatorState? defaultState { get; set; }
    public AnimatorState[] states => _states.ToArray();
    public AnimatorStateTransition[] anyStateTransitions => _any.ToArray();

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var s = new AnimatorState { name = name, motion = motion };
        _states.Add(s);
        // The first state added becomes the default unless one was set before; later ones leave it
        // alone.
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        // The destination is itself one of the "any" states, so re-entry is turned off here;
        // transitions from AddTransition allow it.
        var t = new AnimatorStateTransition { destinationState = destination, canTransitionToSelf = false };
        _any.Add(t);
        return t;
    }

    public AnimatorState? Find(string nameOrPath)
    {
        int dot = nameOrPath.LastIndexOf('.');
        // Whole names go first, so a state whose own name holds a dot is found before the text is
        // taken as a path. For "Base Layer.Run" the last dot is at 10 and "Run" is looked up; the
        // layer part is not checked. Among duplicates the first added wins.
        foreach (var s in _states) if (s.name == nameOrPath) return s;
        if (dot >= 0) { var shortName = nameOrPath[(dot + 1)..]; foreach (var s in _states) if (s.name == shortName) return s; }
        return null;
    }

    /// <summary>
    /// Compares hashes of the bare state name, not of the layer path that FullPathHash gives.
    /// </summary>
    public AnimatorState? Find(int hash)
    {
        foreach (var s in _states) if (s.nameHash == hash) return s;
        return null;
    }
}

public sealed class AnimatorControllerLayer
{
    public string name { get; set; } = "Base Layer";
    public AnimatorStateMachine stateMachine { get; set; } = new();
    public float defaultWeight { get; set; } = 1f;
}

/// <summary>Base of controllers an <see cref="Animator"/> runs.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    public abstract AnimationClip[] animationClips { get; }
}

/// <summary>States, transitions and parameters, built in code by content.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    /// <summary>
    /// Index 0 exists from the start, so the first AddLayer call makes index 1.
    /// </summary>
    readonly List<AnimatorControllerLayer> _layers = new() { new AnimatorControllerLayer() };
    readonly List<AnimatorControllerParameter> _parameters = new();

    public AnimatorController() { name = "AnimatorController"; }

    public AnimatorControllerLayer[] layers => _layers.ToArray();
    internal List<AnimatorControllerLayer> LayerList => _layers;
    public AnimatorControllerParameter[] parameters => _parameters.ToArray();
    internal List<AnimatorControllerParameter> ParameterList => _parameters;

    public void AddLayer(string name) => _layers.Add(new AnimatorControllerLayer { name = name });

    public void AddParameter(string name, AnimatorControllerParameterType type)
    {
        // A name already taken is skipped without telling the caller, and the first entry keeps
        // its type even if the new one differs.
        if (_parameters.Exists(p => p.name == name)) return;
        _parameters.Add(new AnimatorControllerParameter { name = name, type = type });
    }

    /// <summary>
    /// Stores the caller's object, not a copy, so defaults or a name set on it later show up here.
    /// </summary>
    public void AddParameter(AnimatorControllerParameter p) { if (!_parameters.Exists(x => x.name == p.name)) _parameters.Add(p); }

    public override AnimationClip[] animationClips
    {
        get
        {
            // Built anew on each read, in layer then state order; a clip shared by several states
            // is listed once.
            var set = new List<AnimationClip>();
            foreach (var l in _layers)
                foreach (var s in l.stateMachine._states)
                    if (s.motion is not null && !set.Contains(s.motion)) set.Add(s.motion);
            return set.ToArray();
        }
    }
}

/// <summary>What layer 0 (or another) is playing.</summary>
public struct AnimatorStateInfo
{
    internal string _name;
    internal string _layerName;
    internal string _tag;
    public int shortNameHash { get; internal set; }
    public int fullPathHash { get; internal set; }
    /// <summary>
    /// Hashes the layer path, unlike AnimatorState.nameHash; the bare name's hash is shortNameHash.
    /// </summary>
    public int nameHash => fullPathHash;
    public int tagHash => Animator.StringToHash(_tag ?? "");
    /// <summary>Play time in state lengths: 1.5 is half-way through the second pass.</summary>
    public float normalizedTime { get; internal set; }
    public float length { get; internal set; }
    public float speed { get; internal set; }
    public float speedMultiplier { get; internal set; }
    public bool loop { get; internal set; }
    /// <summary>True for the state's name or its "Layer.Name" path.</summary>
    public readonly bool IsName(string name) => name == _name || name == _layerName + "." + _name;
    public readonly bool IsTag(string tag) => tag == _tag;
}

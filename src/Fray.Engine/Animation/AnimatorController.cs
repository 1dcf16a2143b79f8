namespace Fray.Engine;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string name;
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int hash => Animator.StringToHash(name);
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;
    internal int hash;
}

/// <summary>
/// A move from one state (or from any state) to another. It fires when every condition holds and,
/// where an exit time is given, once the state has played that many seconds. A trigger that a
/// firing transition tests is consumed.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state; null for a transition from any state.</summary>
    public string from;
    public string to;
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>Seconds the source state must have played; negative for none.</summary>
    public float exitTime = -1f;
    /// <summary>Cross-fade from the old pose to the new state, in seconds.</summary>
    public float duration = 0.1f;
    /// <summary>Whether a transition from any state may re-enter the state it starts from.</summary>
    public bool canTransitionToSelf = true;
    internal AnimatorState target;
}

/// <summary>A named state of a layer that plays one clip (or nothing: the layer then leaves the pose below it).</summary>
public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;
    /// <summary>Optional float parameter that multiplies the playback speed.</summary>
    public string speedParameter;
    /// <summary>Lowest speed factor taken from <see cref="speedParameter"/> (a walk never freezes mid-step).</summary>
    public float minSpeed = 0.3f;
    internal int hash, speedHash;
    internal readonly List<AnimatorTransition> transitions = new();
}

/// <summary>One layer: its states, its transitions, the bones it may move and its starting weight.</summary>
public sealed class AnimatorLayer
{
    public string name;
    public float defaultWeight = 1f;
    /// <summary>Bones the layer moves; null for the whole body.</summary>
    public HumanBone[] mask;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    /// <summary>The state the layer starts in; the first state when not given.</summary>
    public string defaultState;
    internal bool[] maskFlags;
    internal AnimatorState entry;
    internal readonly List<AnimatorTransition> anyState = new();

    public AnimatorState AddState(string stateName, AnimationClip clip = null)
    {
        var s = new AnimatorState { name = stateName, clip = clip };
        states.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, conditions = conditions ?? Array.Empty<AnimatorCondition>() };
        transitions.Add(t);
        return t;
    }

    public AnimatorState Find(int stateHash)
    {
        foreach (var s in states) if (s.hash == stateHash) return s;
        return null;
    }
}

/// <summary>
/// A controller: parameters and layers of state machines. Content shared by every animator that uses
/// it; the animator keeps its own parameter values and current states.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorLayer> layers = new();
    bool prepared;
    /// <summary>
    /// Where each parameter's value stands in an animator's own values, by the parameter's hash (made by
    /// <see cref="Prepare"/>; a name given twice is its last parameter): shared, so that reading or setting a
    /// parameter touches no table of the animator's own.
    /// </summary>
    internal Dictionary<int, int> parameterSlots = new();

    public AnimatorController AddParameter(string parameterName, AnimatorParameterType type, float defaultValue = 0)
    {
        parameters.Add(new AnimatorParameter
        {
            name = parameterName, type = type, defaultFloat = defaultValue,
            defaultInt = (int)defaultValue, defaultBool = defaultValue != 0,
        });
        prepared = false;
        return this;
    }

    public AnimatorLayer AddLayer(string layerName, float defaultWeight = 1f, HumanBone[] mask = null)
    {
        var l = new AnimatorLayer { name = layerName, defaultWeight = defaultWeight, mask = mask };
        layers.Add(l);
        prepared = false;
        return l;
    }

    public AnimatorParameter FindParameter(int hash)
    {
        foreach (var p in parameters) if (p.hash == hash) return p;
        return null;
    }

    /// <summary>Resolves names to hashes and states once (build the controller first; animators call it on first use). Faults in the content are logged and left out.</summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        var slots = new Dictionary<int, int>();
        for (int i = 0; i < parameters.Count; i++) slots[parameters[i].hash] = i;
        parameterSlots = slots;
        foreach (var layer in layers)
        {
            layer.maskFlags = new bool[(int)HumanBone.Count];
            if (layer.mask == null) Array.Fill(layer.maskFlags, true);
            else foreach (var b in layer.mask) if (b >= 0 && b < HumanBone.Count) layer.maskFlags[(int)b] = true;
            foreach (var s in layer.states)
            {
                s.hash = Animator.StringToHash(s.name);
                s.speedHash = string.IsNullOrEmpty(s.speedParameter) ? 0 : Animator.StringToHash(s.speedParameter);
                s.transitions.Clear();
            }
            layer.anyState.Clear();
            layer.entry = layer.defaultState != null ? layer.Find(Animator.StringToHash(layer.defaultState)) : null;
            layer.entry ??= layer.states.Count > 0 ? layer.states[0] : null;
            foreach (var t in layer.transitions)
            {
                t.target = t.to != null ? layer.Find(Animator.StringToHash(t.to)) : null;
                if (t.target == null)
                {
                    EngineLog.Warning($"Animator controller '{name}': transition to unknown state '{t.to}' on layer '{layer.name}'");
                    continue;
                }
                foreach (var c in t.conditions)
                {
                    c.hash = Animator.StringToHash(c.parameter);
                    if (FindParameter(c.hash) == null)
                        EngineLog.Warning($"Animator controller '{name}': transition tests unknown parameter '{c.parameter}'");
                }
                if (t.from == null) { layer.anyState.Add(t); continue; }
                var src = layer.Find(Animator.StringToHash(t.from));
                if (src == null) EngineLog.Warning($"Animator controller '{name}': transition from unknown state '{t.from}' on layer '{layer.name}'");
                else src.transitions.Add(t);
            }
        }
    }

    // Condition shorthands for content code.
    public static AnimatorCondition If(string p) => new() { parameter = p, mode = ConditionMode.If };
    public static AnimatorCondition IfNot(string p) => new() { parameter = p, mode = ConditionMode.IfNot };
    public static AnimatorCondition Greater(string p, float v) => new() { parameter = p, mode = ConditionMode.Greater, threshold = v };
    public static AnimatorCondition Less(string p, float v) => new() { parameter = p, mode = ConditionMode.Less, threshold = v };
    public static AnimatorCondition Equal(string p, float v) => new() { parameter = p, mode = ConditionMode.Equals, threshold = v };
    public static AnimatorCondition NotEqual(string p, float v) => new() { parameter = p, mode = ConditionMode.NotEqual, threshold = v };
}

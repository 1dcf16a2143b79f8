using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Fray.Engine;

/// <summary>
/// Drives a humanoid rig from a controller: parameters by hashed name (float, int, bool, trigger),
/// one state machine per layer, layer weights, and each frame the blended pose of the layers'
/// clips written to the bone transforms. Layer 0 is the whole body; higher layers blend over it by
/// their weight on the bones of their mask. It runs after the frame's routines (as the animation
/// step of a game engine does), so a trigger set by a routine is seen in the same frame.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Animator : Behaviour
{
    /// <summary>The state machines and parameters; shared content.</summary>
    public AnimatorController controller;
    /// <summary>The rig, indexed by <see cref="HumanBone"/>; missing bones may be null.</summary>
    public Transform[] bones;
    /// <summary>Each bone's local rotation at rest; poses are offsets from it.</summary>
    public Quaternion[] restRotations;
    public Vector3 hipsRestPosition;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;

    struct Value
    {
        public AnimatorParameterType type;
        public float f;
        public int i;
        public bool b;
    }

    sealed class LayerState
    {
        public AnimatorState current, previous;
        public float time, previousTime, fadeElapsed, fadeDuration;
        public float weight;
        public int enteredFrame;
    }

    AnimatorController initializedFor;
    /// <summary>The parameters' values, where the controller's <see cref="AnimatorController.parameterSlots"/> (taken as the animator was readied) puts them.</summary>
    Value[] values = Array.Empty<Value>();
    Dictionary<int, int> slots;
    readonly HashSet<int> warned = new();
    LayerState[] layerStates = Array.Empty<LayerState>();
    readonly Pose result = new(), layerPose = new(), sample = new(), previousSample = new();

    /// <summary>The pose written to the bones in the last evaluation.</summary>
    public Pose currentPose => result;

    /// <summary>A stable hash of a parameter or state name (FNV-1a over its UTF-8 bytes): the same in every run.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }

    /// <summary>Takes the bones of a rig and remembers their current local pose as the rest pose.</summary>
    public void SetRig(Transform[] rigBones)
    {
        bones = rigBones;
        restRotations = new Quaternion[HumanBones.Count];
        for (int i = 0; i < restRotations.Length; i++)
            restRotations[i] = rigBones != null && i < rigBones.Length && rigBones[i] != null ? rigBones[i].localRotation : Quaternion.Identity;
        var hips = Bone(HumanBone.Hips);
        hipsRestPosition = hips?.localPosition ?? Vector3.Zero;
    }

    public Transform Bone(HumanBone b) => bones != null && (int)b < bones.Length ? bones[(int)b] : null;

    void EnsureReady()
    {
        if (ReferenceEquals(initializedFor, controller) && layerStates.Length == (controller?.layers.Count ?? 0)) return;
        initializedFor = controller;
        slots = null;
        values = Array.Empty<Value>();
        if (controller == null) { layerStates = Array.Empty<LayerState>(); return; }
        controller.Prepare();
        slots = controller.parameterSlots;
        values = new Value[controller.parameters.Count];
        for (int k = 0; k < values.Length; k++)
        {
            var p = controller.parameters[k];
            values[k] = new Value { type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.type == AnimatorParameterType.Bool && p.defaultBool };
        }
        layerStates = new LayerState[controller.layers.Count];
        for (int i = 0; i < layerStates.Length; i++)
        {
            var l = controller.layers[i];
            layerStates[i] = new LayerState { current = l.entry, weight = i == 0 ? 1f : MathX.Clamp01(l.defaultWeight), enteredFrame = frameNow };
        }
    }

    // ---- parameters ----

    /// <summary>The value of the parameter with <paramref name="hash"/>, or a null reference when there is none.</summary>
    ref Value Slot(int hash)
    {
        if (slots != null && slots.TryGetValue(hash, out int k) && k < values.Length) return ref values[k];
        return ref Unsafe.NullRef<Value>();
    }

    /// <summary>The parameter's value when it is of <paramref name="type"/>; otherwise warns once and gives a null reference.</summary>
    ref Value Get(int hash, AnimatorParameterType type)
    {
        EnsureReady();
        ref var v = ref Slot(hash);
        if (!Unsafe.IsNullRef(ref v) && v.type == type) return ref v;
        if (warned.Add(hash))
            EngineLog.Warning(!Unsafe.IsNullRef(ref v)
                ? $"Animator on '{name}': parameter {hash} is a {v.type}, not a {type}"
                : $"Animator on '{name}': no {type} parameter with hash {hash}");
        return ref Unsafe.NullRef<Value>();
    }

    public void SetFloat(int hash, float value) { ref var v = ref Get(hash, AnimatorParameterType.Float); if (!Unsafe.IsNullRef(ref v)) v.f = value; }
    public float GetFloat(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Float); return Unsafe.IsNullRef(ref v) ? 0f : v.f; }
    public void SetInteger(int hash, int value) { ref var v = ref Get(hash, AnimatorParameterType.Int); if (!Unsafe.IsNullRef(ref v)) v.i = value; }
    public int GetInteger(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Int); return Unsafe.IsNullRef(ref v) ? 0 : v.i; }
    public void SetBool(int hash, bool value) { ref var v = ref Get(hash, AnimatorParameterType.Bool); if (!Unsafe.IsNullRef(ref v)) v.b = value; }
    public bool GetBool(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Bool); return !Unsafe.IsNullRef(ref v) && v.b; }
    public void SetTrigger(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Trigger); if (!Unsafe.IsNullRef(ref v)) v.b = true; }
    public void ResetTrigger(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Trigger); if (!Unsafe.IsNullRef(ref v)) v.b = false; }
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(int hash) { ref var v = ref Get(hash, AnimatorParameterType.Trigger); return !Unsafe.IsNullRef(ref v) && v.b; }

    public void SetFloat(string n, float value) => SetFloat(StringToHash(n), value);
    public float GetFloat(string n) => GetFloat(StringToHash(n));
    public void SetInteger(string n, int value) => SetInteger(StringToHash(n), value);
    public int GetInteger(string n) => GetInteger(StringToHash(n));
    public void SetBool(string n, bool value) => SetBool(StringToHash(n), value);
    public bool GetBool(string n) => GetBool(StringToHash(n));
    public void SetTrigger(string n) => SetTrigger(StringToHash(n));
    public void ResetTrigger(string n) => ResetTrigger(StringToHash(n));

    public bool HasParameter(int hash) { EnsureReady(); return !Unsafe.IsNullRef(ref Slot(hash)); }

    // ---- layers and states ----

    public int layerCount { get { EnsureReady(); return layerStates.Length; } }

    LayerState Layer(int layer)
    {
        EnsureReady();
        if (layer >= 0 && layer < layerStates.Length) return layerStates[layer];
        EngineLog.Warning($"Animator on '{name}': no layer {layer}");
        return null;
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureReady();
        for (int i = 0; i < layerStates.Length; i++) if (controller.layers[i].name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.weight ?? 0f;

    /// <summary>Sets a layer's weight (0–1). Layer 0 always plays at full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l != null && layer > 0) l.weight = MathX.Clamp01(float.IsNaN(weight) ? 0 : weight);
    }

    /// <summary>The name of the state the layer is in, or null.</summary>
    public string GetCurrentStateName(int layer) => Layer(layer)?.current?.name;

    /// <summary>Seconds the layer has spent in its current state.</summary>
    public float GetCurrentStateTime(int layer) => Layer(layer)?.time ?? 0f;

    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName;

    /// <summary>Whether the layer is cross-fading into its current state.</summary>
    public bool IsInTransition(int layer) => Layer(layer)?.previous != null;

    /// <summary>
    /// Enters a state at once, from its start, without a cross-fade. With layer −1 the first layer that
    /// has the state is used. An unknown state is logged and changes nothing; the result says whether it played.
    /// </summary>
    public bool Play(string stateName, int layer = -1) => Play(StringToHash(stateName), layer, stateName);

    public bool Play(int stateHash, int layer = -1) => Play(stateHash, layer, stateHash.ToString());

    bool Play(int stateHash, int layer, string label)
    {
        EnsureReady();
        for (int i = 0; i < layerStates.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = controller.layers[i].Find(stateHash);
            if (s == null) continue;
            Enter(layerStates[i], s, 0f);
            return true;
        }
        EngineLog.Warning($"Animator on '{name}': cannot play state '{label}' on layer {layer}: no such state");
        return false;
    }

    void Enter(LayerState l, AnimatorState s, float fade)
    {
        if (fade > 0 && l.current != null)
        {
            l.previous = l.current;
            l.previousTime = l.time;
            l.fadeElapsed = 0;
            l.fadeDuration = fade;
        }
        else l.previous = null;
        l.current = s;
        l.time = 0;
        l.enteredFrame = frameNow;
    }

    // ---- the frame ----

    public override void LateUpdate() => Evaluate(scene?.clock.deltaTime ?? 0f);

    /// <summary>Readies the controller and the layers, so that <see cref="Evaluate"/> changes nothing shared.</summary>
    internal void Prepare() => EnsureReady();

    int frameNow => scene?.clock.frameCount ?? GameTime.frameCount;

    /// <summary>Advances every layer by <paramref name="dt"/> seconds, takes the transitions that hold and poses the rig.</summary>
    public void Evaluate(float dt)
    {
        EnsureReady();
        if (controller == null) return;
        dt *= speed;
        for (int i = 0; i < layerStates.Length; i++) Advance(controller.layers[i], layerStates[i], dt);
        ComputePose();
        ApplyPose();
    }

    float StateSpeed(AnimatorState s)
    {
        if (s == null) return 0;
        float k = s.speed;
        if (s.speedHash != 0)
        {
            ref var v = ref Slot(s.speedHash);
            if (!Unsafe.IsNullRef(ref v) && v.type == AnimatorParameterType.Float) k *= MathF.Max(v.f, s.minSpeed);
        }
        return k;
    }

    void Advance(AnimatorLayer layer, LayerState l, float dt)
    {
        l.time += dt * StateSpeed(l.current);
        if (l.previous != null)
        {
            l.previousTime += dt * StateSpeed(l.previous);
            l.fadeElapsed += dt;
            if (l.fadeElapsed >= l.fadeDuration) l.previous = null;
        }
        // One transition per layer and frame: those from any state first, then the current state's own.
        var fired = Pick(layer.anyState, l) ?? (l.current != null ? Pick(l.current.transitions, l) : null);
        if (fired == null) return;
        foreach (var c in fired.conditions)
        {
            ref var v = ref Slot(c.hash);
            if (!Unsafe.IsNullRef(ref v) && v.type == AnimatorParameterType.Trigger) v.b = false;
        }
        Enter(l, fired.target, fired.duration);
    }

    AnimatorTransition Pick(List<AnimatorTransition> list, LayerState l)
    {
        foreach (var t in list)
        {
            if (t.target == null) continue;
            if (t.conditions.Length == 0 && t.exitTime < 0) continue; // would fire every frame
            if (t.from == null && !t.canTransitionToSelf && t.target == l.current) continue;
            if (t.exitTime >= 0 && l.time < t.exitTime) continue;
            if (Holds(t.conditions)) return t;
        }
        return null;
    }

    bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            ref var v = ref Slot(c.hash);
            if (Unsafe.IsNullRef(ref v)) return false;
            float x = v.type switch { AnimatorParameterType.Float => v.f, AnimatorParameterType.Int => v.i, _ => v.b ? 1 : 0 };
            bool ok = c.mode switch
            {
                ConditionMode.If => v.b,
                ConditionMode.IfNot => !v.b,
                ConditionMode.Greater => x > c.threshold,
                ConditionMode.Less => x < c.threshold,
                ConditionMode.Equals => x == c.threshold,
                ConditionMode.NotEqual => x != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ComputePose()
    {
        result.Clear();
        for (int i = 0; i < layerStates.Length; i++)
        {
            var l = layerStates[i];
            if (l.weight <= 0 || l.current == null) continue;
            SampleState(l.current, l.time, result, layerPose);
            if (l.previous != null)
            {
                SampleState(l.previous, l.previousTime, result, previousSample);
                previousSample.BlendTowards(layerPose, l.fadeDuration > 0 ? l.fadeElapsed / l.fadeDuration : 1f);
                layerPose.CopyFrom(previousSample);
            }
            if (i == 0) result.CopyFrom(layerPose);
            else result.BlendTowards(layerPose, l.weight, controller.layers[i].maskFlags);
        }
    }

    /// <summary>A state's pose; a state without a clip leaves the pose beneath it.</summary>
    void SampleState(AnimatorState s, float time, Pose beneath, Pose into)
    {
        if (s.clip == null) { into.CopyFrom(beneath); return; }
        sample.Clear();
        s.clip.Sample(time, this, sample);
        into.CopyFrom(sample);
    }

    void ApplyPose()
    {
        if (bones == null) return;
        int n = Math.Min(bones.Length, HumanBones.Count);
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b == null || b.sceneObject.destroyed) continue;
            var rest = restRotations != null && i < restRotations.Length ? restRotations[i] : Quaternion.Identity;
            b.localRotation = rest * result.rotation[i];
        }
        var hips = Bone(HumanBone.Hips);
        if (hips != null && !hips.sceneObject.destroyed) hips.localPosition = hipsRestPosition + result.hipsOffset;
    }
}

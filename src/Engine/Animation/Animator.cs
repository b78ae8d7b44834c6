using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays a controller on the bones under its object. Evaluated once per frame after Update (state machines,
/// behaviours, events, pose, root-motion hand-over). Parameters are set by name or, without lookups, by hash
/// (<see cref="StringToHash"/>). Cross-fades and plays requested during a frame start at the next evaluation.
/// Root motion is handed to an <see cref="IAnimatorMoveHandler"/> beside the animator when there is one;
/// otherwise the object is moved only when <see cref="applyRootMotion"/> is set.
/// </summary>
public sealed partial class Animator : Component
{
    private RuntimeAnimatorController? _controller;
    private readonly HashSet<int> _warnedHashes = new();

    /// <summary>The skeleton the bones are found by (under this object, by name).</summary>
    public Avatar? avatar { get; set; }

    /// <summary>The controller played; setting it rebinds at once, keeping parameter values by name.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Bind();
        }
    }

    /// <summary>Playback speed of every state and transition (1 = authored speed; 0 pauses).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Moves this object by the root motion when no move handler takes it.</summary>
    public bool applyRootMotion { get; set; }

    /// <summary>Whether animation events are dispatched.</summary>
    public bool fireEvents { get; set; } = true;

    /// <summary>World-space root displacement of the latest evaluation (zero when none ran this frame), metres.</summary>
    public Vector3 deltaPosition { get; private set; }

    /// <summary>Root turn of the latest evaluation (identity when none ran this frame).</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>True once the controller's states, parameters and bones are bound to this animator.</summary>
    public bool isBound => _bound;

    /// <summary>
    /// Whether the base layer's state lets foot placement work (its <see cref="AnimatorState.iKOnFeet"/>; while
    /// fading, the state faded to). True without a controller.
    /// </summary>
    public bool footIKAllowed
    {
        get
        {
            if (_layers.Length == 0) return true;
            var l = _layers[0];
            int s = l.inTransition ? l.next.state : l.current.state;
            return s < 0 || l.states[s].state.iKOnFeet;
        }
    }

    public int layerCount => _layers.Length;
    public int parameterCount => _params.Length;

    /// <summary>A stable hash of a name (FNV-1a over its UTF-16 units), with no allocation.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    protected override void OnEnable()
    {
        if (!_bound) Bind();
        AnimationSystem.Register(this);
    }

    protected override void OnDisable()
    {
        AnimationSystem.Unregister(this);
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
    }

    // ---------------------------------------------------------------- parameters

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => TryParam(id, AnimatorControllerParameterType.Float, out int i) ? _params[i].f : 0f;
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value)
    {
        if (!TryParam(id, AnimatorControllerParameterType.Float, out int i)) return;
        _params[i].f = float.IsFinite(value) ? value : 0f;
        _params[i].velocity = 0f;
    }

    /// <summary>
    /// Moves a float toward <paramref name="value"/> as a critically damped spring reaching it in about
    /// <paramref name="dampTime"/> seconds; call it every frame with the frame's delta time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (!TryParam(id, AnimatorControllerParameterType.Float, out int i)) return;
        if (!float.IsFinite(value)) value = 0f;
        ref var p = ref _params[i];
        if (dampTime <= 0f || !(deltaTime > 0f)) { if (dampTime <= 0f) { p.f = value; p.velocity = 0f; } return; }
        p.f = SmoothDamp(p.f, value, ref p.velocity, dampTime, deltaTime);
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => TryParam(id, AnimatorControllerParameterType.Bool, out int i) && _params[i].b;
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { if (TryParam(id, AnimatorControllerParameterType.Bool, out int i)) _params[i].b = value; }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => TryParam(id, AnimatorControllerParameterType.Int, out int i) ? _params[i].i : 0;
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { if (TryParam(id, AnimatorControllerParameterType.Int, out int i)) _params[i].i = value; }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { if (TryParam(id, AnimatorControllerParameterType.Trigger, out int i)) _params[i].b = true; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (TryParam(id, AnimatorControllerParameterType.Trigger, out int i)) _params[i].b = false; }

    public bool HasParameter(int id) => _paramIndex.ContainsKey(id);

    private bool TryParam(int id, AnimatorControllerParameterType type, out int index)
    {
        if (!_bound && _controller != null) Bind();
        if (_paramIndex.TryGetValue(id, out index))
        {
            var t = _params[index].type;
            if (t == type || (type == AnimatorControllerParameterType.Bool && t == AnimatorControllerParameterType.Trigger)) return true;
            WarnOnce(id ^ (int)type * 7919, $"Animator '{name}': parameter {_params[index].name} is {t}, not {type}.");
            return false;
        }
        WarnOnce(id, $"Animator '{name}': the controller '{_controller?.name}' has no parameter with hash {id}.");
        return false;
    }

    private void WarnOnce(int key, string message)
    {
        if (_warnedHashes.Add(key)) Log.Warning(message);
    }

    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // No overshoot past the target.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = 0f; }
        return output;
    }

    // ---------------------------------------------------------------- layers

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].weight : 0f;

    /// <summary>Sets a layer's weight (0 to 1). The base layer always plays at full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= (uint)_layers.Length) { WarnOnce(layer * 31 + 5, $"Animator '{name}': no layer {layer}."); return; }
        _layers[layer].weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].name : "";

    // ---------------------------------------------------------------- states

    /// <summary>Cross-fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(stateHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int stateHash, float duration, int layer, float offset, string? stateName)
        => Request(stateHash, layer, duration, false, offset, false, stateName);

    /// <summary>Cross-fades to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => Request(StringToHash(stateName), layer, fixedTransitionDuration, true, fixedTimeOffset, true, stateName);

    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => Request(stateHash, layer, fixedTransitionDuration, true, fixedTimeOffset, true, null);

    /// <summary>Switches to a state at once, at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
        => Request(StringToHash(stateName), layer, 0f, true, normalizedTime, false, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
        => Request(stateHash, layer, 0f, true, normalizedTime, false, null);

    public bool HasState(int layer, int stateHash)
        => (uint)layer < (uint)_layers.Length && _layers[layer].stateByHash.ContainsKey(stateHash);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        ref var l = ref _layers[layer];
        return l.current.state < 0 ? default : InfoOf(layer, l.current);
    }

    /// <summary>The state being faded to, or an empty info outside transitions.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        ref var l = ref _layers[layer];
        return l.inTransition ? InfoOf(layer, l.next) : default;
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].inTransition;

    /// <summary>Bone transform of the avatar by name, or null.</summary>
    public Transform? GetBoneTransform(string boneName)
    {
        if (!_bound) Bind();
        int i = avatar?.IndexOf(boneName) ?? -1;
        return i >= 0 && i < _targets.Length ? _targets[i] : null;
    }

    /// <summary>Finds bones, clip targets, event receivers and field setters again (after the hierarchy changed).</summary>
    public void Rebind() => Bind();

    /// <summary>Evaluates now by <paramref name="deltaTime"/> seconds of game time (the frame loop does this each frame).</summary>
    public void Evaluate(float deltaTime) => Step(deltaTime);
}

using Engine.Core;

namespace Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }
    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
}

/// <summary>How a layer combines with the layers below it.</summary>
public enum AnimatorLayerBlendingMode
{
    /// <summary>Replaces the pose below by its weight (on the bones its mask lets through).</summary>
    Override,
    /// <summary>Adds its rotation offsets from the rest pose on top, scaled by its weight.</summary>
    Additive,
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>
/// A transition out of a state. With <see cref="hasExitTime"/> it starts when the state's normalised time
/// reaches <see cref="exitTime"/> (each pass, for looping states); its conditions must all hold as well.
/// Without exit time at least one condition is needed. A trigger used by a condition is consumed.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;
    public AnimatorState destinationState { get; }
    public bool hasExitTime { get; set; } = true;
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>Seconds with <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration { get; set; } = 0.25f;
    public bool hasFixedDuration { get; set; } = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; set; }
    public List<AnimatorCondition> conditions { get; } = new();

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A state of a layer: a motion, its speed and mirroring, its behaviours and outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Motion? motion)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }
    public string name { get; }
    public int nameHash { get; }
    public string tag { get; set; } = "";
    public Motion? motion { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying <see cref="speed"/>, or empty.</summary>
    public string speedParameter { get; set; } = "";
    public bool mirror { get; set; }
    /// <summary>Bool parameter that mirrors the state while true, or empty.</summary>
    public string mirrorParameter { get; set; } = "";
    /// <summary>Normalised time the state starts at when entered.</summary>
    public float cycleOffset { get; set; }
    /// <summary>Whether foot placement may work during this state (base layer; off for airborne and acrobatic states).</summary>
    public bool iKOnFeet { get; set; } = true;
    public List<StateMachineBehaviour> behaviours { get; } = new();
    public List<AnimatorStateTransition> transitions { get; } = new();

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    public void AddBehaviour(StateMachineBehaviour behaviour) => behaviours.Add(behaviour);

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition at the end of this state (exit time 1 minus the blend, fixed duration).</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float durationSeconds = 0.2f, float exitTime = -1f)
    {
        var t = AddTransition(destination);
        t.duration = durationSeconds;
        t.hasFixedDuration = true;
        float len = motion?.AverageLength() ?? 1f;
        t.exitTime = exitTime >= 0f ? exitTime : len > 0f ? MathF.Max(0f, 1f - durationSeconds / len) : 1f;
        return t;
    }

    public override string ToString() => name;
}

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name) => this.name = name;
    public string name { get; }
    public float defaultWeight { get; set; } = 1f;
    public AvatarMask? avatarMask { get; set; }
    public AnimatorLayerBlendingMode blendingMode { get; set; }
    public List<AnimatorState> states { get; } = new();
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string stateName, Motion? motion = null)
    {
        if (string.IsNullOrWhiteSpace(stateName)) throw new ArgumentException($"Layer '{name}': a state needs a non-blank name.", nameof(stateName));
        foreach (var s in states)
            if (s.name == stateName) throw new ArgumentException($"Layer '{name}' already has a state '{stateName}'.", nameof(stateName));
        var st = new AnimatorState(stateName, motion);
        states.Add(st);
        defaultState ??= st;
        return st;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
}

/// <summary>What an animator runs: a controller, or an override controller over one.</summary>
public abstract class RuntimeAnimatorController : DataAsset
{
    /// <summary>The controller whose layers, states and parameters run.</summary>
    public abstract AnimatorController? BaseController { get; }
    /// <summary>The clip to play where the controller names <paramref name="original"/>.</summary>
    public abstract AnimationClip Resolve(AnimationClip original);
    /// <summary>Every clip the controller can play (after overrides).</summary>
    public void GetClips(List<AnimationClip> into)
    {
        into.Clear();
        var c = BaseController;
        if (c == null) return;
        var tmp = new List<AnimationClip>();
        foreach (var l in c.layers)
            foreach (var s in l.states)
                s.motion?.CollectClips(tmp);
        foreach (var clip in tmp)
        {
            var r = Resolve(clip);
            if (!into.Contains(r)) into.Add(r);
        }
    }
}

/// <summary>Layers of state machines over named parameters: the animator's program.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerLayer> layers { get; } = new();
    public List<AnimatorControllerParameter> parameters { get; } = new();

    public override AnimatorController BaseController => this;
    public override AnimationClip Resolve(AnimationClip original) => original;

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f, AvatarMask? mask = null,
        AnimatorLayerBlendingMode blending = AnimatorLayerBlendingMode.Override)
    {
        var l = new AnimatorControllerLayer(layerName) { defaultWeight = weight, avatarMask = mask, blendingMode = blending };
        layers.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        foreach (var p in parameters)
            if (p.name == parameterName)
            {
                if (p.type != type) throw new ArgumentException($"Controller '{name}': parameter '{parameterName}' exists as {p.type}.", nameof(parameterName));
                return p;
            }
        var n = new AnimatorControllerParameter(parameterName, type);
        parameters.Add(n);
        return n;
    }
}

/// <summary>A controller with some of its clips swapped (same states and parameters).</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _map = new();

    public AnimatorController? runtimeController { get; set; }
    public override AnimatorController? BaseController => runtimeController;

    public static AnimatorOverrideController Create(string overrideName, AnimatorController controller)
    {
        var o = CreateInstance<AnimatorOverrideController>(overrideName);
        o.runtimeController = controller;
        return o;
    }

    /// <summary>The override of a clip (by the original clip), or null to play the original.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _map.TryGetValue(original, out var c) ? c : null;
        set { if (value == null) _map.Remove(original); else _map[original] = value; }
    }

    /// <summary>The override of a clip by the original clip's name.</summary>
    public AnimationClip? this[string originalName]
    {
        get
        {
            foreach (var kv in _map) if (kv.Key.name == originalName) return kv.Value;
            return null;
        }
        set
        {
            var list = new List<AnimationClip>();
            runtimeController?.GetClips(list);
            foreach (var c in list)
                if (c.name == originalName) { this[c] = value; return; }
            Log.Warning($"Override controller '{name}': the controller has no clip '{originalName}'.");
        }
    }

    public override AnimationClip Resolve(AnimationClip original) => _map.TryGetValue(original, out var c) ? c : original;
}

/*
 * Turns a controller's parameters, states, clips, fields and events into array positions for one
 * animator. Bind drives it: parameters come first, since motions and transitions look them up,
 * then the avatar's bones, then the layers, whose clips add further targets, field slots and event
 * names. Only when those lists are complete are the flat arrays sized, the layers' write flags set
 * and BindReceivers called to attach components. Request leaves a state change in its layer's
 * slot, and InfoOf describes a playing state from the same tables. A new Bind replaces the arrays,
 * so an index or layer object kept from before it no longer applies.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// One record serves every parameter type, and only the member matching type is meaningful; a
    /// trigger uses b. It is a struct inside _params, so change it through the array element or a
    /// ref, not through a copy. velocity is the spring state that the damped SetFloat carries
    /// between calls.
    /// </summary>
    private struct Param
    {
        public string name;
        public AnimatorControllerParameterType type;
        public float f, velocity;
        public int i;
        public bool b;
    }

    /// <summary>A clip as bound to this animator: curve, field and event targets resolved to indices.</summary>
    private sealed class ClipBinding
    {
        public AnimationClip clip = null!;
        /// <summary>
        /// Parallel to clip.Curves: the index in _targets that each curve drives, or -1 when no
        /// transform was found for it.
        /// </summary>
        public int[] curveTarget = Array.Empty<int>();
        /// <summary>
        /// Parallel to clip.FieldCurves, holding indices into _fieldKeys; eventSlot does the same
        /// for clip.events and _eventNames.
        /// </summary>
        public int[] fieldSlot = Array.Empty<int>();
        public int[] eventSlot = Array.Empty<int>();
    }

    /// <summary>A state's motion as bound: a clip, or a blend tree over bound children.</summary>
    private sealed class MotionNode
    {
        public ClipBinding? clip;
        public BlendTree? tree;
        public int paramX = -1, paramY = -1;
        /// <summary>
        /// Parallel to tree.children, as are weights and childScale. A child without a motion is an
        /// empty node rather than null, which keeps the indices aligned.
        /// </summary>
        public MotionNode[] children = Array.Empty<MotionNode>();
        public float[] weights = Array.Empty<float>();
        public float[] childScale = Array.Empty<float>();
        // the parameter values (their bits) the weights were last worked out for; none yet
        public int weightsX, weightsY;
        /// <summary>
        /// Needed beside the stored bits because zero is also the bit pattern of 0f: the two ints
        /// alone could not tell "never worked out" from "worked out at 0".
        /// </summary>
        public bool weighted;
    }

    private sealed class StateRuntime
    {
        public AnimatorState state = null!;
        public int fullPathHash, tagHash;
        public MotionNode? motion;
        /// <summary>
        /// Indices into _params, or -1 when the state names no parameter or one the controller
        /// lacks.
        /// </summary>
        public int speedParam = -1, mirrorParam = -1;
        public StateMachineBehaviour[] behaviours = Array.Empty<StateMachineBehaviour>();
        public TransitionRuntime[] transitions = Array.Empty<TransitionRuntime>();
        public bool loop;
    }

    /// <summary>
    /// A transition with its names resolved. destination is an index in the same layer's states and
    /// is never negative once bound, as Bind drops the others. conditionParam runs parallel to
    /// t.conditions, with -1 for an unknown parameter.
    /// </summary>
    private sealed class TransitionRuntime
    {
        public AnimatorStateTransition t = null!;
        public int destination;
        public int[] conditionParam = Array.Empty<int>();
    }

    private struct Playable
    {
        public int state;          // index in the layer's states, −1 = none
        public float time;         // normalised, counts loops
        public float prevTime;
        public bool fresh;         // entered this evaluation: events from prevTime inclusive
    }

    /// <summary>
    /// The one request slot of a layer: a second request made before the first is taken up
    /// overwrites it. duration is in seconds when fixedDuration is set, otherwise a fraction of the
    /// current state's length.
    /// </summary>
    private struct PendingRequest
    {
        public bool pending;
        public int state;
        public float duration;
        public bool fixedDuration;
        public float offset;
        public bool offsetInSeconds;
    }

    private sealed class LayerRuntime
    {
        public string name = "";
        public float weight;
        public AnimatorLayerBlendingMode blending;
        public bool[] writes = Array.Empty<bool>();     // mask ∧ animated by some clip of the layer
        public bool[] fieldWrites = Array.Empty<bool>();
        public StateRuntime[] states = Array.Empty<StateRuntime>();
        /// <summary>
        /// Holds up to two keys per state, the hash of its name and that of "layer.state", so
        /// callers may use either form.
        /// </summary>
        public Dictionary<int, int> stateByHash = new();
        public Playable current, next;
        public bool inTransition, sourceFrozen, defaultEntered;
        public float transitionDuration, transitionElapsed;
        public PendingRequest request;
        public Quaternion[] rot = Array.Empty<Quaternion>();
        public Vector3[] pos = Array.Empty<Vector3>();
        public Quaternion[] frozenRot = Array.Empty<Quaternion>();
        public Vector3[] frozenPos = Array.Empty<Vector3>();
        public float[] cover = Array.Empty<float>(), posCover = Array.Empty<float>();
        public float[] frozenCover = Array.Empty<float>(), frozenPosCover = Array.Empty<float>(), frozenFieldW = Array.Empty<float>();
        public float[] field = Array.Empty<float>();
        public float[] fieldW = Array.Empty<float>();
        public float[] frozenField = Array.Empty<float>();
    }

    /// <summary>
    /// At least one of the two delegates is set, because BindReceivers adds no entry when both are
    /// null.
    /// </summary>
    private readonly struct EventReceiver
    {
        public EventReceiver(Action? plain, Action<int>? withInt) { Plain = plain; WithInt = withInt; }
        public Action? Plain { get; }
        public Action<int>? WithInt { get; }
    }

    /// <summary>
    /// False from the start of Bind until its end. Without an owner or controller it stays false,
    /// so entry points such as OnEnable and Request try to bind again.
    /// </summary>
    private bool _bound;
    private Param[] _params = Array.Empty<Param>();
    private readonly Dictionary<int, int> _paramIndex = new();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    /// <summary>
    /// Avatar bones come first, in avatar order, so a bone's avatar index is also its index here;
    /// GetBoneTransform relies on that. An entry is null when the bone has no transform under this
    /// object.
    /// </summary>
    private Transform?[] _targets = Array.Empty<Transform?>();
    /// <summary>
    /// The avatar's rest pose for its bones; for other targets, the local pose the transform had
    /// when bound.
    /// </summary>
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    /// <summary>
    /// Index of each target's left/right counterpart as the avatar gives it; targets outside the
    /// avatar map to themselves.
    /// </summary>
    private int[] _mirror = Array.Empty<int>();
    private int _avatarBones;
    private bool[] _animated = Array.Empty<bool>();
    private Quaternion[] _finalRot = Array.Empty<Quaternion>();
    private Vector3[] _finalPos = Array.Empty<Vector3>();
    private bool[] _finalWritten = Array.Empty<bool>();
    private Vector4[] _accRot = Array.Empty<Vector4>();
    private Vector3[] _accPos = Array.Empty<Vector3>();
    private float[] _accRotW = Array.Empty<float>();
    private float[] _accPosW = Array.Empty<float>();

    /// <summary>
    /// The slots are shared by the clips of all layers: two clips that animate the same field of
    /// the same component type get the same index.
    /// </summary>
    private (string type, string field)[] _fieldKeys = Array.Empty<(string, string)>();
    private FieldAccess?[] _fieldAccess = Array.Empty<FieldAccess?>();
    private float[] _finalField = Array.Empty<float>();
    private float[] _fieldDefault = Array.Empty<float>();
    private bool[] _finalFieldWritten = Array.Empty<bool>();

    private string[] _eventNames = Array.Empty<string>();
    private EventReceiver[][] _eventReceivers = Array.Empty<EventReceiver[]>();
    private int _receiverComponentCount = -1;
    private IAnimatorMoveHandler? _moveHandler;

    private Vector3 _rootDeltaLocal;
    private float _rootDeltaYaw;
    private float _rootWeight;
    private bool _collectRoot;

    private readonly List<IAnimatorMoveHandler> _handlerScratch = new();

    // ================================================================ binding

    private void Bind()
    {
        // Keep parameter values across a controller swap, by name.
        var old = _params;
        // The tables are emptied before the early return, so nothing bound to a former controller
        // remains in use. That return also leaves _params empty, so values do not survive a spell
        // without a controller.
        _bound = false;
        _params = Array.Empty<Param>();
        _paramIndex.Clear();
        _layers = Array.Empty<LayerRuntime>();
        _targets = Array.Empty<Transform?>();
        var controller = _controller?.BaseController;
        if (_owner == null || controller == null) return;

        // Parameters.
        _params = new Param[controller.parameters.Count];
        for (int i = 0; i < _params.Length; i++)
        {
            var p = controller.parameters[i];
            // A trigger starts unset whatever its defaultBool says. An old value is carried over
            // only if name and type both match: a Float "Speed" that becomes an Int "Speed" starts
            // from the new default. Spring velocity restarts at zero.
            _params[i] = new Param { name = p.name, type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool && p.type == AnimatorControllerParameterType.Bool };
            foreach (var o in old)
                if (o.name == p.name && o.type == p.type) { _params[i].f = o.f; _params[i].i = o.i; _params[i].b = o.b; }
            // ParamIndex and the name-based setters look up with StringToHash, so nameHash must be
            // that same hash. If two parameters share a hash, the later one is found.
            _paramIndex[p.nameHash] = i;
        }

        // Targets: avatar bones first (in bone order), then any other transform a clip names.
        var targetNames = new List<string>();
        var targets = new List<Transform?>();
        var restR = new List<Quaternion>();
        var restP = new List<Vector3>();
        if (avatar != null)
        {
            foreach (var b in avatar.Bones)
            {
                targetNames.Add(b.Name);
                // A bone that is not found still takes its place, with a null transform; skipping
                // it would shift the later bones away from their avatar indices.
                targets.Add(FindDescendant(transform, b.Name));
                restR.Add(b.RestRotation);
                restP.Add(b.RestPosition);
            }
        }
        _avatarBones = targetNames.Count;

        var clipBindings = new Dictionary<AnimationClip, ClipBinding>();
        var fieldKeys = new List<(string, string)>();
        var eventNames = new List<string>();

        // Binds a clip once. Resolve comes first and its result is the dictionary key, so two
        // originals that resolve to the same clip share one binding. New targets, field slots and
        // event names are appended to the outer lists, never inserted, so indices already handed
        // out stay valid.
        ClipBinding BindClip(AnimationClip original)
        {
            var clip = _controller!.Resolve(original);
            if (clipBindings.TryGetValue(clip, out var cb)) return cb;
            cb = new ClipBinding { clip = clip, curveTarget = new int[clip.Curves.Count], fieldSlot = new int[clip.FieldCurves.Count], eventSlot = new int[clip.events.Count] };
            for (int c = 0; c < clip.Curves.Count; c++)
            {
                string tn = clip.Curves[c].Target;
                int idx = targetNames.IndexOf(tn);
                if (idx < 0)
                {
                    // An empty target name means the animator's own transform.
                    var tr = tn.Length == 0 ? transform : FindDescendant(transform, tn);
                    if (tr == null) { cb.curveTarget[c] = -1; continue; }
                    idx = targetNames.Count;
                    targetNames.Add(tn);
                    targets.Add(tr);
                    restR.Add(tr.localRotation);
                    restP.Add(tr.localPosition);
                }
                // The name may belong to an avatar bone without a transform. Its slot exists, but
                // the curve gets -1, like one whose target was not found.
                cb.curveTarget[c] = targets[idx] == null ? -1 : idx;
            }
            for (int f = 0; f < clip.FieldCurves.Count; f++)
            {
                var key = (clip.FieldCurves[f].ComponentType, clip.FieldCurves[f].Field);
                int idx = fieldKeys.IndexOf(key);
                if (idx < 0) { idx = fieldKeys.Count; fieldKeys.Add(key); }
                cb.fieldSlot[f] = idx;
            }
            for (int e = 0; e < clip.events.Count; e++)
            {
                string en = clip.events[e].functionName;
                int idx = eventNames.IndexOf(en);
                if (idx < 0) { idx = eventNames.Count; eventNames.Add(en); }
                cb.eventSlot[e] = idx;
            }
            clipBindings[clip] = cb;
            return cb;
        }

        // Recurses through nested blend trees and returns null for a missing motion. Parameters
        // must be mapped already, as ParamIndex reads _paramIndex.
        MotionNode? BindMotion(Motion? m)
        {
            switch (m)
            {
                case AnimationClip clip: return new MotionNode { clip = BindClip(clip) };
                case BlendTree tree:
                    var n = new MotionNode { tree = tree, paramX = ParamIndex(tree.blendParameter), paramY = ParamIndex(tree.blendParameterY) };
                    n.children = new MotionNode[tree.children.Count];
                    n.weights = new float[tree.children.Count];
                    n.childScale = new float[tree.children.Count];
                    for (int i = 0; i < n.children.Length; i++)
                    {
                        n.children[i] = BindMotion(tree.children[i].motion) ?? new MotionNode();
                        n.childScale[i] = tree.children[i].timeScale;
                    }
                    return n;
                default: return null;
            }
        }

        _layers = new LayerRuntime[controller.layers.Count];
        var layerClips = new List<List<ClipBinding>>();
        for (int li = 0; li < _layers.Length; li++)
        {
            var src = controller.layers[li];
            // The base layer gets weight 1 whatever was authored, and the others are clamped: a
            // defaultWeight of 0.3 gives 1 on layer 0 but 0.3 on layer 1, and 1.5 there gives 1.
            var lr = new LayerRuntime { name = src.name, weight = li == 0 ? 1f : Math.Clamp(src.defaultWeight, 0f, 1f), blending = src.blendingMode };
            lr.states = new StateRuntime[src.states.Count];
            int before = clipBindings.Count;
            var used = new List<ClipBinding>();
            for (int si = 0; si < lr.states.Length; si++)
            {
                var st = src.states[si];
                var sr = new StateRuntime
                {
                    state = st,
                    fullPathHash = StringToHash(src.name + "." + st.name),
                    tagHash = StringToHash(st.tag),
                    motion = BindMotion(st.motion),
                    speedParam = ParamIndex(st.speedParameter),
                    mirrorParam = ParamIndex(st.mirrorParameter),
                    behaviours = st.behaviours.Select(b => b.Clone()).ToArray(),
                };
                // For a single clip the resolved clip's flag counts, so a replacement clip decides
                // the looping. A blend tree loops as soon as one clip anywhere below it does.
                sr.loop = st.motion is AnimationClip ac ? _controller!.Resolve(ac).isLooping : AnyLoop(sr.motion);
                CollectBindings(sr.motion, used);
                lr.states[si] = sr;
                // TryAdd keeps the first state for a hash, so with duplicate names the earlier
                // state is the one requests reach.
                lr.stateByHash.TryAdd(st.nameHash, si);
                lr.stateByHash.TryAdd(sr.fullPathHash, si);
            }
            for (int si = 0; si < lr.states.Length; si++)
            {
                var st = src.states[si];
                // IndexOf gives -1 for a destination outside this layer, and the Where removes
                // that transition, so destination can be used as an index without a check.
                lr.states[si].transitions = st.transitions.Select(t => new TransitionRuntime
                {
                    t = t,
                    destination = src.states.IndexOf(t.destinationState),
                    conditionParam = t.conditions.Select(c => ParamIndex(c.parameter)).ToArray(),
                }).Where(t => t.destination >= 0).ToArray();
            }
            // Without a default state the first one is used. -1 means nothing to play: the layer
            // has no states, or the default is not among them.
            int def = src.defaultState == null ? (lr.states.Length > 0 ? 0 : -1) : src.states.IndexOf(src.defaultState);
            lr.current = new Playable { state = def, time = def >= 0 ? src.states[def].cycleOffset : 0f, fresh = true };
            // prevTime equals the start time and fresh is set, so an event placed exactly at
            // cycleOffset still falls in the first range.
            lr.current.prevTime = lr.current.time;
            lr.next = new Playable { state = -1 };
            lr.request.pending = false;
            _layers[li] = lr;
            layerClips.Add(used);
            _ = before;
        }

        // Flat arrays per target.
        int nt = targets.Count;
        _targets = targets.ToArray();
        _restRot = restR.ToArray();
        _restPos = restP.ToArray();
        _mirror = new int[nt];
        for (int i = 0; i < nt; i++) _mirror[i] = i < _avatarBones ? avatar!.MirrorOf(i) : i;
        _finalRot = new Quaternion[nt];
        _finalPos = new Vector3[nt];
        _finalWritten = new bool[nt];
        _animated = new bool[nt];
        _accRot = new Vector4[nt];
        _accPos = new Vector3[nt];
        _accRotW = new float[nt];
        _accPosW = new float[nt];

        _fieldKeys = fieldKeys.ToArray();
        _fieldAccess = new FieldAccess?[_fieldKeys.Length];
        _finalField = new float[_fieldKeys.Length];
        _fieldDefault = new float[_fieldKeys.Length];
        _finalFieldWritten = new bool[_fieldKeys.Length];
        _eventNames = eventNames.ToArray();
        _eventReceivers = new EventReceiver[_eventNames.Length][];

        for (int li = 0; li < _layers.Length; li++)
        {
            var lr = _layers[li];
            var mask = controller.layers[li].avatarMask;
            lr.writes = new bool[nt];
            lr.fieldWrites = new bool[_fieldKeys.Length];
            foreach (var cb in layerClips[li])
            {
                for (int c = 0; c < cb.curveTarget.Length; c++)
                {
                    int t = cb.curveTarget[c];
                    if (t < 0) continue;
                    // A mirrored state writes the counterpart bone as well.
                    MarkWrite(lr, mask, t);
                    // The counterpart is tested against the mask on its own: a clip that moves
                    // only a left hand marks the right one too, but only if the mask includes the
                    // right.
                    MarkWrite(lr, mask, _mirror[t]);
                }
                // The avatar mask is not consulted here; it limits transforms, not component
                // fields.
                foreach (int f in cb.fieldSlot) lr.fieldWrites[f] = true;
            }
            lr.rot = new Quaternion[nt];
            lr.pos = new Vector3[nt];
            lr.frozenRot = new Quaternion[nt];
            lr.frozenPos = new Vector3[nt];
            lr.cover = new float[nt];
            lr.posCover = new float[nt];
            lr.frozenCover = new float[nt];
            lr.frozenPosCover = new float[nt];
            lr.frozenFieldW = new float[_fieldKeys.Length];
            lr.field = new float[_fieldKeys.Length];
            lr.fieldW = new float[_fieldKeys.Length];
            lr.frozenField = new float[_fieldKeys.Length];
            for (int t = 0; t < nt; t++) if (lr.writes[t]) _animated[t] = true;
        }
        _bound = true;
        // Forces the scan. With an unchanged component count BindReceivers would return at once
        // and leave the new _eventReceivers entries null.
        _receiverComponentCount = -1;
        BindReceivers();
    }

    /// <summary>
    /// Only ever sets a flag, so repeated calls for one target are harmless. A null mask lets
    /// everything through; otherwise avatar bones are tested as bones and other targets by
    /// transform name.
    /// </summary>
    private void MarkWrite(LayerRuntime lr, AvatarMask? mask, int t)
    {
        bool inMask = mask == null || (t < _avatarBones ? mask.Includes(avatar!.Bones[t]) : mask.IncludesOther(_targets[t]?.name ?? ""));
        if (inMask) lr.writes[t] = true;
    }

    /// <summary>
    /// Adds the clip bindings under a node, each once. Comparing references is enough because
    /// BindClip returns the same object for the same clip.
    /// </summary>
    private static void CollectBindings(MotionNode? n, List<ClipBinding> into)
    {
        if (n == null) return;
        if (n.clip != null && !into.Contains(n.clip)) into.Add(n.clip);
        foreach (var c in n.children) CollectBindings(c, into);
    }

    private static bool AnyLoop(MotionNode? n)
    {
        if (n == null) return false;
        if (n.clip != null) return n.clip.clip.isLooping;
        foreach (var c in n.children) if (AnyLoop(c)) return true;
        return false;
    }

    /// <summary>
    /// Returns -1 without a warning for an empty or unknown name. The parameter's type is not
    /// checked here.
    /// </summary>
    private int ParamIndex(string parameterName)
        => string.IsNullOrEmpty(parameterName) ? -1 : _paramIndex.TryGetValue(StringToHash(parameterName), out int i) ? i : -1;

    /// <summary>
    /// Depth-first search that includes the root, so with duplicate names the first in hierarchy
    /// order wins: a "Hand" deep under child 0 is found before a "Hand" that is child 1 itself.
    /// </summary>
    private static Transform? FindDescendant(Transform root, string targetName)
    {
        if (root.name == targetName) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var r = FindDescendant(root.GetChild(i), targetName);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Finds event receivers and field setters on this object's components (again when components were added).</summary>
    private void BindReceivers()
    {
        if (_owner == null) return;
        var comps = gameObject.Components;
        // Only the number of components is compared, which keeps repeated calls cheap. Rebind
        // forces a full scan.
        if (comps.Count == _receiverComponentCount) return;
        _receiverComponentCount = comps.Count;
        for (int e = 0; e < _eventNames.Length; e++)
        {
            var list = new List<EventReceiver>();
            foreach (var c in comps)
            {
                // Every matching component is kept, in component order, so one event can have
                // several receivers; the animator itself is left out.
                if (c.IsDestroyed || c == this) continue;
                var r = EventBinder.Bind(c, _eventNames[e]);
                if (r.plain != null || r.withInt != null) list.Add(new EventReceiver(r.plain, r.withInt));
            }
            _eventReceivers[e] = list.ToArray();
        }
        for (int f = 0; f < _fieldKeys.Length; f++)
        {
            _fieldAccess[f] = null;
            foreach (var c in comps)
            {
                // Compares the exact runtime type name without namespace, so a derived class does
                // not match its base's name. The first component that yields an accessor takes the
                // slot; if Create returns null the search goes on.
                if (c.IsDestroyed || c.GetType().Name != _fieldKeys[f].type) continue;
                _fieldAccess[f] = FieldAccess.Create(c, _fieldKeys[f].field);
                // Where no layer writes a field fully, it blends from the value it had when bound.
                if (_fieldAccess[f] != null) { _fieldDefault[f] = _fieldAccess[f]!.Get(); break; }
            }
        }
        // Cleared first so that a handler no longer present is let go. When there are several,
        // only the first is used.
        _moveHandler = null;
        gameObject.GetComponents(_handlerScratch);
        if (_handlerScratch.Count > 0) _moveHandler = _handlerScratch[0];
    }

    // ================================================================ requests

    private void Request(int stateHash, int layer, float duration, bool fixedDuration, float offset, bool offsetInSeconds, string? stateName)
    {
        // A request may come before OnEnable has bound anything. If binding is not possible there
        // are no layers, and the call ends in the warning below.
        if (!_bound) Bind();
        // A negative layer means the first layer that knows the state. If none does, it stays
        // negative, and the cast to uint below turns -1 into 4294967295, which fails the range
        // check.
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Length; i++)
                if (_layers[i].stateByHash.ContainsKey(stateHash)) { layer = i; break; }
        }
        if ((uint)layer >= (uint)_layers.Length || !_layers[layer].stateByHash.TryGetValue(stateHash, out int s))
        {
            // The layer is mixed into the key so that the same missing state can warn separately
            // for different layers.
            WarnOnce(stateHash ^ (layer * 92821), $"Animator '{name}': no state '{stateName ?? stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' on layer {layer}; ignored.");
            return;
        }
        // The ref makes the writes land in the layer's own struct instead of a copy. Nothing plays
        // yet; the state change is only recorded.
        ref var r = ref _layers[layer].request;
        r.pending = true;
        r.state = s;
        // A negative, NaN or infinite duration becomes 0, an immediate switch. The offset is
        // replaced only when not finite, so a negative one is kept.
        r.duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        r.fixedDuration = fixedDuration;
        r.offset = float.IsFinite(offset) ? offset : 0f;
        r.offsetInSeconds = offsetInSeconds;
    }

    /// <summary>
    /// p.state must be a valid index: the callers return an empty info first when the current state
    /// is -1 or no transition is running. Without a speed parameter the multiplier is 1.
    /// </summary>
    private AnimatorStateInfo InfoOf(int layer, in Playable p)
    {
        var sr = _layers[layer].states[p.state];
        float len = StateLength(sr);
        float mult = sr.speedParam >= 0 ? _params[sr.speedParam].f : 1f;
        return new AnimatorStateInfo(sr.state.nameHash, sr.fullPathHash, sr.tagHash, p.time, len, sr.state.speed, mult, sr.loop, IsMirrored(sr));
    }

    /// <summary>
    /// Exclusive or: the parameter flips the authored setting, so a state authored as mirrored
    /// plays unmirrored while its parameter is true.
    /// </summary>
    private bool IsMirrored(StateRuntime sr) => sr.state.mirror ^ (sr.mirrorParam >= 0 && _params[sr.mirrorParam].b);
}

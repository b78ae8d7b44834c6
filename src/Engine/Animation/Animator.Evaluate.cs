/*
 * Turns the controller's layers into one frame of animation, in a fixed order: BeginStep moves
 * clocks and transitions, SamplePose blends the clips into the final buffers, WritePose hands
 * those to the bones and fields, and FinishStep runs updates, events and root motion. Step runs
 * the four phases at a stretch, while BeginFrame, SampleFrame and FinishFrame run them apart. The
 * phases talk through fields: the playables' prevTime and time give the span that events and root
 * motion cover, and the root sums reset in BeginStep are filled while sampling and read at the
 * end. State times are normalised, so 1 is one pass of the state's motion, and they grow past 1 as
 * it loops.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Caps the loop passes scanned for events in one step, so a huge step over a tiny clip stays
    /// bounded. A step from 0.5 to 6.5 scans passes 0 to 3 and drops the events of the later ones.
    /// </summary>
    private const int MaxEventPassesPerFrame = 4;

    /// <summary>
    /// Time step after scaling by speed, kept from BeginStep for FinishStep, where zero means no
    /// root motion is handed over.
    /// </summary>
    private float _stepDt;

    private void Step(float deltaTime)
    {
        if (!BeginStep(deltaTime)) return;
        SamplePose();
        WritePose();
        FinishStep();
    }

    /// <summary>
    /// The main-thread start of an evaluation: time, transitions and the behaviour calls they make. False when
    /// there is nothing to pose (no controller bound).
    /// </summary>
    private bool BeginStep(float deltaTime)
    {
        // Cleared before the early returns, so a step that poses nothing does not leave the last
        // step's motion to be read again.
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (!_bound) { if (_controller == null) return false; Bind(); if (!_bound) return false; }
        BindReceivers();
        // A negative, NaN or infinite delta gives 0, and a negative speed counts as 0. A zero step
        // still goes through AdvanceLayer, so requests and condition transitions are taken while
        // time stands still.
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * MathF.Max(0f, speed) : 0f;
        _stepDt = dt;

        _rootDeltaLocal = Vector3.Zero;
        _rootDeltaYaw = 0f;
        _rootWeight = 0f;
        // Layers share the parameters and advance in index order, so a trigger consumed by a lower
        // layer is already off when a higher one tests it.
        for (int li = 0; li < _layers.Length; li++) AdvanceLayer(li, dt);
        return true;
    }

    /// <summary>
    /// The pose of the layers as they stand, into the final buffers, with the root motion gathered: arithmetic on
    /// this animator's own buffers and the shared clips (only read), so many animators may be sampled at once on
    /// different threads.
    /// </summary>
    private void SamplePose()
    {
        // Pose: rest, then each layer over it.
        for (int t = 0; t < _targets.Length; t++)
        {
            // Starting from rest gives a partly weighted layer something defined to blend with.
            _finalRot[t] = _restRot[t];
            _finalPos[t] = _restPos[t];
            // Avatar bones are posed every frame (rest pose where nothing animates them), so pose fixes made
            // after the animator, like foot placement, never build up.
            _finalWritten[t] = t < _avatarBones;
        }
        for (int f = 0; f < _finalField.Length; f++)
        {
            _finalField[f] = _fieldDefault[f];
            _finalFieldWritten[f] = false;
        }
        // Index order matters: a layer blends over what the lower ones left in the final buffers.
        for (int li = 0; li < _layers.Length; li++) SampleLayer(li);
    }

    /// <summary>The main-thread end of an evaluation, once the pose is written: behaviours, events, root motion.</summary>
    private void FinishStep()
    {
        // Behaviour updates and events after the pose, so handlers see this frame's bones.
        for (int li = 0; li < _layers.Length; li++) UpdateBehavioursAndEvents(li);

        HandOverRootMotion(_stepDt > 0f && _rootWeight > 0f);
    }

    // ---------------------------------------------------------------- time and transitions

    private float StateLength(StateRuntime sr) => sr.motion == null ? 1f : MathF.Max(1e-4f, MotionLength(sr.motion));

    /// <summary>
    /// A tree's length is the weighted sum of its children's lengths, with a child's length divided
    /// by the size of its time scale. Weights 0.25 and 0.75 over clips of 1 s and 2 s at scale 1
    /// give 1.75 s. The lower bounds keep the result usable as a divisor in Advance.
    /// </summary>
    private float MotionLength(MotionNode n)
    {
        if (n.clip != null) return MathF.Max(1e-4f, n.clip.clip.length);
        if (n.tree == null || n.children.Length == 0) return 1f;
        ComputeTreeWeights(n);
        float len = 0f;
        for (int i = 0; i < n.children.Length; i++)
            if (n.weights[i] > 0f) len += n.weights[i] * MotionLength(n.children[i]) / MathF.Max(1e-3f, MathF.Abs(n.childScale[i]));
        // With no weighted child there is no length to average, so 1 s stands in and the clock can
        // still run.
        return len > 0f ? len : 1f;
    }

    // A frame asks for a tree's weights several times (its length for the clock and the transitions, the pose, the
    // events) and a walker's parameters mostly stand still between frames: they are worked out again only when
    // the parameters differ from the last time.
    private void ComputeTreeWeights(MotionNode n)
    {
        float x = n.paramX >= 0 ? _params[n.paramX].f : 0f;
        float y = n.paramY >= 0 ? _params[n.paramY].f : 0f;
        // Comparing bits rather than floats lets an unchanged NaN match itself, where a float
        // comparison would recompute the weights on each call.
        int bx = BitConverter.SingleToInt32Bits(x), by = BitConverter.SingleToInt32Bits(y);
        if (n.weighted && bx == n.weightsX && by == n.weightsY) return;
        n.tree!.ComputeWeights(x, y, n.weights);
        n.weightsX = bx;
        n.weightsY = by;
        n.weighted = true;
    }

    /// <summary>
    /// Speed times its optional parameter. A non-finite product becomes 0, which stops the clock
    /// instead of turning the state's time into NaN for good; a negative one is kept and runs the
    /// state backwards.
    /// </summary>
    private float StateSpeed(StateRuntime sr)
    {
        float s = sr.state.speed;
        if (sr.speedParam >= 0) s *= _params[sr.speedParam].f;
        return float.IsFinite(s) ? s : 0f;
    }

    /// <summary>
    /// Order here is entry of the default state, then an explicit request, then the state's own
    /// transitions, then time. A fade started in this call therefore also gets this step's dt, and
    /// one shorter than dt finishes at once.
    /// </summary>
    private void AdvanceLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.current.state < 0) return;
        if (!l.defaultEntered)
        {
            l.defaultEntered = true;
            CallEnter(li, l.current);
        }

        if (l.request.pending)
        {
            // Cleared before StartTransition, whose behaviour callbacks run user code: a request
            // made there stays pending for the next step.
            l.request.pending = false;
            var dest = l.states[l.request.state];
            float len = StateLength(dest);
            // The offset is measured against the destination, the duration below against the
            // current state. An offset of 0.5 s into a 2 s state becomes 0.25.
            float offset = l.request.offsetInSeconds ? l.request.offset / len : l.request.offset;
            float duration = l.request.fixedDuration ? l.request.duration : l.request.duration * StateLength(l.states[l.current.state]);
            StartTransition(li, l.request.state, duration, offset);
        }

        // Exit-time and condition transitions of the current state (not while fading).
        if (!l.inTransition)
        {
            // Exit times are checked against the time the state has shown so far, so a fade that starts at
            // exit time e and lasts (1 − e) of the state lets the state play to its end before it exits.
            var cur = l.states[l.current.state];
            float len = StateLength(cur);
            // The first ready transition in list order wins, and the loop must stop there because
            // the layer's state has changed. Triggers of transitions that were not taken stay set.
            foreach (var tr in cur.transitions)
            {
                if (!TransitionReady(cur, tr, l.current.prevTime, l.current.time)) continue;
                ConsumeTriggers(tr);
                float duration = tr.t.hasFixedDuration ? tr.t.duration : tr.t.duration * len;
                StartTransition(li, tr.destination, duration, tr.t.offset);
                break;
            }
        }

        // Time.
        Advance(l, ref l.current, dt, l.sourceFrozen && l.inTransition);
        if (l.inTransition)
        {
            // Both sides of a fade keep playing; a frozen source stands still.
            Advance(l, ref l.next, dt, false);
            l.transitionElapsed += dt;
            // The small tolerance keeps rounding in the summed steps from stretching the fade by
            // one more frame.
            if (l.transitionElapsed >= l.transitionDuration - 1e-5f)
            {
                // The source played this frame too: its behaviours see its last time before it exits.
                if (!l.sourceFrozen && l.current.state != l.next.state) CallUpdate(li, l.current);
                FinishTransition(li);
            }
        }
    }

    /// <summary>
    /// Moves a playable's clock. The span from prevTime to time is what FireEvents and
    /// AccumulateRoot later cover.
    /// </summary>
    private void Advance(LayerRuntime l, ref Playable p, float dt, bool frozen)
    {
        // A fresh playable keeps the prevTime it was entered with, so its first span starts at the
        // entry point.
        if (!p.fresh) p.prevTime = p.time;
        // An empty span makes a frozen playable add no root motion.
        if (frozen || p.state < 0) { p.prevTime = p.time; return; }
        var sr = l.states[p.state];
        // Seconds become passes: 0.5 s at speed 2 in a 4 s state adds 0.25. The result is not
        // wrapped, since loop crossings are found from its whole part.
        p.time += dt * StateSpeed(sr) / StateLength(sr);
    }

    /// <summary>
    /// Exit time and conditions must both hold. A transition with neither is refused, or it would
    /// fire at once.
    /// </summary>
    private bool TransitionReady(StateRuntime cur, TransitionRuntime tr, float t0, float t1)
    {
        var t = tr.t;
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            bool crossed;
            // A looping state with an exit time below 1 is ready just in the step that crosses it,
            // once per pass. For e = 0.75, going from 1.7 to 1.8 moves the floor from 0 to 1 and
            // counts, while 1.8 to 1.9 does not. The first test keeps times before the first
            // crossing out. Otherwise the transition stays ready once e is reached, so its
            // conditions may come true later.
            if (cur.loop && e < 1f)
                crossed = t1 >= e && MathF.Floor(t0 - e) < MathF.Floor(t1 - e);
            else
                crossed = t1 >= e;
            if (!crossed) return false;
        }
        else if (t.conditions.Count == 0) return false;
        for (int c = 0; c < t.conditions.Count; c++)
        {
            int pi = tr.conditionParam[c];
            // A condition whose parameter was not found blocks its transition.
            if (pi < 0) return false;
            var cond = t.conditions[c];
            ref var p = ref _params[pi];
            // Bools and triggers count as 1 or 0 when compared with a threshold.
            float v = p.type == AnimatorControllerParameterType.Float ? p.f : p.type == AnimatorControllerParameterType.Int ? p.i : p.b ? 1f : 0f;
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => p.b,
                AnimatorConditionMode.IfNot => !p.b,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                AnimatorConditionMode.Equals => v == cond.threshold,
                _ => v != cond.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(TransitionRuntime tr)
    {
        foreach (int pi in tr.conditionParam)
            if (pi >= 0 && _params[pi].type == AnimatorControllerParameterType.Trigger) _params[pi].b = false;
    }

    /// <summary>
    /// Starts a fade, or a cut when duration is zero or less. Duration is in seconds and offset in
    /// passes of the destination. Enter is called as the fade starts, so FinishTransition has just
    /// the exit left to call.
    /// </summary>
    private void StartTransition(int li, int destination, float duration, float offset)
    {
        var l = _layers[li];
        if (l.inTransition)
        {
            // Interrupted: freeze the pose being shown and fade from it.
            SampleLayerRaw(li);
            // SampleLayerRaw has just left the visible blend in the layer's buffers. It must be
            // copied before current and next change, since the blend is made from them.
            Array.Copy(l.rot, l.frozenRot, l.rot.Length);
            Array.Copy(l.pos, l.frozenPos, l.pos.Length);
            Array.Copy(l.field, l.frozenField, l.field.Length);
            Array.Copy(l.cover, l.frozenCover, l.cover.Length);
            Array.Copy(l.posCover, l.frozenPosCover, l.posCover.Length);
            for (int f = 0; f < l.fieldW.Length; f++) l.frozenFieldW[f] = Math.Min(1f, l.fieldW[f]);
            // A source that is already frozen got its exit call at the earlier interruption, so it
            // is skipped here. The interrupted destination has been entered and gets its exit
            // below.
            if (!l.sourceFrozen) CallExit(li, l.current);
            l.current = l.next;
            CallExit(li, l.current);
            l.sourceFrozen = true;
        }
        var dest = new Playable { state = destination, time = offset + l.states[destination].state.cycleOffset, fresh = true };
        // Equal times give a zero-length first span until Advance moves the clock.
        dest.prevTime = dest.time;
        if (duration <= 0f)
        {
            // After an interruption sourceFrozen is set and both old states have had their exits,
            // so this covers a plain cut.
            if (!l.sourceFrozen) CallExit(li, l.current);
            l.inTransition = false;
            l.sourceFrozen = false;
            l.current = dest;
            l.next.state = -1;
            CallEnter(li, l.current);
            return;
        }
        l.next = dest;
        l.inTransition = true;
        l.transitionDuration = duration;
        l.transitionElapsed = 0f;
        CallEnter(li, l.next);
    }

    /// <summary>
    /// Makes the destination the current state with its clock untouched, so it plays on without a
    /// jump.
    /// </summary>
    private void FinishTransition(int li)
    {
        var l = _layers[li];
        if (!l.sourceFrozen) CallExit(li, l.current);
        l.current = l.next;
        l.next.state = -1;
        l.inTransition = false;
        l.sourceFrozen = false;
    }

    /// <summary>
    /// Needs a valid state index; unlike CallExit it does not test for the empty -1.
    /// </summary>
    private void CallEnter(int li, in Playable p)
    {
        var sr = _layers[li].states[p.state];
        if (sr.behaviours.Length == 0) return;
        var info = InfoOf(li, p);
        foreach (var b in sr.behaviours) SafeCall(b, 0, info, li);
    }

    private void CallExit(int li, in Playable p)
    {
        if (p.state < 0) return;
        var sr = _layers[li].states[p.state];
        if (sr.behaviours.Length == 0) return;
        var info = InfoOf(li, p);
        foreach (var b in sr.behaviours) SafeCall(b, 2, info, li);
    }

    /// <summary>
    /// Runs one callback, chosen by what: 0 enter, 1 update, 2 exit. Catching per behaviour lets
    /// the others run and the transition complete when one throws.
    /// </summary>
    private void SafeCall(StateMachineBehaviour b, int what, in AnimatorStateInfo info, int li)
    {
        try
        {
            if (what == 0) b.OnStateEnter(this, info, li);
            else if (what == 1) b.OnStateUpdate(this, info, li);
            else b.OnStateExit(this, info, li);
        }
        catch (Exception e) { Log.Exception(e, $"state behaviour {b.GetType().Name} on '{name}'"); }
    }

    // ---------------------------------------------------------------- pose

    private float TransitionWeight(LayerRuntime l)
        => !l.inTransition ? 0f : l.transitionDuration <= 0f ? 1f : Math.Clamp(l.transitionElapsed / l.transitionDuration, 0f, 1f);

    /// <summary>Fills the layer's rot/pos/field buffers from its playables (and the frozen source).</summary>
    private void SampleLayerRaw(int li)
    {
        var l = _layers[li];
        int nt = _targets.Length;
        // The accumulators are shared by the layers, so they start from zero here and the result
        // moves to the layer's own buffers before the next layer is sampled.
        Array.Clear(_accRot, 0, nt);
        Array.Clear(_accPos, 0, nt);
        Array.Clear(_accRotW, 0, nt);
        Array.Clear(_accPosW, 0, nt);
        Array.Clear(l.field, 0, l.field.Length);
        Array.Clear(l.fieldW, 0, l.fieldW.Length);

        // The two sides sum to 1, so missing weight further down means a clip left that bone out,
        // not that a fade is running.
        float wNext = TransitionWeight(l);
        float wCur = 1f - wNext;
        if (l.current.state >= 0 && wCur > 0f)
        {
            if (l.inTransition && l.sourceFrozen) AccumulateFrozen(l, wCur);
            else AccumulateState(li, l.current, wCur);
        }
        if (l.inTransition && wNext > 0f) AccumulateState(li, l.next, wNext);

        // The base layer fills what its clips leave out with the rest pose; upper layers cover only what their
        // playing clips animate, so an empty state or a fading clip lets the layers below show through.
        bool fillRest = li == 0;
        for (int t = 0; t < nt; t++)
        {
            if (!l.writes[t]) continue;
            var rest = _restRot[t];
            var acc = _accRot[t];
            float rw = _accRotW[t], pw = _accPosW[t];
            if (fillRest)
            {
                // Rest takes the weight the clips left: fading half way from a state that animates
                // the bone to one that doesn't gives half clip, half rest.
                if (rw < 1f) acc += AlignTo(new Vector4(rest.X, rest.Y, rest.Z, rest.W), acc) * (1f - rw);
                l.pos[t] = _accPos[t] + (pw < 1f ? _restPos[t] * (1f - pw) : Vector3.Zero);
                l.cover[t] = 1f;
            }
            else
            {
                // Dividing by the weight gives the true average, and the cover keeps how much of
                // it counts. A position of 2 at weight 0.3 sums to 0.6, comes back as 2, and
                // blends over the lower layers by 0.3.
                l.pos[t] = pw > 0f ? _accPos[t] / pw : _restPos[t];
                l.posCover[t] = Math.Min(1f, pw);
                l.cover[t] = Math.Min(1f, rw);
            }
            // A weighted sum of quaternions is not of unit length. If opposing rotations cancel
            // out there is no direction to normalise, and rest is used.
            float len = acc.Length();
            l.rot[t] = len > 1e-6f ? new Quaternion(acc.X / len, acc.Y / len, acc.Z / len, acc.W / len) : rest;
        }
        // Turns the sum into an average; fieldW stays as the coverage that SampleLayer blends by.
        for (int f = 0; f < l.field.Length; f++)
            if (l.fieldW[f] > 0f) l.field[f] /= l.fieldW[f];
    }

    /// <summary>
    /// q and -q are the same rotation but would cancel in a sum, so q is flipped to the side of the
    /// reference. Against a still empty sum the dot is 0 and q passes unchanged, setting the side
    /// for those after it.
    /// </summary>
    private static Vector4 AlignTo(Vector4 q, Vector4 reference) => Vector4.Dot(q, reference) < 0f ? -q : q;

    /// <summary>
    /// Adds the stored pose like a clip, scaled by the coverage it had when frozen: on an upper
    /// layer, coverage 0.5 at fade weight 0.6 adds 0.3. A half-covered bone thus does not jump to
    /// full cover on interruption.
    /// </summary>
    private void AccumulateFrozen(LayerRuntime l, float w)
    {
        for (int t = 0; t < _targets.Length; t++)
        {
            if (!l.writes[t]) continue;
            var q = l.frozenRot[t];
            float rw = w * l.frozenCover[t], pw = w * l.frozenPosCover[t];
            _accRot[t] += AlignTo(new Vector4(q.X, q.Y, q.Z, q.W), _accRot[t]) * rw;
            _accRotW[t] += rw;
            _accPos[t] += l.frozenPos[t] * pw;
            _accPosW[t] += pw;
        }
        for (int f = 0; f < l.field.Length; f++)
        {
            if (!l.fieldWrites[f]) continue;
            l.field[f] += l.frozenField[f] * w * l.frozenFieldW[f];
            l.fieldW[f] += w * l.frozenFieldW[f];
        }
    }

    private void AccumulateState(int li, in Playable p, float weight)
    {
        var sr = _layers[li].states[p.state];
        // Adding nothing leaves the base layer at rest and lets lower layers show through an upper
        // one.
        if (sr.motion == null) return;
        bool mirrored = IsMirrored(sr);
        AccumulateMotion(li, sr.motion, p, weight, mirrored, li == 0 && _collectRoot);
    }

    /// <summary>
    /// Walks down to the clips, multiplying weights: 0.5 of a tree whose child has 0.4 gives 0.2.
    /// The leaves share one normalised time, which keeps clips of different lengths in step.
    /// </summary>
    private void AccumulateMotion(int li, MotionNode n, in Playable p, float weight, bool mirrored, bool rootMotion)
    {
        if (n.clip != null)
        {
            AccumulateClip(li, n.clip, p, weight, mirrored, rootMotion);
            return;
        }
        if (n.tree == null) return;
        ComputeTreeWeights(n);
        for (int i = 0; i < n.children.Length; i++)
            if (n.weights[i] > 1e-5f) AccumulateMotion(li, n.children[i], p, weight * n.weights[i], mirrored, rootMotion);
    }

    /// <summary>
    /// Looping clips use the fraction of a pass, so 2.25 gives 0.25 and -0.25 gives 0.75. Others
    /// are clamped and hold their first or last frame.
    /// </summary>
    private static float ClipTime(AnimationClip clip, float normalized)
    {
        if (clip.isLooping)
        {
            float f = normalized - MathF.Floor(normalized);
            return f * clip.length;
        }
        return Math.Clamp(normalized, 0f, 1f) * clip.length;
    }

    private void AccumulateClip(int li, ClipBinding cb, in Playable p, float w, bool mirrored, bool rootMotion)
    {
        var l = _layers[li];
        var clip = cb.clip;
        float time = ClipTime(clip, p.time);
        var curves = clip.Curves;
        for (int c = 0; c < curves.Count; c++)
        {
            int t = cb.curveTarget[c];
            if (t < 0) continue;
            var curve = curves[c];
            // A mirrored curve drives the opposite bone, so the write mask is tested on the
            // destination.
            int dst = mirrored ? _mirror[t] : t;
            if (!l.writes[dst]) continue;
            if (curve.Rotation != null)
            {
                var q = curve.Rotation.Evaluate(time);
                // Reflection across the plane x = 0: a rotation keeps X and W and flips Y and Z, a
                // position flips X.
                if (mirrored) q = new Quaternion(q.X, -q.Y, -q.Z, q.W);
                _accRot[dst] += AlignTo(new Vector4(q.X, q.Y, q.Z, q.W), _accRot[dst]) * w;
                _accRotW[dst] += w;
            }
            if (curve.Position != null)
            {
                var v = curve.Position.Evaluate(time);
                if (mirrored) v.X = -v.X;
                _accPos[dst] += v * w;
                _accPosW[dst] += w;
            }
        }
        var fields = clip.FieldCurves;
        for (int f = 0; f < fields.Count; f++)
        {
            int slot = cb.fieldSlot[f];
            l.field[slot] += fields[f].Track.Evaluate(time) * w;
            l.fieldW[slot] += w;
        }
        if (rootMotion && clip.hasRootMotion) AccumulateRoot(clip, p, w, mirrored);
    }

    /// <summary>
    /// Adds the movement over the playable's span, weighted like the pose. The weight is added even
    /// without movement, as it records that root motion took part.
    /// </summary>
    private void AccumulateRoot(AnimationClip clip, in Playable p, float w, bool mirrored)
    {
        float n0 = p.prevTime, n1 = p.time;
        // A clock that stood still or ran backwards yields no movement.
        if (n1 <= n0) { _rootWeight += w; return; }
        Vector3 dp;
        float dyaw;
        if (!clip.isLooping)
        {
            RootBetween(clip, Math.Clamp(n0, 0f, 1f) * clip.length, Math.Clamp(n1, 0f, 1f) * clip.length, out dp, out dyaw);
        }
        else
        {
            // Unwrap across loop ends: to the end of this pass, whole passes, then into the last one.
            float k0 = MathF.Floor(n0), k1 = MathF.Floor(n1);
            if (k0 == k1) RootBetween(clip, (n0 - k0) * clip.length, (n1 - k0) * clip.length, out dp, out dyaw);
            else
            {
                RootBetween(clip, (n0 - k0) * clip.length, clip.length, out dp, out dyaw);
                // Counts the full passes between the first and last, at most 8. From 0.8 to 2.3,
                // the line above covers 0.8 to 1, then whole = 1 and the loop adds one full pass
                // and the tail from 0 to 0.3.
                int whole = (int)Math.Min(k1 - k0 - 1f, 8f);
                for (int i = 0; i <= whole; i++)
                {
                    float end = i == whole ? (n1 - k1) * clip.length : clip.length;
                    RootBetween(clip, 0f, end, out var p2, out var y2);
                    // A piece is measured in the heading at its own start, so it is turned by the
                    // yaw gathered so far before adding; after 90 degrees, a step along Z becomes
                    // one along X. Hence dyaw grows after this line.
                    dp += Vector3.Transform(p2, Quaternion.CreateFromAxisAngle(Vector3.UnitY, dyaw * MathF.PI / 180f));
                    dyaw += y2;
                }
            }
        }
        if (mirrored) { dp.X = -dp.X; dyaw = -dyaw; }
        _rootDeltaLocal += dp * w;
        _rootDeltaYaw += dyaw * w;
        _rootWeight += w;
    }

    /// <summary>Root motion from clip time a to b, in the character frame at time a.</summary>
    private static void RootBetween(AnimationClip clip, float a, float b, out Vector3 dp, out float dyaw)
    {
        clip.SampleRoot(a, out var p0, out var y0);
        clip.SampleRoot(b, out var p1, out var y1);
        // Undoing the heading at a makes the step relative to where the character faced: at yaw
        // 90, a move along X becomes one along Z. Yaw is in degrees.
        dp = Vector3.Transform(p1 - p0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -y0 * MathF.PI / 180f));
        dyaw = y1 - y0;
    }

    private void SampleLayer(int li)
    {
        var l = _layers[li];
        if (l.current.state < 0) return;
        float lw = li == 0 ? 1f : l.weight;
        if (lw <= 0f) return;
        // Set just around this call, so the extra sampling StartTransition does to freeze a pose
        // cannot count root motion twice.
        _collectRoot = li == 0;
        SampleLayerRaw(li);
        _collectRoot = false;
        bool additive = l.blending == AnimatorLayerBlendingMode.Additive && li > 0;
        for (int t = 0; t < _targets.Length; t++)
        {
            if (!l.writes[t]) continue;
            // Layer weight times coverage: weight 0.5 over a bone covered by 0.5 moves it a
            // quarter of the way.
            float rw = lw * l.cover[t];
            float pw = li == 0 ? lw : lw * l.posCover[t];
            if (rw <= 0f && pw <= 0f) continue;
            if (additive)
            {
                // What an additive layer adds is its difference from the rest pose, so a clip that
                // holds the rest pose changes nothing.
                var delta = Quaternion.Inverse(_restRot[t]) * l.rot[t];
                _finalRot[t] = _finalRot[t] * Quaternion.Slerp(Quaternion.Identity, delta, rw);
                _finalPos[t] += (l.pos[t] - _restPos[t]) * pw;
            }
            else
            {
                _finalRot[t] = rw >= 1f ? l.rot[t] : Quaternion.Slerp(_finalRot[t], l.rot[t], rw);
                _finalPos[t] = pw >= 1f ? l.pos[t] : Vector3.Lerp(_finalPos[t], l.pos[t], pw);
            }
            _finalWritten[t] = true;
        }
        for (int f = 0; f < l.field.Length; f++)
        {
            if (!l.fieldWrites[f] || l.fieldW[f] <= 0f) continue;
            float v = l.field[f];
            float fw = lw * Math.Min(1f, l.fieldW[f]);
            // Additive adds the value itself, not a difference from the default. Otherwise it is a
            // blend: from 2 towards 6 at 0.25 gives 3.
            _finalField[f] = additive ? _finalField[f] + v * fw : _finalField[f] + (v - _finalField[f]) * fw;
            _finalFieldWritten[f] = true;
        }
    }

    private void WritePose() => WritePose(_finalPos, _finalRot, true);

    /// <summary>Sets the bones the pose writes to <paramref name="pos"/> and <paramref name="rot"/>, and the animated fields.</summary>
    private void WritePose(Vector3[] pos, Quaternion[] rot, bool fields)
    {
        Transform.SetLocalPoses(_targets, pos, rot, _finalWritten);
        // Between reduced evaluations the fields have no new values, so their setters are not
        // called.
        if (!fields) return;
        for (int f = 0; f < _finalField.Length; f++)
            if (_finalFieldWritten[f]) _fieldAccess[f]?.Set(_finalField[f]);
    }

    // ---------------------------------------------------------------- behaviours and events

    private void UpdateBehavioursAndEvents(int li)
    {
        var l = _layers[li];
        if (l.current.state < 0) return;
        // When a state fades into itself its behaviours get one update, for the new playable,
        // rather than two.
        bool sameState = l.inTransition && l.next.state == l.current.state;
        // A frozen source has had its exit calls, so it gets no further updates or events.
        bool curLive = !(l.inTransition && l.sourceFrozen);

        if (curLive && !sameState) CallUpdate(li, l.current);
        if (l.inTransition) CallUpdate(li, l.next);

        float lw = li == 0 ? 1f : l.weight;
        // Layer weight gates events but not behaviour updates. Within a fade both sides fire,
        // whatever the fade weight.
        if (fireEvents && lw > 0f)
        {
            if (curLive) FireEvents(li, ref l.current);
            if (l.inTransition) FireEvents(li, ref l.next);
        }
        // Cleared after FireEvents has read it, and also when events are off; left set, it would
        // hold prevTime at the entry point.
        l.current.fresh = false;
        l.next.fresh = false;
    }

    private void CallUpdate(int li, in Playable p)
    {
        var sr = _layers[li].states[p.state];
        if (sr.behaviours.Length == 0) return;
        var info = InfoOf(li, p);
        foreach (var b in sr.behaviours) SafeCall(b, 1, info, li);
    }

    /// <summary>
    /// Fires events of the strongest clip alone, so a walk and run blend does not sound both sets
    /// of footsteps.
    /// </summary>
    private void FireEvents(int li, ref Playable p)
    {
        if (p.state < 0) return;
        var sr = _layers[li].states[p.state];
        if (sr.motion == null) return;
        var leaf = DominantClip(sr.motion);
        if (leaf == null || leaf.clip.events.Count == 0) return;
        float n0 = p.prevTime, n1 = p.time;
        bool fresh = p.fresh;
        // A standing clock fires nothing, except on entry, where an event exactly at the start
        // position still counts.
        if (n1 < n0 || (n1 == n0 && !fresh)) return;
        var clip = leaf.clip;
        var evs = clip.events;
        float len = MathF.Max(1e-4f, clip.length);
        // An event at normalised position a fires when the frame's span (n0, n1] holds it; a state just entered
        // includes n0, so events at time 0 fire on entry. Loops repeat the positions once per pass.
        float k = clip.isLooping ? MathF.Floor(n0) : 0f;
        // One pass for a clip that does not loop. For a looping one going from 0.9 to 2.1, passes
        // 0, 1 and 2 are scanned, and an event at 0.05 fires at 1.05 and 2.05.
        float lastPass = clip.isLooping ? n1 : 0f;
        for (int pass = 0; pass < MaxEventPassesPerFrame && k <= lastPass; pass++, k += 1f)
        {
            for (int e = 0; e < evs.Count; e++)
            {
                float a = k + evs[e].time / len;
                if ((fresh ? a >= n0 : a > n0) && a <= n1) Dispatch(leaf, e);
            }
        }
    }

    private ClipBinding? DominantClip(MotionNode n)
    {
        if (n.clip != null) return n.clip;
        if (n.tree == null || n.children.Length == 0) return null;
        ComputeTreeWeights(n);
        int best = 0;
        // The strict comparison gives ties to the lower index.
        for (int i = 1; i < n.children.Length; i++) if (n.weights[i] > n.weights[best]) best = i;
        return DominantClip(n.children[best]);
    }

    private void Dispatch(ClipBinding cb, int e)
    {
        var ev = cb.clip.events[e];
        var receivers = _eventReceivers[cb.eventSlot[e]];
        if (receivers == null) return;
        for (int i = 0; i < receivers.Length; i++)
        {
            // Guarded per receiver, so a throwing handler does not keep the event from the rest.
            try
            {
                // A receiver with an integer handler gets the event's value, and its plain one is
                // not called.
                if (receivers[i].WithInt != null) receivers[i].WithInt!(ev.intParameter);
                else receivers[i].Plain?.Invoke();
            }
            catch (Exception ex) { Log.Exception(ex, $"animation event {ev.functionName} on '{name}'"); }
        }
    }

    // ---------------------------------------------------------------- root motion

    private void HandOverRootMotion(bool moved)
    {
        // Without movement the deltas keep the zero and identity set in BeginStep.
        if (moved)
        {
            var rot = transform.rotation;
            // The lossy scale makes a character of scale 2 travel twice as far, and the rotation
            // takes the step from the character's frame to the world.
            deltaPosition = Vector3.Transform(_rootDeltaLocal * transform.lossyScale, rot);
            deltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rootDeltaYaw * MathF.PI / 180f);
        }
        // A live move handler takes over: it is called even when nothing moved, and the transform
        // is then left to it whatever applyRootMotion says.
        if (_moveHandler != null && EngineObject.Exists(_moveHandler))
        {
            try { _moveHandler.OnAnimatorMove(); }
            catch (Exception e) { Log.Exception(e, $"OnAnimatorMove on '{name}'"); }
        }
        else if (applyRootMotion && moved)
        {
            // The yaw is multiplied on the right, so it turns about the character's own up axis.
            transform.SetPositionAndRotation(transform.position + deltaPosition, transform.rotation * deltaRotation);
        }
    }
}

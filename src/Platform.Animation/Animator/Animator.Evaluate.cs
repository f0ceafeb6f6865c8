/*
 * Plays an animator's state machine: Evaluate takes a time step and turns it into a skeleton pose,
 * root motion and clip events. Layer by layer, Advance moves the playing states and queues events
 * in the shared pending list, EvaluateTransitions may start a cross-fade, and Sample blends clips
 * into the layer's Result through the shared scratch array acc. The results are then merged bottom
 * to top into output and applied, followed by root motion, the after-animation passes and
 * DispatchEvents. That order matters: transitions test the interval just advanced, and event
 * receivers run when the new pose is already in place.
 */
using System.Numerics;

namespace Platform;

public sealed partial class Animator
{
    /// <summary>Per-layer playback state of one animator.</summary>
    internal sealed class LayerRuntime
    {
        public LayerInfo Info = null!;
        public float Weight;
        /// <summary>
        /// State indices into Info.States, with -1 for none. Evaluate skips a layer whose Current
        /// is negative, and Next &gt;= 0 is what marks a running cross-fade.
        /// </summary>
        public int Current = -1, Next = -1;
        /// <summary>
        /// Positions in units of the state's length, not wrapped at 1, so 2.25 is a quarter into
        /// the third loop. Each Prev value is the position before the latest step; the pair bounds
        /// the interval used for events, root motion and exit times.
        /// </summary>
        public double CurNorm, CurPrevNorm, NextNorm, NextPrevNorm;
        /// <summary>
        /// True from entering a state until its first Advance, so that an event lying exactly on
        /// the start position is included once.
        /// </summary>
        public bool CurFresh, NextFresh;
        public float TransElapsed, TransDuration, TransWeight;
        /// <summary>Cross-fading from a snapshot of an interrupted transition instead of from <see cref="Current"/>.</summary>
        public bool FromFrozen;
        public readonly Pose Frozen = new();
        public float FrozenCoverage;
        public readonly Pose Result = new();
        /// <summary>
        /// Sum of the motion weights that went into Result. Below 1, part of the layer had no clip,
        /// and Evaluate lowers the layer's influence to match.
        /// </summary>
        public float Coverage;

        public void Enter(int state, float normalizedTime)
        {
            Current = state; CurNorm = CurPrevNorm = normalizedTime; CurFresh = true;
            Next = -1; FromFrozen = false; TransElapsed = 0; TransWeight = 0;
        }

        public void BeginTransition(int dest, float duration, float offset)
        {
            // With nothing to fade from, or no fade time, this is a hard cut.
            if (Current < 0 || duration <= 0f) { Enter(dest, offset); return; }
            if (Next >= 0)
            {
                // interrupted mid-fade: fade from what is on screen now
                Frozen.CopyFrom(Result);
                // Result still holds the last sampled pose here, because Evaluate checks
                // transitions before it samples. Its coverage is kept with it so the fade starts
                // at the same strength.
                FrozenCoverage = Coverage;
                FromFrozen = true;
                Current = Next; CurNorm = NextNorm; CurPrevNorm = NextPrevNorm;
            }
            // The weight starts at 0, so the Sample call that follows still shows the old pose;
            // the destination first advances and gains weight in the next Evaluate.
            Next = dest; NextNorm = NextPrevNorm = offset; NextFresh = true;
            TransElapsed = 0; TransDuration = duration; TransWeight = 0;
        }
    }

    struct PendingEvent
    {
        /// <summary>
        /// Index points into Clip.Events; the event itself is only looked up in DispatchEvents.
        /// </summary>
        public AnimationClip Clip; public int Index; public float Weight; public int Layer; public int StateHash;
    }

    struct EventCollector
    {
        public List<PendingEvent> Pending; public float Weight; public int Layer; public int StateHash;
    }

    /// <summary>
    /// A static lambda that gets its state through the ref collector captures nothing, so
    /// collecting events needs no closure.
    /// </summary>
    static readonly AnimationClip.EventSink<EventCollector> collect = static (ref EventCollector c, AnimationClip clip, int i) =>
        c.Pending.Add(new PendingEvent { Clip = clip, Index = i, Weight = c.Weight, Layer = c.Layer, StateHash = c.StateHash });

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, writes the pose and sends the events (the animation system calls this).</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller == null || layers.Length == 0) return;
        var sk = Skeleton;
        if (sk == null)
        {
            if (!warnedNoSkeleton) { warnedNoSkeleton = true; Log.Warning($"Animator on '{GameObject.Transform.Path}' has no skeleton; nothing is animated"); }
            return;
        }
        // A negative, zero or non-finite step, or a negative Speed, gives dt = 0: time stands
        // still, but transitions are still checked and the pose is still written.
        float dt = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime * MathF.Max(0f, Speed) : 0f;
        Vector3 rootDelta = Vector3.Zero; float rootYaw = 0;

        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current < 0) continue;
            // The base layer counts as fully weighted whatever its Weight says.
            float layerW = li == 0 ? 1f : l.Weight;

            // 1. advance the cross-fade and the playing states; collect their events
            if (l.Next >= 0)
            {
                l.TransElapsed += dt;
                l.TransWeight = l.TransDuration > 0 ? MathUtil.Clamp01(l.TransElapsed / l.TransDuration) : 1f;
            }
            float w = l.Next >= 0 ? l.TransWeight : 0f;
            // Event weight is layer weight times fade share: a layer at 0.5 that is 0.25 into its
            // fade gives 0.375 to the old state and 0.125 to the new one. Root motion comes from
            // layer 0 only. When fading from a frozen pose the old state no longer advances, so it
            // adds neither events nor root motion.
            if (!l.FromFrozen) Advance(l, li, l.Current, ref l.CurNorm, ref l.CurPrevNorm, ref l.CurFresh, dt, layerW * (1f - w), li == 0 ? 1f - w : 0f, ref rootDelta, ref rootYaw);
            if (l.Next >= 0) Advance(l, li, l.Next, ref l.NextNorm, ref l.NextPrevNorm, ref l.NextFresh, dt, layerW * w, li == 0 ? w : 0f, ref rootDelta, ref rootYaw);
            if (l.Next >= 0 && l.TransWeight >= 1f)
            {
                // A finished fade is folded into Current before transitions are checked, so the
                // new state's own transitions can fire in this same step. The previous position
                // moves along with it, or an exit time crossed just now would be missed.
                l.Current = l.Next; l.CurNorm = l.NextNorm; l.CurPrevNorm = l.NextPrevNorm; l.CurFresh = l.NextFresh;
                l.Next = -1; l.FromFrozen = false; l.TransWeight = 0;
            }

            // 2. transitions (any-state first; a running cross-fade can only be interrupted by any-state ones)
            EvaluateTransitions(l);

            // 3. sample the layer
            Sample(l, li == 0);
        }

        // 4. layers bottom to top
        output.CopyFrom(layers[0].Result);
        for (int li = 1; li < layers.Length; li++)
        {
            var l = layers[li];
            // A layer whose motions cover only 0.5 and whose weight is 0.8 overrides the layers
            // below by 0.4.
            float eff = l.Weight * MathUtil.Clamp01(l.Coverage);
            if (eff > 0f) Pose.Blend(output, l.Result, eff, l.Info.Mask, output);
        }
        sk.ApplyPose(output);

        // 5. root motion
        var rot = Transform.Rotation;
        // The step is turned from character space to world space with the rotation held before
        // this step's yaw is added. A RootMotionHandler replaces the default move below and reads
        // these two properties instead.
        DeltaPosition = Vector3.Transform(rootDelta, rot);
        DeltaRotation = rootYaw != 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootYaw * MathUtil.Deg2Rad) : Quaternion.Identity;
        if (RootMotionHandler != null) RootMotionHandler(this);
        else if (ApplyRootMotion && (rootDelta != Vector3.Zero || rootYaw != 0))
        {
            Transform.Position += DeltaPosition;
            Transform.Rotation = rot * DeltaRotation;
        }

        // 6. after-animation passes (IK / look-at)
        for (int li = 0; li < layers.Length; li++)
        {
            if (!layers[li].Info.IKPass) continue;
            for (int p = 0; p < passes.Count; p++)
            {
                // A pass that throws is logged and the remaining passes still run.
                try { passes[p](this, li); }
                catch (Exception e) { Engine.Log.Exception(e, $"after-animation pass on '{GameObject.Transform.Path}'"); }
            }
        }

        // 7. events, after the pose so receivers see it
        if (pending.Count > 0) DispatchEvents();
    }

    void Advance(LayerRuntime l, int layerIndex, int s, ref double norm, ref double prevNorm, ref bool fresh, float dt,
        float eventWeight, float rootWeight, ref Vector3 rootDelta, ref float rootYaw)
    {
        var st = l.Info.States[s];
        float len = StateLength(st);
        float speed = st.Speed * (st.SpeedParam >= 0 ? values[st.SpeedParam] : 1f);
        // Must be stored before norm moves. For a 2 s state at speed 1.5, dt = 0.1 adds 0.1 * 1.5
        // / 2 = 0.075. A state without length stays where it is and leaves below without events or
        // root motion.
        prevNorm = norm;
        if (len > 0f) norm += dt * speed / len;
        bool includeStart = fresh;
        fresh = false;
        if (len <= 0f) return;

        var c = new EventCollector { Pending = pending, Layer = layerIndex, StateHash = st.NameHash };
        if (st.Clip != null)
        {
            var clip = st.Clip;
            c.Weight = eventWeight;
            if (eventWeight > MinimumEventWeight) clip.CollectEvents(prevNorm * clip.Length, norm * clip.Length, includeStart, ref c, collect);
            if (rootWeight > 0 && clip.HasRootMotion) AddRoot(clip, prevNorm, norm, rootWeight, ref rootDelta, ref rootYaw);
        }
        else if (st.Blend != null)
        {
            BlendWeights(st, out int a, out int b, out float t);
            for (int k = 0; k < 2; k++)
            {
                // Both children run at the same normalized position, each scaled by its own clip
                // length, so clips of different lengths stay in phase.
                int idx = k == 0 ? a : b;
                float cw = k == 0 ? 1f - t : t;
                if (idx < 0 || cw <= 0f || (k == 1 && a == b)) continue;
                var clip = st.Blend[idx].Clip;
                if (clip == null) continue;
                c.Weight = eventWeight * cw;
                if (c.Weight > MinimumEventWeight) clip.CollectEvents(prevNorm * clip.Length, norm * clip.Length, includeStart, ref c, collect);
                if (rootWeight > 0 && clip.HasRootMotion) AddRoot(clip, prevNorm, norm, rootWeight * cw, ref rootDelta, ref rootYaw);
            }
        }
    }

    static void AddRoot(AnimationClip clip, double from, double to, float w, ref Vector3 d, ref float yaw)
    {
        clip.RootDelta(from * clip.Length, to * clip.Length, out var p, out var y);
        d += p * w; yaw += y * w;
    }

    /// <summary>Indices of the two blend-tree children around the parameter value and the weight of the second.</summary>
    void BlendWeights(StateInfo st, out int a, out int b, out float t)
    {
        // Relies on children sorted by ascending threshold. With thresholds 0, 2 and 5, a value of
        // 3 gives a = 1, b = 2 and t = (3 - 2) / 3 = 0.33; values outside the range use the end
        // child alone. No children leaves a and b at -1, which callers must check.
        var ch = st.Blend!;
        a = b = -1; t = 0;
        if (ch.Length == 0) return;
        float v = st.BlendParam >= 0 ? values[st.BlendParam] : 0f;
        if (v <= ch[0].Threshold) { a = b = 0; return; }
        int last = ch.Length - 1;
        if (v >= ch[last].Threshold) { a = b = last; return; }
        for (int i = 0; i < last; i++)
        {
            if (v < ch[i + 1].Threshold)
            {
                a = i; b = i + 1;
                float span = ch[i + 1].Threshold - ch[i].Threshold;
                t = span > 1e-6f ? (v - ch[i].Threshold) / span : 0f;
                return;
            }
        }
        // A NaN parameter fails every comparison above and ends up here.
        a = b = last;
    }

    float StateLength(StateInfo st)
    {
        if (st.Clip != null) return st.Clip.Length;
        if (st.Blend == null) return 0f;
        BlendWeights(st, out int a, out int b, out float t);
        if (a < 0) return 0f;
        float la = Len(st.Blend[a]), lb = Len(st.Blend[b]);
        if (la <= 0) return lb; if (lb <= 0) return la;
        // Lengths of 1 s and 0.6 s at t = 0.25 give 0.9 s. A child without length is left out
        // above, so it can't shorten the state.
        return la + (lb - la) * t;
        static float Len(BlendChildInfo c) => c.Clip == null ? 0f : c.Clip.Length / c.Speed;
    }

    void EvaluateTransitions(LayerRuntime l)
    {
        var any = l.Info.AnyState;
        // A final state, playing or being faded in, blocks any-state transitions, but its own
        // transitions are still checked below.
        bool final = l.Info.States[l.Current].Final || (l.Next >= 0 && l.Info.States[l.Next].Final);
        if (!final)
        {
            for (int i = 0; i < any.Length; i++)
            {
                var tr = any[i];
                int playing = l.Next >= 0 ? l.Next : l.Current;
                // Compared with the incoming state during a fade; otherwise a condition that stays
                // true would restart the same fade on each step.
                if (tr.Dest == playing && !tr.CanTransitionToSelf) continue;
                if (!ConditionsHold(tr)) continue;
                Take(l, tr);
                return;
            }
        }
        if (l.Next >= 0) return;
        var st = l.Info.States[l.Current];
        var own = st.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var tr = own[i];
            if (tr.HasExitTime && !ExitTimeReached(st, tr.ExitTime, l.CurPrevNorm, l.CurNorm)) continue;
            if (!ConditionsHold(tr)) continue;
            Take(l, tr);
            return;
        }
    }

    static bool ExitTimeReached(StateInfo st, float exit, double prev, double cur)
    {
        // Here the total position counts, so once reached the test stays true. The looping case
        // below holds only for the step that crosses: with exit 0.75, going from 1.7 to 1.8 gives
        // floor(1.05) > floor(0.95), while 1.8 to 1.9 gives 1 > 1 and fails. If the conditions
        // don't hold in that step, the transition waits for the next loop.
        if (!st.Loops || exit >= 1f) return cur >= exit;
        // below 1 on a looping state: once per loop, when the fraction crosses the exit time
        return Math.Floor(cur - exit) > Math.Floor(prev - exit);
    }

    bool ConditionsHold(TransitionInfo tr)
    {
        // All conditions must hold, and an empty list holds. Parameters of every type are read as
        // floats, with non-zero meaning true.
        var cs = tr.Conditions;
        for (int i = 0; i < cs.Length; i++)
        {
            float v = values[cs[i].Param];
            bool ok = cs[i].Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > cs[i].Threshold,
                ConditionMode.Less => v < cs[i].Threshold,
                ConditionMode.Equals => MathF.Abs(v - cs[i].Threshold) < 1e-4f,
                _ => MathF.Abs(v - cs[i].Threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(LayerRuntime l, TransitionInfo tr)
    {
        // Triggers are cleared only when a transition that uses them is taken. The values are
        // shared by all layers, so a trigger used by a lower layer is already 0 for the layers
        // above it in the same step.
        var cs = tr.Conditions;
        for (int i = 0; i < cs.Length; i++)
            if (controller!.Params[cs[i].Param].Type == AnimatorParameterType.Trigger) values[cs[i].Param] = 0;
        l.BeginTransition(tr.Dest, tr.Duration, tr.Offset);
    }

    void Sample(LayerRuntime l, bool isBase)
    {
        Array.Clear(acc);
        Vector3 hips = Vector3.Zero;
        float coverage = 0f;
        float w = l.Next >= 0 ? l.TransWeight : 0f;
        if (l.FromFrozen)
        {
            float fw = (1f - w) * l.FrozenCoverage;
            if (fw > 0f) { AddPose(l.Frozen, fw, ref hips); coverage += fw; }
        }
        else coverage += AddState(l.Info.States[l.Current], l.CurNorm, 1f - w, ref hips);
        if (l.Next >= 0 && w > 0f) coverage += AddState(l.Info.States[l.Next], l.NextNorm, w, ref hips);

        var r = l.Result.Rotations;
        if (isBase && coverage < 1f)
        {
            // what no motion covers stays at the bind pose
            float rest = 1f - coverage;
            // With coverage 0.6, identity is added at weight 0.4. The hips sum gets nothing for
            // that share, which pulls the offset toward zero by the same amount.
            for (int i = 0; i < acc.Length; i++) AddQ(i, Quaternion.Identity, rest);
            coverage = 1f;
        }
        if (coverage <= 0f) { l.Result.SetIdentity(); l.Coverage = 0; return; }
        for (int i = 0; i < acc.Length; i++)
        {
            var q = acc[i];
            float len2 = q.LengthSquared();
            // Rotations that cancel out have no direction to normalize, so the bone falls back to
            // identity.
            r[i] = len2 > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
        // Undoes the weighting, so Result is a full-strength pose and Coverage alone carries how
        // much of it counts.
        l.Result.HipsOffset = hips / coverage;
        l.Coverage = coverage;
    }

    /// <summary>
    /// Adds the state's clips to acc and returns the weight actually covered, which is less than
    /// the given weight when a blend child has no clip.
    /// </summary>
    float AddState(StateInfo st, double norm, float weight, ref Vector3 hips)
    {
        if (weight <= 0f) return 0f;
        if (st.Clip != null) { st.Clip.Accumulate(norm * st.Clip.Length, weight, acc, ref hips); return weight; }
        if (st.Blend == null) return 0f;
        BlendWeights(st, out int a, out int b, out float t);
        if (a < 0) return 0f;
        float covered = 0f;
        var ca = st.Blend[a].Clip; var cb = st.Blend[b].Clip;
        if (a == b || t <= 0f) { if (ca != null) { ca.Accumulate(norm * ca.Length, weight, acc, ref hips); covered = weight; } return covered; }
        if (ca != null && t < 1f) { ca.Accumulate(norm * ca.Length, weight * (1 - t), acc, ref hips); covered += weight * (1 - t); }
        if (cb != null) { cb.Accumulate(norm * cb.Length, weight * t, acc, ref hips); covered += weight * t; }
        return covered;
    }

    void AddPose(Pose p, float weight, ref Vector3 hips)
    {
        for (int i = 0; i < acc.Length; i++) AddQ(i, p.Rotations[i], weight);
        hips += p.HipsOffset * weight;
    }

    void AddQ(int i, Quaternion q, float w)
    {
        var a = acc[i];
        // q and -q are the same rotation, but summing them with opposite signs would cancel, so q
        // is flipped to the side of the running sum.
        if (Quaternion.Dot(a, q) < 0f) q = -q;
        acc[i] = new Quaternion(a.X + q.X * w, a.Y + q.Y * w, a.Z + q.Z * w, a.W + q.W * w);
    }

    void DispatchEvents()
    {
        dispatching.Clear();
        dispatching.AddRange(pending);
        // Emptied before any receiver runs, so a receiver that throws can't cause these events to
        // be sent again.
        pending.Clear();
        var receiver = EventReceiver != null && !EventReceiver.IsDestroyed ? EventReceiver : GameObject;
        foreach (var p in dispatching)
        {
            var e = p.Clip.Events[p.Index];
            if (!HasReceiver(receiver, e.Name)) continue; // nobody listens: no message, no allocation
            var info = new AnimationEvent
            {
                FunctionName = e.Name, Argument = e.Argument, Time = e.Time, Weight = p.Weight, Clip = p.Clip,
                LayerIndex = p.Layer, StateNameHash = p.StateHash, Animator = this,
            };
            receiver.SendMessage(e.Name, info);
        }
        dispatching.Clear();
    }

    static bool HasReceiver(GameObject go, string method)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var m = MessageDispatcher.Lookup(comps[i].GetType(), method);
            if (m[0] != null || m[1] != null) return true;
        }
        return false;
    }
}

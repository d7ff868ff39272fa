/*
 * Steps a controller's state machines and turns them into bone transforms, animation events and
 * root motion. Rt builds the Runtime on first need from the compiled controller, and the
 * parameter, layer and state calls all work on that shared object. Evaluate steps each layer
 * (blend weights, clocks, transitions, sampling), then merges the layers, writes the bones, sends
 * events and handles root motion last. Setters, Play and CrossFade only change the Runtime; the
 * bones follow at the next Evaluate. Event and root-motion handlers therefore run with the new
 * pose already in place.
 */
using System.Numerics;
using System.Reflection;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Puts the start of a newly entered state's time window just before its entry time. Windows
    /// exclude their start and include their end, so without it an event at exactly the entry time
    /// would be missed.
    /// </summary>
    private const float StartEpsilon = 1e-5f;

    /// <summary>
    /// Per-animator data of one state. It holds no clock: with a transition to itself a state can
    /// be both the source and the destination of a fade, so times are kept in the layer.
    /// </summary>
    private sealed class StateRt
    {
        internal AnimatorState def = null!;
        /// <summary>
        /// The clips of the motion, flattened. weights[k] belongs to leaves[k], so CollectLeaves
        /// and Weigh must visit the clips in the same order.
        /// </summary>
        internal AnimationClip[] leaves = Array.Empty<AnimationClip>();
        internal float[] weights = Array.Empty<float>();
        /// <summary>
        /// Seconds of one pass at the current blend, worked out anew in each step. It is above zero
        /// because clocks are divided by it.
        /// </summary>
        internal float length = 1f;
        internal bool loop;
    }

    private sealed class LayerRt
    {
        internal AnimatorControllerLayer def = null!;
        internal float weight;
        internal StateRt[] states = Array.Empty<StateRt>();
        /// <summary>
        /// Index of the playing state, or of the source during a fade.
        /// </summary>
        internal int cur;
        /// <summary>
        /// Normalised time now and at the start of the step. Exit times, events and root motion all
        /// read the window from curPrev to curT.
        /// </summary>
        internal float curT, curPrev;
        /// <summary>
        /// Destination of the fade under way, or -1 when there is none.
        /// </summary>
        internal int next = -1;
        internal float nextT, nextPrev;
        /// <summary>Entered since the last step: the next step's window starts just before the entry time.</summary>
        internal bool curFresh, nextFresh;
        internal float elapsed, duration;
        /// <summary>The fade's source is a still pose (a cross-fade was interrupted).</summary>
        internal bool frozen;
        /// <summary>
        /// Weighted sum of quaternions per bone, normalised into the pose once all clips are added.
        /// </summary>
        internal readonly Vector4[] acc = new Vector4[HumanBones.Count];
        internal readonly Quaternion[] pose = new Quaternion[HumanBones.Count];
        internal readonly Quaternion[] frozenPose = new Quaternion[HumanBones.Count];
        internal Vector3 hips, frozenHips, accHips;
        /// <summary>
        /// False until the layer is sampled and whenever its weight is 0. Compose then skips an
        /// upper layer, and a new fade has no pose to freeze.
        /// </summary>
        internal bool hasPose;
    }

    /// <summary>
    /// One receiver of an event. At most one of the four delegates is set, and each takes the
    /// target as its first argument.
    /// </summary>
    private struct EventTarget
    {
        internal Behaviour target;
        internal Action<object>? plain;
        internal Action<object, string>? withString;
        internal Action<object, float>? withFloat;
        internal Action<object, int>? withInt;
    }

    private sealed class Runtime
    {
        internal AnimatorController controller = null!;
        /// <summary>
        /// All parameter types share this float array: a bool or trigger is 0 or 1, and an int is
        /// exact up to 16,777,216.
        /// </summary>
        internal float[] values = Array.Empty<float>();
        internal AnimatorControllerParameterType[] types = Array.Empty<AnimatorControllerParameterType>();
        internal LayerRt[] layers = Array.Empty<LayerRt>();
        internal readonly Quaternion[] final = new Quaternion[HumanBones.Count];
        internal Vector3 finalHips;
        /// <summary>
        /// Local rotations of the bones when the runtime was built. Sampled rotations are applied
        /// on top of these.
        /// </summary>
        internal readonly Quaternion[] restRot = new Quaternion[HumanBones.Count];
        internal Vector3 restHips;
        /// <summary>
        /// The object's forward direction expressed in the head's own space, so that look-at can
        /// tell where the face points in any pose.
        /// </summary>
        internal Vector3 faceLocal = Vector3.UnitZ;
        internal bool poseValid;
        internal readonly List<AnimationEvent> pending = new(16);
        /// <summary>
        /// Receivers by event id, looked up on first use and dropped when the object's components
        /// change.
        /// </summary>
        internal readonly Dictionary<int, EventTarget[]> eventTargets = new();
        internal readonly List<Behaviour> moveReceivers = new();
        internal readonly List<Behaviour> ikReceivers = new();
        /// <summary>
        /// The start value of -1 matches no real count, so the first refresh always scans the
        /// components.
        /// </summary>
        internal int receiverComponentCount = -1;
        /// <summary>
        /// Parameter hashes and event ids already reported, so that a repeated miss does not fill
        /// the log in every frame.
        /// </summary>
        internal readonly HashSet<int> warned = new();
        // IK goals of the current pass
        internal readonly Vector3[] ikPos = new Vector3[4];
        internal readonly Quaternion[] ikRot = new Quaternion[4];
        internal readonly float[] ikPosW = new float[4];
        internal readonly float[] ikRotW = new float[4];
        internal readonly Vector3[] hintPos = new Vector3[4];
        internal readonly float[] hintW = new float[4];
        internal Vector3 lookAt;
        internal float lookW, lookBody, lookHead = 1f, lookEyes, lookClamp = 0.5f;
        /// <summary>
        /// Movement in the object's own space and turn about its up axis, summed over the base
        /// layer's clips in this evaluation.
        /// </summary>
        internal Vector3 rootDelta;
        internal float yawDelta;
    }

    // ---- state of the last evaluation -----------------------------------------------

    /// <summary>World displacement the clips asked for in the last evaluation.</summary>
    public Vector3 deltaPosition { get; private set; }
    /// <summary>Turn the clips asked for in the last evaluation (about the object's up axis).</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>deltaPosition over the last evaluation's time step.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Length of the last evaluation's time step.</summary>
    public float lastDeltaTime { get; private set; }

    public int layerCount => Rt()?.layers.Length ?? 0;
    public int parameterCount => Rt()?.values.Length ?? 0;

    /// <summary>
    /// Returns null only when no controller is set. Swapping the controller, BindBone and Rebind
    /// clear rt, so the next call builds a new runtime with default parameter values and default
    /// states. Compile has to come first because Build uses the indices it sets, and the bones must
    /// be bound because Build reads their rest pose.
    /// </summary>
    private Runtime? Rt()
    {
        if (rt != null) return rt;
        if (controller == null) return null;
        controller.Compile();
        EnsureBones();
        rt = Build(controller);
        return rt;
    }

    private Runtime Build(AnimatorController c)
    {
        var r = new Runtime { controller = c };
        int pc = c.parameters.Count;
        r.values = new float[pc];
        r.types = new AnimatorControllerParameterType[pc];
        for (int i = 0; i < pc; i++)
        {
            var p = c.parameters[i];
            r.types[i] = p.type;
            // Triggers fall to the last case and start unset.
            r.values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        r.layers = new LayerRt[c.layers.Count];
        var leaves = new List<AnimationClip>();
        for (int li = 0; li < c.layers.Count; li++)
        {
            var ld = c.layers[li];
            // The base layer starts at full weight whatever its default weight says.
            var L = new LayerRt { def = ld, weight = li == 0 ? 1f : ld.defaultWeight };
            var sm = ld.stateMachine;
            L.states = new StateRt[sm.states.Count];
            for (int si = 0; si < sm.states.Count; si++)
            {
                // The list is reused for each state; ToArray gives the state its own copy.
                leaves.Clear();
                sm.states[si].motion?.CollectLeaves(leaves);
                L.states[si] = new StateRt
                {
                    def = sm.states[si],
                    leaves = leaves.ToArray(),
                    weights = new float[leaves.Count],
                    loop = sm.states[si].motion?.isLooping ?? false,
                };
            }
            // A layer without a default state starts at index 0; one with no states at all is
            // skipped in StepLayer.
            L.cur = sm.defaultState?.index ?? 0;
            L.curT = 0f;
            L.curPrev = -StartEpsilon;
            L.curFresh = true;
            for (int b = 0; b < HumanBones.Count; b++) { L.pose[b] = Quaternion.Identity; L.frozenPose[b] = Quaternion.Identity; }
            r.layers[li] = L;
        }
        for (int b = 0; b < HumanBones.Count; b++)
        {
            // Whatever pose the rig is in now becomes the rest pose, so the runtime should be
            // built before anything else has posed the bones. Unbound bones get the identity.
            r.restRot[b] = bones[b]?.localRotation ?? Quaternion.Identity;
            r.final[b] = Quaternion.Identity;
        }
        r.restHips = bones[(int)HumanBodyBones.Hips]?.localPosition ?? Vector3.Zero;
        var head = bones[(int)HumanBodyBones.Head];
        // Undoing the head's world rotation turns the world forward into head space. This assumes
        // that the face looks along the object's forward in the rest pose.
        if (head != null)
            r.faceLocal = Vector3.Normalize(Vector3.Transform(transform.forward, Quaternion.Inverse(head.rotation)));
        return r;
    }

    // ---- parameters -----------------------------------------------------------------

    private int Param(int hash, AnimatorControllerParameterType type)
    {
        var r = Rt();
        if (r == null) return -1;
        if (r.controller.parameterByHash.TryGetValue(hash, out int i) && r.types[i] == type) return i;
        if (r.warned.Add(hash)) Log.Warning($"animator on {gameObject.name}: no {type} parameter with hash {hash}");
        return -1;
    }

    private int Param(string name, AnimatorControllerParameterType type)
    {
        var r = Rt();
        if (r == null) return -1;
        int hash = StringToHash(name);
        if (r.controller.parameterByHash.TryGetValue(hash, out int i) && r.types[i] == type) return i;
        if (r.warned.Add(hash)) Log.Warning($"animator on {gameObject.name}: no {type} parameter '{name}'");
        return -1;
    }

    public void SetFloat(string name, float value) => SetFloatAt(Param(name, AnimatorControllerParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorControllerParameterType.Float), value);

    /// <summary>Moves the float toward <paramref name="value"/>, reaching about 63% of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        // No damping means a jump to the value. With damping but no elapsed time the value stays
        // as it is.
        if (dampTime <= 0f || deltaTime <= 0f) { if (dampTime <= 0f) rt!.values[i] = value; return; }
        float cur = rt!.values[i];
        // Exponential approach: from 0 toward 10 with a damp time of 0.1 s, a step of 0.1 s gives
        // 10 × (1 − e^-1), about 6.32. Two steps of 0.05 s end at the same value, so the result
        // does not depend on the frame rate.
        rt.values[i] = cur + (value - cur) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    private void SetFloatAt(int i, float v)
    {
        if (i >= 0) rt!.values[i] = v;
    }

    public float GetFloat(string name) { int i = Param(name, AnimatorControllerParameterType.Float); return i < 0 ? 0f : rt!.values[i]; }
    public float GetFloat(int id) { int i = Param(id, AnimatorControllerParameterType.Float); return i < 0 ? 0f : rt!.values[i]; }

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) rt!.values[i] = value ? 1f : 0f; }
    public void SetBool(int id, bool value) { int i = Param(id, AnimatorControllerParameterType.Bool); if (i >= 0) rt!.values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(name, AnimatorControllerParameterType.Bool); return i >= 0 && rt!.values[i] != 0f; }
    public bool GetBool(int id) { int i = Param(id, AnimatorControllerParameterType.Bool); return i >= 0 && rt!.values[i] != 0f; }

    public void SetInteger(string name, int value) { int i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) rt!.values[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorControllerParameterType.Int); return i < 0 ? 0 : (int)rt!.values[i]; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) rt!.values[i] = 1f; }
    public void SetTrigger(int id) { int i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) rt!.values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) rt!.values[i] = 0f; }
    public void ResetTrigger(int id) { int i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) rt!.values[i] = 0f; }
    /// <summary>Whether a trigger is still waiting to be consumed.</summary>
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); return i >= 0 && rt!.values[i] != 0f; }

    // ---- layers and states --------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        var r = Rt();
        if (r == null || layer < 0 || layer >= r.layers.Length) return;
        r.layers[layer].weight = MathX.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        var r = Rt();
        return r == null || layer < 0 || layer >= r.layers.Length ? 0f : r.layers[layer].weight;
    }

    public int GetLayerIndex(string layerName)
    {
        var r = Rt();
        if (r == null) return -1;
        for (int i = 0; i < r.layers.Length; i++) if (r.layers[i].def.name == layerName) return i;
        return -1;
    }

    /// <summary>
    /// Null for an index out of range or when no controller is set; the getters turn that into
    /// default values, while Play and CrossFade throw.
    /// </summary>
    private LayerRt? Layer(int layer)
    {
        var r = Rt();
        return r == null || layer < 0 || layer >= r.layers.Length ? null : r.layers[layer];
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var L = Layer(layer);
        if (L == null || L.states.Length == 0) return default;
        return Info(L, L.cur, L.curT);
    }

    /// <summary>The state being faded to, or a default snapshot when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var L = Layer(layer);
        if (L == null || L.next < 0) return default;
        return Info(L, L.next, L.nextT);
    }

    /// <summary>
    /// The length is the one found when the state was last stepped, and 1 before that. The speed is
    /// the state's times the animator's, without the state's speed parameter.
    /// </summary>
    private AnimatorStateInfo Info(LayerRt L, int s, float t)
    {
        var st = L.states[s];
        return new AnimatorStateInfo(st.def.nameHash, st.def.fullPathHash, t, st.length, st.def.speed * speed, st.loop);
    }

    /// <summary>
    /// A missing layer gives null, and comparing null with 0 yields false.
    /// </summary>
    public bool IsInTransition(int layer) => Layer(layer)?.next >= 0;

    /// <summary>Jumps to a state at once (no fade), at a normalised time.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        // Unlike the getters, a wrong layer or state name throws here; HasState can be asked
        // first.
        var L = Layer(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer));
        Begin(L, FindState(L, stateName), 0f, normalizedTime, fresh: true);
    }

    /// <summary>Fades to a state over <paramref name="duration"/> seconds, interrupting any fade under way.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        var L = Layer(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer));
        Begin(L, FindState(L, stateName), duration, normalizedTime, fresh: true);
    }

    /// <summary>
    /// Takes the short name or the "Layer.State" path, and the first match wins.
    /// </summary>
    private static int FindState(LayerRt L, string name)
    {
        int h = StringToHash(name);
        for (int i = 0; i < L.states.Length; i++)
            if (L.states[i].def.nameHash == h || L.states[i].def.fullPathHash == h) return i;
        throw new ArgumentException($"layer '{L.def.name}' has no state '{name}'");
    }

    public bool HasState(int layer, string stateName)
    {
        var L = Layer(layer);
        if (L == null) return false;
        int h = StringToHash(stateName);
        foreach (var s in L.states) if (s.def.nameHash == h || s.def.fullPathHash == h) return true;
        return false;
    }

    /// <summary>
    /// Starts a fade (or a jump when the duration is 0). Inside a step (<paramref name="fresh"/>
    /// false) the entered state's events at its entry time fire in this step's sampling;
    /// between steps they fire in the next step.
    /// </summary>
    private static void Begin(LayerRt L, int dest, float duration, float offset, bool fresh)
    {
        // A jump drops any fade under way together with its frozen pose.
        if (duration <= 0f)
        {
            L.cur = dest;
            L.curT = offset;
            L.curPrev = offset - StartEpsilon;
            L.curFresh = fresh;
            L.next = -1;
            L.frozen = false;
            return;
        }
        if (L.next >= 0)
        {
            // Interrupted mid-fade: fade out of the pose as it stands.
            Array.Copy(L.pose, L.frozenPose, HumanBones.Count);
            // Freezing the blended pose avoids a visible jump: the layer holds only one source and
            // one destination, so a mix of two states cannot be kept running as the source. If the
            // layer was not sampled there is no pose to freeze, and the former destination serves
            // as the live source.
            L.frozenHips = L.hips;
            L.frozen = L.hasPose;
            // The former destination becomes the source state with its clock and window intact.
            // While the fade is frozen its clock still runs, but its pose and events are not
            // sampled.
            L.cur = L.next;
            L.curT = L.nextT;
            L.curPrev = L.nextPrev;
            L.curFresh = L.nextFresh;
        }
        L.next = dest;
        L.nextT = offset;
        L.nextPrev = offset - StartEpsilon;
        L.nextFresh = fresh;
        // Starting at 0 also for an interrupted fade gives the new one its full length.
        L.elapsed = 0f;
        L.duration = duration;
    }

    // ---- evaluation ------------------------------------------------------------------------

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds: state machines, pose written to the bones,
    /// animation events, then the root-motion pass. The animator system calls it; tests and
    /// pose snapshots may call it directly.
    /// </summary>
    public void Evaluate(float dt)
    {
        var r = Rt();
        if (r == null) return;
        // Only playback uses the scaled time; lastDeltaTime and velocity are based on the unscaled
        // step.
        float sdt = dt * speed;
        r.rootDelta = Vector3.Zero;
        r.yawDelta = 0f;
        // Events are gathered afresh in each evaluation, so none are carried over from the one
        // before.
        r.pending.Clear();
        for (int li = 0; li < r.layers.Length; li++) StepLayer(r, r.layers[li], li, sdt);
        Compose(r);
        WritePose(r);
        // Read before the root-motion pass turns the object, so the displacement follows the
        // heading it had during the step.
        var rot = transform.rotation;
        deltaPosition = Vector3.Transform(r.rootDelta, rot);
        deltaRotation = MathX.Euler(0f, r.yawDelta, 0f);
        lastDeltaTime = dt;
        // A step of 0, as used for a pose snapshot, gives no velocity instead of a division by
        // zero.
        velocity = dt > 0f ? deltaPosition / dt : Vector3.Zero;
        // Must come before events and root motion, since both use the receiver lists and targets
        // it keeps up to date.
        RefreshReceivers(r);
        if (fireEvents) DispatchEvents(r);
        RootMotionPass(r);
    }

    /// <summary>
    /// Moves one layer on: clocks first, then at most one new transition, then the end of a
    /// finished fade, and sampling last. Sampling therefore sees the states and times as they stand
    /// after the transitions.
    /// </summary>
    private void StepLayer(Runtime r, LayerRt L, int li, float sdt)
    {
        if (L.states.Length == 0) return;
        var vals = r.values;
        // Weights come before the clock because they give the pass length that Advance divides by.
        ComputeWeights(r, L.states[L.cur]);
        Advance(L.states[L.cur], ref L.curT, ref L.curPrev, ref L.curFresh, sdt, vals);
        if (L.next >= 0)
        {
            ComputeWeights(r, L.states[L.next]);
            Advance(L.states[L.next], ref L.nextT, ref L.nextPrev, ref L.nextFresh, sdt, vals);
            // The absolute value lets a fade finish even when the animator plays backwards. The
            // step is scaled, so a fade of 0.25 s takes 0.125 s at speed 2.
            L.elapsed += MathF.Abs(sdt);
        }

        // Any-state transitions first; they may interrupt a fade.
        var sm = L.def.stateMachine;
        bool began = false;
        foreach (var t in sm.anyStateTransitions)
        {
            int dest = t.destination.index;
            // During a fade the state being entered counts as the current one. Without this test a
            // condition that stays true would restart its destination in every step.
            int into = L.next >= 0 ? L.next : L.cur;
            if (dest == into && !t.canTransitionToSelf) continue;
            var src = L.next >= 0 ? L.states[L.next] : L.states[L.cur];
            float p = L.next >= 0 ? L.nextPrev : L.curPrev, c = L.next >= 0 ? L.nextT : L.curT;
            if (!ExitReached(t, p, c, src.loop) || !Conditions(r, t)) continue;
            // Triggers are cleared only for the transition that is taken; the ones that were
            // tested and refused leave theirs set for later.
            Consume(r, t);
            Begin(L, dest, t.duration, t.offset, fresh: false);
            began = true;
            break;
        }
        // A state's own transitions wait until a fade is over, so only any-state transitions,
        // CrossFade or Play can interrupt one.
        if (!began && L.next < 0)
        {
            var st = L.states[L.cur];
            foreach (var t in st.def.transitions)
            {
                if (!ExitReached(t, L.curPrev, L.curT, st.loop) || !Conditions(r, t)) continue;
                Consume(r, t);
                Begin(L, t.destination.index, t.duration, t.offset, fresh: false);
                began = true;
                break;
            }
        }
        if (began)
        {
            // A state just entered may not have been stepped before, or not with the present
            // parameters, so its weights and length must be computed before sampling.
            ComputeWeights(r, L.states[L.cur]);
            if (L.next >= 0) ComputeWeights(r, L.states[L.next]);
        }
        // The destination takes over with its clock and window unchanged, so no event is lost or
        // sent twice at the hand-over. A fade begun in this step has elapsed 0 and a length above
        // 0, so it cannot end here.
        if (L.next >= 0 && L.elapsed >= L.duration)
        {
            L.cur = L.next;
            L.curT = L.nextT;
            L.curPrev = L.nextPrev;
            L.curFresh = L.nextFresh;
            L.next = -1;
            L.frozen = false;
        }

        // The base layer is sampled at any weight, because Compose starts from its pose.
        bool active = li == 0 || L.weight > 0f;
        if (!active) { L.hasPose = false; return; }
        Sample(r, L, li);
    }

    /// <summary>
    /// Refreshes the leaf weights and the pass length from the present parameter values. Without a
    /// motion, or with a length near zero, the length is 1, so normalised time then counts seconds.
    /// </summary>
    private static void ComputeWeights(Runtime r, StateRt st)
    {
        var m = st.def.motion;
        if (m == null) { st.length = 1f; return; }
        int k = 0;
        float len = 0f;
        Weigh(r, m, 1f, 1f, st, ref k, ref len);
        st.length = len > 1e-6f ? len : 1f;
    }

    /// <summary>
    /// Walks the tree depth first and multiplies weights and time scales on the way down. The
    /// length is the weighted mean of the scaled clip lengths: clips of 1 s and 0.5 s at weight 0.5
    /// each give 0.75 s.
    /// </summary>
    private static void Weigh(Runtime r, Motion m, float w, float scale, StateRt st, ref int k, ref float len)
    {
        if (m is AnimationClip clip)
        {
            // Stored also when the weight is 0, so that k stays in line with the leaf list.
            st.weights[k++] = w;
            if (w > 0f) len += w * clip.length / MathF.Max(scale, 1e-4f);
            return;
        }
        var tree = (BlendTree)m;
        int n = tree.children.Count;
        Span<float> cw = stackalloc float[n];
        float x = ParamValue(r, tree.hashX);
        float y = tree.blendType == BlendTreeType.Simple1D ? 0f : ParamValue(r, tree.hashY);
        tree.ComputeWeights(x, y, cw);
        for (int i = 0; i < n; i++)
        {
            var ch = tree.children[i];
            Weigh(r, ch.motion, w * cw[i], scale * ch.timeScale, st, ref k, ref len);
        }
    }

    /// <summary>
    /// Gives 0 for a hash that is not a parameter.
    /// </summary>
    private static float ParamValue(Runtime r, int hash) =>
        r.controller.parameterByHash.TryGetValue(hash, out int i) ? r.values[i] : 0f;

    /// <summary>
    /// Time grows without wrapping, so its integer part counts the passes. Dividing by the blended
    /// length keeps the phase when parameters change the blend; only the rate changes. At length
    /// 0.75 s and rate 1, a step of 0.15 s adds 0.2.
    /// </summary>
    private static void Advance(StateRt st, ref float t, ref float prev, ref bool fresh, float sdt, float[] vals)
    {
        float rate = st.def.speed;
        if (st.def.speedParameterIndex >= 0) rate *= vals[st.def.speedParameterIndex];
        // On the first step after an entry made between steps, prev keeps its value just before
        // the entry time, so this window still covers events there.
        if (!fresh) prev = t;
        fresh = false;
        t += sdt * rate / st.length;
    }

    private static bool ExitReached(AnimatorStateTransition t, float prev, float cur, bool loop)
    {
        if (!t.hasExitTime) return true;
        float e = t.exitTime;
        // True when the window crosses e on some pass. With e = 0.75, going from 1.7 to 1.8 gives
        // floor(1.05) = 1 against floor(0.95) = 0, so it passes; from 1.8 to 1.9 both are 1 and it
        // waits for the next pass.
        if (loop && e < 1f) return MathF.Floor(cur - e) > MathF.Floor(prev - e) || (prev < e && cur >= e);
        return cur >= e;
    }

    private static bool Conditions(Runtime r, AnimatorStateTransition t)
    {
        // Without conditions only an exit time can justify the move; with neither, the transition
        // is refused instead of firing at once.
        if (t.conditions.Count == 0) return t.hasExitTime;
        foreach (var c in t.conditions)
        {
            float v = r.values[c.index];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.threshold,
                _ => (int)v != (int)c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears each trigger the transition tested, so that one SetTrigger leads to one transition.
    /// </summary>
    private static void Consume(Runtime r, AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (r.types[c.index] == AnimatorControllerParameterType.Trigger) r.values[c.index] = 0f;
    }

    private void Sample(Runtime r, LayerRt L, int li)
    {
        var acc = L.acc;
        Array.Clear(acc);
        L.accHips = Vector3.Zero;
        bool events = fireEvents && (li == 0 || L.weight > 0f);
        if (L.next < 0)
        {
            AddState(r, L, L.states[L.cur], 1f, L.curT, L.curPrev, li, events);
        }
        else
        {
            // Share of the destination: 0.1 s into a fade of 0.25 s it is 0.4, and the source
            // keeps 0.6.
            float b = L.duration > 0f ? MathX.Clamp01(L.elapsed / L.duration) : 1f;
            if (L.frozen)
            {
                float w = 1f - b;
                // The still pose stands in for the source state, so the source sends no events and
                // adds no root motion during this fade.
                for (int i = 0; i < acc.Length; i++) Accumulate(acc, i, L.frozenPose[i], w);
                L.accHips += L.frozenHips * w;
            }
            else AddState(r, L, L.states[L.cur], 1f - b, L.curT, L.curPrev, li, events);
            AddState(r, L, L.states[L.next], b, L.nextT, L.nextPrev, li, events);
        }
        for (int i = 0; i < acc.Length; i++)
        {
            var a = acc[i];
            float len2 = a.LengthSquared();
            // Nothing was added for this bone, for example because the state has no motion; the
            // identity leaves it in its rest pose.
            L.pose[i] = len2 < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(a.X, a.Y, a.Z, a.W));
        }
        L.hips = L.accHips;
        L.hasPose = true;
    }

    private static void Accumulate(Vector4[] acc, int i, Quaternion q, float w)
    {
        // A quaternion and its negative are the same rotation but would cancel in a sum: half of q
        // plus half of −q is zero. Flipping the sign toward the running sum prevents this.
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        if (Vector4.Dot(acc[i], v) < 0f) v = -v;
        acc[i] += v * w;
    }

    /// <summary>
    /// Adds one state's clips to the layer's sums at share w, and gathers its root motion and
    /// events over the window from prev to n.
    /// </summary>
    private static void AddState(Runtime r, LayerRt L, StateRt st, float w, float n, float prev, int li, bool events)
    {
        var acc = L.acc;
        // All clips are read at the same normalised time. At n = 2.25 a looping clip of 2 s is
        // sampled at 0.5 s, while one that does not loop is held at 2 s.
        for (int k = 0; k < st.leaves.Length; k++)
        {
            float lw = st.weights[k];
            if (lw <= 0f) continue;
            var clip = st.leaves[k];
            // The state's loop flag decides wrapping, so a tree's children stay in step.
            float seconds = clip.loop ? (n - MathF.Floor(n)) * clip.length : MathX.Clamp01(n) * clip.length;
            float cw = lw * w;
            if (cw > 0f)
            {
                var curves = clip.boneCurves;
                for (int b = 0; b < curves.Length; b++)
                {
                    var c = curves[b];
                    // A bone without a curve counts as the rest pose at this clip's weight.
                    // Skipping it would let the other clips of the blend take over the bone
                    // completely.
                    if (c == null) { Accumulate(acc, b, Quaternion.Identity, cw); continue; }
                    var v = c.Sample(seconds);
                    if (Vector4.Dot(acc[b], v) < 0f) v = -v;
                    acc[b] += v * cw;
                }
                if (clip.hipsCurve != null) L.accHips += AnimationClip.ToV3(clip.hipsCurve.Sample(seconds)) * cw;
                // Only the base layer moves the object, so an upper-body layer does not add its
                // own travel.
                if (li == 0 && clip.hasRootMotion)
                {
                    // Keeps the tiny step before time 0 on entry out of the motion, so the first
                    // window starts at exactly 0.
                    float p0 = MathF.Max(prev, 0f);
                    r.rootDelta += (clip.RootPositionAt(n) - clip.RootPositionAt(p0)) * cw;
                    r.yawDelta += (clip.RootYawAt(n) - clip.RootYawAt(p0)) * cw;
                }
            }
            // Stands outside the test on cw, so a destination at fade share 0 still sends its
            // entry events in the step that starts the fade. Clips with no weight inside a blend
            // tree were skipped above and send none.
            if (events && clip.eventList.Length > 0) CollectEvents(r, clip, prev, n);
        }
    }

    private static void CollectEvents(Runtime r, AnimationClip clip, float prev, float n)
    {
        // No events are sent while time stands still or runs backwards.
        if (n <= prev) return;
        var list = clip.eventList;
        for (int i = 0; i < list.Length; i++)
        {
            float e = list[i].time;
            int count;
            if (clip.loop)
            {
                // Passes k + e with prev < k + e <= n.
                count = (int)(MathF.Floor(n - e) - MathF.Floor(prev - e));
                // Limits how often one event is sent in a single step, such as after a long stall.
                // For an event at 0.5, a window from 0.4 to 2.6 counts floor(2.1) − floor(−0.1) =
                // 3.
                if (count > 4) count = 4;
            }
            else
            {
                // Cutting both ends at 1 makes an event at 1 fire once, when the end is reached;
                // after that the window is empty.
                float a = MathF.Min(prev, 1f), b = MathF.Min(n, 1f);
                count = a < e && e <= b ? 1 : 0;
            }
            for (int c = 0; c < count; c++) r.pending.Add(list[i]);
        }
    }

    /// <summary>
    /// Starts from the base pose and blends each upper layer over the result so far. An upper layer
    /// at weight 1 hides everything below it on the bones its mask includes. Compile guarantees
    /// that layer 0 exists.
    /// </summary>
    private static void Compose(Runtime r)
    {
        var baseL = r.layers[0];
        Array.Copy(baseL.pose, r.final, HumanBones.Count);
        r.finalHips = baseL.hips;
        for (int li = 1; li < r.layers.Length; li++)
        {
            var L = r.layers[li];
            if (L.weight <= 0f || !L.hasPose) continue;
            var mask = L.def.avatarMask;
            for (int b = 0; b < HumanBones.Count; b++)
            {
                if (mask != null && !mask.Includes(b)) continue;
                r.final[b] = MathX.Nlerp(r.final[b], L.pose[b], L.weight);
            }
            // The hips' position follows the same mask entry as their rotation.
            if (mask == null || mask.Includes((int)HumanBodyBones.Hips))
                r.finalHips = Vector3.Lerp(r.finalHips, L.hips, L.weight);
        }
        r.poseValid = true;
    }

    private void WritePose(Runtime r)
    {
        if (!r.poseValid) return;
        for (int b = 0; b < HumanBones.Count; b++)
        {
            var t = bones[b];
            if (t == null) continue;
            // Always computed from the stored rest pose and not from the bone's present rotation,
            // so repeated writes do not add up and earlier IK changes are replaced.
            t.localRotation = r.restRot[b] * r.final[b];
        }
        var hips = bones[(int)HumanBodyBones.Hips];
        // The hips curve is an offset from the rest position, so a sample of zero leaves the hips
        // where they were.
        if (hips != null) hips.localPosition = r.restHips + r.finalHips;
    }

    /// <summary>Writes the last evaluated pose again (before an IK pass in a frame without an evaluation).</summary>
    internal void RewritePose()
    {
        var r = Rt();
        if (r != null) WritePose(r);
    }

    // ---- callbacks into behaviours ---------------------------------------------------------

    private static readonly Dictionary<Type, (bool move, bool ik)> OverrideCache = new();

    /// <summary>
    /// A method counts as overridden when the type that declares it is not Behaviour itself.
    /// Results are cached per type because reflection is slow; the cache is shared by all
    /// animators, hence the lock.
    /// </summary>
    private static (bool move, bool ik) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod(nameof(Behaviour.OnAnimatorMove), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            var k = t.GetMethod(nameof(Behaviour.OnAnimatorIK), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(int) });
            v = (m != null && m.DeclaringType != typeof(Behaviour), k != null && k.DeclaringType != typeof(Behaviour));
            OverrideCache[t] = v;
            return v;
        }
    }

    /// <summary>
    /// Rebuilds the receiver lists only when the number of components changed or a listed receiver
    /// was destroyed, which keeps the usual step free of scans over the components.
    /// </summary>
    private void RefreshReceivers(Runtime r)
    {
        var comps = gameObject.Components;
        bool stale = comps.Count != r.receiverComponentCount;
        if (!stale)
            foreach (var b in r.moveReceivers) if (b.IsDestroyed) { stale = true; break; }
        if (!stale)
            foreach (var b in r.ikReceivers) if (b.IsDestroyed) { stale = true; break; }
        if (!stale) return;
        r.receiverComponentCount = comps.Count;
        r.moveReceivers.Clear();
        r.ikReceivers.Clear();
        // Event targets hold references to the same components, so they have to be looked up again
        // as well.
        r.eventTargets.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var (move, ik) = Overrides(b.GetType());
            if (move) r.moveReceivers.Add(b);
            if (ik) r.ikReceivers.Add(b);
        }
    }

    private void DispatchEvents(Runtime r)
    {
        for (int i = 0; i < r.pending.Count; i++)
        {
            var e = r.pending[i];
            if (!r.eventTargets.TryGetValue(e.id, out var targets))
            {
                targets = Resolve(e);
                // An empty result is cached too, so an event without a receiver costs one search
                // and not one per firing.
                r.eventTargets[e.id] = targets;
                if (targets.Length == 0 && r.warned.Add(e.id))
                    Log.Warning($"animation event '{e.functionName}' on {gameObject.name} has no receiver");
            }
            foreach (var t in targets)
            {
                if (t.target.IsDestroyed) continue;
                // Caught for each target, so one failing handler does not keep the event from the
                // others or stop the rest of the evaluation.
                try
                {
                    if (t.withString != null) t.withString(t.target, e.stringParameter);
                    else if (t.withFloat != null) t.withFloat(t.target, e.floatParameter);
                    else if (t.withInt != null) t.withInt(t.target, e.intParameter);
                    else t.plain?.Invoke(t.target);
                }
                catch (Exception ex)
                {
                    Log.Error($"animation event {e.functionName} on {gameObject.name} failed: {ex}");
                }
            }
        }
        r.pending.Clear();
    }

    /// <summary>
    /// Looks first for a method that takes the event's kind of argument, then for one without
    /// arguments. An event with a float thus prefers a method with a float parameter but still
    /// reaches a plain one.
    /// </summary>
    private EventTarget[] Resolve(AnimationEvent e)
    {
        var list = new List<EventTarget>();
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var type = b.GetType();
            var t = new EventTarget { target = b };
            switch (e.argument)
            {
                case AnimationEventArgument.String: t.withString = MethodCache.Find<string>(type, e.functionName); break;
                case AnimationEventArgument.Float: t.withFloat = MethodCache.Find<float>(type, e.functionName); break;
                case AnimationEventArgument.Int: t.withInt = MethodCache.Find<int>(type, e.functionName); break;
            }
            if (t.withString == null && t.withFloat == null && t.withInt == null) t.plain = MethodCache.Find(type, e.functionName);
            if (t.withString != null || t.withFloat != null || t.withInt != null || t.plain != null) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Gives behaviours that override OnAnimatorMove the chance to move the object themselves,
    /// using deltaPosition and deltaRotation.
    /// </summary>
    private void RootMotionPass(Runtime r)
    {
        bool any = false;
        foreach (var b in r.moveReceivers)
        {
            if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having taken over, and
            // the built-in motion is not applied on top of a half-done move.
            any = true;
            try { b.OnAnimatorMove(); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.OnAnimatorMove on {gameObject.name} failed: {ex}"); }
        }
        if (any || !applyRootMotion) return;
        var t = transform;
        t.position += deltaPosition;
        // Multiplying on the right turns the object about its own up axis. Normalising keeps
        // rounding errors from building up over many steps.
        if (r.yawDelta != 0f) t.rotation = Quaternion.Normalize(t.rotation * deltaRotation);
    }
}

/*
 * Binding turns a controller's parameter ids, clips and bone names into array indices, so the
 * per-frame work only follows indices. AnimationSystem calls Evaluate on each registered animator;
 * Evaluate first picks transitions, then advances the clocks, samples one or two states into pose
 * buffers, blends them and writes the bones. Parameter setters and Play only change fields, which
 * the next Evaluate reads. Bind must run before anything that touches those arrays, so the entry
 * points that need it call it when m_Bound is false. The last output pose is kept between frames,
 * because an interrupted fade starts from it.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: parameters addressed by ids from
/// <see cref="StringToHash"/>, transitions on parameter conditions with cross-fades, and bone local rotations (and
/// position offsets) written once per frame in the engine's animation phase. Re-enabling the object returns the
/// machine to its default state with default parameters, as a pooled object expects.
/// </summary>
public sealed class Animator : Behaviour
{
    // One pose: a local rotation and a position offset per bound bone.
    private sealed class Pose
    {
        /// <summary>
        /// Both arrays are indexed like m_Bones. Offsets are relative to the rest position, so zero
        /// means "at rest".
        /// </summary>
        public Quaternion[] Rotations = [];
        public Vector3[] Offsets = [];

        public void Resize(int n)
        {
            Rotations = new Quaternion[n];
            Offsets = new Vector3[n];
        }
    }

    private AnimatorController? m_Controller;
    /// <summary>
    /// False means the arrays below may not match m_Controller, and the next use that needs them
    /// binds again.
    /// </summary>
    private bool m_Bound;

    // Parameters: one slot per controller parameter; the dictionary maps id -> slot and is filled once at bind.
    private readonly Dictionary<int, int> m_ParamSlot = new();
    /// <summary>
    /// These four arrays run in parallel by slot. A slot's type says which value array counts;
    /// triggers share m_Bools with bools.
    /// </summary>
    private AnimatorParameterType[] m_ParamType = [];
    private float[] m_Floats = [];
    private int[] m_Ints = [];
    private bool[] m_Bools = [];
    /// <summary>
    /// Parameter ids already reported, so a bad id used every frame logs once.
    /// </summary>
    private readonly HashSet<int> m_Warned = new();

    // Bones and clip bindings.
    private Transform[] m_Bones = [];
    /// <summary>
    /// Local transforms read at bind time. They stand in for whatever a clip does not animate, and
    /// position offsets are added to them.
    /// </summary>
    private Quaternion[] m_RestRotation = [];
    private Vector3[] m_RestPosition = [];
    private List<AnimationClip> m_Clips = new();
    /// <summary>
    /// Indexed by clip (its place in m_Clips), then by curve; the value is a bone index, or -1 when
    /// the bone was not found.
    /// </summary>
    private int[][] m_RotBind = [];
    private int[][] m_PosBind = [];

    /// <summary>
    /// A holds the fade's source, B its destination, Temp a further blend tree child, Snapshot a
    /// frozen fade source, and Output the pose last written to the bones.
    /// </summary>
    private readonly Pose m_PoseA = new(), m_PoseB = new(), m_Temp = new(), m_Snapshot = new(), m_Output = new();
    /// <summary>
    /// Scratch space for blend tree weights, overwritten by each call that needs them; no result
    /// may be kept here across calls.
    /// </summary>
    private float[] m_Weights = new float[8];

    // Run-time machine state.
    private int m_Current = -1;
    private float m_CurrentTime; // normalized, unbounded
    private int m_Next = -1;
    private float m_NextTime;
    private float m_TransElapsed;
    private float m_TransDuration;
    /// <summary>
    /// True when the running fade starts from m_Snapshot instead of a live sample of m_Current. It
    /// is only read while m_Next is set.
    /// </summary>
    private bool m_FromSnapshot;
    /// <summary>
    /// False until Evaluate has produced a pose since the last reset; without one there is nothing
    /// to fade from.
    /// </summary>
    private bool m_HasOutput;

    /// <summary>A stable id for a parameter or state name (FNV-1a over the UTF-16 code units), the same every run.</summary>
    public static int StringToHash(string name)
    {
        // The multiplications are meant to wrap at 32 bits, and the final cast may give a negative
        // id.
        unchecked
        {
            uint h = 2166136261u;
            foreach (char c in name)
            {
                // The low byte of each code unit goes in first, then the high byte. Swapping them
                // would change every id.
                h = (h ^ (byte)c) * 16777619u;
                h = (h ^ (byte)(c >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            // Old slots and bone indices belong to the previous controller. An attached animator
            // binds again at once through ResetToDefault; otherwise binding waits for the first
            // use.
            m_Bound = false;
            if (value != null && IsAttached) ResetToDefault();
        }
    }

    /// <summary>Playback rate of the whole animator (1 = normal).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Counts only bones that some clip animates and that were found below this object, in order of
    /// first mention by the clips.
    /// </summary>
    public int BoneCount => m_Bones.Length;
    public Transform GetBone(int index) => m_Bones[index];

    /// <summary>The rotation the animator last wrote to a bone (before any ragdoll overrode it).</summary>
    public Quaternion GetAnimatedRotation(int index) => m_Output.Rotations[index];

    public string CurrentStateName => m_Controller != null && m_Current >= 0 ? m_Controller.States[m_Current].Name : "";
    public string NextStateName => m_Controller != null && m_Next >= 0 ? m_Controller.States[m_Next].Name : "";
    public bool IsInTransition => m_Next >= 0;
    /// <summary>0..1 progress of the running cross-fade (0 when none).</summary>
    public float TransitionProgress => m_Next >= 0 && m_TransDuration > 0f ? MathX.Clamp01(m_TransElapsed / m_TransDuration) : 0f;
    /// <summary>Normalized time of the current state (1 = one pass of its motion; grows past 1 while looping).</summary>
    public float CurrentNormalizedTime => m_CurrentTime;

    /// <summary>
    /// During a fade this tests the state being left, not the destination; NextStateName gives the
    /// latter.
    /// </summary>
    public bool IsInState(string stateName) => CurrentStateName == stateName;

    protected internal override void OnEnable()
    {
        // An animator that is already bound keeps its bones and rest pose when re-enabled. After a
        // hierarchy change, Rebind is needed.
        if (m_Controller != null && !m_Bound) Bind();
        ResetToDefault();
        AnimationSystem.Register(this);
    }

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    /// <summary>Finds the bones again (after the hierarchy changed) and restarts the default state.</summary>
    public void Rebind()
    {
        // Bind also reads the rest pose anew, from the local transforms the bones have at this
        // moment.
        m_Bound = false;
        if (m_Controller != null) Bind();
        ResetToDefault();
    }

    /// <summary>Default state from its start, every parameter at its default, no cross-fade.</summary>
    public void ResetToDefault()
    {
        if (m_Controller == null) return;
        // Must come before the loop, since Bind allocates the arrays that receive the defaults.
        if (!m_Bound) Bind();
        var ps = m_Controller.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            m_Floats[i] = ps[i].DefaultFloat;
            m_Ints[i] = ps[i].DefaultInt;
            m_Bools[i] = ps[i].DefaultBool;
        }
        // Stays -1 when the controller has no default state; Evaluate then looks again each frame.
        m_Current = m_Controller.DefaultState?.Index ?? -1;
        m_CurrentTime = 0f;
        m_Next = -1;
        // Makes the next cross-fade a plain cut, so a reused object does not blend out of the pose
        // it had before.
        m_HasOutput = false;
    }

    private void Bind()
    {
        // Parameters, clips and tree sizes are read from the controller once, here. Whatever is
        // added to it later needs another bind before this animator can use it.
        var c = m_Controller!;
        var ps = c.Parameters;
        m_ParamSlot.Clear();
        m_ParamType = new AnimatorParameterType[ps.Count];
        // New value arrays start at zero and false; the declared defaults are loaded by
        // ResetToDefault, not here.
        m_Floats = new float[ps.Count];
        m_Ints = new int[ps.Count];
        m_Bools = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            m_ParamSlot[ps[i].Id] = i;
            m_ParamType[i] = ps[i].Type;
        }

        m_Clips = c.CollectClips();
        // Distinct bone names over all clips, so two clips that move the same bone share one
        // index.
        var names = new List<string>();
        foreach (var clip in m_Clips)
        {
            foreach (var rc in clip.RotationCurves) if (!names.Contains(rc.Bone)) names.Add(rc.Bone);
            foreach (var pc in clip.PositionCurves) if (!names.Contains(pc.Bone)) names.Add(pc.Bone);
        }
        var bones = new List<Transform>();
        var boneNames = new List<string>();
        foreach (var n in names)
        {
            // The animator's own object may itself be a bone. A name that is not found is skipped
            // without a warning, and its curves are ignored when sampling.
            var t = Transform.Name == n ? Transform : Transform.FindDeep(n);
            if (t == null) continue;
            bones.Add(t);
            // Kept parallel to bones, so a name's index here is also its bone index.
            boneNames.Add(n);
        }
        m_Bones = bones.ToArray();
        m_RestRotation = new Quaternion[m_Bones.Length];
        m_RestPosition = new Vector3[m_Bones.Length];
        for (int i = 0; i < m_Bones.Length; i++)
        {
            m_RestRotation[i] = m_Bones[i].LocalRotation;
            m_RestPosition[i] = m_Bones[i].LocalPosition;
        }
        m_RotBind = new int[m_Clips.Count][];
        m_PosBind = new int[m_Clips.Count][];
        for (int k = 0; k < m_Clips.Count; k++)
        {
            var clip = m_Clips[k];
            m_RotBind[k] = new int[clip.RotationCurves.Count];
            // IndexOf gives -1 for a missing bone. With curves for Hip and Tail and only Hip found
            // as bone 0, the row is [0, -1].
            for (int i = 0; i < clip.RotationCurves.Count; i++) m_RotBind[k][i] = boneNames.IndexOf(clip.RotationCurves[i].Bone);
            m_PosBind[k] = new int[clip.PositionCurves.Count];
            for (int i = 0; i < clip.PositionCurves.Count; i++) m_PosBind[k][i] = boneNames.IndexOf(clip.PositionCurves[i].Bone);
        }
        // The buffer must hold the largest tree, because slicing it for a tree with more children
        // would throw.
        int maxChildren = 1;
        foreach (var s in c.States) if (s.Motion is BlendTree1D tree) maxChildren = Math.Max(maxChildren, tree.Children.Count);
        m_Weights = new float[maxChildren];
        // Equal lengths let the blend and copy helpers index all poses alike without checks.
        foreach (var p in new[] { m_PoseA, m_PoseB, m_Temp, m_Snapshot, m_Output }) p.Resize(m_Bones.Length);
        m_Bound = true;
    }

    // ---- Parameters ----

    private int Slot(int id, AnimatorParameterType type)
    {
        if (m_Controller == null) return -1;
        // Callers get -1 for a missing or mistyped parameter, which makes their setters do nothing
        // and their getters return zero or false.
        if (!m_Bound) Bind();
        if (!m_ParamSlot.TryGetValue(id, out int slot))
        {
            if (m_Warned.Add(id)) Log.Warning($"Animator on {Name}: parameter {id} does not exist in \"{m_Controller.Name}\".");
            return -1;
        }
        var actual = m_ParamType[slot];
        // A trigger may be read and written as a bool, but a bool is not accepted where a trigger
        // is asked for.
        bool ok = actual == type || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger);
        if (!ok)
        {
            if (m_Warned.Add(id)) Log.Warning($"Animator on {Name}: parameter \"{m_Controller.Parameters[slot].Name}\" is a {actual}, not a {type}.");
            return -1;
        }
        return slot;
    }

    public void SetFloat(int id, float value) { int s = Slot(id, AnimatorParameterType.Float); if (s >= 0) m_Floats[s] = value; }
    public float GetFloat(int id) { int s = Slot(id, AnimatorParameterType.Float); return s >= 0 ? m_Floats[s] : 0f; }
    public void SetInteger(int id, int value) { int s = Slot(id, AnimatorParameterType.Int); if (s >= 0) m_Ints[s] = value; }
    public int GetInteger(int id) { int s = Slot(id, AnimatorParameterType.Int); return s >= 0 ? m_Ints[s] : 0; }
    public void SetBool(int id, bool value) { int s = Slot(id, AnimatorParameterType.Bool); if (s >= 0) m_Bools[s] = value; }
    /// <summary>A bool's value, or whether a trigger is waiting to be consumed.</summary>
    public bool GetBool(int id) { int s = Slot(id, AnimatorParameterType.Bool); return s >= 0 && m_Bools[s]; }
    /// <summary>
    /// The trigger stays set over any number of frames until a transition that tests it fires, or
    /// until it is cleared or the animator is reset.
    /// </summary>
    public void SetTrigger(int id) { int s = Slot(id, AnimatorParameterType.Trigger); if (s >= 0) m_Bools[s] = true; }
    public void ResetTrigger(int id) { int s = Slot(id, AnimatorParameterType.Trigger); if (s >= 0) m_Bools[s] = false; }

    /// <summary>
    /// The name overloads hash the string on each call; callers that run every frame can keep the
    /// id instead.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    // Reads any parameter as a float for conditions and speed multipliers; missing parameters read as 0.
    private float ReadNumber(int id)
    {
        // Unlike Slot, this neither warns nor checks the type, so a condition may test any kind of
        // parameter.
        if (!m_ParamSlot.TryGetValue(id, out int s)) return 0f;
        return m_ParamType[s] switch
        {
            AnimatorParameterType.Float => m_Floats[s],
            AnimatorParameterType.Int => m_Ints[s],
            _ => m_Bools[s] ? 1f : 0f,
        };
    }

    // ---- Playback control ----

    /// <summary>Jumps to a state at once (no cross-fade), at a normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s == null) return;
        // The bones keep their old pose until the next Evaluate, which checks transitions first
        // and so may leave this state at once.
        m_Current = s.Index;
        m_CurrentTime = normalizedTime;
        m_Next = -1;
    }

    /// <summary>Cross-fades from what is showing now into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s == null) return;
        // Takes the same path as controller transitions: it can interrupt a running fade, and cuts
        // when seconds is zero or less.
        StartTransition(s.Index, seconds, normalizedTime);
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        if (m_Controller == null) return null;
        if (!m_Bound) Bind();
        var s = m_Controller.FindState(stateName);
        // Logged on each failed call, unlike the parameter warnings.
        if (s == null) Log.Warning($"Animator on {Name}: no state \"{stateName}\" in \"{m_Controller.Name}\".");
        return s;
    }

    private void StartTransition(int destination, float duration, float offset)
    {
        // With no source state, no duration or no pose shown yet, the destination simply replaces
        // the current state and any fade is dropped.
        if (m_Current < 0 || duration <= 0f || !m_HasOutput)
        {
            m_Current = destination;
            m_CurrentTime = offset;
            m_Next = -1;
            return;
        }
        if (m_Next >= 0)
        {
            // Interrupted mid-fade: fade from the pose shown last frame, frozen, into the new destination.
            m_Current = m_Next;
            // The former destination becomes the current state and its clock goes on, though the
            // snapshot is what is drawn. If A to B is interrupted at 40% by C, the 40% mix is
            // frozen and fades into C.
            m_CurrentTime = m_NextTime;
            m_FromSnapshot = true;
            // A copy is needed because Evaluate overwrites m_Output on each frame of the new fade.
            CopyPose(m_Output, m_Snapshot);
        }
        else m_FromSnapshot = false;
        m_Next = destination;
        m_NextTime = offset;
        m_TransElapsed = 0f;
        // Above zero here, thanks to the first check, so the progress division is valid.
        m_TransDuration = duration;
    }

    // ---- The frame ----

    /// <summary>Advances the machine by <paramref name="deltaTime"/> seconds and writes the pose to the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        if (m_Controller == null) return;
        if (!m_Bound) Bind();
        if (m_Current < 0) { m_Current = m_Controller.DefaultState?.Index ?? -1; if (m_Current < 0) return; }

        // Runs before the clocks move, so exit times are compared with last frame's time, and a
        // fade started here already advances in this frame.
        CheckTransitions();

        float dt = deltaTime * Speed;
        var states = m_Controller.States;
        m_CurrentTime += dt * StateRate(states[m_Current]);
        if (m_Next >= 0)
        {
            m_NextTime += dt * StateRate(states[m_Next]);
            // The absolute value lets fades finish when Speed is negative. With a delta of 0.1 and
            // Speed -2, clocks use -0.2 while the fade gains 0.2. At Speed 0 the fade stands still
            // too.
            m_TransElapsed += MathF.Abs(dt);
            if (m_TransElapsed >= m_TransDuration)
            {
                m_Current = m_Next;
                // The destination keeps the time it reached during the fade, so its motion does
                // not jump when it takes over.
                m_CurrentTime = m_NextTime;
                m_Next = -1;
                m_FromSnapshot = false;
            }
        }

        if (m_Next >= 0)
        {
            var from = m_PoseA;
            if (m_FromSnapshot) from = m_Snapshot;
            else SampleState(states[m_Current], m_CurrentTime, m_PoseA);
            SampleState(states[m_Next], m_NextTime, m_PoseB);
            BlendPoses(from, m_PoseB, TransitionProgress, m_Output);
        }
        else SampleState(states[m_Current], m_CurrentTime, m_Output);

        m_HasOutput = true;
        for (int i = 0; i < m_Bones.Length; i++)
        {
            var b = m_Bones[i];
            b.LocalRotation = m_Output.Rotations[i];
            // Bones the current motion leaves alone are written as well, which returns them to
            // rest instead of leaving the last state's pose.
            b.LocalPosition = m_RestPosition[i] + m_Output.Offsets[i];
        }
    }

    private void CheckTransitions()
    {
        var c = m_Controller!;
        // Any-state transitions come first and may interrupt a fade. List order is priority, and
        // one transition at most fires per call. Their exit time is not looked at.
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            int dest = t.Destination.Index;
            // During a fade the destination counts as playing: going from Idle to Run, an
            // any-state transition to Run is skipped, but one to Idle may fire.
            int showing = m_Next >= 0 ? m_Next : m_Current;
            if (dest == showing && !t.CanTransitionToSelf) continue;
            if (!ConditionsPass(t)) continue;
            Fire(t);
            return;
        }
        // A state's own transitions wait until the running fade is over.
        if (m_Next >= 0) return;
        var own = c.States[m_Current].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            // The clock does not wrap, so an exit time of 1.5 means halfway through the second
            // pass, and once passed it stays passed.
            if (t.HasExitTime && m_CurrentTime < t.ExitTime) continue;
            if (!ConditionsPass(t)) continue;
            Fire(t);
            return;
        }
    }

    private void Fire(AnimatorTransition t)
    {
        // Clears only the triggers this transition tests, so one trigger drives one transition and
        // the others keep waiting.
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
            if (m_ParamSlot.TryGetValue(conds[i].ParameterId, out int s) && m_ParamType[s] == AnimatorParameterType.Trigger)
                m_Bools[s] = false;
        StartTransition(t.Destination.Index, t.Duration, t.Offset);
    }

    private bool ConditionsPass(AnimatorTransition t)
    {
        // All conditions must hold; a transition without any passes at once. A missing parameter
        // reads as 0, so IfNot accepts it.
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var cond = conds[i];
            float v = ReadNumber(cond.ParameterId);
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - cond.Threshold) < 1e-4f,
                _ => MathF.Abs(v - cond.Threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Normalized time per second of a state: its speed (times its speed parameter) over its motion's length.
    private float StateRate(AnimatorState s)
    {
        float speed = s.Speed;
        // Id 0 marks a state without a speed parameter.
        if (s.SpeedParameterId != 0) speed *= ReadNumber(s.SpeedParameterId);
        float length = MotionLength(s.Motion);
        // A 2-second clip at speed 1.5 advances 0.75 passes per second. A motion with almost no
        // length gets rate 0, so its clock stands still.
        return length > 1e-6f ? speed / length : 0f;
    }

    private float MotionLength(Motion m)
    {
        if (m is AnimationClip clip) return clip.Length;
        if (m is BlendTree1D tree)
        {
            // A tree's length is the weighted mean of its clips: 1.0 s at weight 0.25 and 0.6 s at
            // 0.75 give 0.7 s. Since the children share one normalized time, they stay in step
            // while the mix changes.
            var w = m_Weights.AsSpan(0, tree.Children.Count);
            tree.GetWeights(ReadNumber(tree.ParameterId), w);
            float len = 0f;
            for (int i = 0; i < w.Length; i++) len += w[i] * tree.Children[i].Clip.Length;
            return len;
        }
        return 0f;
    }

    private void SampleState(AnimatorState s, float normalizedTime, Pose into)
    {
        if (s.Motion is AnimationClip clip) { SampleClip(clip, normalizedTime, into); return; }
        if (s.Motion is BlendTree1D tree && tree.Children.Count > 0)
        {
            var w = m_Weights.AsSpan(0, tree.Children.Count);
            // Computed again because m_Weights may now hold another tree's values from
            // MotionLength.
            tree.GetWeights(ReadNumber(tree.ParameterId), w);
            float total = 0f;
            bool first = true;
            for (int i = 0; i < w.Length; i++)
            {
                if (w[i] <= 0f) continue;
                var child = tree.Children[i].Clip;
                // The first weighted child is sampled straight into the result, which saves a
                // blend.
                if (first) { SampleClip(child, normalizedTime, into); first = false; total = w[i]; continue; }
                SampleClip(child, normalizedTime, m_Temp);
                total += w[i];
                // Dividing by the running total keeps the shares right: after a child of 0.25, one
                // of 0.75 blends in at 0.75 / 1.
                BlendPoses(into, m_Temp, w[i] / total, into);
            }
            if (!first) return;
        }
        // Reached for an empty tree, for no positive weight, or for a motion that is neither clip
        // nor tree.
        RestPose(into);
    }

    private void RestPose(Pose into)
    {
        for (int i = 0; i < m_Bones.Length; i++)
        {
            into.Rotations[i] = m_RestRotation[i];
            into.Offsets[i] = Vector3.Zero;
        }
    }

    private void SampleClip(AnimationClip clip, float normalizedTime, Pose into)
    {
        // Fills every bone first, since the clip may have curves for only some of them and the
        // buffer still holds an earlier pose.
        RestPose(into);
        int k = m_Clips.IndexOf(clip);
        // A clip given to a state after binding has no bindings and shows the rest pose.
        if (k < 0) return;
        // Passed on unwrapped: normalized time 2.5 on a 2-second clip asks for second 5.
        float time = normalizedTime * clip.Length;
        var rb = m_RotBind[k];
        for (int i = 0; i < rb.Length; i++)
            if (rb[i] >= 0) into.Rotations[rb[i]] = clip.SampleRotation(i, time);
        var pb = m_PosBind[k];
        for (int i = 0; i < pb.Length; i++)
            if (pb[i] >= 0) into.Offsets[pb[i]] = clip.SamplePosition(i, time);
    }

    private static void BlendPoses(Pose a, Pose b, float t, Pose into)
    {
        // The target may be the same pose as a source, as SampleState uses it, because each
        // element is read before it is written.
        for (int i = 0; i < a.Rotations.Length; i++)
        {
            into.Rotations[i] = Quaternion.Slerp(a.Rotations[i], b.Rotations[i], t);
            into.Offsets[i] = Vector3.Lerp(a.Offsets[i], b.Offsets[i], t);
        }
    }

    private static void CopyPose(Pose from, Pose to)
    {
        Array.Copy(from.Rotations, to.Rotations, from.Rotations.Length);
        Array.Copy(from.Offsets, to.Offsets, from.Offsets.Length);
    }
}

/// <summary>Runs every enabled animator once per frame after the frame updates; a ragdoll may override bones later.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Animation;

    /// <summary>
    /// Evaluated in order of registration, which follows the order in which animators were enabled.
    /// </summary>
    private readonly List<Animator> m_Animators = new();

    public int Count => m_Animators.Count;

    /// <summary>The system of the running engine, registered on first use.</summary>
    public static AnimationSystem? Current
    {
        get
        {
            return EngineRuntime.Current?.GetOrAddSystem(static () => new AnimationSystem(), FramePhase.AfterUpdate);
        }
    }

    internal static void Register(Animator a)
    {
        var s = Current;
        // The check keeps an animator from being listed twice, which would advance it twice per
        // frame. Without a running engine nothing is registered.
        if (s != null && !s.m_Animators.Contains(a)) s.m_Animators.Add(a);
    }

    /// <summary>
    /// Looks the system up without adding it, so disabling an animator does not create one.
    /// </summary>
    internal static void Unregister(Animator a) => EngineRuntime.Current?.GetSystem<AnimationSystem>()?.m_Animators.Remove(a);

    public void FrameStep(float deltaTime, float unscaledDeltaTime)
    {
        // Uses the first delta, not the unscaled one.
        for (int i = 0; i < m_Animators.Count; i++) m_Animators[i].Evaluate(deltaTime);
    }
}

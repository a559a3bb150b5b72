using System.Numerics;
using System.Text;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Animation;

/// <summary>
/// Plays an animator controller on a skeleton. Each frame (the animation phase): advances the playing states by
/// scaled time × <see cref="Speed"/> × state speed, runs the cross-fade, takes the current state's transitions,
/// blends the playing clips by weight into the bones' local rotations (bones no clip animates stay in the skeleton's reference pose), moves its own object by root motion when
/// asked, and fires the events of every clip that had weight this frame (a clip fading out included).
/// <para>
/// During a cross-fade the current state is still the state being left; the state faded into is the next state
/// until the fade completes. A cross-fade that interrupts another leaves from the state the interrupted fade was heading to.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private const int MAX_PLAYING = 8;
    private const int MAX_LOOPS_PER_FRAME = 4;

    private static long creationCounter;

    private readonly Playback[] playing = new Playback[MAX_PLAYING];
    private readonly List<AnimationEvent> firing = new(8);
    private int playingCount;
    private Playback external;
    private bool hasExternal;
    private int current = -1;
    private int next = -1;
    private float fadeDuration;
    private float fadeElapsed;
    private float[] parameterValues = [];
    private RuntimeAnimatorController? controller;
    private AnimatorController? graph;
    private Skeleton? skeleton;
    private bool skeletonSearched;
    private float speed = 1f;

    internal long CreationOrder { get; private set; }

    internal float PendingDelta { get; set; }

    internal void EvaluatePending() => Evaluate(PendingDelta);

    /// <summary>
    /// Installing a controller over the same state machine (an override table around the playing controller)
    /// keeps every playing state as it is; a different state machine starts over in its default state.
    /// </summary>
    public RuntimeAnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            var newGraph = value?.Graph;
            if (newGraph == graph) return;
            graph = newGraph;
            Array.Clear(playing);
            playingCount = 0;
            current = next = -1;
            parameterValues = graph is null ? [] : new float[graph.Parameters.Count];
            if (graph is null) return;
            for (int i = 0; i < graph.Parameters.Count; i++) parameterValues[i] = graph.Parameters[i].DefaultValue;
            if (graph.States.Count == 0) return;
            Play(graph.DefaultState.NameHash);
            // Stand in the default pose at once, so whatever is built from the bones next starts from it.
            WritePose();
        }
    }

    /// <summary>The bones to animate: the skeleton on this object, else the first one below it, unless set.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (skeleton is null && !skeletonSearched && SceneObject is not null)
            {
                skeletonSearched = true;
                skeleton = GetComponent<Skeleton>() ?? SceneObject.GetComponentInChildren<Skeleton>(includeInactive: true);
            }
            return skeleton;
        }
        set
        {
            skeleton = value;
            skeletonSearched = value is not null;
        }
    }

    /// <summary>Playback speed multiplier of every state (0 freezes).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be finite and not negative");
    }

    /// <summary>Move this object by the clips' root curves (otherwise clips play in place).</summary>
    public bool ApplyRootMotion { get; set; }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return next >= 0;
    }

    /// <summary>Number of playing clips (more than one while cross-fading).</summary>
    public int PlayingCount => playingCount;

    public AnimatorClipInfo GetPlaying(int index)
    {
        if ((uint)index >= (uint)playingCount) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref playing[index];
        return new AnimatorClipInfo(p.clip, p.state, p.weight);
    }

    /// <summary>
    /// Stable hash of a state (or any) name: 32-bit FNV-1a over the name's UTF-8 bytes
    /// (offset basis 2166136261, prime 16777619), as a signed int.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = max > buffer.Length ? new byte[max] : null;
        var bytes = rented ?? buffer;
        int count = Encoding.UTF8.GetBytes(name, bytes);
        for (int i = 0; i < count; i++)
        {
            hash ^= bytes[i];
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    // --- states --------------------------------------------------------------

    public bool HasState(int shortNameHash) => graph?.FindState(shortNameHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return current < 0 ? default : Info(current);
    }

    /// <summary>The state being faded into; empty when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return next < 0 ? default : Info(next);
    }

    public void Play(string stateName, float normalizedTime = 0f) => Play(FindStateOrThrow(stateName), normalizedTime);

    public void Play(int shortNameHash, float normalizedTime = 0f) => Play(FindStateOrThrow(shortNameHash), normalizedTime);

    /// <summary>Cross-fade over <paramref name="seconds"/>; 0 switches at once.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds) => CrossFadeTo(FindStateOrThrow(stateName), CheckDuration(seconds), false);

    public void CrossFadeInFixedTime(int shortNameHash, float seconds) => CrossFadeTo(FindStateOrThrow(shortNameHash), CheckDuration(seconds), false);

    /// <summary>Cross-fade over a fraction of the length of the state being left.</summary>
    public void CrossFade(string stateName, float normalizedDuration) => CrossFadeTo(FindStateOrThrow(stateName), CheckDuration(normalizedDuration), true);

    public void CrossFade(int shortNameHash, float normalizedDuration) => CrossFadeTo(FindStateOrThrow(shortNameHash), CheckDuration(normalizedDuration), true);

    // --- parameters ------------------------------------------------------------

    public void SetBool(string name, bool value) => parameterValues[Parameter(name, AnimatorParameterKind.Bool).Index] = value ? 1f : 0f;

    public bool GetBool(string name) => parameterValues[Parameter(name, AnimatorParameterKind.Bool).Index] != 0f;

    public void SetInteger(string name, int value) => parameterValues[Parameter(name, AnimatorParameterKind.Int).Index] = value;

    public int GetInteger(string name) => (int)parameterValues[Parameter(name, AnimatorParameterKind.Int).Index];

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"parameter '{name}' must be finite");
        parameterValues[Parameter(name, AnimatorParameterKind.Float).Index] = value;
    }

    public float GetFloat(string name) => parameterValues[Parameter(name, AnimatorParameterKind.Float).Index];

    /// <summary>Set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => parameterValues[Parameter(name, AnimatorParameterKind.Trigger).Index] = 1f;

    public void ResetTrigger(string name) => parameterValues[Parameter(name, AnimatorParameterKind.Trigger).Index] = 0f;

    // --- lifecycle ---------------------------------------------------------------

    protected internal override void OnCreate() => CreationOrder = Interlocked.Increment(ref creationCounter);

    protected internal override void OnEnabled() => AnimationSystem.For(Engine).Add(this);

    // The rig may have been built after this animator: look for the skeleton again.
    protected internal override void OnFirstActive()
    {
        if (skeleton is null) skeletonSearched = false;
    }

    protected internal override void OnDisabled() => AnimationSystem.For(Engine).Remove(this);

    /// <summary>
    /// One animation step of <paramref name="deltaSeconds"/> scaled seconds (the animation system calls this every frame;
    /// a timeline may drive it by hand).
    /// </summary>
    public void Evaluate(float deltaSeconds)
    {
        bool states = graph is not null && current >= 0;
        if (!states && !hasExternal) return;
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        float step = deltaSeconds * speed;

        if (states)
        {
            Advance(step);
            CollectEvents();
            for (int i = 0; i < playingCount; i++) playing[i].fresh = false;
            if (next >= 0 && FadeProgress() >= 1f) FinishFade();
            // A state entered here starts next frame, its start time included in that frame's events.
            if (next < 0) TakeTransition();
        }
        if (hasExternal && external.weight > 0f && (external.time > external.previousTime || external.fresh) && external.clip.Events.Count > 0)
        {
            CollectWindow(ref external);
        }
        WritePose();
        if (ApplyRootMotion) MoveByRoot();
        external.fresh = false;
        external.previousTime = external.time;
        Dispatch();
    }

    // --- outside players ---------------------------------------------------------------

    /// <summary>The clip an outside player (a timeline track) poses the skeleton with, if any.</summary>
    public AnimationClip? ExternalClip => hasExternal ? external.clip : null;

    public float ExternalWeight => hasExternal ? external.weight : 0f;

    /// <summary>
    /// An outside player poses the skeleton with <paramref name="clip"/> at <paramref name="seconds"/>, over the state machine
    /// by <paramref name="weight"/> (1: the clip alone). The state machine keeps running underneath. At the next animation
    /// step the clip's events between the previous time given and this one fire, and root motion follows its root curve.
    /// </summary>
    public void SetExternalClip(AnimationClip clip, double seconds, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "clip time must be finite and not negative");
        if (!float.IsFinite(weight)) throw new ArgumentOutOfRangeException(nameof(weight));
        bool same = hasExternal && external.clip == clip;
        external.clip = clip;
        external.loop = clip.IsLooping;
        external.weight = System.Math.Clamp(weight, 0f, 1f);
        external.time = seconds;
        if (!same)
        {
            external.previousTime = seconds;
            external.fresh = true;
        }
        hasExternal = true;
    }

    /// <summary>Hands the pose back to the state machine.</summary>
    public void ClearExternalClip()
    {
        hasExternal = false;
        external = default;
    }

    // --- playback core -------------------------------------------------------------

    private struct Playback
    {
        public AnimatorState state;
        public AnimationClip clip;
        public bool loop;
        public double time;
        public double previousTime;
        public float weight;
        public float previousWeight;
        public float fadeFrom;
        /// <summary>Entered since its last evaluation: its window of events includes the start time.</summary>
        public bool fresh;

        public readonly float LocalTime
        {
            get
            {
                double len = clip.Length;
                if (!loop) return (float)System.Math.Min(time, len);
                double t = time % len;
                return (float)(t < 0 ? t + len : t);
            }
        }
    }

    private AnimatorStateInfo Info(int slot)
    {
        ref var p = ref playing[slot];
        return new AnimatorStateInfo(p.state, p.clip, p.time, p.loop);
    }

    private Playback Enter(AnimatorState state, double time)
    {
        var clip = controller!.ResolveClip(state.Clip);
        return new Playback
        {
            state = state,
            clip = clip,
            loop = state.Loop ?? clip.IsLooping,
            time = time,
            previousTime = time,
            fresh = true,
        };
    }

    private void Play(AnimatorState state, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        var p = Enter(state, 0);
        p.time = p.previousTime = System.Math.Max(0f, normalizedTime) * (double)p.clip.Length;
        p.weight = 1f;
        // Drop what played before (and the clips it held).
        Array.Clear(playing, 1, playing.Length - 1);
        playing[0] = p;
        playingCount = 1;
        current = 0;
        next = -1;
    }

    private void CrossFadeTo(AnimatorState state, float duration, bool normalized)
    {
        if (current < 0)
        {
            Play(state, 0f);
            return;
        }
        // Asking again for the state already being faded into changes nothing.
        if (next >= 0 && playing[next].state == state) return;
        int leaving = next >= 0 ? next : current;
        float seconds = normalized ? duration * playing[leaving].clip.Length : duration;
        if (seconds <= 0f)
        {
            Play(state, 0f);
            return;
        }
        current = leaving;
        if (playingCount == MAX_PLAYING) DropFaintest();
        for (int i = 0; i < playingCount; i++) playing[i].fadeFrom = playing[i].weight;
        playing[playingCount] = Enter(state, 0);
        next = playingCount++;
        fadeDuration = seconds;
        fadeElapsed = 0f;
    }

    private void DropFaintest()
    {
        int drop = -1;
        for (int i = 0; i < playingCount; i++)
        {
            if (i == current) continue;
            if (drop < 0 || playing[i].weight < playing[drop].weight) drop = i;
        }
        RemoveAt(drop);
    }

    private void RemoveAt(int slot)
    {
        for (int i = slot; i < playingCount - 1; i++) playing[i] = playing[i + 1];
        playingCount--;
        playing[playingCount] = default;
        if (current > slot) current--;
        if (next > slot) next--;
        else if (next == slot) next = -1;
    }

    private float FadeProgress() => fadeDuration <= 0f ? 1f : System.Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);

    private void Advance(float step)
    {
        for (int i = 0; i < playingCount; i++)
        {
            ref var p = ref playing[i];
            p.previousTime = p.time;
            p.time += (double)step * p.state.Speed;
            p.previousWeight = p.weight;
        }
        if (next < 0) return;
        fadeElapsed += step;
        float f = FadeProgress();
        for (int i = 0; i < playingCount; i++)
        {
            ref var p = ref playing[i];
            p.weight = i == next ? f : p.fadeFrom * (1f - f);
        }
    }

    private void FinishFade()
    {
        var p = playing[next];
        p.weight = 1f;
        for (int i = 1; i < playingCount; i++) playing[i] = default;
        playing[0] = p;
        playingCount = 1;
        current = 0;
        next = -1;
    }

    private void TakeTransition()
    {
        ref var cur = ref playing[current];
        var state = cur.state;
        var anyList = graph!.AnyStateTransitions;
        for (int i = 0; i < anyList.Count; i++)
        {
            var t = anyList[i];
            if (t.To == state && !t.CanTransitionToSelf) continue;
            if (Allows(t, ref cur))
            {
                Fire(t);
                return;
            }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Allows(own[i], ref cur))
            {
                Fire(own[i]);
                return;
            }
        }
    }

    private bool Allows(AnimatorTransition t, ref Playback from)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, ref from)) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = parameterValues[c.Parameter.Index];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool ExitTimeReached(float exitTime, ref Playback from)
    {
        double len = from.clip.Length;
        double n1 = from.time / len;
        if (!from.loop || exitTime >= 1f) return n1 >= exitTime;
        double n0 = from.previousTime / len;
        if (n1 - System.Math.Floor(n1) >= exitTime) return true;
        // A long step may have jumped over this loop's exit point into the next loop.
        double crossing = System.Math.Floor(n1) - 1 + exitTime;
        return crossing > n0 && crossing >= 0;
    }

    private void Fire(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Parameter.Kind == AnimatorParameterKind.Trigger) parameterValues[conditions[i].Parameter.Index] = 0f;
        }
        CrossFadeTo(t.To, t.Duration, !t.HasFixedDuration);
    }

    // --- events -------------------------------------------------------------------

    private void CollectEvents()
    {
        for (int i = 0; i < playingCount; i++)
        {
            ref var p = ref playing[i];
            if (p.weight <= 0f && p.previousWeight <= 0f) continue;
            if (p.clip.Events.Count == 0) continue;
            if (p.time <= p.previousTime && !p.fresh) continue;
            CollectWindow(ref p);
        }
    }

    private void CollectWindow(ref Playback p)
    {
        var clip = p.clip;
        double len = clip.Length;
        if (!p.loop)
        {
            if (p.previousTime >= len && !p.fresh) return;
            CollectRange(clip, p.previousTime, System.Math.Min(p.time, len), p.fresh);
            return;
        }
        long k0 = (long)System.Math.Floor(p.previousTime / len);
        long k1 = (long)System.Math.Floor(p.time / len);
        // A huge step fires a few loops' worth, not thousands.
        if (k1 - k0 > MAX_LOOPS_PER_FRAME) k0 = k1 - MAX_LOOPS_PER_FRAME;
        for (long k = k0; k <= k1; k++)
        {
            double loopStart = k * len;
            double from = System.Math.Max(p.previousTime, loopStart) - loopStart;
            double to = System.Math.Min(p.time, loopStart + len) - loopStart;
            bool inclusive = k > k0 || p.fresh;
            CollectRange(clip, from, to, inclusive);
        }
    }

    private void CollectRange(AnimationClip clip, double from, double to, bool includeFrom)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = clip.FiringTime(e);
            if (t > to) break;
            if (t > from || (includeFrom && t >= from)) firing.Add(e);
        }
    }

    private void Dispatch()
    {
        if (firing.Count == 0) return;
        var target = SceneObject;
        for (int i = 0; i < firing.Count; i++)
        {
            if (target.IsDestroyed) break;
            var e = firing[i];
            target.SendMessage(e.FunctionName, e);
        }
        firing.Clear();
    }

    // --- pose ---------------------------------------------------------------------

    private void WritePose()
    {
        var sk = Skeleton;
        if (sk is null) return;
        for (int b = 0; b < HumanBones.COUNT; b++)
        {
            var bone = sk.TryGet((HumanBone)b);
            if (bone is null) continue;
            var bind = sk.ReferenceRotation((HumanBone)b);
            bool animated = false;
            Quaternion sum = default;
            bool first = true;
            Quaternion reference = bind;
            for (int i = 0; i < playingCount; i++)
            {
                ref var p = ref playing[i];
                if (p.weight <= 0f) continue;
                if (p.clip.SampleBone((HumanBone)b, p.LocalTime, out var q))
                {
                    animated = true;
                    q = bind * q;
                }
                else q = bind;
                if (first)
                {
                    reference = q;
                    sum = q * p.weight;
                    first = false;
                }
                else
                {
                    if (Quaternion.Dot(reference, q) < 0f) q = Quaternion.Negate(q);
                    sum += q * p.weight;
                }
            }
            var result = animated && sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(sum) : bind;
            if (hasExternal && external.weight > 0f && external.clip.SampleBone((HumanBone)b, external.LocalTime, out var e))
            {
                result = VectorMath.Nlerp(result, bind * e, external.weight);
            }
            bone.LocalRotation = result;
        }
        var hips = sk.TryGet(HumanBone.Hips);
        if (hips is not null)
        {
            var offset = Vector3.Zero;
            for (int i = 0; i < playingCount; i++)
            {
                ref var p = ref playing[i];
                if (p.weight > 0f && p.clip.HipsOffset is not null) offset += p.clip.SampleHipsOffset(p.LocalTime) * p.weight;
            }
            if (hasExternal && external.weight > 0f)
            {
                var e = external.clip.SampleHipsOffset(external.LocalTime);
                offset = Vector3.Lerp(offset, e, external.weight);
            }
            hips.LocalPosition = sk.ReferencePosition(HumanBone.Hips) + offset;
        }
    }

    private void MoveByRoot()
    {
        var delta = Vector3.Zero;
        for (int i = 0; i < playingCount; i++)
        {
            ref var p = ref playing[i];
            if (p.weight <= 0f || p.clip.RootMotion is null) continue;
            delta += RootDelta(ref p) * p.weight;
        }
        if (hasExternal && external.weight > 0f && external.clip.RootMotion is not null && external.time >= external.previousTime)
        {
            var e = RootDelta(ref external);
            delta = Vector3.Lerp(delta, e, external.weight);
        }
        if (delta != Vector3.Zero) Transform.Position += Transform.TransformDirection(delta);
    }

    private static Vector3 RootDelta(ref Playback p)
    {
        var clip = p.clip;
        double len = clip.Length;
        if (!p.loop)
        {
            float a = (float)System.Math.Min(p.previousTime, len), b = (float)System.Math.Min(p.time, len);
            return clip.SampleRoot(b) - clip.SampleRoot(a);
        }
        long k0 = (long)System.Math.Floor(p.previousTime / len);
        long k1 = (long)System.Math.Floor(p.time / len);
        float t0 = (float)(p.previousTime - k0 * len), t1 = (float)(p.time - k1 * len);
        if (k0 == k1) return clip.SampleRoot(t1) - clip.SampleRoot(t0);
        var whole = clip.SampleRoot(clip.Length) - clip.SampleRoot(0f);
        long between = System.Math.Min(k1 - k0 - 1, MAX_LOOPS_PER_FRAME);
        return clip.SampleRoot(clip.Length) - clip.SampleRoot(t0) + whole * between + clip.SampleRoot(t1) - clip.SampleRoot(0f);
    }

    // --- lookups ------------------------------------------------------------------

    private AnimatorState FindStateOrThrow(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var g = RequireGraph();
        return g.FindState(stateName) ?? throw new KeyNotFoundException($"Animator on '{Name}': controller '{g.Name}' has no state '{stateName}'.");
    }

    private AnimatorState FindStateOrThrow(int hash)
    {
        var g = RequireGraph();
        return g.FindState(hash) ?? throw new KeyNotFoundException($"Animator on '{Name}': controller '{g.Name}' has no state with hash {hash}.");
    }

    private AnimatorController RequireGraph() =>
        graph ?? throw new InvalidOperationException($"Animator on '{(SceneObject is null ? "?" : Name)}' has no controller.");

    private AnimatorParameter Parameter(string name, AnimatorParameterKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        var g = RequireGraph();
        var p = g.FindParameter(name) ?? throw new KeyNotFoundException($"Animator on '{Name}': controller '{g.Name}' has no parameter '{name}'.");
        if (p.Kind != kind) throw new InvalidOperationException($"Animator on '{Name}': parameter '{name}' is a {p.Kind}, not a {kind}.");
        return p;
    }

    private static float CheckDuration(float d) =>
        float.IsFinite(d) && d >= 0f ? d : throw new ArgumentOutOfRangeException(nameof(d), d, "a cross-fade duration must be finite and not negative");

    private static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "animators have one layer (0)");
    }
}

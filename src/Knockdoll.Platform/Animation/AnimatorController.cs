namespace Knockdoll.Platform.Animation;

public enum AnimatorParameterKind { Bool, Int, Float, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterKind kind, float defaultValue, int index)
    {
        Name = name;
        Kind = kind;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterKind Kind { get; }

    /// <summary>Bools and triggers: 0 or 1.</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorParameter Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A named state playing one clip (looked up through the installed override table when the state is entered).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed, bool? loop, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        Loop = loop;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The clip authored for the state; override tables key their replacements by its name.</summary>
    public AnimationClip Clip { get; }

    public float Speed { get; }

    /// <summary>Null: loop when the playing clip loops.</summary>
    public bool? Loop { get; }

    internal int Index { get; }

    internal List<AnimatorTransition> Transitions { get; } = new();

    public override string ToString() => Name;
}

/// <summary>
/// A transition out of a state (or out of any state). It fires when all its conditions hold and, with
/// an exit time, once the state's normalised time has reached it: an exit time below 1 opens again in
/// every loop at that fraction, one of 1 or more opens once.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions,
        bool hasExitTime, float exitTime, float duration, bool hasFixedDuration, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        HasFixedDuration = hasFixedDuration;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; }

    /// <summary>Normalised time of the source state.</summary>
    public float ExitTime { get; }

    /// <summary>Seconds when <see cref="HasFixedDuration"/>, otherwise a fraction of the source state's length.</summary>
    public float Duration { get; }

    public bool HasFixedDuration { get; }

    /// <summary>Any-state transitions only: may fire while its own destination is playing.</summary>
    public bool CanTransitionToSelf { get; }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";
}

/// <summary>What an animator plays: a controller, or an override table wrapped around one.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The state machine underneath (override tables share the one they wrap).</summary>
    public abstract AnimatorController Graph { get; }

    /// <summary>The clip to play for an authored clip of the state machine.</summary>
    public abstract AnimationClip ResolveClip(AnimationClip original);

    /// <summary>Every clip the controller plays now (after replacements), one per authored clip.</summary>
    public IEnumerable<AnimationClip> AnimationClips => Graph.OriginalClips.Select(ResolveClip);
}

/// <summary>
/// A state machine of one layer: parameters, states with their clips, transitions and a default state.
/// Built in code or read from data (<see cref="AnimationData"/>).
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private readonly Dictionary<int, AnimatorState> byHash = new();
    private readonly Dictionary<string, AnimatorParameter> parameterByName = new(StringComparer.Ordinal);
    private AnimatorState? defaultState;

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public override string Name { get; }
    public override AnimatorController Graph => this;
    public override AnimationClip ResolveClip(AnimationClip original) => original;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The first state added, unless set.</summary>
    public AnimatorState DefaultState
    {
        get => defaultState ?? throw new InvalidOperationException($"Animator controller '{Name}' has no states.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!states.Contains(value)) throw new ArgumentException($"'{value.Name}' is not a state of '{Name}'.", nameof(value));
            defaultState = value;
        }
    }

    /// <summary>Distinct authored clips, in the order the states first use them.</summary>
    internal IEnumerable<AnimationClip> OriginalClips => states.Select(s => s.Clip).Distinct();

    public AnimatorParameter AddParameter(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (parameterByName.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' is declared twice in '{Name}'.", nameof(name));
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue));
        if (kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger) defaultValue = defaultValue != 0f ? 1f : 0f;
        if (kind == AnimatorParameterKind.Int) defaultValue = MathF.Round(defaultValue);
        var p = new AnimatorParameter(name, kind, defaultValue, parameters.Count);
        parameters.Add(p);
        parameterByName[name] = p;
        return p;
    }

    public AnimatorParameter? FindParameter(string name) => parameterByName.GetValueOrDefault(name);

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f, bool? loop = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"state '{name}' needs a speed of 0 or more");
        var state = new AnimatorState(name, clip, speed, loop, states.Count);
        if (byHash.TryGetValue(state.NameHash, out var clash))
        {
            throw new ArgumentException(clash.Name == name
                ? $"State '{name}' is declared twice in '{Name}'."
                : $"States '{clash.Name}' and '{name}' of '{Name}' have the same name hash.", nameof(name));
        }
        states.Add(state);
        byHash[state.NameHash] = state;
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public AnimatorState? FindState(int shortNameHash) => byHash.GetValueOrDefault(shortNameHash);

    /// <summary>Adds a transition; a null <paramref name="from"/> is a transition from any state.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, IEnumerable<AnimatorCondition>? conditions = null,
        bool hasExitTime = false, float exitTime = 1f, float duration = 0.25f, bool hasFixedDuration = true, bool canTransitionToSelf = false)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (from is not null && !states.Contains(from)) throw new ArgumentException($"'{from.Name}' is not a state of '{Name}'.", nameof(from));
        if (!states.Contains(to)) throw new ArgumentException($"'{to.Name}' is not a state of '{Name}'.", nameof(to));
        var conds = conditions?.ToArray() ?? [];
        foreach (var c in conds)
        {
            if (!parameters.Contains(c.Parameter)) throw new ArgumentException($"Parameter '{c.Parameter.Name}' does not belong to '{Name}'.", nameof(conditions));
            CheckCondition(c);
        }
        string label = $"{from?.Name ?? "Any State"} -> {to.Name}";
        if (!hasExitTime && conds.Length == 0) throw new ArgumentException($"Transition {label} needs a condition or an exit time.", nameof(conditions));
        if (!float.IsFinite(exitTime) || exitTime < 0f) throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, $"transition {label}");
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, $"transition {label}");
        var t = new AnimatorTransition(from, to, conds, hasExitTime, exitTime, duration, hasFixedDuration, canTransitionToSelf);
        if (from is null) anyStateTransitions.Add(t);
        else from.Transitions.Add(t);
        return t;
    }

    private static void CheckCondition(AnimatorCondition c)
    {
        bool flag = c.Parameter.Kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger;
        bool flagMode = c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        if (c.Parameter.Kind == AnimatorParameterKind.Trigger && c.Mode != AnimatorConditionMode.If)
        {
            throw new ArgumentException($"Trigger '{c.Parameter.Name}' can only be tested with If.", nameof(c));
        }
        if (flag != flagMode)
        {
            throw new ArgumentException($"Condition {c.Mode} does not suit the {c.Parameter.Kind} parameter '{c.Parameter.Name}'.", nameof(c));
        }
        if (c.Parameter.Kind == AnimatorParameterKind.Int && c.Mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual && c.Threshold != MathF.Round(c.Threshold))
        {
            throw new ArgumentException($"Int parameter '{c.Parameter.Name}' is compared with the fraction {c.Threshold}.", nameof(c));
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// Replaces clips of a controller by the authored clip's name, for this table only. A replacement takes
/// effect when a state using that clip is next entered: a state already playing or fading out keeps the clip it started with.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
    }

    public RuntimeAnimatorController BaseController { get; }
    public override string Name => BaseController.Name;
    public override AnimatorController Graph => BaseController.Graph;

    /// <summary>The replacement for the authored clip named <paramref name="originalClipName"/> (null clears it).</summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            if (overrides.TryGetValue(originalClipName, out var replacement)) return replacement;
            var original = FindOriginal(originalClipName);
            return original is null ? null : BaseController.ResolveClip(original);
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(originalClipName);
            if (FindOriginal(originalClipName) is null)
            {
                throw new KeyNotFoundException($"Controller '{Name}' plays no clip named '{originalClipName}' (clips: {string.Join(", ", Graph.OriginalClips.Select(c => $"'{c.Name}'"))}).");
            }
            if (value is null) overrides.Remove(originalClipName);
            else overrides[originalClipName] = value;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.Name];
        set => this[original.Name] = value;
    }

    public int OverridesCount => overrides.Count;

    public override AnimationClip ResolveClip(AnimationClip original) =>
        overrides.TryGetValue(original.Name, out var replacement) ? replacement : BaseController.ResolveClip(original);

    private AnimationClip? FindOriginal(string name)
    {
        foreach (var s in Graph.States)
        {
            if (s.Clip.Name == name) return s.Clip;
        }
        return null;
    }
}

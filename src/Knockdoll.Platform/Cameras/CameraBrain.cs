using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Cameras;

/// <summary>
/// Sits on the main camera and shows the best virtual camera: the enabled one with the highest priority, or the shot a
/// timeline forces with <see cref="SetOverride"/>. A change of camera blends position, rotation and field of view from
/// the old shot over the blend time with an ease-in-out curve; a change in the middle of a blend starts from the pose
/// on screen, so nothing jumps. Disable the component and the camera's transform is left to game code.
/// Blends run in real time by default: a blend is a cut between shots, and under slow motion (or a pause at time
/// scale 0) a scaled blend would drag on or never finish while the fighters hang in place.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? fromCamera;
    private CameraState fromState;
    private float blendElapsed;
    private float blendDuration;
    private bool hasState;
    private VirtualCamera? overrideFrom;
    private VirtualCamera? overrideTo;
    private float overrideWeight;

    /// <summary>Seconds for a blend when the incoming camera does not set its own.</summary>
    public float DefaultBlendTime { get; set; } = 0.8f;

    /// <summary>Blend in real seconds (default) rather than game seconds.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>The camera shown, or blended toward.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    /// <summary>The live camera being blended away from; none when not blending or when blending from a frozen pose.</summary>
    public VirtualCamera? PreviousCamera => IsBlending ? fromCamera : null;

    // Within a tenth of a millisecond counts as done, so float sums of frame times land on the end.
    public bool IsBlending => blendDuration > 0f && blendElapsed < blendDuration - 1e-4f;

    /// <summary>Linear progress of the current blend, 0..1 (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? System.Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 1f;

    /// <summary>Eased weight of the incoming camera; the outgoing shot has 1 minus this.</summary>
    public float BlendWeight => overrideTo is not null ? overrideWeight : CameraEasing.EaseInOut(BlendProgress);

    /// <summary>The pose last written to the camera.</summary>
    public CameraState State { get; private set; }

    /// <summary>Vertical field of view last produced, degrees.</summary>
    public float FieldOfView => State.FieldOfView;

    /// <summary>Raised when the active camera changes: (previous, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    /// <summary>How much of <paramref name="camera"/> is on screen, 0..1.</summary>
    public float GetWeight(VirtualCamera camera)
    {
        if (!hasState || camera is null) return 0f;
        if (overrideTo is not null)
        {
            if (camera == overrideTo) return overrideFrom == overrideTo ? 1f : overrideWeight;
            return camera == overrideFrom ? 1f - overrideWeight : 0f;
        }
        if (camera == ActiveCamera) return BlendWeight;
        return camera == PreviousCamera ? 1f - BlendWeight : 0f;
    }

    /// <summary>
    /// Shows a mix of two cameras regardless of priority (a timeline's camera track): <paramref name="weight"/> of
    /// <paramref name="to"/> over <paramref name="from"/> (none means all of <paramref name="to"/>). Holds until cleared.
    /// </summary>
    public void SetOverride(VirtualCamera? from, VirtualCamera to, float weight)
    {
        ArgumentNullException.ThrowIfNull(to);
        overrideFrom = from;
        overrideTo = to;
        overrideWeight = float.IsFinite(weight) ? System.Math.Clamp(weight, 0f, 1f) : 1f;
    }

    /// <summary>Back to priority; the next shot blends in from the pose on screen.</summary>
    public void ClearOverride()
    {
        if (overrideTo is null) return;
        overrideTo = null;
        overrideFrom = null;
        ActiveCamera = null;
    }

    /// <summary>Show the current camera at once, finishing any blend.</summary>
    public void Cut()
    {
        blendElapsed = blendDuration;
        fromCamera = null;
    }

    internal void Tick(IReadOnlyList<VirtualCamera> candidates, float realDelta, float scaledDelta)
    {
        if (IsBlending) blendElapsed += IgnoreTimeScale ? realDelta : scaledDelta;

        CameraState output;
        if (overrideTo.Exists() && overrideTo is not null)
        {
            if (ActiveCamera != overrideTo) Activate(overrideTo, blend: false);
            var to = overrideTo.State;
            var from = overrideFrom.Exists() ? overrideFrom!.State : to;
            output = CameraState.Blend(from, to, overrideWeight);
        }
        else
        {
            if (overrideTo is not null) ClearOverride(); // its camera was destroyed
            var best = Pick(candidates);
            if (best is null)
            {
                // No shot to show: the camera stays where it was.
                if (ActiveCamera is not null) Activate(null, blend: false);
                return;
            }
            if (best != ActiveCamera) Activate(best, blend: true);
            if (fromCamera is not null && fromCamera.IsActiveAndEnabled) fromState = fromCamera.State;
            output = IsBlending ? CameraState.Blend(fromState, best.State, CameraEasing.EaseInOut(BlendProgress)) : best.State;
            if (!IsBlending) fromCamera = null;
        }
        Apply(output);
    }

    private void Activate(VirtualCamera? next, bool blend)
    {
        var previous = ActiveCamera;
        float duration = next is null ? 0f : next.BlendInTime >= 0f ? next.BlendInTime : DefaultBlendTime;
        if (!blend || !hasState || next is null || !(duration > 0f))
        {
            fromCamera = null;
            blendElapsed = blendDuration = 0f;
        }
        else
        {
            bool fromLive = !IsBlending && previous is not null && previous.IsActiveAndEnabled;
            fromCamera = fromLive ? previous : null;
            fromState = fromLive ? previous!.State : State;
            blendElapsed = 0f;
            blendDuration = duration;
        }
        ActiveCamera = next;
        CameraActivated?.Invoke(previous, next);
    }

    private static VirtualCamera? Pick(IReadOnlyList<VirtualCamera> candidates)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableStamp > best.EnableStamp)) best = c;
        }
        return best;
    }

    private void Apply(in CameraState state)
    {
        State = state;
        hasState = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        var lens = GetComponent<Camera>();
        if (lens is not null) lens.FieldOfView = state.FieldOfView;
    }

    protected internal override void OnEnabled() => CameraRig.Of(Engine).Register(this);

    protected internal override void OnDisabled()
    {
        CameraRig.Of(Engine).Unregister(this);
        // Re-enabling starts afresh with a cut: game code may have moved the camera anywhere meanwhile.
        hasState = false;
        ActiveCamera = null;
        fromCamera = null;
        blendElapsed = blendDuration = 0f;
    }
}

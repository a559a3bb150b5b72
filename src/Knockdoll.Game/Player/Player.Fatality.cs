using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Players;

/// <summary>
/// The player's side of a finishing move: handles home and hidden, then dragged to the markers one by one, then the
/// finishing clip with the IK faded out. The enemy's side (its state, the killing strike) belongs to its hit response.
/// </summary>
public sealed partial class Player
{
    public const string FATALITY_END_EVENT = "FatalityEnd";

    /// <summary>Squared distance under which a handle has reached its marker.</summary>
    public float fatalityPlacementCloseEnough = 0.2f;

    public void InitFatality(PuppetBehaviourEnemy? target, float delay)
    {
        fatalityTarget = target;
        ReturnTargetsToInitialPosition(delay, true);
        StartRoutine(InitFatalityProcess(delay));
    }

    private IEnumerator<Wait> InitFatalityProcess(float delay)
    {
        foreach (var handle in iKTargetInterfaces) handle.SetHandleSelectable(false, true);
        yield return Wait.ForSeconds(delay);
        var gc = GameController.Instance;
        // With the meter on, the meter's own screen starts the move; without it (switched off, or no meter in the
        // scene) the user walks the markers, so the move can always be started.
        var meter = gc?.fatalityMeter.OrNone();
        if (gc is not null && gc.useFatalityMeter && meter is not null)
        {
            meter.SetActive(true);
        }
        else if (gc is not null && iKTargetInterfaces.Count > 0 && gc.fatalityTargetPlacements.Count > 0)
        {
            iKTargetInterfaces[0].SetHandleSelectable(true, true);
            currentFatalityPlacementIndex = 0;
            SetFatalityPlacementActive(0);
            checkingForProximityToFatalityPlacements = true;
        }
        PlayNamedEffect(FATALITY_LAST_BLOW_OBJECT_NAME);
    }

    public void SetFatalityPlacementActive(int index)
    {
        var markers = GameController.Instance?.fatalityTargetPlacements;
        if (markers is null || index < 0 || index >= markers.Count) return;
        var marker = markers[index];
        var camera = Camera.FindMain(Scene);
        if (camera is not null) marker.Transform.Forward = camera.Forward;
        marker.SceneObject.SetActive(true);
    }

    private void CheckFatalityPlacements()
    {
        var markers = GameController.Instance?.fatalityTargetPlacements;
        int k = currentFatalityPlacementIndex;
        if (markers is null || k < 0 || k >= markers.Count || k >= iKTargetInterfaces.Count)
        {
            checkingForProximityToFatalityPlacements = false;
            return;
        }
        var marker = markers[k];
        var target = marker.target ?? iKTargetInterfaces[k].Transform;
        if (Vector3.DistanceSquared(target.Position, marker.Transform.Position) >= fatalityPlacementCloseEnough) return;
        marker.SceneObject.SetActive(false);
        iKTargetInterfaces[k].SetHandleSelectable(false, true);
        k = ++currentFatalityPlacementIndex;
        if (k < markers.Count && k < iKTargetInterfaces.Count)
        {
            SetFatalityPlacementActive(k);
            iKTargetInterfaces[k].SetHandleSelectable(true, true);
            return;
        }
        checkingForProximityToFatalityPlacements = false;
        DoFatality(true);
    }

    public void DoFatality(bool success)
    {
        var gc = GameController.Instance;
        var fatality = gc?.currentLevelSettings?.fatality;
        foreach (var handle in iKTargetInterfaces) handle.RemoveInfluenceSmoothly(ikRemovalDuration);
        var clip = fatality?.fatalityAnimation;
        if (clip is not null)
        {
            clip.AddEvent(new AnimationEvent { FunctionName = FATALITY_END_EVENT, Time = clip.Length, StringParameter = clip.Name, ObjectParameter = this }, this);
            PlayEventAnimation(clip, crossfadeBetweenCyclesGeneral);
        }
        // From now on a qualifying contact finishes the enemy; without one it dies at the clip's end.
        fatalityTarget.OrNone()?.PlayerStartedFatality();
        gc?.PlayerStartedFatality();
        if (success) PlayNamedEffect(FATALITY_SUCCESS_OBJECT_NAME);
    }

    /// <summary>Whether the finishing clip is in its counting window (always, for a move without one).</summary>
    public bool CheckFatalityTiming()
    {
        var fatality = GameController.Instance?.currentLevelSettings?.fatality;
        if (fatality is null || !fatality.colldingOnlyDuringNormalizedInterval || animator is null) return true;
        float t = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        return t >= fatality.normalizedIntervalStart && t <= fatality.normalizedIntervalEnd;
    }

    /// <summary>The finishing clip ended; the enemy's hit response finishes the enemy off.</summary>
    public void FatalityEnd(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.ObjectParameter != this || !fatalityTarget.Exists()) return;
        fatalityTarget!.SendMessageToSelf("AutoDie");
    }

    private void PlayNamedEffect(string objectName)
    {
        var o = Scene.Find(objectName);
        if (o is null) return;
        o.SetActive(true);
        o.GetComponent<ParticleEffect>()?.Play();
    }
}

internal static class FatalityTargetMessages
{
    /// <summary>Asks the enemy's hit response to run a named operation, if it has one.</summary>
    public static void SendMessageToSelf(this PuppetBehaviourEnemy enemy, string method) => enemy.SceneObject.SendMessage(method, null);
}

using System.Numerics;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Replay;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Presentation;

/// <summary>
/// "replay the blow": while the round panel shows after a knockout, its button (or the replay key) shows the last
/// seconds up to just after the blow again, slowed, from the side of the two fighters. The showing is the front end's
/// (<see cref="MomentReplay"/>): the fight waits meanwhile and nothing in play changes. Without a front end that shows
/// it (headless), a press does nothing.
/// </summary>
public sealed class BlowReplay : Component
{
    public const string BUTTON_CAPTION = "replay the blow";

    public float seconds = 2f;
    public float afterBlow = 0.6f;
    public float speed = 0.25f;
    public float sideDistance = 3.4f;
    public float eyeHeight = 0.3f;
    public float sideAngle = 35f;

    /// <summary>The round panel's button; the key works while it shows.</summary>
    public Button? button;

    private double knockoutTime = -1;
    private PuppetBehaviourEnemy? knockedOut;

    /// <summary>Showings started (tests, the log).</summary>
    public int Plays { get; private set; }

    protected override void OnCreate() => PuppetBehaviourEnemy.KnockedOut += OnKnockedOut;

    protected override void OnDestroyed() => PuppetBehaviourEnemy.KnockedOut -= OnKnockedOut;

    private void OnKnockedOut(PuppetBehaviourEnemy enemy)
    {
        if (enemy.Engine != Engine) return;
        knockoutTime = Time.UnscaledTime;
        knockedOut = enemy;
        Platform.Diagnostics.Log.Info($"Knockout of {enemy.SceneObject.Root.Name} at frame {Time.FrameCount}: the blow can be replayed");
    }

    /// <summary>Real seconds after a knockout the key still replays it when the round panel has gone (it is brief).</summary>
    public float keyWindow = 4f;

    /// <summary>The round panel (with the button) is up after a knockout.</summary>
    public bool Available => knockoutTime >= 0 && button is { IsDestroyed: false } b && b.SceneObject.ActiveInHierarchy;

    private bool KeyAvailable => knockoutTime >= 0 && (Available || Time.UnscaledTime - knockoutTime <= keyWindow);

    protected override void OnUpdate()
    {
        if (KeyAvailable && Engine.GetService<Keyboard>()?.WentDown(Key.ReplayBlow) == true) Show();
    }

    /// <summary>The button's click.</summary>
    public void Play()
    {
        if (Available) Show();
    }

    private void Show()
    {
        if (knockoutTime < 0 || Engine.GetService<MomentReplay>() is not { } view || Engine.GetService<PoseHistory>() is not { } history) return;
        var camera = Camera.FindMain(Engine.Scene);
        var gc = GameController.Instance;
        Vector3 enemyHips = Hips(knockedOut?.Ragdoll) ?? Vector3.Zero;
        Vector3 playerHips = Hips(gc?.player?.SceneObject.Root.GetComponentInChildren<RagdollController>(includeInactive: true)) ?? enemyHips;
        var target = (enemyHips + playerHips) * 0.5f;
        // Across the line between the fighters, on the camera's side: the blow is seen side-on.
        var across = Vector3.Cross(Vector3.UnitY, enemyHips - playerHips);
        if (across.LengthSquared() < 1e-6f) across = camera?.Transform.Right ?? Vector3.UnitX;
        across = Vector3.Normalize(across);
        if (camera is not null && Vector3.Dot(across, camera.Position - target) < 0f) across = -across;
        // Turned a little toward the knocked-out fighter, so the shot is not the fight camera's.
        var along = Vector3.Normalize(enemyHips - playerHips is { } d && d.LengthSquared() > 1e-6f ? d : Vector3.UnitX);
        float turn = sideAngle * MathF.PI / 180f;
        var eye = target + (across * MathF.Cos(turn) + along * MathF.Sin(turn)) * sideDistance + Vector3.UnitY * eyeHeight;
        double end = System.Math.Min(knockoutTime + afterBlow, history.Span.Newest);
        view.Start(System.Math.Max(history.Span.Oldest, end - seconds), end, speed, eye, target);
        Plays++;
        Platform.Diagnostics.Log.Info($"Replaying the blow: {seconds:0.#} s at x{speed:0.##} from the side");
    }

    private static Vector3? Hips(RagdollController? ragdoll) =>
        ragdoll is { Muscles.Count: > 0 } r ? r.Muscles[0].Body.Transform.Position : null;
}

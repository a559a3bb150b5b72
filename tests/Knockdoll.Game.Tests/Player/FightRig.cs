/*
 * Assembles a playable fight scene in code so that tests can drive it frame by frame. The
 * constructor installs settings, content and input before it builds the objects, because
 * placements and templates are looked up in the engine. It ends by running two frames, so a test
 * starts from a scene that has already been stepped. Tests then advance time with Frames, pick
 * limbs with Handle and aim the pointer with ToPixel.
 */
using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Content.Levels;
using Knockdoll.Content.Rig;
using Knockdoll.Game.Players;
using Knockdoll.Platform;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Player;

/// <summary>
/// The shipped content in a headless engine with real physics: a floor, the fight camera, the touch input, a player
/// character where the shared arena placements put it, and optionally a standing dummy where the enemy stands.
/// </summary>
internal sealed class FightRig
{
    public const string ARENA = "arena";

    public FightRig(string character = "Character_0", bool dummy = false)
    {
        Engine = new Engine { RethrowComponentErrors = true };
        // Settings live in memory, so one rig's settings do not carry over to the next.
        Engine.SetService<ISettingsStore>(SettingsStore.InMemory());
        GameContent.RegisterAll(Engine);
        Host = new HeadlessHost(Engine);
        Touch = InputSetup.Install(Engine);
        var scene = Engine.Scene;
        // The box is 1 high and centred at y = -0.5, which puts the floor's surface at y = 0.
        var floor = scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        floor.Tag = "Floor";
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var arena = Engine.RequireService<GameData>().BasePlacements[ARENA];
        var cam = scene.CreateObject("Main Camera", arena.cameraPosition, Euler.ToQuaternion(arena.cameraRotation));
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        Camera = cam.AddComponent<Camera>();

        Root = scene.Instantiate(Engine.Templates.Get(character), arena.playerPosition, Euler.ToQuaternion(arena.playerRotation));
        Fighter = Root.GetComponentInChildren<Players.Player>()!;
        if (dummy)
        {
            Engine.Scene.Batch(() =>
            {
                var d = scene.CreateObject("Dummy", arena.enemyPosition, Euler.ToQuaternion(arena.enemyRotation));
                Dummy = FighterBody.Create(d, Engine.RequireService<RigData>(), RigData.DEFAULT_BUILD, FighterBody.EnemyLook).Ragdoll;
            });
        }
        Host.RunFrames(2);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public TouchInputSystem Touch { get; }
    public Camera Camera { get; }
    public SceneObject Root { get; }
    public Players.Player Fighter { get; }
    /// <summary>
    /// Null unless the rig was built with dummy: true.
    /// </summary>
    public RagdollController? Dummy { get; private set; }
    public Pointer Pointer => Engine.RequireService<Pointer>();

    /// <summary>
    /// Index 0 is the right hand and 1 the left; 2 and 3 are the remaining limbs.
    /// </summary>
    public IKTargetInterface Handle(int index) => Fighter.iKTargetInterfaces[index];

    /// <summary>
    /// Searched for under Root, so this is the fighter's ragdoll and not the dummy's.
    /// </summary>
    public RagdollController Ragdoll => Root.GetComponentInChildren<RagdollController>()!;

    public void Frames(int n) => Host.RunFrames(n);

    public Vector2 ToPixel(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}

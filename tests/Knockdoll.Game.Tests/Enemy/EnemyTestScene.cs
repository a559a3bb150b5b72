using System.Numerics;
using Knockdoll.Content;
using Knockdoll.Content.Effects;
using Knockdoll.Content.Hud;
using Knockdoll.Game.Enemies;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Players;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Ragdoll;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;

namespace Knockdoll.Game.Tests.Enemies;

/// <summary>
/// A fight without a player: the match controller in the fight, the HUD, the effect pool and sounds, a floor, and one
/// enemy from the shipped templates standing at the origin facing -x. Strikers are free bodies tagged as player limbs.
/// </summary>
internal sealed class EnemyTestScene
{
    public const string BARE = "Enemy_A_Barehanded";

    public EnemyTestScene(string enemyTemplate = BARE, Action<GameController, LevelSettings>? configure = null)
    {
        Engine = new Engine { RethrowComponentErrors = true };
        Prefs = SettingsStore.InMemory();
        Engine.SetService<ISettingsStore>(Prefs);
        GameContent.RegisterAll(Engine);
        Host = new HeadlessHost(Engine);
        var scene = Engine.Scene;
        scene.Batch(() =>
        {
            var floor = scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            floor.Tag = "Floor";
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

            var gcObject = scene.CreateObject(GameController.GAME_OBJECT_NAME);
            Controller = gcObject.AddComponent<GameController>();
            Level = scene.CreateObject("Level").AddComponent<LevelSettings>();
            FightHud.Build(scene, Controller);
            Engine.RequireService<FightSceneServices>().Build(scene, Controller);
        });
        Controller.currentLevelSettings = Level;
        configure?.Invoke(Controller, Level);
        // Built after the controller holds the level, as the level set-up does it.
        EnemyRoot = scene.Instantiate(Engine.Templates.Get(enemyTemplate), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        Enemy = EnemyRoot.GetComponentInChildren<Enemy>()!;
        Hit = EnemyRoot.GetComponentInChildren<PuppetBehaviourEnemy>()!;
        Controller.enemy = Enemy;
        Host.RunFrames(2);
        // Level building found no level list; the match starts by hand.
        Controller.CurrentGameState = GameState.Active;
        Enemy.StartAttacking();
        Host.RunFrames(1);
    }

    public Engine Engine { get; }
    public SettingsStore Prefs { get; }
    public HeadlessHost Host { get; }
    public GameController Controller { get; private set; } = null!;
    public LevelSettings Level { get; private set; } = null!;
    public SceneObject EnemyRoot { get; }
    public Enemy Enemy { get; }
    public PuppetBehaviourEnemy Hit { get; }
    public RagdollController Ragdoll => Hit.Ragdoll!;
    public BossFightUI Hud => Controller.hpUI!;

    public Muscle Muscle(int index) => Ragdoll.Muscles[index];

    /// <summary>A free sphere with the given tag (and a player-limb component for limb tags), parked away from the enemy.</summary>
    public SphereCollider Striker(string tag = PuppetBehaviourEnemy.ATTACKING_LIMB_PLAYER_TAG, float mass = 0.5f, float radius = 0.05f)
    {
        SphereCollider? c = null;
        Engine.Scene.Batch(() =>
        {
            var o = Engine.Scene.CreateObject("Striker", new Vector3(-3f, 1f, 3f), Quaternion.Identity);
            o.Tag = tag;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.UseGravity = false;
            rb.ContinuousCollision = true;
            c = o.AddComponent<SphereCollider>();
            c.Radius = radius;
            if (tag is PuppetBehaviourEnemy.ATTACKING_LIMB_PLAYER_TAG or PuppetBehaviourEnemy.DEFENSE_LIMB_PLAYER_TAG) o.AddComponent<AttackingLimbPlayer>();
        });
        return c!;
    }

    /// <summary>Hands the hit response a contact on <paramref name="muscle"/> from <paramref name="striker"/> with an impulse of <paramref name="impulse"/> N s.</summary>
    public void Touch(int muscle, Collider striker, float impulse, bool stay = false)
    {
        var own = Muscle(muscle).Collider!;
        var point = Muscle(muscle).Body.Position;
        var contact = new Contact(own, striker, new Vector3(impulse, 0f, 0f), point, Vector3.UnitX, Vector3.UnitX, stay);
        Hit.OnMuscleCollisionBehaviour(new MuscleCollision(muscle, in contact));
    }

    /// <summary>Pin multiplier of each muscle, 0 = loose.</summary>
    public float Pin(int muscle) => Muscle(muscle).PinWeightMultiplier;

    public void Frames(int n) => Host.RunFrames(n);
}

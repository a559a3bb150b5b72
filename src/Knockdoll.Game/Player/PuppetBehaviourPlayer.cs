using Knockdoll.Game.Flow;
using Knockdoll.Platform.Ragdoll;

namespace Knockdoll.Game.Players;

/// <summary>
/// The player's hit response: the ragdoll plug-in that hears every muscle collision of the player's body. This first
/// version holds the state the fighter and the match read (acting, muscle classes, hand indices, held firearms); it
/// judges no contact yet.
/// </summary>
public class PuppetBehaviourPlayer : PuppetBehaviour
{
    public List<int> sensitiveBodyParts = new() { 0, 7, 14 };
    public List<int> attackBodyParts = new() { 3, 6, 10, 13 };
    public List<int> defenseBodyParts = new() { 2, 5, 9, 12 };
    public List<int> neutralBodyParts = new() { 1, 4, 8, 11 };
    public int leftHand = 10;
    public int rightHand = 13;
#pragma warning disable IDE1006 // the designers' name
    public float PSUnscaledCooldown = 1f;
#pragma warning restore IDE1006

    /// <summary>The behaviour reacts to contacts (set by the fighter when it starts or resumes fighting).</summary>
    public bool isActing;

    public Player? player;
    public PlayerRootInterface? rootInterface;
    public List<Firearm> activeFirearms = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        rootInterface = SceneObject.Root.GetComponent<PlayerRootInterface>();
    }

    protected override void OnFirstActive() => player = SceneObject.Root.GetComponentInChildren<Player>(includeInactive: true);

    /// <summary>The second enemy entered: firearms the player holds aim at it.</summary>
    public virtual void SecondEnemyEnter() { }
}

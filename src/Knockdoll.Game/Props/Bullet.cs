using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Props;

/// <summary>
/// On the bullet template's root. A bullet that has touched the floor is harmless ("Untagged"). A bullet is spent at
/// its first hit or at the end of its lifetime: it switches itself off, so the pool can hand it out again, and it is a
/// bullet again ("Bullet") whenever it is switched on.
/// </summary>
public sealed class Bullet : Component, IContactListener
{
    public const string FLOOR_TAG = "Floor";
    public const string UNTAGGED = "Untagged";

    /// <summary>Game seconds a fired bullet flies before it is spent.</summary>
    public float lifetime = 3f;

    private float age;
    private bool spent;

    protected override void OnEnabled()
    {
        age = 0f;
        spent = false;
        SetTag(Firearm.BULLET_TAG);
    }

    public void OnContact(in Contact contact)
    {
        if (contact.IsStay) return;
        if (contact.OtherCollider.Tag == FLOOR_TAG)
        {
            SetTag(UNTAGGED);
            return;
        }
        // The struck side sees this contact in the same step; the bullet goes once the step is over.
        spent = true;
    }

    protected override void OnUpdate()
    {
        age += Time.DeltaTime;
        if (spent || age >= lifetime) SceneObject.SetActive(false);
    }

    private void SetTag(string tag)
    {
        SceneObject.Tag = tag;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.SceneObject.Tag = tag;
    }
}

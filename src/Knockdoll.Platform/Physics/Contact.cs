using System.Numerics;

namespace Knockdoll.Platform.Physics;

/// <summary>
/// One contact as seen from one side of the pair. Delivered after the step that produced it.
/// </summary>
public readonly struct Contact
{
    internal Contact(Collider collider, Collider other, Vector3 impulse, Vector3 point, Vector3 normal, Vector3 relativeVelocity, bool isStay)
    {
        Collider = collider;
        OtherCollider = other;
        Impulse = impulse;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        IsStay = isStay;
    }

    /// <summary>Our collider (the side this record is delivered to).</summary>
    public Collider Collider { get; }

    /// <summary>The collider we touched.</summary>
    public Collider OtherCollider { get; }

    public RigidBody? Body => Collider.AttachedBody;

    public RigidBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>
    /// The impulse the solver applied to our side (N s), summed over substeps: for an enter, over the touch's first
    /// <see cref="PhysicsSettings.EnterImpulseSeconds"/>; for a stay, over its step. Its length is the strength of a blow.
    /// </summary>
    public Vector3 Impulse { get; }

    /// <summary>First contact point, world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider into ours (the direction we are pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>The other body's velocity minus ours, at the start of the step.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>False on the first step of a touch; true while it persists.</summary>
    public bool IsStay { get; }

    public override string ToString() =>
        $"{(IsStay ? "stay" : "enter")} {Collider.SceneObject.Name} x {OtherCollider.SceneObject.Name} |J|={Impulse.Length():0.###}";
}

/// <summary>Components that want the contacts of their collider or rigid body implement this.</summary>
public interface IContactListener
{
    void OnContact(in Contact contact);
}

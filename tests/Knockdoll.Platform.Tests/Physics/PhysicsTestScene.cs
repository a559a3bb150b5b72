using System.Numerics;
using Knockdoll.Platform.Physics;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Platform.Tests.Physics;

/// <summary>A headless engine with physics and a floor, for tests.</summary>
internal sealed class PhysicsTestScene
{
    public PhysicsTestScene(bool floor = true)
    {
        Engine = new Engine { RethrowComponentErrors = true };
        Host = new HeadlessHost(Engine);
        World = PhysicsSystem.Install(Engine);
        if (floor)
        {
            var f = Scene.CreateObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            f.Tag = "Floor";
            var box = f.AddComponent<BoxCollider>();
            box.Size = new Vector3(40f, 1f, 40f);
            Floor = box;
        }
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public Knockdoll.Platform.Scene.Scene Scene => Engine.Scene;
    public BoxCollider? Floor { get; }

    public RigidBody Sphere(string name, Vector3 position, float radius, float mass)
    {
        var o = Scene.CreateObject(name, position, Quaternion.Identity);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return rb;
    }

    /// <summary>Runs fixed steps directly through frames of one step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Engine.Time.FixedDeltaTime / System.Math.Max(Engine.Time.TimeScale, 1e-6f));
    }
}

/// <summary>Records the contacts its object receives.</summary>
internal sealed class ContactRecorder : Component, IContactListener
{
    public List<Contact> Contacts { get; } = new();

    public IEnumerable<Contact> Enters => Contacts.Where(c => !c.IsStay);

    public void OnContact(in Contact contact) => Contacts.Add(contact);
}

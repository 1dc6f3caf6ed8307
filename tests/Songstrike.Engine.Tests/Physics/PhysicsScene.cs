/*
 * Builds the objects the physics tests place in a scene. Each builder creates the object,
 * positions it, adds and sets up one collider, and returns the recorder it adds last, through
 * which tests reach the object, its transform and its collider.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: objects with one collider and a recorder.</summary>
internal static class PhysicsScene
{
    public static ContactRecorder Box(Host host, string name, Vector3 position, bool trigger = false, Vector3? size = null, Transform? parent = null)
    {
        GameObject obj = host.CreateObject(name, parent);
        // Local to the parent when one is given, so a test can offset a box from its carrier.
        // Without a parent it is the world position.
        obj.Transform.LocalPosition = position;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        // Vector3.One cannot be a default parameter value, so null stands for the unit cube.
        box.Size = size ?? Vector3.One;
        return obj.AddComponent<ContactRecorder>();
    }

    public static ContactRecorder Sphere(Host host, string name, Vector3 position, bool trigger = false, float radius = 0.5f)
    {
        GameObject obj = host.CreateObject(name);
        obj.Transform.Position = position;
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = trigger;
        sphere.Radius = radius;
        return obj.AddComponent<ContactRecorder>();
    }

    /// <summary>
    /// A shape other than "box" gives a sphere, so a misspelt name is not reported. The default
    /// size and radius make both shapes one unit wide.
    /// </summary>
    public static ContactRecorder Make(Host host, string shape, string name, Vector3 position, bool trigger) =>
        shape == "box" ? Box(host, name, position, trigger) : Sphere(host, name, position, trigger);
}

using System.Numerics;

namespace Platform;

/// <summary>Base of the 3D colliders. A trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>A flat collider for 2D triggers (pickups drawn as pictures).</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a contact callback receives about the other side.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    internal readonly List<ContactPoint> ContactList = new(4);
    public IReadOnlyList<ContactPoint> Contacts => ContactList;
    public ContactPoint GetContact(int i) => ContactList[i];
}

public enum CollisionDetectionMode { Discrete, Continuous }

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool FreezeRotation { get; set; }
    public CollisionDetectionMode CollisionDetectionMode { get; set; }
}

/// <summary>The rigid-body world of one scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    internal void Step(float dt) { _ = _scene; _ = dt; }

    public void Dispose() { }
}

using System.Numerics;

namespace Platform;

/// <summary>One contact between two bodies: a world point and the normal pointing from the other body towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a contact callback receives about the other side. The engine reuses these objects:
/// one is valid only during the callback it was passed to.
/// </summary>
public sealed class Collision
{
    /// <summary>The other body's collider (the first of its colliders in contact, in their order on the body).</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other body's rigid body; null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other body's object: its rigid body's object, or the collider's object when it is static.</summary>
    public GameObject GameObject => Rigidbody != null ? Rigidbody.GameObject : Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>This body's own velocity before the physics step that reported it: what it hit with.</summary>
    public Vector3 ImpactVelocity { get; internal set; }

    /// <summary>This body's velocity minus the other's, both taken before the physics step that reported it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    // One touching shape pair has up to four points; a pair of bodies touching through more shapes grows it once
    // (the pairs are pooled, so it keeps that room), where most pairs never need eight.
    internal readonly List<ContactPoint> ContactList = new(4);

    /// <summary>Contact points in world space, the first point of the first touching shape pair first.</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    public int ContactCount => ContactList.Count;

    public ContactPoint GetContact(int index) => ContactList[index];
}

public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step: the velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>An acceleration acting for one physics step, regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant impulse: the velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The rigid body's transform, or the collider's when it has none.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}

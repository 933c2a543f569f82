using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>The touching point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// What a behaviour learns about a collision: the other collider and how they met. The record belongs
/// to the contact and is filled again for the contact's exit and for later contacts, so touching and
/// leaving makes no garbage: read what you need during the callback.
/// </summary>
public sealed class Collision
{
    // One touching point at most; the array is the record's own, so handing it out allocates nothing.
    private readonly ContactPoint[] m_One = new ContactPoint[1];
    private ContactPoint[] m_Contacts = Array.Empty<ContactPoint>();

    internal Collision() { Collider = null!; }

    /// <summary>Fills the record for one callback; <paramref name="contact"/> null leaves it without points.</summary>
    internal Collision Fill(Collider other, Vector3 relativeVelocity, ContactPoint? contact)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        if (contact is { } c) { m_One[0] = c; m_Contacts = m_One; }
        else m_Contacts = Array.Empty<ContactPoint>();
        return this;
    }

    /// <summary>Lets go of the colliders it names (its pair goes to the free list), so a level's objects are not kept.</summary>
    internal void Clear()
    {
        Collider = null!;
        m_One[0] = default;
        m_Contacts = Array.Empty<ContactPoint>();
        RelativeVelocity = default;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other collider relative to this one when they met.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public int ContactCount => m_Contacts.Length;
    public ContactPoint GetContact(int index) => m_Contacts[index];
    public IReadOnlyList<ContactPoint> Contacts => m_Contacts;
}

public abstract partial class Behaviour
{
    /// <summary>Another collider started to overlap a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider that overlapped a trigger pair with this object stopped overlapping (or was removed).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid collider of this object started touching another solid collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Two solid colliders that touched stopped touching (or one was removed).</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
}

using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

/// <summary>
/// Implemented by a behaviour on a collider's object (or on its rigid body's object) to hear about triggers. Called on
/// the main thread inside the fixed step, right after the physics step, once when an overlap begins and once when it ends.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Implemented by a behaviour on a collider's object (or on its rigid body's object) to hear about solid contacts.
/// The <see cref="Collision"/> passed in is reused: read it during the call, never keep it.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>One point of a contact: world position, and the normal pointing from the other collider toward the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Impulse);

/// <summary>
/// A solid contact as seen by one of its two colliders: the other collider and its object, the contact points, the
/// relative velocity before the step (other minus receiver, at the first point) and the total normal impulse of the
/// last substep. Exits carry no points.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] m_Points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The receiver's own collider that touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total normal impulse (N·s) on the receiver, along the contact normal.</summary>
    public Vector3 Impulse { get; internal set; }
    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Points[index];
    }

    internal void SetContact(int index, in ContactPoint p) => m_Points[index] = p;
}

/// <summary>The nearest hit of a ray: point, surface normal, distance along the ray and the collider hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit; minus the ray direction when the ray starts inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}

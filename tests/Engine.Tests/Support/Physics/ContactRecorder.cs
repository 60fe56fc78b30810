/*
 * Logs trigger and collision callbacks as "Kind ColliderName" strings in arrival order and keeps
 * the normal and relative velocity of the latest collision entry. Tests read Events directly or
 * count entries with Count.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>Counts every callback it receives, with the other collider's name.</summary>
internal sealed class ContactRecorder : Behaviour, ITriggerListener, ICollisionListener
{
    public readonly List<string> Events = new();
    public Vector3 LastNormal;
    public Vector3 LastRelativeVelocity;

    /// <summary>
    /// Matches by prefix: "TriggerEnter" counts every entry, "TriggerEnter Box" only those whose
    /// collider name begins with Box.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.Name);

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("CollisionEnter " + c.Collider.Name);
        // Without contacts the normal from an earlier collision stays, while the relative velocity
        // below is always replaced.
        if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
        LastRelativeVelocity = c.RelativeVelocity;
    }

    public void OnCollisionStay(Collision c) => Events.Add("CollisionStay " + c.Collider.Name);
    public void OnCollisionExit(Collision c) => Events.Add("CollisionExit " + c.Collider.Name);
}

using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>Turns its own body kinematic on the first touch of an object with the given name.</summary>
internal sealed class FreezeOnTouch : Behaviour, ICollisionListener
{
    public string Trigger = "";
    public readonly List<string> Events = new();

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("Enter " + c.Collider.Name);
        if (c.Collider.Name == Trigger) GetComponent<Rigidbody>()!.IsKinematic = true;
    }

    public void OnCollisionStay(Collision c) => Events.Add("Stay " + c.Collider.Name + " " + c.ContactCount);
    public void OnCollisionExit(Collision c) => Events.Add("Exit " + c.Collider.Name);
}

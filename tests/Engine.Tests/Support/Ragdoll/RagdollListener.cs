using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// Listens to a ragdoll's notifications for the engine's tests: counts the losses and regains of balance, records the
/// knock-out pin weight at the fall, and holds the root body still while the ragdoll is down (the ragdoll turns the
/// root's colliders off then, so a free body would drop through the floor). Nothing more: what a racer does on a fall
/// and a get-up is the game's, tested on the game's racers.
/// </summary>
internal sealed class RagdollListener : Behaviour
{
    public RagdollBalance Balance = null!;
    public Rigidbody Body = null!;
    public int Falls, Regains;
    public float RecordedPin = -1f;

    public void OnPlayerFall()
    {
        Falls++;
        RecordedPin = Balance.KnockOutPinWeight;
        Body.IsKinematic = true;
    }

    public void OnRegainBlance()
    {
        Regains++;
        Body.IsKinematic = false;
    }
}

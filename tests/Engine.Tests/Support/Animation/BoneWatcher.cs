/*
 * Copies a bone's local rotation during LateUpdate, so a test can see the pose at that stage of
 * the frame.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Support;

public sealed class BoneWatcher : Behaviour
{
    /// <summary>
    /// Must be assigned before the first LateUpdate, which dereferences it unchecked.
    /// </summary>
    public Transform? Bone;
    public Quaternion SeenInLateUpdate;
    protected internal override void LateUpdate() => SeenInLateUpdate = Bone!.LocalRotation;
}

/*
 * Runs one fixed physics step over the bodies, with engine transforms as input and output. PreStep
 * turns each transform or move target into a drive or a teleport, World.Step simulates, and
 * PostStep copies simulated poses back. WrittenPos and WrittenRot link the two passes: a transform
 * that differs from them was moved by other code. Contacts and triggers are processed only after
 * the step, because the step's callbacks fill their queues.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Physics;

// The step: transforms written into the bodies before it and read back after it.
public sealed partial class PhysicsWorld
{
    public void FixedStep(float dt)
    {
        if (m_Disposed) return;
        SyncStructure();
        PreStep(dt);
        World.Step(dt, false);
        // Comes before Dispatch so that listeners read transforms already at their new poses.
        PostStep();
        ProcessContacts();
        ProcessTriggers();
        Dispatch();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var jb = b.Jb;
            var rb = b.Rigidbody;
            if (rb != null)
            {
                if (rb.IsKinematic)
                {
                    JVector pos;
                    JQuaternion rot;
                    if (rb.HasMoveTarget)
                    {
                        pos = rb.MoveTargetPosition.ToJ();
                        rot = rb.MoveTargetRotation.ToJ();
                    }
                    else
                    {
                        pos = b.Transform.Position.ToJ();
                        rot = Quaternion.Normalize(b.Transform.Rotation).ToJ();
                    }
                    PhysicsMath.DriveTo(jb, pos, rot, dt);
                }
                else
                {
                    Vector3 p = b.Transform.Position;
                    Quaternion q = b.Transform.Rotation;
                    if (p != b.WrittenPos || q != b.WrittenRot)
                    {
                        // Moved by code since our last write: a teleport.
                        jb.Position = p.ToJ();
                        jb.Orientation = Quaternion.Normalize(q).ToJ();
                        // Records the raw pose, not the normalized rotation: a transform holding
                        // (0, 0, 0, 2) would otherwise differ from its record and pass for another
                        // move.
                        b.WrittenPos = p;
                        b.WrittenRot = q;
                    }
                }
            }
            else
            {
                Vector3 p = b.Transform.Position;
                Quaternion q = b.Transform.Rotation;
                // Once promoted, a body is driven even when its transform rests, so the velocity
                // from its last move does not carry it on.
                if (b.Promoted || p != b.WrittenPos || q != b.WrittenRot)
                {
                    if (!b.Promoted)
                    {
                        // A static collider moved by code becomes kinematic so it pushes instead of teleporting.
                        SetMotionType(jb, MotionType.Kinematic);
                        b.Promoted = true;
                    }
                    PhysicsMath.DriveTo(jb, p.ToJ(), Quaternion.Normalize(q).ToJ(), dt);
                    b.WrittenPos = p;
                    b.WrittenRot = q;
                }
            }
            // Taken after the drive and before the solver, so it includes a kinematic body's
            // driving velocity but no collision response.
            b.PreVelocity = jb.Velocity;
            b.PreAngular = jb.AngularVelocity;
        }
    }

    private void PostStep()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var rb = b.Rigidbody;
            if (rb == null) continue;
            if (rb.IsKinematic)
            {
                // Without a target the transform led the body, so nothing is copied back.
                if (!rb.HasMoveTarget) continue;
                // A target lasts one step; MovePosition must be called again to keep moving.
                rb.HasMoveTarget = false;
            }
            else if (!b.Jb.IsActive) continue;
            b.Transform.SetPositionAndRotation(b.Jb.Position.ToV(), b.Jb.Orientation.ToQ());
            b.SyncWrittenPose();
        }
    }
}

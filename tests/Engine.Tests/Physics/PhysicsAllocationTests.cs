using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Physics;

[Collection(AllocationCollection.Name)]
public class PhysicsAllocationTests
{
    /// <summary>
    /// A heap of balls that a moving arm sweeps into one island and leaves apart again, a still box the whole heap
    /// rests on, and fast balls with continuous collision shot through it: the pile-up's contact sets, connection
    /// lists and islands, the island pool and the sweep queries all reach their race sizes in the first round, and
    /// later rounds must find the room already there.
    /// </summary>
    [Fact]
    public void A_pile_up_swept_by_a_moving_arm_and_shot_through_by_fast_balls_allocates_nothing_after_the_first_round()
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var start = new List<Vector3>();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(-2f + 0.55f * (i % 8), 0.3f + 0.55f * (i / 8), 0.55f * (i % 3));
            var (_, rb) = PhysicsScene.Ball(p, radius: 0.25f);
            rb.CanSleep = false;
            start.Add(p);
            balls.Add(rb);
        }
        var arm = new GameObject("Arm");
        arm.Transform.Position = new Vector3(-6f, 0.6f, 0.5f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.2f, 4f);
        var armBody = arm.AddComponent<Rigidbody>();
        armBody.IsKinematic = true;
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var (_, rb) = PhysicsScene.Ball(new Vector3(0, 0.5f + 0.5f * i, -10f), radius: 0.15f);
            rb.ContinuousCollision = true;
            shots.Add(rb);
        }

        void Round()
        {
            for (int i = 0; i < balls.Count; i++)
            {
                balls[i].Transform.Position = start[i];
                balls[i].Velocity = Vector3.Zero;
            }
            for (int f = 0; f < 150; f++)
            {
                armBody.MovePosition(new Vector3(-6f + 0.08f * f, 0.6f, 0.5f));
                if (f % 50 == 10)
                    for (int k = 0; k < shots.Count; k++)
                    {
                        shots[k].Transform.Position = new Vector3(-1f + k, 0.4f + 0.4f * k, -10f);
                        shots[k].Velocity = new Vector3(0, 0, 120f);
                    }
                s.Step();
            }
        }

        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 3; r++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(floor.GetComponent<Collider>()!.Body!.Jb.Contacts.Count > 20, "the heap rests on the box");
    }

    /// <summary>
    /// A blocker that the content builds switched off (a door row's, its object possibly hidden again at once) is
    /// switched on in the middle of a race: its body was made and put aside when it woke, so switching it on allocates
    /// nothing, and it then stops what falls on it.
    /// </summary>
    [Fact]
    public void A_collider_built_switched_off_is_switched_on_without_allocating_and_then_collides()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        BoxCollider Blocker(float x, bool putAside)
        {
            // As content builds it: the object made inactive, the collider set up switched off, then the object shown.
            var go = new GameObject("Block");
            go.SetActive(false);
            go.Transform.Position = new Vector3(x, 2f, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Enabled = false;
            box.Size = new Vector3(2f, 0.2f, 2f);
            go.SetActive(true);
            // A door row made with the level and hidden again before the physics ran, until the row is shown.
            if (putAside) go.SetActive(false);
            return box;
        }
        var first = Blocker(-5f, putAside: false);
        var block = Blocker(5f, putAside: true);
        s.Step(2);
        block.GameObject.SetActive(true);
        s.Step(2);
        int bodies = PhysicsWorld.Current.World.RigidBodies.Count;
        // The same path once beforehand, on the other blocker.
        first.Enabled = true;
        s.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        block.Enabled = true;
        s.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(bodies, PhysicsWorld.Current.World.RigidBodies.Count);
        var (ball, _) = PhysicsScene.Ball(new Vector3(5f, 3f, 0));
        s.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 2.2f, 2.5f);
    }
}

/*
 * Runs the physics layer through small scenes and checks what it reports to game code: trigger and
 * collision events, ray and overlap queries, body motion, and which library bodies are kept or
 * dropped. Tests open a PhysicsScene, build objects in it, change state between steps and then
 * read recorders, positions or the body count. The numbers fit a step of 0.02 s, so 60 steps are
 * 1.2 s, and a floor whose top is at y = 0. Event counts add up over a whole test, which is why a
 * second landing is awaited as a count above 1.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using PhysicsApi = TumbleDash.Engine.Physics.Physics;

namespace TumbleDash.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The gate stays at the origin, so with its size of 1 x 2 x 1 it covers x and z from -0.5 to
    /// 0.5 and y from -1 to 1. The tests place their balls by those bounds.
    /// </summary>
    private static (GameObject Gate, ContactRecorder GateLog) Gate()
    {
        var gate = new GameObject("Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        box.IsTrigger = true;
        return (gate, gate.AddComponent<ContactRecorder>());
    }

    /// <summary>
    /// At 5 m/s for 1.2 s the ball goes 6 m, from x = -3 to +3, and the same way back. The complete
    /// event lists are compared, so an extra, missing or swapped event on either side fails the
    /// test.
    /// </summary>
    [Fact]
    public void A_body_crossing_a_trigger_twice_enters_and_exits_exactly_twice_on_both_sides()
    {
        using var s = new PhysicsScene();
        var (_, gateLog) = Gate();
        var (ball, rb) = PhysicsScene.Ball(new Vector3(-3, 0, 0));
        rb.UseGravity = false;
        var ballLog = ball.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector3(5, 0, 0);
        s.Step(60); // through to x = +3
        // The gate ends at x = 0.5, so past 2 the overlap is surely over and the first exit is due
        // before the ball turns round.
        Assert.True(rb.Position.X > 2f, "the ball passes the gate");
        rb.Velocity = new Vector3(-5, 0, 0);
        s.Step(60); // and back
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball", "TriggerEnter Ball", "TriggerExit Ball" }, gateLog.Events);
        Assert.Equal(new[] { "TriggerEnter Gate", "TriggerExit Gate", "TriggerEnter Gate", "TriggerExit Gate" }, ballLog.Events);
    }

    /// <summary>
    /// The ball starts at y = 0.3, already inside the gate, so the enter has to come from an
    /// overlap that exists at the first step and not from crossing an edge.
    /// </summary>
    [Fact]
    public void A_trigger_never_pushes_and_a_body_asleep_inside_it_gets_no_exit()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (_, gateLog) = Gate();
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 0.3f, 0));
        s.Step(150); // settles on the floor inside the gate and falls asleep
        Assert.True(rb.IsSleeping, "the resting ball sleeps");
        // The ball was dropped straight down, so a sideways shift would mean that the gate had
        // pushed it.
        Assert.InRange(rb.Position.X, -0.01f, 0.01f);
        Assert.Equal(new[] { "TriggerEnter Ball" }, gateLog.Events.Where(e => e.StartsWith("Trigger")));
    }

    /// <summary>
    /// The overlap ends here without any movement: one side is switched off, deactivated or
    /// destroyed. The side that remains has to be told once.
    /// </summary>
    [Theory]
    [InlineData("disable trigger")]
    [InlineData("deactivate ball")]
    [InlineData("destroy ball")]
    public void Leaving_the_world_while_inside_a_trigger_gives_one_exit(string how)
    {
        using var s = new PhysicsScene();
        var (gate, gateLog) = Gate();
        var (ball, rb) = PhysicsScene.Ball(Vector3.Zero);
        // Without gravity the ball hangs in the middle of the gate, so an exit can come from the
        // switch below but not from falling out.
        rb.UseGravity = false;
        var ballLog = ball.AddComponent<ContactRecorder>();
        s.Step(3);
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        // The strings must match the InlineData above. An unknown one falls to the default branch
        // and destroys the ball.
        switch (how)
        {
            case "disable trigger": gate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate ball": ball.SetActive(false); break;
            default: GameObject.Destroy(ball); break;
        }
        // Several steps are run, not one, so that an exit sent again in a later step would show in
        // the counts.
        s.Step(5);
        if (how == "disable trigger")
        {
            Assert.Equal(1, ballLog.Count("TriggerExit"));
            Assert.Equal(0, gateLog.Count("TriggerExit")); // its collider is gone: the gate hears nothing more
        }
        else Assert.Equal(1, gateLog.Count("TriggerExit"));
        // Still one enter: taking a side away must not make the pair begin anew.
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
    }
}

public sealed class CollisionTests
{
    [Fact]
    public void A_ball_landing_on_the_floor_enters_once_stays_and_exits_when_lifted()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0));
        // Kept awake so that the stay count below does not depend on when the ball would fall
        // asleep.
        rb.CanSleep = false;
        var log = ball.AddComponent<ContactRecorder>();
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 0, 60), "the ball lands");
        Assert.True(log.LastNormal.Y > 0.99f, $"the normal points from the floor to the ball: {log.LastNormal}");
        // This fixes the sign: the velocity is that of the other collider as seen from the ball,
        // so a ball falling at 3 m/s reads about +3 in Y.
        Assert.True(log.LastRelativeVelocity.Y > 2f, $"the floor comes up at the ball: {log.LastRelativeVelocity}");
        s.Step(10);
        Assert.Equal(1, log.Count("CollisionEnter"));
        // Ten steps were run after the landing. Nine stays are enough, which leaves room for one
        // step without a stay at the edge of the count.
        Assert.True(log.Count("CollisionStay") >= 9, "a resting contact stays");
        // Set straight to a height of 3 m, the ball is clear of the floor at once, and two steps
        // later it is still far above it, so no new enter mixes in.
        rb.Position = new Vector3(0, 3, 0);
        s.Step(2);
        Assert.Equal(1, log.Count("CollisionExit"));
    }

    [Fact]
    public void A_floor_switched_off_and_on_keeps_its_body_lets_the_ball_fall_through_and_holds_it_again()
    {
        using var s = new PhysicsScene();
        // The collider itself is held, because this test switches the component and leaves its
        // object active.
        var floor = PhysicsScene.Floor().GetComponent<BoxCollider>()!;
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0));
        rb.CanSleep = false;
        var log = ball.AddComponent<ContactRecorder>();
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 0, 60), "the ball lands");
        var world = PhysicsWorld.Current;
        // Taken with floor and ball both in the world. Later counts are compared with this one,
        // and the body reference beside it catches a body swapped for a new one, which a count
        // alone would miss.
        int bodies = world.World.RigidBodies.Count;
        var jb = floor.Body!.Jb;

        floor.Enabled = false;
        s.Step(3);
        Assert.Equal(1, log.Count("CollisionExit"));
        // The ray runs down the column where the ball is, so the mask with the ground layer alone
        // keeps the ball from answering for the floor.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << PhysicsScene.Ground), "a switched-off floor is not hit");
        Assert.True(rb.Position.Y < 0.2f, "the ball falls through where the floor was");
        Assert.Equal(bodies, world.World.RigidBodies.Count);

        // The ball is below the floor and falling by now. It is put back above and stopped before
        // the floor returns, so that the floor does not come back on top of it.
        rb.Position = new Vector3(0, 1f, 0);
        rb.Velocity = Vector3.Zero;
        floor.Enabled = true;
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 1, 60), "the floor holds the ball again");
        Assert.Same(jb, floor.Body!.Jb);
        Assert.Equal(bodies, world.World.RigidBodies.Count);
        s.Step(20);
        Assert.True(rb.Position.Y > 0.2f, "it rests on the floor");

        // Destroyed while switched off, the body goes for good.
        floor.Enabled = false;
        // A step between switching off and destroying lets the body be put aside first, so the
        // removal is tested from that state.
        s.Step();
        GameObject.Destroy(floor.GameObject);
        s.Step(2);
        Assert.Equal(bodies - 1, world.World.RigidBodies.Count);
    }

    [Fact]
    public void Jitters_contact_sets_are_reserved_when_a_body_is_made_so_a_race_does_not_grow_them()
    {
        // The reservation reaches into the package's internal collections: a Jitter upgrade that renames them
        // must fail here, not quietly bring back allocation in race frames.
        Assert.True(JitterReserve.AllFieldsFound, "every Jitter field the reservation sizes is found");
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var (_, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0));
        // The bodies are read after a step, since Body can be null on both the rigidbody and the
        // collider.
        s.Step(1);
        // Room may be larger than what was asked for, hence at least and not equal. The ball
        // stands for moving bodies, and the floor, which has no Rigidbody, for still ones.
        Assert.True(JitterReserve.ContactRoom(rb.Body!.Jb) >= JitterReserve.MovingBodyContacts, "a moving body's contact set");
        var floorBody = floor.GetComponent<Collider>()!.Body!.Jb;
        Assert.True(JitterReserve.ContactRoom(floorBody) >= JitterReserve.StillBodyContacts, "a still body's contact set");
    }

    [Fact]
    public void A_body_switched_off_and_on_keeps_its_jitter_body_and_comes_back_awake_where_its_object_stands()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0));
        var log = ball.AddComponent<ContactRecorder>();
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 0, 60), "the ball lands");
        s.Step(120); // at rest and asleep
        var world = PhysicsWorld.Current;
        int bodies = world.World.RigidBodies.Count;
        var jb = rb.Body!.Jb;

        ball.SetActive(false);
        s.Step(2);
        Assert.Equal(bodies, world.World.RigidBodies.Count);
        // Layer 0 is the ball's own. The floor is on another layer and would otherwise be hit by
        // this ray.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << 0), "a switched-off body is not hit");

        // Put back higher up, as a pooled racer is placed on a new start slot: it falls from there and lands again.
        ball.Transform.Position = new Vector3(2, 3f, 0);
        // The object is moved while inactive and shown afterwards. A body that came back with its
        // old pose would land near x = 0 and fail the range check on X below.
        ball.SetActive(true);
        s.Step();
        Assert.Same(jb, rb.Body!.Jb);
        Assert.Equal(bodies, world.World.RigidBodies.Count);
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 1, 120), "it falls and lands again");
        s.Step(60);
        Assert.InRange(rb.Position.X, 1.95f, 2.05f);
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);

        // Destroyed while switched off, the body goes for good.
        ball.SetActive(false);
        s.Step();
        GameObject.Destroy(ball);
        s.Step(2);
        Assert.Equal(bodies - 1, world.World.RigidBodies.Count);
    }

    /// <summary>
    /// The rigidbody sits on the parent and the box on a child, so the collider can leave the body
    /// while the body itself lives on.
    /// </summary>
    [Fact]
    public void A_collider_of_a_kinematic_body_switched_off_and_on_keeps_its_shapes_unless_it_moved_on_the_body()
    {
        using var s = new PhysicsScene();
        // A block on a kinematic rigidbody, as a rising pillar is: the collider toggles, the rigidbody stays.
        var block = new GameObject("Block") { Layer = PhysicsScene.Ground };
        var holder = block.AddComponent<Rigidbody>();
        holder.IsKinematic = true;
        holder.UseGravity = false;
        var part = new GameObject("Part", block.Transform) { Layer = PhysicsScene.Ground };
        // Half a metre down with a height of 1 puts the top of the box at y = 0, level with the
        // floor of the other tests.
        part.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0));
        rb.CanSleep = false;
        var log = ball.AddComponent<ContactRecorder>();
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 0, 60), "the ball lands on the block");
        // Kept to tell by reference whether the collider later returns with the same shape or with
        // a rebuilt one.
        var shape = box.Shapes[0];
        var body = holder.Body!;

        box.Enabled = false;
        s.Step(3);
        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << PhysicsScene.Ground), "a switched-off collider is not hit");
        Assert.Same(body, holder.Body);
        // The whole object put away and back while the collider is off (a pooled stage's door): the shapes stay kept.
        block.SetActive(false);
        s.Step();
        block.SetActive(true);
        s.Step();
        // Showing the object again must not bring back a collider that is itself switched off: it
        // still belongs to no body.
        Assert.Null(box.Body);

        rb.Position = new Vector3(0, 1f, 0);
        rb.Velocity = Vector3.Zero;
        box.Enabled = true;
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") > 1, 60), "the block holds the ball again");
        Assert.Same(shape, box.Shapes[0]);
        Assert.Same(body, box.Body);

        // Moved on its body while off, it comes back built where it now sits.
        box.Enabled = false;
        s.Step();
        // The top is now at -3.5 + 0.5 = -3. A shape reused from before would still be hit at y =
        // 0, which the range on the hit point rules out.
        part.Transform.LocalPosition = new Vector3(0, -3.5f, 0);
        box.Enabled = true;
        s.Step();
        Assert.NotSame(shape, box.Shapes[0]);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << PhysicsScene.Ground));
        Assert.InRange(hit.Point.Y, -3.05f, -2.95f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_layer_matrix_decides_whether_a_pair_touches(bool ignore)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor(PhysicsScene.Ground);
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 1f, 0), layer: PhysicsScene.Racer);
        var log = ball.AddComponent<ContactRecorder>();
        PhysicsApi.IgnoreLayerCollision(PhysicsScene.Racer, PhysicsScene.Ground, ignore);
        // Asked with the layers the other way round from the call above, so the matrix has to be
        // symmetric.
        Assert.Equal(ignore, PhysicsApi.GetIgnoreLayerCollision(PhysicsScene.Ground, PhysicsScene.Racer));
        s.Step(60);
        if (ignore)
        {
            // Free fall for 1.2 s is about 7 m, so a ball that nothing stops is well below -2 by
            // now.
            Assert.True(rb.Position.Y < -2f, "the ball falls through an ignored layer");
            Assert.Empty(log.Events);
        }
        else
        {
            Assert.InRange(rb.Position.Y, 0.2f, 0.3f);
            Assert.Equal(1, log.Count("CollisionEnter"));
        }
    }

    [Fact]
    public void Ignoring_a_pair_at_run_time_drops_a_resting_contact()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor(PhysicsScene.Ground);
        var (ball, rb) = PhysicsScene.Ball(new Vector3(0, 0.3f, 0), layer: PhysicsScene.Racer);
        // A ball that slept would bring waking into the test. Awake, it shows just that the open
        // contact is dropped when the pair becomes ignored.
        rb.CanSleep = false;
        var log = ball.AddComponent<ContactRecorder>();
        s.Step(20);
        PhysicsApi.IgnoreLayerCollision(PhysicsScene.Racer, PhysicsScene.Ground);
        s.Step(40);
        Assert.True(rb.Position.Y < -0.5f, "the ball drops through once the pair is ignored");
        Assert.Equal(1, log.Count("CollisionExit"));
    }
}

public sealed class RaycastTests
{
    /// <summary>
    /// The racer's position is at the foot of its capsule, so a ray of 0.1 m from there reaches the
    /// floor at rest. A jump at 5 m/s lifts it some 0.4 m in 5 steps, out of reach.
    /// </summary>
    [Fact]
    public void A_short_floor_ray_sees_a_resting_body_and_not_a_jumping_one()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (racer, rb) = PhysicsScene.Capsule(new Vector3(0, 0.05f, 0));
        int ground = 1 << PhysicsScene.Ground;
        s.Step(40);
        Assert.True(PhysicsApi.Raycast(racer.Transform.Position, -Vector3.UnitY, out var hit, 0.1f, ground), "resting: the ray hits the floor");
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(racer.Transform.Position, -Vector3.UnitY, 0.1f, 1 << PhysicsScene.Obstacle), "other layers are not floor");
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        s.Step(5);
        Assert.False(PhysicsApi.Raycast(racer.Transform.Position, -Vector3.UnitY, 0.1f, ground), "jumping: the ray misses");
    }

    /// <summary>
    /// No step is run between building the scene and casting, so queries have to see new colliders
    /// without one.
    /// </summary>
    [Fact]
    public void A_ray_reports_point_normal_distance_and_skips_triggers_unless_asked()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0, 2, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // With triggers included the gate is met first, as it hangs at y = 2 between the ray's
        // start and the floor.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, queryTriggers: true));
        Assert.Equal("Gate", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.9f), "max distance bounds the ray");
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_on_the_mask()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        PhysicsScene.Ball(new Vector3(0, 1, 0), layer: PhysicsScene.Racer);
        PhysicsScene.Ball(new Vector3(5, 1, 0), layer: PhysicsScene.Racer);
        var found = new List<Collider>();
        // The sphere reaches from y = -0.1 to 1.1 and so touches the floor and the near ball,
        // which makes two. The ball at x = 5 is out of reach.
        Assert.Equal(2, PhysicsApi.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f, found));
        found.Clear();
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f, found, 1 << PhysicsScene.Racer));
        Assert.Equal("Ball", found[0].Name);
    }
}

public sealed class RigidbodyTests
{
    /// <summary>
    /// The push is 4 along X. VelocityChange gives 4 whatever the mass, Impulse divides by the mass
    /// (4 / 8 = 0.5), Acceleration multiplies by the step (4 x 0.02 = 0.08), and Force does both (4
    /// / 2 x 0.02 = 0.04).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 4f)]
    [InlineData(ForceMode.VelocityChange, 50f, 4f)]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 8f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 50f, 0.08f)]
    [InlineData(ForceMode.Force, 2f, 0.04f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float mass, float expected)
    {
        using var s = new PhysicsScene();
        var (_, rb) = PhysicsScene.Ball(Vector3.Zero, mass: mass);
        rb.UseGravity = false;
        s.Step();
        rb.AddForce(new Vector3(4, 0, 0), mode);
        s.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    /// <summary>
    /// The second case leaves Y free, so the capsule may spin about its own axis. That is why the
    /// up vector is checked and not the whole rotation.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    public void Frozen_rotation_holds_under_collisions(RigidbodyConstraints constraints)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (racer, rb) = PhysicsScene.Capsule(new Vector3(0, 0.02f, 0));
        rb.Constraints = constraints;
        // A ball hits the top of the capsule off-centre.
        var (_, ball) = PhysicsScene.Ball(new Vector3(-2, 1.0f, 0.15f), mass: 20f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(12, 0, 0);
        s.Step(60);
        // Guards against a pass for nothing: if the ball had missed, the capsule would stay
        // upright anyway.
        Assert.True(rb.Velocity.LengthSquared() > 0f || rb.Position.X > 0.01f, "the capsule was hit");
        Vector3 up = Vector3.Transform(Vector3.UnitY, racer.Transform.Rotation);
        Assert.True(up.Y > 0.99999f, $"the capsule stays upright: up = {up}");
    }

    [Theory]
    [InlineData("static collider moved by code")]
    [InlineData("kinematic body moved by its transform")]
    [InlineData("kinematic body moved by MovePosition")]
    public void A_kinematic_bar_driven_by_code_pushes_a_body_aside(string how)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var (racer, rb) = PhysicsScene.Capsule(new Vector3(0, 0.02f, 0));
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var bar = new GameObject("Bar") { Layer = PhysicsScene.Obstacle };
        bar.Transform.Position = new Vector3(-2, 0.6f, 0);
        bar.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.2f, 3f);
        // Stays null in the static case, where the bar has a collider but no Rigidbody, and the
        // loop below then reads the transform instead.
        Rigidbody? barBody = null;
        if (how != "static collider moved by code")
        {
            barBody = bar.AddComponent<Rigidbody>();
            barBody.IsKinematic = true;
        }
        s.Step(10);
        float minGap = float.MaxValue;
        for (int i = 0; i < 100; i++) // the bar sweeps 4 m along +x at 2 m/s
        {
            var p = bar.Transform.Position + new Vector3(0.04f, 0, 0);
            if (how == "kinematic body moved by MovePosition") barBody!.MovePosition(p);
            else bar.Transform.Position = p;
            s.Step();
            // 0.2 is half the bar's thickness of 0.4. The 0.3 taken off below is the capsule's
            // radius, so the gap is measured from surface to surface and turns negative when they
            // overlap.
            float barFront = (barBody?.Position ?? bar.Transform.Position).X + 0.2f;
            minGap = MathF.Min(minGap, racer.Transform.Position.X - 0.3f - barFront);
        }
        Assert.True(minGap > -0.06f, $"the body is never driven deep into the bar (worst overlap {-minGap:F3} m)");
        // The bar's centre ends at x = 2 and its front at 2.2, so a capsule just touching it
        // stands at 2.5. The limit of 2.3 leaves some room for overlap.
        Assert.True(racer.Transform.Position.X > 2.3f, $"the body was pushed ahead of the bar to x = {racer.Transform.Position.X:F2}");
    }

    [Fact]
    public void Switching_kinematic_at_run_time_stops_and_frees_a_body()
    {
        using var s = new PhysicsScene();
        var (_, rb) = PhysicsScene.Ball(new Vector3(0, 10, 0));
        s.Step(10);
        Assert.True(rb.Velocity.Y < -1f);
        rb.IsKinematic = true;
        float y = rb.Position.Y;
        s.Step(10);
        Assert.Equal(y, rb.Position.Y, 4);
        rb.IsKinematic = false;
        // 15 m/s over one step of 0.02 s is 0.3 m, so passing 0.2 m needs the release and the push
        // both to act in that same step.
        rb.AddForce(new Vector3(0, 0, 15), ForceMode.VelocityChange);
        s.Step();
        Assert.True(rb.Position.Z > 0.2f, "a released body moves in the very next step");
    }
}

public sealed class MotionChangeTests
{
    [Fact]
    public void A_body_turned_kinematic_in_its_own_contact_callback_closes_its_contacts_once_and_dispatch_goes_on()
    {
        using var s = new PhysicsScene();
        using var log = new LogRecorder();
        PhysicsScene.Floor();
        var (racer, _) = PhysicsScene.Capsule(new Vector3(0, 0.02f, 0));
        var freeze = racer.AddComponent<FreezeOnTouch>();
        freeze.Trigger = "Bar";
        // The racer stands on the floor first, so it holds an open contact with it when the bar
        // arrives. That contact has to be closed too, though the racer does not leave the floor.
        s.Step(20);
        Assert.Contains("Enter Floor", freeze.Events);
        var bar = new GameObject("Bar") { Layer = PhysicsScene.Obstacle };
        bar.Transform.Position = new Vector3(-1.2f, 0.6f, 0);
        bar.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, 1.2f);
        var barBody = bar.AddComponent<Rigidbody>();
        barBody.IsKinematic = true;
        // 60 steps of 0.06 m carry the bar from x = -1.2 to 2.4, right across the racer and out
        // the other side, so its contact has a clear end.
        for (int i = 0; i < 60; i++)
        {
            barBody.MovePosition(barBody.Position + new Vector3(0.06f, 0, 0));
            s.Step();
        }
        // Jitter drops contacts between two non-dynamic bodies silently; each must still end exactly once.
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal(1, freeze.Events.Count(e => e == "Enter Bar"));
        Assert.Equal(1, freeze.Events.Count(e => e == "Exit Bar"));
        Assert.Equal(1, freeze.Events.Count(e => e == "Exit Floor"));
        int frozenAt = freeze.Events.IndexOf("Enter Bar");
        // Whatever follows the touch may be an exit but not an enter, so neither floor nor bar may
        // begin a new contact with the frozen racer.
        Assert.DoesNotContain(freeze.Events.Skip(frozenAt + 1), e => e.StartsWith("Enter", StringComparison.Ordinal));
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace TumbleDash.Engine.Physics;

/// <summary>
/// Once per process, when the engine runtime is made (before the first frame): a small throwaway world of the
/// kinds of bodies, shapes, contacts and joints a race has is stepped for a moment. The code of the solver, the
/// contact search between every kind of shape, islands and sleep is compiled then, not in the first race frame
/// where the new stage's bodies first touch (that frame took 30-60 ms, nearly all of it compiling).
/// </summary>
internal static class PhysicsWarmup
{
    // Process-wide: compiled code serves every run.
    private static bool s_Done;
    private static readonly object s_Lock = new();

    /// <summary>Frames the throwaway world is stepped: enough for bodies to land, slide, part again and fall asleep.</summary>
    private const int Steps = 90;

    public static void RunOnce()
    {
        lock (s_Lock)
        {
            if (s_Done) return;
            s_Done = true;
            Run();
        }
    }

    private static void Run()
    {
        using var world = new World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
        };
        var info = new ShapeInfo { Layer = 0 };
        world.BroadPhaseFilter = new AcceptAll();
        int touches = 0;

        // A floor of triangles (as course meshes are) and a static box (as course parts are).
        var floor = world.CreateRigidBody();
        var verts = new JVector[] { new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20) };
        var mesh = new TriangleMesh(verts, new[] { 0, 2, 1, 0, 3, 2 }, true);
        for (int i = 0; i < mesh.Indices.Length; i++) floor.AddShape(new EngineTriangle(mesh, i, info), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        var wall = world.CreateRigidBody();
        wall.AddShape(new EngineShape(new BoxShape(1, 2, 10), new JVector(0, 1, 0), JMatrix.Identity, info), MassInertiaUpdateMode.Preserve);
        wall.Position = new JVector(3, 0, 0);
        wall.MotionType = MotionType.Static;

        // A kinematic bar driven round (as turning obstacles are).
        var bar = world.CreateRigidBody();
        bar.AddShape(new EngineShape(new CylinderShape(0.3f, 6f), JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f), info), MassInertiaUpdateMode.Preserve);
        bar.Position = new JVector(0, 0.6f, 4);
        bar.MotionType = MotionType.Kinematic;

        // Racer-like bodies of each primitive kind dropped on the floor, against the wall and into the bar.
        var bodies = new List<RigidBody>();
        RigidBodyShape[] kinds = [new CapsuleShape(0.3f, 0.6f), new SphereShape(0.3f), new BoxShape(0.5f), new CylinderShape(0.5f, 0.3f)];
        for (int i = 0; i < kinds.Length * 2; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new EngineShape(kinds[i % kinds.Length], new JVector(0, 0.1f, 0), JMatrix.Identity, info), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(60f);
            b.Position = new JVector(i % 2 == 0 ? 2f : 0f, 0.5f + 0.7f * i, 3f + 0.2f * i);
            b.Velocity = new JVector(1.5f, 0, 0);
            b.BeginCollide += _ => touches++;
            b.EndCollide += _ => touches--;
            bodies.Add(b);
        }

        // Fast balls with continuous collision (as cannon balls are), one shot at the wall and one at a racer-like body,
        // so the sweep code runs here once and not in the first race frame with a cannon.
        for (int i = 0; i < 2; i++)
        {
            var ball = world.CreateRigidBody();
            ball.AddShape(new EngineShape(new SphereShape(0.25f), JVector.Zero, JMatrix.Identity, info), MassInertiaUpdateMode.Preserve);
            ball.SetMassInertia(20f);
            ball.EnableCcd = true;
            ball.AffectedByGravity = false;
            ball.Position = i == 0 ? new JVector(-6, 1, 0) : new JVector(2f, 0.5f, -8f);
            ball.Velocity = i == 0 ? new JVector(90, 0, 0) : new JVector(0, 0, 90);
        }

        // A jointed pair of bare primitive bodies (as ragdoll parts are).
        var hips = world.CreateRigidBody();
        hips.AddShape(new BoxShape(0.4f, 0.3f, 0.3f), MassInertiaUpdateMode.Preserve);
        hips.SetMassInertia(10f);
        hips.Position = new JVector(-2, 2, 0);
        var leg = world.CreateRigidBody();
        leg.AddShape(new CapsuleShape(0.1f, 0.5f), MassInertiaUpdateMode.Preserve);
        leg.SetMassInertia(5f);
        leg.Position = new JVector(-2, 1.4f, 0);
        var arm = world.CreateRigidBody();
        arm.AddShape(new SphereShape(0.12f), MassInertiaUpdateMode.Preserve);
        arm.SetMassInertia(3f);
        arm.Position = new JVector(-2.4f, 2f, 0);
        var anchor = new JVector(-2, 1.8f, 0);
        world.CreateConstraint<BallSocket>(hips, leg).Initialize(anchor);
        world.CreateConstraint<ConeLimit>(hips, leg).Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 60));
        world.CreateConstraint<TwistAngle>(hips, leg).Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20, 20));
        _ = new HingeJoint(world, hips, arm, new JVector(-2.2f, 2f, 0), JVector.UnitX, AngularLimit.FromDegree(-10, 120));

        for (int s = 0; s < Steps; s++)
        {
            float a = s * 0.05f;
            PhysicsMath.DriveTo(bar, new JVector(0, 0.6f, 4), JQuaternion.CreateRotationY(a), 1f / 60f);
            if (s == Steps / 2)
            {
                // Parts fly apart again (islands split) and one body turns kinematic, as a racer in a fall does.
                bodies[0].Position = new JVector(-10, 5, -10);
                bodies[1].MotionType = MotionType.Kinematic;
            }
            world.Step(1f / 60f, false);
            world.DynamicTree.RayCast(new JVector(0, 5, 3), -JVector.UnitY, 10f, static _ => true, null, out _, out _, out _);
        }
        world.Remove(bodies[2]);
        world.Step(1f / 60f, false);
        GC.KeepAlive(touches);
    }

    private sealed class AcceptAll : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => true;
    }
}

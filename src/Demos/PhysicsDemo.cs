using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;

namespace TumbleDash.Demos;

/// <summary>
/// The physics test bed: five small racers run laps along +z into a turning bar and a swinging hammer, tumble into
/// their ragdolls (with a burst of dust) and get up; one lane has a trampoline that throws its racer over the hammer;
/// a cannon at the side fires a ball across the lanes every few seconds and reloads it; the first racer draws a trail.
/// </summary>
public sealed class PhysicsDemo : IDemoScene
{
    public string Name => "physics";
    public string Description => "racers knocked into ragdolls by a turning bar, a hammer and a cannon ball; a trampoline; dust and a trail";

    private static readonly float[] s_Lanes = [-2.4f, -1.2f, 0f, 1.2f, 2.4f];

    public void Build(Scene scene)
    {
        int ground = DemoStage.FindOrDefineLayer("Ground", 8);
        int obstacle = DemoStage.FindOrDefineLayer("Obstacle", 10);
        int racerLayer = DemoStage.FindOrDefineLayer("Racer", 11);
        int obstacleMask = 1 << obstacle;

        var camera = DemoStage.SkyCameraAndSun(new Color(0.8f, 0.9f, 1f), 25f, 70f, new Color(0.35f, 0.6f, 0.95f), 55f, new Vector3(55f, -30f, 0f));
        var cam = camera.GameObject;
        cam.Transform.Position = new Vector3(0.3f, 5.8f, -3f);
        cam.Transform.LookAt(new Vector3(0.3f, 0.4f, 7.5f));
        cam.AddComponent<FitWidth>().Camera = camera;

        // Floor: one static box, drawn as a checkered slab.
        var floorMat = new Material("Floor", new Color(0.55f, 0.78f, 0.55f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(8f, 16f) };
        var floor = DemoShapes.Box("Floor", new Vector3(0f, -0.5f, 8f), new Vector3(16f, 1f, 32f), floorMat, ground);
        floor.AddComponent<BoxCollider>();

        // A turning bar over the left lanes.
        var red = new Material("Bar", new Color(0.92f, 0.25f, 0.25f)) { Gloss = 0.5f };
        var barPivot = new GameObject("Turning Bar") { Layer = obstacle };
        barPivot.Transform.Position = new Vector3(-1.2f, 0f, 6f);
        var barBody = barPivot.AddComponent<Rigidbody>();
        barBody.IsKinematic = true;
        barPivot.AddComponent<Turn>().DegreesPerSecond = 110f;
        DemoShapes.Box("Post", new Vector3(-1.2f, 0.45f, 6f), new Vector3(0.35f, 0.9f, 0.35f), new Material("Post", new Color(0.95f, 0.85f, 0.3f)), obstacle, barPivot.Transform);
        DemoShapes.Box("Bar", new Vector3(-1.2f, 0.55f, 6f), new Vector3(4.6f, 0.28f, 0.28f), red, obstacle, barPivot.Transform).AddComponent<BoxCollider>();

        // A hammer swinging across the right lanes about its forward axis.
        var frame = new Material("Frame", new Color(0.4f, 0.4f, 0.48f));
        DemoShapes.Box("Hammer Post L", new Vector3(-0.4f, 1.9f, 10.5f), new Vector3(0.25f, 3.8f, 0.25f), frame, ground);
        DemoShapes.Box("Hammer Post R", new Vector3(4.6f, 1.9f, 10.5f), new Vector3(0.25f, 3.8f, 0.25f), frame, ground);
        DemoShapes.Box("Hammer Beam", new Vector3(2.1f, 3.85f, 10.5f), new Vector3(5.3f, 0.25f, 0.25f), frame, ground);
        var hammer = new GameObject("Hammer") { Layer = obstacle };
        hammer.Transform.Position = new Vector3(2.1f, 3.75f, 10.5f);
        var hammerBody = hammer.AddComponent<Rigidbody>();
        hammerBody.IsKinematic = true;
        hammer.AddComponent<Swing>();
        DemoShapes.Box("Handle", new Vector3(2.1f, 2.3f, 10.5f), new Vector3(0.15f, 2.9f, 0.15f), frame, obstacle, hammer.Transform);
        DemoShapes.Box("Head", new Vector3(2.1f, 0.65f, 10.5f), new Vector3(1.3f, 0.7f, 0.7f), red, obstacle, hammer.Transform).AddComponent<BoxCollider>();

        // Trampoline in the rightmost lane: a trigger pad.
        var pad = DemoShapes.Box("Trampoline", new Vector3(2.4f, 0.05f, 2.5f), new Vector3(1.1f, 0.1f, 1.1f),
            new Material("Trampoline", new Color(0.25f, 0.55f, 1f)) { Texture = TextureKind.Arrows, TextureScale = new Vector2(1f, 1f) }, ground);
        pad.Tag = "Trampoline";
        var padCol = pad.AddComponent<BoxCollider>();
        padCol.IsTrigger = true;
        padCol.Size = new Vector3(1f, 4f, 1f);

        // Cannon at the side, firing along -x across the lanes.
        var cannon = DemoShapes.Box("Cannon", new Vector3(5.2f, 0.6f, 13.5f), new Vector3(0.5f, 1.2f, 0.5f), frame, ground, shape: PrimitiveMesh.Cylinder);
        cannon.Transform.Rotation = QuaternionX.Euler(0f, 0f, 90f);
        var ball = new GameObject("Cannon Ball") { Layer = obstacle };
        ball.Transform.Position = new Vector3(4.6f, 0.6f, 13.5f);
        ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var ballR = ball.AddComponent<MeshRenderer>();
        ballR.Primitive = PrimitiveMesh.Sphere;
        ballR.SharedMaterial = new Material("Iron", new Color(0.15f, 0.15f, 0.18f)) { Gloss = 0.8f };
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 8f;
        ballBody.ContinuousCollision = true;
        ballBody.IsKinematic = true;
        var gun = ball.AddComponent<Cannon>();
        gun.Body = ballBody;
        gun.Home = ball.Transform.Position;

        // A burst of dust where a racer is knocked down.
        var dust = new GameObject("Hit Dust");
        var ps = dust.AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0f;
        ps.MaxParticles = 400;
        ps.Shape = EmitShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSpeed = new MinMax(1.5f, 4f);
        ps.StartSize = new MinMax(0.2f, 0.45f);
        ps.GravityModifier = 0.4f;
        ps.Drag = 2f;
        ps.StartColor = new MinMaxColor(new Color(1f, 0.97f, 0.85f), new Color(1f, 0.75f, 0.35f));
        ps.ColorOverLifetime = ColorGradient.FadeOut(0.5f);
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.3f);
        ps.SimulationSpace = SimulationSpace.World;

        Color[] colors = [new(1f, 0.55f, 0.2f), new(0.35f, 0.7f, 1f), new(0.95f, 0.4f, 0.75f), new(0.5f, 0.9f, 0.4f), new(1f, 0.85f, 0.25f)];
        for (int i = 0; i < s_Lanes.Length; i++)
        {
            var r = Racer("Racer " + i, new Vector3(s_Lanes[i], 0.02f, -1f - 1.3f * i), colors[i], racerLayer, obstacleMask, 1 << ground, ps);
            r.Speed = 2.6f + 0.25f * i;
            if (i != 0) continue;
            var trail = r.playerTrans.Find(HumanoidBones.Hips)!.GameObject.AddComponent<TrailRenderer>();
            trail.Lifetime = 0.8f;
            trail.StartWidth = 0.3f;
            trail.EndWidth = 0.02f;
            trail.MinVertexDistance = 0.05f;
            trail.Colors = new ColorGradient((0f, new Color(1f, 0.7f, 0.3f, 0.9f)), (1f, new Color(1f, 0.3f, 0.2f, 0f)));
            trail.Blend = BlendMode.Additive;
        }
    }

    private static DemoRacer Racer(string name, Vector3 feet, Color color, int layer, int obstacleMask, int groundMask, ParticleSystem dust)
    {
        var d = DemoRacers.Racer<DemoRacer>(name, feet, color, layer, obstacleMask, groundMask);
        d.StartZ = feet.Z;
        d.LaneX = feet.X;
        d.Dust = dust;
        return d;
    }

    /// <summary>Runs along +z and loops back to the start; the racer's rules bounce it on trampolines, knock it down and get it up.</summary>
    private sealed class DemoRacer : LaneRunner
    {
        public ParticleSystem Dust = null!;
        public float StartZ;

        protected override void Run()
        {
            Vector3 p = rigidbody.Position;
            if (p.Z > 17f || p.Y < -3f)
            {
                rigidbody.Position = new Vector3(LaneX, 0.02f, StartZ);
                rigidbody.Velocity = Vector3.Zero;
                GetComponentInChildren<TrailRenderer>()?.Clear(); // no streak across the field
                return;
            }
            RunAlongLane();
        }

        protected override void OnFell()
        {
            ragdollController.GetPartPose(0, out var pelvis, out _);
            Dust.Transform.Position = pelvis;
            Dust.Emit(60);
        }
    }

    /// <summary>Widens the camera's view on a tall window so the lanes and the cannon stay in sight.</summary>
    private sealed class FitWidth : Behaviour
    {
        public Camera Camera = null!;

        protected override void LateUpdate()
        {
            const float minHorizontal = 56f * MathF.PI / 180f;
            float aspect = Camera.Aspect;
            float vertical = 2f * MathF.Atan(MathF.Tan(minHorizontal / 2f) / MathF.Max(0.1f, aspect)) * 180f / MathF.PI;
            Camera.FieldOfView = Math.Clamp(vertical, 55f, 75f);
            // On a tall window step back and up a little more, looking further down the course.
            float tall = MathX.Clamp01((1f / MathF.Max(0.1f, aspect) - 1f) / 0.8f);
            Transform.Position = Vector3.Lerp(new Vector3(0.3f, 5.8f, -3f), new Vector3(0.3f, 8.5f, -4.5f), tall);
            Transform.LookAt(Vector3.Lerp(new Vector3(0.3f, 0.4f, 7.5f), new Vector3(0.3f, 0.2f, 8.5f), tall));
        }
    }

    /// <summary>Turns its kinematic body about the vertical.</summary>
    private sealed class Turn : Behaviour
    {
        public float DegreesPerSecond = 90f;
        private float m_Angle;

        protected override void FixedUpdate()
        {
            m_Angle += DegreesPerSecond * GameTime.FixedDeltaTime;
            Transform.Rotation = QuaternionX.Euler(0f, m_Angle, 0f);
        }
    }

    /// <summary>Swings its kinematic body about its forward axis between −50 and +50 degrees.</summary>
    private sealed class Swing : Behaviour
    {
        private float m_Time;

        protected override void FixedUpdate()
        {
            m_Time += GameTime.FixedDeltaTime;
            Transform.Rotation = QuaternionX.Euler(0f, 0f, 50f * MathF.Sin(m_Time * 2.2f));
        }
    }

    /// <summary>Fires its ball along −x every few seconds and puts it back in the barrel a while later.</summary>
    private sealed class Cannon : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Home;
        private float m_Time = 1.5f;
        private bool m_Flying;

        protected override void FixedUpdate()
        {
            m_Time += GameTime.FixedDeltaTime;
            if (!m_Flying && m_Time >= 4f)
            {
                m_Flying = true;
                m_Time = 0f;
                Body.IsKinematic = false;
                Body.AddForce(new Vector3(-13f, 1.5f, 0f), ForceMode.VelocityChange);
            }
            else if (m_Flying && m_Time >= 2.5f)
            {
                m_Flying = false;
                Body.IsKinematic = true;
                Body.Position = Home;
                Body.Rotation = Quaternion.Identity;
            }
        }
    }
}

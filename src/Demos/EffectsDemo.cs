/*
 * Lays out a fixed scene that puts particle systems, a trail, a shared material and transparency
 * side by side for checking by eye. Build runs once: it sets the static fog and ambient values,
 * then creates the camera, the sun and the objects, with a helper for each particle effect. After
 * that the scene moves by itself: Orbit carries the ball and CycleColor repaints the shared
 * material from their Update methods, while the particle systems run on their own settings.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Demos;

/// <summary>
/// The effects test card at dusk: a looping fountain, sparks bursting every second and a half, confetti, a
/// ball drawing a trail, two cubes sharing one colour-cycling material (the right one held orange by a
/// property block), and a see-through wall in front of a red pillar.
/// </summary>
public sealed class EffectsDemo : IDemoScene
{
    /// <summary>
    /// DemoScenes sorts the demos by this name and finds it without regard to case.
    /// </summary>
    public string Name => "effects";
    public string Description => "particles, bursts, a trail, a shared material with a property block, a see-through wall";

    public void Build(Scene scene)
    {
        RenderWorld.FogEnabled = true;
        RenderWorld.FogColor = new Color(0.16f, 0.14f, 0.3f);
        RenderWorld.FogStart = 18f;
        RenderWorld.FogEnd = 60f;
        RenderWorld.AmbientSky = new Color(0.45f, 0.45f, 0.65f);
        RenderWorld.AmbientGround = new Color(0.25f, 0.2f, 0.25f);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundTop = new Color(0.05f, 0.06f, 0.18f);
        // Reads the fog colour back, so the fog must be set first; with the same colour the far
        // floor fades into the background without an edge.
        camera.BackgroundBottom = RenderWorld.FogColor;
        cam.Transform.Position = new Vector3(0f, 5f, -10f);
        // Aims from the position set just above, so the order matters: the view drops 3.4 over a
        // distance of 13, about 15 degrees downward.
        cam.Transform.LookAt(new Vector3(0f, 1.6f, 3f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Color = new Color(1f, 0.85f, 0.75f);
        sun.Transform.Rotation = QuaternionX.Euler(45f, -35f, 0f);

        // Floor and texture scales have the same ratio on both axes (30/15 = 40/20 = 2), which
        // keeps the checks square.
        var floor = Shape(PrimitiveMesh.Plane, "Floor", new Vector3(0f, 0f, 8f), new Vector3(30f, 1f, 40f),
            new Material("Floor", new Color(0.35f, 0.38f, 0.5f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(15f, 20f) });
        _ = floor;

        Fountain(new Vector3(-1.8f, 0f, 5f));
        Sparks(new Vector3(1.8f, 2.4f, 5.5f));
        Confetti(new Vector3(0f, 3.6f, 7f));

        // A ball circling the middle, leaving a glowing trail behind it.
        var ball = Shape(PrimitiveMesh.Sphere, "Trail Ball", new Vector3(0f, 1f, 2f), new Vector3(0.35f, 0.35f, 0.35f),
            new Material("Ball", new Color(0.6f, 1f, 0.95f)) { Unlit = true });
        // The ball's starting position holds only until Orbit's first Update, which overwrites it.
        ball.AddComponent<Orbit>();
        var trail = ball.AddComponent<TrailRenderer>();
        // One orbit takes about 3.9 s, so a trail of 0.9 s covers a little under a quarter of the
        // path.
        trail.Lifetime = 0.9f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.02f;
        trail.MinVertexDistance = 0.05f;
        // Alpha falls from 0.95 through 0.6 to 0, so the tail fades out instead of ending in a
        // cut.
        trail.Colors = new ColorGradient((0f, new Color(0.6f, 1f, 0.95f, 0.95f)), (0.5f, new Color(0.3f, 0.5f, 1f, 0.6f)), (1f, new Color(0.6f, 0.2f, 1f, 0f)));
        trail.Blend = BlendMode.Additive;

        // Two cubes, one material: its colour cycles; the right cube's block holds it orange.
        var shared = new Material("Shared Cycling", new Color(0.3f, 0.6f, 1f)) { Gloss = 0.6f };
        var left = Shape(PrimitiveMesh.Cube, "Shared Left", new Vector3(-1.4f, 0.5f, 0.5f), new Vector3(0.9f, 0.9f, 0.9f), shared);
        var right = Shape(PrimitiveMesh.Cube, "Shared Right (block)", new Vector3(1.4f, 0.5f, 0.5f), new Vector3(0.9f, 0.9f, 0.9f), shared);
        // Sits on the left cube but changes the material itself, which both cubes share; without
        // the property block below, the right cube would cycle as well.
        left.AddComponent<CycleColor>().Material = shared;
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, new Color(1f, 0.55f, 0.1f));
        block.SetFloat(Material.MetallicProperty, 0.6f);
        // The renderer cannot be null here, because DemoShapes.Shape adds one to the object it
        // returns.
        right.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);

        // A see-through wall in front of a red pillar.
        Shape(PrimitiveMesh.Cube, "Pillar", new Vector3(0f, 1.25f, 10f), new Vector3(0.8f, 2.5f, 0.8f), new Material("Red", new Color(0.9f, 0.15f, 0.15f)));
        // Spans x from -2.5 to 2.5 at z 8.5, between the camera and the pillar at z 10, so the
        // pillar is seen through it.
        Shape(PrimitiveMesh.Cube, "See-through Wall", new Vector3(0f, 1.5f, 8.5f), new Vector3(5f, 3f, 0.3f),
            Material.CreateSeeThrough(new Color(0.55f, 0.8f, 1f), 0.3f, "X-ray"));
        // Centred 4.5 from the middle and 4 wide, the solid walls begin at 2.5 on either side,
        // flush with the see-through wall.
        Shape(PrimitiveMesh.Cube, "Solid Wall L", new Vector3(-4.5f, 1.5f, 8.5f), new Vector3(4f, 3f, 0.3f), new Material("Wall", new Color(0.7f, 0.65f, 0.6f)));
        Shape(PrimitiveMesh.Cube, "Solid Wall R", new Vector3(4.5f, 1.5f, 8.5f), new Vector3(4f, 3f, 0.3f), new Material("Wall", new Color(0.7f, 0.65f, 0.6f)));
    }

    private static void Fountain(Vector3 at)
    {
        Shape(PrimitiveMesh.Cylinder, "Fountain Basin", at + new Vector3(0f, 0.15f, 0f), new Vector3(1.6f, 0.3f, 1.6f), new Material("Stone", new Color(0.85f, 0.75f, 0.6f)));
        Shape(PrimitiveMesh.Cylinder, "Fountain Water", at + new Vector3(0f, 0.31f, 0f), new Vector3(1.4f, 0.02f, 1.4f),
            new Material("Pool", new Color(0.3f, 0.6f, 0.95f)) { Gloss = 0.9f, Texture = TextureKind.Water });
        var go = new GameObject("Fountain");
        go.Transform.Position = at + new Vector3(0f, 0.3f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // Stays above what can be alive at once: 160 a second for at most 1.35 s is 216 particles.
        ps.MaxParticles = 600;
        ps.Seed = 11;
        ps.RateOverTime = 160f;
        // Lifetime and speed belong together: under a gravity of 9.81, a drop shot straight up at
        // 6 is back at its starting height after about 1.2 s.
        ps.StartLifetime = new MinMax(1.2f, 1.35f);
        ps.StartSpeed = new MinMax(5.5f, 6.5f);
        ps.StartSize = new MinMax(0.18f, 0.32f);
        ps.ShapeAngle = 16f;
        ps.ShapeRadius = 0.06f;
        ps.GravityModifier = 1f;
        ps.StartColor = new MinMaxColor(new Color(0.45f, 0.7f, 1f, 0.7f), new Color(0.8f, 0.92f, 1f, 0.8f));
        ps.ColorOverLifetime = ColorGradient.FadeOut(0.75f);
        ps.SizeOverLifetime = FloatCurve.Linear(0.6f, 1.4f);
        ps.SimulationSpace = SimulationSpace.World;
    }

    private static void Sparks(Vector3 at)
    {
        var go = new GameObject("Sparks");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 23;
        ps.Duration = 1.5f;
        ps.RateOverTime = 0f;
        // With no steady rate, the bursts supply the sparks: 60 + 25 = 85 a cycle. The last can
        // live until 0.15 + 1.1 = 1.25 s, so they are gone before the next 1.5 s cycle.
        ps.Bursts = [new ParticleBurst(0f, 60), new ParticleBurst(0.15f, 25)];
        ps.Shape = EmitShape.Sphere;
        ps.ShapeRadius = 0.25f;
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.StartSize = new MinMax(0.12f, 0.3f);
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.5f;
        ps.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.3f, 0.8f), new Color(1f, 0.45f, 0.15f, 0.8f));
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, new Color(1f, 0.7f, 0.5f)), (1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        ps.Blend = BlendMode.Additive;
    }

    private static void Confetti(Vector3 at)
    {
        var go = new GameObject("Confetti");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 5;
        ps.Duration = 2.5f;
        ps.RateOverTime = 0f;
        // Three rounds of 25 at 0, 0.2 and 0.4 s give 75 pieces a cycle. The last may live until
        // 2.8 s, so some still fall when the next 2.5 s cycle starts.
        ps.Bursts = [new ParticleBurst(0f, 25, Cycles: 3, Interval: 0.2f)];
        ps.Shape = EmitShape.Hemisphere;
        ps.StartLifetime = new MinMax(1.8f, 2.4f);
        ps.StartSpeed = new MinMax(2.5f, 4.5f);
        ps.StartSize = new MinMax(0.1f, 0.16f);
        ps.StartRotation = new MinMax(0f, 360f);
        // The range runs through zero, so pieces spin in either direction and at different speeds.
        ps.AngularVelocity = new MinMax(-360f, 360f);
        ps.GravityModifier = 0.3f;
        ps.Drag = 1.2f;
        ps.StartColor = new MinMaxColor(new Color(1f, 0.3f, 0.5f), new Color(0.3f, 0.9f, 1f));
        ps.ColorOverLifetime = ColorGradient.FadeOut(0.8f);
        ps.Look = ParticleLook.Square;
    }

    /// <summary>
    /// Passes no parent, so the local position that DemoShapes sets is also the world position.
    /// </summary>
    private static GameObject Shape(PrimitiveMesh kind, string name, Vector3 position, Vector3 scale, Material material) =>
        DemoShapes.Shape(kind, name, position, scale, material);

    /// <summary>Moves its object along a flattened figure of eight.</summary>
    private sealed class Orbit : Behaviour
    {
        private float m_T;

        protected override void Update()
        {
            m_T += GameTime.DeltaTime;
            float a = m_T * 1.6f;
            // Depth and height swing twice for each sideways swing, which draws the eight and
            // raises the ball as it moves away. At a = 0 it is at (0, 1.3, 3.5); at a = pi/4, at
            // about (1.56, 1.8, 4.7).
            Transform.Position = new Vector3(MathF.Sin(a) * 2.2f, 1.3f + MathF.Sin(a * 2f) * 0.5f, 3.5f + MathF.Sin(a * 2f) * 1.2f);
        }
    }

    /// <summary>Cycles a shared material's colour around the hue wheel.</summary>
    private sealed class CycleColor : Behaviour
    {
        public Material? Material { get; set; }

        protected override void Update()
        {
            // The material is assigned after AddComponent, so the component can exist without one.
            if (Material == null) return;
            // A quarter turn of the hue wheel a second, so the colours repeat every 4 s.
            float h = GameTime.Time * 0.25f;
            // The channels run a third of a turn apart, so they peak one after another: h = 0
            // gives red 1 and green and blue 0.325.
            Material.Color = new Color(Wave(h), Wave(h + 1f / 3f), Wave(h + 2f / 3f));
        }

        /// <summary>
        /// Stays between 0.1 and 1 and repeats whenever h grows by 1, so h needs no wrapping.
        /// </summary>
        private static float Wave(float h) => 0.55f + 0.45f * MathF.Cos(MathF.Tau * h);
    }
}

/*
 * Builds a fixed stage of primitives in one pass and leaves two small behaviours to animate it.
 * Build gets the camera, sky and sun from DemoStage, then makes each mesh through Shape, which
 * forwards to DemoShapes. ScrollTexture and Spin are attached to the pad and the long bar and run
 * each frame on their own, so nothing returns to the demo class after Build.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Demos;

/// <summary>
/// The renderer's test card: every built-in shape, lit, on a checkered floor running into the fog, a scrolling
/// arrow pad, see-through and additive pieces, and a red pillar at +x (it must appear on the right).
/// </summary>
public sealed class ShapesDemo : IDemoScene
{
    public string Name => "shapes";
    public string Description => "lit built-in shapes on a floor; the red pillar stands at +x (right of the screen)";

    public void Build(Scene scene)
    {
        var camera = DemoStage.SkyCameraAndSun(new Color(0.82f, 0.9f, 1f), 20f, 90f, new Color(0.35f, 0.6f, 0.95f), 60f, new Vector3(50f, -30f, 0f));
        var cam = camera.GameObject;
        cam.Transform.Position = new Vector3(0f, 5f, -9f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 4f));

        var floorMat = new Material("Floor", new Color(0.55f, 0.75f, 0.5f))
        {
            Texture = TextureKind.Checker,
            TextureScale = new Vector2(20f, 60f),
        };
        Shape(PrimitiveMesh.Plane, "Floor", new Vector3(0f, 0f, 40f), new Vector3(20f, 1f, 120f), floorMat);

        // The pad lies 0.01 above the floor, because two planes at the same height would flicker
        // through each other. It has a material of its own since ScrollTexture writes to that
        // material, and anything sharing it would scroll too.
        var pad = Shape(PrimitiveMesh.Plane, "Dash Pad", new Vector3(0f, 0.01f, 3f), new Vector3(2f, 1f, 4f),
            new Material("Dash Pad", new Color(1f, 0.85f, 0.2f)) { Texture = TextureKind.Arrows, TextureScale = new Vector2(1f, 2f) });
        pad.AddComponent<ScrollTexture>().Speed = new Vector2(0f, 1.2f);

        Shape(PrimitiveMesh.Cube, "Cube", new Vector3(-3f, 0.5f, 2f), Vector3.One, Solid("Blue", 0.25f, 0.45f, 0.95f));
        Shape(PrimitiveMesh.Sphere, "Sphere", new Vector3(-1.5f, 0.5f, 6f), Vector3.One, Solid("Orange", 1f, 0.55f, 0.15f));
        Shape(PrimitiveMesh.Cylinder, "Cylinder", new Vector3(1.5f, 0.5f, 6f), Vector3.One, Solid("Teal", 0.2f, 0.8f, 0.75f));
        Shape(PrimitiveMesh.Capsule, "Capsule", new Vector3(-3f, 1f, 9f), Vector3.One, Solid("Purple", 0.65f, 0.35f, 0.9f));
        Shape(PrimitiveMesh.Cone, "Cone", new Vector3(0f, 0.5f, 10f), Vector3.One, Solid("Yellow", 0.95f, 0.9f, 0.2f));
        var spinner = Shape(PrimitiveMesh.Cube, "Spinner", new Vector3(0f, 1.5f, 14f), new Vector3(6f, 0.4f, 0.4f),
            Solid("Pink", 0.95f, 0.4f, 0.6f));
        // At 60 degrees per second the bar takes 6 seconds for a full turn.
        spinner.AddComponent<Spin>().DegreesPerSecond = 60f;

        // The handedness check: the red pillar is at +x, the blue cube at -x.
        Shape(PrimitiveMesh.Cube, "Right Pillar (+x)", new Vector3(3.5f, 1.25f, 3f), new Vector3(1f, 2.5f, 1f), Solid("Red", 0.9f, 0.15f, 0.15f));

        // The wall stands before the teal cylinder: the line from the camera to the cylinder's
        // centre crosses z = 2 near (1.1, 1.7), inside the wall, so the blend can be judged
        // against it.
        var glass = new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.45f)) { Blend = BlendMode.Transparent };
        Shape(PrimitiveMesh.Cube, "Glass Wall", new Vector3(1.5f, 1f, 2f), new Vector3(1.2f, 2f, 0.2f), glass);
        var glow = new Material("Glow", new Color(1f, 0.6f, 0.2f, 0.5f)) { Blend = BlendMode.Additive, Unlit = true };
        Shape(PrimitiveMesh.Sphere, "Glow", new Vector3(-1.5f, 2.2f, 6f), new Vector3(0.7f, 0.7f, 0.7f), glow);

        // Far markers show the fog.
        for (int i = 0; i < 8; i++)
        {
            // Runs from z = 20 (i = 0) to z = 90 (i = 7), the same two distances given to
            // SkyCameraAndSun above.
            float z = 20f + i * 10f;
            Shape(PrimitiveMesh.Cube, "Marker L" + i, new Vector3(-6f, 1f, z), new Vector3(1f, 2f, 1f), Solid("White", 0.95f, 0.95f, 0.95f));
            Shape(PrimitiveMesh.Cube, "Marker R" + i, new Vector3(6f, 1f, z), new Vector3(1f, 2f, 1f), Solid("Red", 0.9f, 0.15f, 0.15f));
        }
    }

    /// <summary>
    /// Makes a new material per call, so the two kinds of "Red" piece can be changed separately
    /// although they share a name.
    /// </summary>
    private static Material Solid(string name, float r, float g, float b) => new(name, new Color(r, g, b));

    private static GameObject Shape(PrimitiveMesh kind, string name, Vector3 position, Vector3 scale, Material material) =>
        DemoShapes.Shape(kind, name, position, scale, material);

    /// <summary>Scrolls its renderer's texture (a dash pad's arrows).</summary>
    private sealed class ScrollTexture : Behaviour
    {
        public Vector2 Speed { get; set; }
        private MeshRenderer? m_Renderer;

        protected override void Awake() => m_Renderer = GameObject.GetComponent<MeshRenderer>();

        protected override void Update()
        {
            // Without a MeshRenderer on the same object the behaviour does nothing.
            if (m_Renderer == null) return;
            var mat = m_Renderer.SharedMaterial;
            var o = mat.TextureOffset + Speed * GameTime.DeltaTime;
            // The offset wraps into 0 to 1 so that it can't grow until floats lose precision. A
            // step from 0.99 to 1.01 becomes 0.01, and the repeating texture looks the same after
            // a whole unit.
            mat.TextureOffset = new Vector2(MathX.Repeat(o.X, 1f), MathX.Repeat(o.Y, 1f));
        }
    }

    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; }

        protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * GameTime.DeltaTime, 0f));
    }
}

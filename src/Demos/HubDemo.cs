/*
 * Sets up a lit scene of primitives, then hangs a tree of controllers under one EventController
 * object and wires each to its target through public fields. The controllers hold no references to
 * one another; they meet only through transforms, as when the sway tilts the capsule, the follower
 * reads it to place the halo, and the pulse scales that same halo. Wake methods snapshot a
 * target's resting angle, position, scale or material, so targets must be assigned before they
 * run. The updates then mostly write absolute values worked out from those snapshots and an
 * accumulated time or phase.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Demos;

/// <summary>
/// A small lit scene whose motion is driven entirely by controllers below the event hub: a spinning cube, a
/// bobbing sphere, a colour-cycling cylinder, a swaying capsule on the +x side, a halo that follows it in the
/// late update, and a pulse carried by delayed events.
/// </summary>
public sealed class HubDemo : IDemoScene
{
    public string Name => "hub";

    public string Description => "Event hub: controllers located, woken, started and updated through the hub";

    // Soft palette.
    private static readonly Color Cream = new(0.96f, 0.93f, 0.86f);
    private static readonly Color Sage = new(0.74f, 0.82f, 0.72f);
    private static readonly Color Coral = new(0.95f, 0.56f, 0.50f);
    private static readonly Color Sky = new(0.53f, 0.74f, 0.92f);
    private static readonly Color Mint = new(0.55f, 0.85f, 0.74f);
    private static readonly Color Lavender = new(0.72f, 0.64f, 0.90f);
    private static readonly Color Butter = new(0.98f, 0.85f, 0.45f);
    private static readonly Color AxisX = new(0.93f, 0.36f, 0.36f);
    private static readonly Color AxisZ = new(0.40f, 0.58f, 0.90f);

    public void Build(Scene scene)
    {
        // Ambient light and fog are static, so they belong to the renderer and not to this scene.
        // With the camera at z -9 and fog starting at 18, the moving shapes stay clear and only
        // the far edge of the floor, about 20 away, begins to fade.
        RenderWorld.AmbientSky = new Color(0.70f, 0.74f, 0.82f);
        RenderWorld.AmbientGround = new Color(0.46f, 0.43f, 0.40f);
        RenderWorld.FogEnabled = true;
        RenderWorld.FogColor = new Color(0.90f, 0.92f, 0.95f);
        RenderWorld.FogStart = 18f;
        RenderWorld.FogEnd = 60f;

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 3.6f, -9f);
        // Aimed after the position is set, because the direction is worked out from where the
        // camera stands.
        camObj.Transform.LookAt(new Vector3(0f, 0.7f, 1.5f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundTop = new Color(0.62f, 0.78f, 0.94f);
        cam.BackgroundBottom = new Color(0.97f, 0.93f, 0.88f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;

        // Centred at y -0.1 and 0.2 thick, so the top surface lies at y 0 and the other heights
        // can be read as heights above the floor.
        var floor = Primitive("Floor", PrimitiveMesh.Cube, new Vector3(0f, -0.1f, 3f), new Vector3(16f, 0.2f, 16f), Sage, null);
        // Primitive makes a new material per call, so editing the shared one here changes the
        // floor alone.
        var floorMat = floor.GetComponent<MeshRenderer>()!.SharedMaterial;
        floorMat.Texture = TextureKind.Checker;
        floorMat.TextureScale = new Vector2(8f, 8f);
        floorMat.Gloss = 0.05f;

        var cube = Primitive("Cube", PrimitiveMesh.Cube, new Vector3(-3f, 0.6f, 1f), new Vector3(1.2f, 1.2f, 1.2f), Coral, null);
        var sphere = Primitive("Sphere", PrimitiveMesh.Sphere, new Vector3(-1f, 0.8f, 2.5f), new Vector3(1.3f, 1.3f, 1.3f), Sky, null);
        var cylinder = Primitive("Cylinder", PrimitiveMesh.Cylinder, new Vector3(1f, 0.75f, 1.5f), new Vector3(1f, 1.5f, 1f), Mint, null);
        var capsule = Primitive("Capsule (+x)", PrimitiveMesh.Capsule, new Vector3(3.2f, 1f, 1f), new Vector3(0.9f, 1f, 0.9f), Lavender, null);
        // Starts 1.5 above the capsule's centre, which is the follower's default height, so the
        // halo is already at its goal on the first frame.
        var halo = Primitive("Halo", PrimitiveMesh.Sphere, new Vector3(3.2f, 2.5f, 1f), new Vector3(0.35f, 0.35f, 0.35f), Butter, null);
        halo.GetComponent<MeshRenderer>()!.SharedMaterial.Gloss = 0.8f;

        // A floor arrow along +x (warm red) and one along +z (blue) from the origin, so a picture shows which way is which.
        var axes = new GameObject("Axes");
        // The bars are 0.1 thick, so at y 0.06 their undersides clear the floor by 0.01 and the
        // surfaces do not coincide.
        axes.Transform.Position = new Vector3(0f, 0.06f, -2.5f);
        Primitive("Origin", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), Cream, axes.Transform);
        Primitive("+x bar", PrimitiveMesh.Cube, new Vector3(1.25f, 0f, 0f), new Vector3(2.5f, 0.1f, 0.14f), AxisX, axes.Transform);
        // The bar spans x 0 to 2.5 and the tip is 0.5 long, so a centre of 2.75 puts its base at
        // the bar's end.
        var tipX = Primitive("+x tip", PrimitiveMesh.Cone, new Vector3(2.75f, 0f, 0f), new Vector3(0.45f, 0.5f, 0.45f), AxisX, axes.Transform);
        tipX.Transform.LocalRotation = QuaternionX.Euler(0f, 0f, -90f); // the cone's +y now points along +x
        Primitive("+z bar", PrimitiveMesh.Cube, new Vector3(0f, 0f, 1f), new Vector3(0.14f, 0.1f, 2f), AxisZ, axes.Transform);
        var tipZ = Primitive("+z tip", PrimitiveMesh.Cone, new Vector3(0f, 0f, 2.2f), new Vector3(0.4f, 0.45f, 0.4f), AxisZ, axes.Transform);
        tipZ.Transform.LocalRotation = QuaternionX.Euler(90f, 0f, 0f); // +y now points along +z

        // A flag on the +x side.
        Primitive("+x flag pole", PrimitiveMesh.Cylinder, new Vector3(5f, 1.2f, 2f), new Vector3(0.08f, 2.4f, 0.08f), Cream, null);
        // The flag is 0.8 wide, so its inner edge is at x 5.02, inside the pole's 0.04 radius, and
        // the two look joined.
        Primitive("+x flag", PrimitiveMesh.Cube, new Vector3(5.42f, 2.15f, 2f), new Vector3(0.8f, 0.45f, 0.05f), AxisX, null);

        // The hub and its controllers.
        var hubObj = new GameObject("EventController");
        hubObj.AddComponent<EventController>();

        new GameObject("ServicesController", hubObj.Transform).AddComponent<ServicesController>();

        // Carries no controller of its own; it only groups two of them one level deeper below the
        // hub than their siblings.
        var motion = new GameObject("Motion", hubObj.Transform);
        // The target is assigned once AddComponent has returned, so BehaviourAwake must run later
        // than that to see it.
        new GameObject("Spinner", motion.Transform).AddComponent<SpinnerController>().target = cube.Transform;
        new GameObject("Bobbing", motion.Transform).AddComponent<BobbingController>().target = sphere.Transform;

        new GameObject("ColourCycle", hubObj.Transform).AddComponent<ColourCycleController>().target = cylinder.GetComponent<MeshRenderer>();
        new GameObject("Sway", hubObj.Transform).AddComponent<SwayController>().target = capsule.Transform;

        var follow = new GameObject("HaloFollow", hubObj.Transform).AddComponent<HaloFollowController>();
        follow.target = halo.Transform;
        follow.leader = capsule.Transform;

        // Shares the halo with the follower without conflict: this one writes only the scale, the
        // follower only the position.
        var pulse = new GameObject("Pulse", hubObj.Transform).AddComponent<PulseController>();
        pulse.target = halo.Transform;
    }

    private static GameObject Primitive(string name, PrimitiveMesh mesh, Vector3 localPos, Vector3 scale, Color color, Transform? parent) =>
        DemoShapes.Shape(mesh, name, localPos, scale, new Material(name, color) { Gloss = 0.3f }, parent);
}

/// <summary>Turns its target about y every frame.</summary>
public sealed class SpinnerController : Behaviour, IController, IEventAwake, IEventUpdate
{
    public Transform? target;
    public float degreesPerSecond = 60f;
    private float m_Angle;

    public void LocateController() => Controllers.Add(this);
    /// <summary>
    /// Answers for the controller's own object, not the target's, so hiding the cube does not
    /// change the result.
    /// </summary>
    public bool IsActive() => GameObject.ActiveSelf;
    /// <summary>
    /// Reads the world angle but the update writes the local one; they agree here because the cube
    /// has no parent.
    /// </summary>
    public void BehaviourAwake() => m_Angle = target?.EulerAngles.Y ?? 0f;

    public void BehaviourUpdate(float deltaTime)
    {
        if (target == null) return;
        // Wrapped so the angle stays small and keeps its float precision: 350 plus half a second
        // at 60 gives 410 - 30 = 380, which becomes 20.
        m_Angle = MathX.Repeat(m_Angle + degreesPerSecond * deltaTime, 360f);
        target.LocalRotation = QuaternionX.Euler(0f, m_Angle, 0f);
    }
}

/// <summary>Bobs its target up and down about where it stood when woken.</summary>
public sealed class BobbingController : Behaviour, IController, IEventAwake, IEventUpdate
{
    public Transform? target;
    public float height = 0.35f;
    public float speed = 2f;
    private Vector3 m_Base;
    private float m_Time;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;
    /// <summary>
    /// Taken once; the update rebuilds the position from it, so moving the target by other means is
    /// overwritten on the next frame.
    /// </summary>
    public void BehaviourAwake() => m_Base = target?.Position ?? Vector3.Zero;

    public void BehaviourUpdate(float deltaTime)
    {
        if (target == null) return;
        m_Time += deltaTime;
        // The sine is remapped to 0..1, so the target rises from its base and never dips below it:
        // sine -1 gives 0, sine 0 gives 0.175 and sine 1 gives the full 0.35.
        target.Position = m_Base + new Vector3(0f, height * (0.5f + 0.5f * MathF.Sin(m_Time * speed)), 0f);
    }
}

/// <summary>Blends its renderer's colour around a ring of soft colours.</summary>
public sealed class ColourCycleController : Behaviour, IController, IEventAwake, IEventUpdate
{
    public MeshRenderer? target;
    public float secondsPerColour = 1.5f;

    /// <summary>
    /// Blended in order, the last running back into the first. The first entry equals the
    /// cylinder's starting mint, so the cycle begins without a jump.
    /// </summary>
    private static readonly Color[] s_Ring =
    [
        new(0.55f, 0.85f, 0.74f), new(0.53f, 0.74f, 0.92f), new(0.72f, 0.64f, 0.90f),
        new(0.95f, 0.62f, 0.70f), new(0.98f, 0.80f, 0.52f),
    ];

    private Material? m_Material;
    private float m_Phase;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;
    public void BehaviourAwake() => m_Material = target?.Material; // own copy, made once

    public void BehaviourUpdate(float deltaTime)
    {
        if (m_Material == null) return;
        // The whole part of the phase picks the colour and the fraction blends to the next. At 4.5
        // it is halfway from entry 4 back to entry 0. A full ring takes 7.5 seconds;
        // secondsPerColour must be above zero, as it divides.
        m_Phase = MathX.Repeat(m_Phase + deltaTime / secondsPerColour, s_Ring.Length);
        int i = (int)m_Phase;
        float t = MathX.SmoothStep(0f, 1f, m_Phase - i);
        m_Material.Color = Color.Lerp(s_Ring[i], s_Ring[(i + 1) % s_Ring.Length], t);
    }
}

/// <summary>Sways its target side to side on the fixed step.</summary>
public sealed class SwayController : Behaviour, IController, IEventFixedUpdate
{
    public Transform? target;
    public float amplitude = 14f;
    private float m_Time;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourFixedUpdate(float deltaTime)
    {
        if (target == null) return;
        m_Time += deltaTime;
        // Replaces the whole local rotation with a tilt about z between -14 and 14 degrees, one
        // swing lasting about 2.9 seconds. Nothing is captured at wake, so any earlier rotation is
        // lost.
        target.LocalRotation = QuaternionX.Euler(0f, 0f, amplitude * MathF.Sin(m_Time * 2.2f));
    }
}

/// <summary>Keeps its target floating above the leader's head, after everything else moved this frame.</summary>
public sealed class HaloFollowController : Behaviour, IController, IEventLateUpdate
{
    public Transform? target;
    public Transform? leader;
    public float height = 1.5f;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourLateUpdate(float deltaTime)
    {
        if (target == null || leader == null) return;
        // The point is in the leader's own space, so it leans with the sway: at 14 degrees the
        // goal shifts about 0.36 sideways.
        var goal = leader.TransformPoint(new Vector3(0f, height, 0f));
        // Closes a share of the remaining gap, about a sixth at 60 frames a second. The clamp
        // stops a frame longer than 0.1 seconds from overshooting the goal.
        target.Position = Vector3.Lerp(target.Position, goal, MathX.Clamp01(deltaTime * 10f));
    }
}

/// <summary>Raises a delayed pulse event and answers it by swelling its target and raising the next one.</summary>
public sealed class PulseController : Behaviour, IController, IEventAwake, IEventStart, IEventUpdate, IEventListener
{
    public const string PULSE = "Demo.PULSE";

    public Transform? target;
    public float interval = 1.2f;
    public int pulses;

    private Vector3 m_BaseScale;
    private float m_Swell;
    private EventParam m_Param;

    public void LocateController() => Controllers.Add(this);
    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_BaseScale = target?.LocalScale ?? Vector3.One;
        // Built once here and reused for each pulse, so waking must come before BehaviourStart,
        // which passes it on.
        m_Param = new EventParam(this);
    }

    public void BehaviourStart() => EventController.RaiseEventDelay(interval, PULSE, m_Param);

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        // Other event names are ignored; without this test any of them would swell the halo and
        // start a further chain of pulses.
        if (gameEvent != PULSE) return;
        pulses++;
        m_Swell = 1f;
        // Each answer schedules exactly one successor, so the chain that BehaviourStart began
        // keeps itself going.
        EventController.RaiseEventDelay(interval, PULSE, m_Param);
    }

    public void BehaviourUpdate(float deltaTime)
    {
        if (target == null) return;
        // Falls from 1 to 0 in 0.4 seconds, well within the 1.2 second interval, so the halo
        // settles before the next pulse.
        m_Swell = MathF.Max(0f, m_Swell - deltaTime * 2.5f);
        // Squaring makes the swelling drop quickly and then ease out: 1 gives 1.6 times the base
        // scale, 0.5 gives 1.15, and 0 gives the base again.
        target.LocalScale = m_BaseScale * (1f + 0.6f * m_Swell * m_Swell);
    }
}

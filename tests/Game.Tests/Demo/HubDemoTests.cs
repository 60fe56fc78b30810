/*
 * Runs the hub demo scene and checks that its shapes move while the hub's controllers are at work.
 * The scene is loaded, the starting pose and colour of each shape are noted, and the same values
 * are compared after 90 frames. A further 150 frames show that the pulse goes on.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Demos;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Demo;

public class HubDemoTests : HubTestBase
{
    /// <summary>
    /// Throws with the object's name, so a renamed shape is reported as such and not as a null
    /// reference.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    [Fact]
    public void The_hub_demo_moves_its_shapes_only_through_controllers_of_the_hub()
    {
        var demo = DemoScenes.Find("hub");
        Assert.NotNull(demo);
        Load(demo!.Build, "hub");

        Assert.NotNull(Controllers.Get<ServicesController>());
        Assert.NotNull(Controllers.Get<SpinnerController>());
        Assert.NotNull(Controllers.Get<BobbingController>());
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Equal("MainCamera", cam!.Tag);
        Assert.True(cam.Transform.Forward.Z > 0.9f && cam.Transform.Forward.Y < 0f, "the camera looks along +z, slightly down");

        var cube = Find("Cube").Transform;
        var sphere = Find("Sphere").Transform;
        var capsule = Find("Capsule (+x)").Transform;
        var halo = Find("Halo").Transform;
        var cylinder = Find("Cylinder").GetComponent<MeshRenderer>()!;
        var cubeRot = cube.Rotation;
        float sphereY = sphere.Position.Y;
        var capsuleRot = capsule.Rotation;
        var colour = cylinder.EffectiveColor;
        var haloScale = halo.LocalScale;

        // 90 frames at 1/60 s are 1.5 s of demo time.
        Rt.StepFrames(90, 1f / 60f);
        Assert.NotEqual(cubeRot, cube.Rotation);
        Assert.NotEqual(sphereY, sphere.Position.Y);
        Assert.NotEqual(capsuleRot, capsule.Rotation);
        Assert.NotEqual(colour, cylinder.EffectiveColor);
        // The point is given in the capsule's own space, so the expected halo position turns with
        // the capsule.
        Assert.True(Vector3.Distance(capsule.TransformPoint(new Vector3(0, 1.5f, 0)), halo.Position) < 0.3f, "the halo follows the capsule");
        Assert.True(Controllers.Get<PulseController>()!.pulses >= 1);
        Assert.NotEqual(haloScale, halo.LocalScale);

        Rt.StepFrames(150, 1f / 60f);
        Assert.True(Controllers.Get<PulseController>()!.pulses >= 3, "the pulse keeps raising itself");

        // Z has to be positive too, since a point behind the camera can also project onto the
        // right half.
        var screen = cam.WorldToScreenPoint(capsule.Position);
        Assert.True(screen.X > Screen.Width / 2f && screen.Z > 0, "the +x capsule shows on the right of the picture");
    }
}

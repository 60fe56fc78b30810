using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Demos;

/// <summary>What most demos set up first: fog, the main camera under a sky gradient that fades into the fog, a sun.</summary>
internal static class DemoStage
{
    /// <summary>Fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>, the main camera and the sun.</summary>
    public static Camera SkyCameraAndSun(Color fog, float fogStart, float fogEnd, Color skyTop, float fieldOfView, Vector3 sunAngles)
    {
        RenderWorld.FogEnabled = true;
        RenderWorld.FogColor = fog;
        RenderWorld.FogStart = fogStart;
        RenderWorld.FogEnd = fogEnd;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundTop = skyTop;
        camera.BackgroundBottom = fog;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = QuaternionX.Euler(sunAngles.X, sunAngles.Y, sunAngles.Z);
        return camera;
    }

    /// <summary>The layer named <paramref name="name"/>, defined on the first free one from <paramref name="preferred"/> on (8..31) when missing; 0 when none is free.</summary>
    public static int FindOrDefineLayer(string name, int preferred)
    {
        int l = Layers.NameToLayer(name);
        if (l >= 0) return l;
        for (int i = preferred; i < preferred + 32; i++)
        {
            int k = 8 + (i - 8) % 24;
            if (Layers.LayerToName(k).Length == 0) { Layers.Define(k, name); return k; }
        }
        return 0;
    }
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Course;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Small course templates built in code: a stage with start slots, revive points and course parts; obstacles with parts along z.</summary>
public abstract class CourseTestBase : HubTestBase
{
    protected CourseTestBase()
    {
        // Cameras of earlier scenarios would otherwise still answer as the main camera.
        RenderWorld.Cameras.Clear();
        // Slots, speeds and skins come from the engine's source: a fixed seed makes every run the same.
        EngineRandom.InitState(20261222);
    }

    public override void Dispose()
    {
        base.Dispose();
        Layers.ResetNames(); // content loads name their layers
    }

    protected static readonly Material XRay = new("XRay", new Color(0.5f, 0.8f, 1f, 0.3f)) { Blend = BlendMode.Transparent };

    /// <summary>A stage with <paramref name="slots"/> start slots one unit apart in x, revive points at the given z, and one recording part.</summary>
    protected static CodePrefab StagePrefab(string name, int slots = 15, float[]? reviveZ = null, float targetZ = 200f) =>
        new(name, parent =>
        {
            var root = new GameObject(name, parent);
            var stage = root.AddComponent<StageManager>();
            var start = new GameObject("StartPos", root.Transform).Transform;
            for (int i = 0; i < slots; i++)
                new GameObject("Slot" + i, start).Transform.LocalPosition = new Vector3(i, 0f, -(i / 5) * 2f);
            stage.startPos = start;
            var target = new GameObject("Target", root.Transform).Transform;
            target.LocalPosition = new Vector3(0f, 0f, targetZ);
            stage.targetPos = target;
            foreach (float z in reviveZ ?? [])
            {
                var r = new GameObject("Revive", root.Transform).Transform;
                r.LocalPosition = new Vector3(0f, 0f, z);
                stage.listRevivePos.Add(r);
            }
            var part = new GameObject("Part", root.Transform).AddComponent<CountingPart>();
            stage.m_ListBaseComponent.Add(part);
            return root;
        });

    /// <summary>An obstacle whose child parts sit at the given z, each with its own renderer and material.</summary>
    protected static CodePrefab ObstaclePrefab<T>(string name, bool checkXray, params float[] partZ) where T : BaseObstacle, new() =>
        new(name, parent =>
        {
            var root = new GameObject(name, parent);
            var obs = root.AddComponent<T>();
            obs.m_IsCheckXray = checkXray;
            for (int i = 0; i < partZ.Length; i++)
            {
                var p = new GameObject("Part" + i, root.Transform);
                p.Transform.LocalPosition = new Vector3(0f, 0f, partZ[i]);
                p.AddComponent<MeshRenderer>().SharedMaterial = new Material("Own" + i, Color.White);
            }
            return root;
        });
}

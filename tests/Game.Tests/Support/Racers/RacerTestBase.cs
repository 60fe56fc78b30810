using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Support;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// A hub that writes down every event it carries, a floor on the "Ground" layer, and the game's racers from their
/// templates. Frames are stepped by the fixed step (0.02 s) on the manual clock.
/// </summary>
public abstract class RacerTestBase : HubTestBase
{
    public const int GroundLayer = 8, RewardLayer = 9, ObstacleLayer = 10, RacerLayer = 11;
    public const float Dt = 0.02f;

    protected readonly List<(string Name, EventParam Param)> Events = new();
    protected readonly Game G;

    protected RacerTestBase()
    {
        Application.Mode = RunMode.Device;
        Layers.Define(GroundLayer, "Ground");
        Layers.Define(RewardLayer, "Reward");
        Layers.Define(ObstacleLayer, "Obstacle");
        Layers.Define(RacerLayer, "Racer");
        Load(_ =>
        {
            var hub = Hub();
            var probe = Child(hub, "Recorder");
            probe.OnEvent = (n, p) => Events.Add((n, p));
        });
        Rt.StepFrame(Dt);
        G = Pool.Get<Game>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Layers.ResetNames();
    }

    protected void Step(int frames = 1) => Rt.StepFrames(frames, Dt);

    protected int Count(string eventName) => Events.Count(e => e.Name == eventName);

    protected static GameObject Floor(float y = 0f, float size = 60f)
    {
        var go = new GameObject("Floor") { Layer = GroundLayer };
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>A floor that computer racers can navigate: a floor with its own walkable area.</summary>
    protected static GameObject NavFloor(float y = 0f, float size = 60f)
    {
        var root = new GameObject("NavFloor");
        Floor(y, size).Transform.SetParent(root.Transform);
        root.AddComponent<NavMeshSurface>().BakeKey = "RacerTestFloor" + size;
        return root;
    }

    protected static BoxCollider Trigger(string name, string tag, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A racer standing at <paramref name="feet"/>, initialised as the spawner does.</summary>
    protected T Racer<T>(Vector3 feet, bool isMain, float speed = 4f, float posZTarget = 100f) where T : BasePlayer, new()
    {
        var racer = BuildRacer<T>(feet);
        racer.isMainPlayer = isMain;
        racer.id = racer.obj.InstanceId;
        racer.OnUpdateTalent(speed, speed * 2f, 3f, 1f);
        racer.posZTarget = posZTarget;
        if (isMain && racer is MainPlayer mp)
        {
            G.mainPlayer = mp;
            G.mainTrans = racer.playerTrans;
        }
        G.listBasePlayer.Add(racer);
        racer.OnInit();
        return racer;
    }

    /// <summary>The game's content, loaded once for every racer test (its templates build fresh objects each time).</summary>
    private static readonly Lazy<ContentRegistry> s_Content = new(() => ContentRegistry.Load(Repo.Content, typeof(EventController).Assembly));
    /// <summary>The repository's content, loaded once for every test; each test's run gets the layers it names.</summary>
    internal static ContentRegistry Content
    {
        get
        {
            var content = s_Content.Value;
            content.DeclareLayers();
            return content;
        }
    }

    /// <summary>
    /// The game's racer of kind <typeparamref name="T"/> from its template (racers/MainPlayer or racers/AIPlayer) on the
    /// "Racer" layer, with stand-in head items for the skin tests (item 1 has no object) and an arrow on either kind.
    /// </summary>
    internal static T BuildRacer<T>(Vector3 feet) where T : BasePlayer, new()
    {
        string template = typeof(T) == typeof(AIPlayer) ? "racers/AIPlayer" : "racers/MainPlayer";
        var root = Content.GetTemplate(template).Instantiate();
        root.Layer = RacerLayer;
        root.Transform.Position = feet;
        var racer = root.GetComponent<T>() ?? throw new InvalidOperationException($"template {template} has no {typeof(T).Name}");

        var skin = racer.m_PlayerSkin!;
        var headItem = racer.playerTrans.FindDeep("HeadItem")!;
        skin.m_ListHeadSkinObj.Clear();
        for (int i = 0; i < 3; i++)
        {
            var item = new GameObject("Head" + i, headItem);
            item.SetActive(false);
            skin.m_ListHeadSkinObj.Add(i == 1 ? null : item); // head skin 1 has no object
        }
        racer.m_TransArrow ??= new GameObject("Arrow", root.Transform).Transform;
        return racer;
    }

    /// <summary>A kinematic wall on the "Obstacle" layer swept along +x through x = 0 at <paramref name="speed"/>.</summary>
    protected static GameObject SweptWall(float speed, float z, int layer = ObstacleLayer)
    {
        var go = new GameObject("Wall") { Layer = layer };
        go.Transform.Position = new Vector3(-1.2f, 0.6f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, 1.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var sweep = go.AddComponent<Sweep>();
        sweep.Body = rb;
        sweep.Velocity = new Vector3(speed, 0, 0);
        sweep.Steps = (int)(2.4f / (speed * Dt));
        return go;
    }
}

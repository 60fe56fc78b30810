using System.Numerics;
using TumbleDash.Engine.Animation;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Demos;

/// <summary>
/// Every obstacle template (the kinds the levels name, then their variants), one after another along a course, each
/// with three small ragdoll racers running laps into it. The camera stops behind each obstacle in turn (its template
/// name at the top); the middle racer of the obstacle in view counts as the player for the see-through swap, and
/// every lap of the tour initialises the obstacles again, as the next level would.
/// </summary>
public sealed class ObstaclesDemo : IDemoScene
{
    public string Name => "obstacles";
    public string Description => "every obstacle kind from its template, with ragdoll racers running into them";

    /// <summary>The template shown at each stop, and its x on the course (the half-width kinds stand to one side).</summary>
    private static readonly (string Type, float X)[] s_Course =
    [
        ("RotatingBar", 0f), ("RotatingPillars", 0f), ("GroupRotatingBars", 0f), ("DoubleRotatingBar", 0f),
        ("CenterRotatingDisc", 0f), ("Hammer", 0f), ("ShakeBlades", 0f), ("MovingPillars", 0f),
        ("Pusher", 3f), ("RandomUpPillars", 0f), ("FireTrap", -3f), ("CannonGroup", 0f),
        // The variants, after the one template of each kind that the levels name.
        ("RotatingBarLow", 0f), ("RotatingCross", 0f), ("RotatingPillarsQuad", 0f), ("GroupRotatingBarsTwin", 0f),
        ("TripleRotatingBar", 0f), ("DoubleRotatingBarVertical", 0f), ("CenterRotatingDiscLarge", 0f), ("CenterRotatingDiscTrio", 0f),
        ("HammerWide", 0f), ("ShakeBladesFive", 0f), ("MovingPillarsTriple", 0f), ("PusherWide", -3f), ("PusherTriple", 3f),
        ("RandomUpPillarsGrid", 0f), ("FireTrapLong", 3f), ("CannonGroupLarge", 0f),
    ];

    public const float SPACING = 20f;
    public const float DWELL = 6f;
    public const float GLIDE = 1.2f;

    public void Build(Scene scene)
    {
        int ground = Layers.NameToLayer("Ground");
        int obstacleLayer = Layers.NameToLayer("Obstacle");
        if (ground < 0) ground = 0;
        int obstacleMask = obstacleLayer >= 0 ? 1 << obstacleLayer : 0;
        int racerLayer = DemoStage.FindOrDefineLayer("Racer", 11);

        var camera = DemoStage.SkyCameraAndSun(new Color(0.78f, 0.88f, 1f), 30f, 90f, new Color(0.33f, 0.58f, 0.95f), 60f, new Vector3(50f, -35f, 0f));
        var cam = camera.GameObject;

        float length = SPACING * s_Course.Length;
        var floorMat = new Material("DemoFloor", new Color(0.93f, 0.9f, 0.82f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(6f, length / 2f) };
        var floor = DemoShapes.Box("Floor", new Vector3(0f, -0.8f, length / 2f - SPACING / 2f), new Vector3(12f, 1.6f, length + SPACING), floorMat, ground);
        floor.AddComponent<BoxCollider>();
        var wallMat = new Material("DemoWall", new Color(0.95f, 0.55f, 0.3f));
        foreach (float side in new[] { -6.25f, 6.25f })
            DemoShapes.Box("Wall", new Vector3(side, 0.45f, length / 2f - SPACING / 2f), new Vector3(0.5f, 0.9f, length + SPACING), wallMat, 0).AddComponent<BoxCollider>();

        var tour = cam.AddComponent<ObstacleTour>();
        tour.Camera = cam.Transform;

        var content = ContentRegistry.Current;
        if (content == null)
        {
            Log.Warning("obstacles demo: no content loaded, so there are no obstacle templates to show");
            return;
        }
        if (content.TryGetAsset<GameConfig>("GameConfig", out var config)) Pool.Get<GameConfig>().xRayMat = config.xRayMat;

        var canvas = Widgets.CreateCanvas("Labels");
        var label = Widgets.Create("Name", canvas, new Vector2(1000f, 120f));
        label.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 120f));
        var text = label.AddText("", 64f, Color.White);
        text.OutlineWidth = 4f;
        text.OutlineColor = new Color(0.1f, 0.1f, 0.15f);
        tour.Label = text;

        Color[] colors = [new(1f, 0.55f, 0.2f), new(0.35f, 0.7f, 1f), new(0.95f, 0.4f, 0.75f), new(0.5f, 0.9f, 0.4f), new(1f, 0.85f, 0.25f)];
        var obstacles = new List<BaseObstacle>();
        var names = new List<string>();
        var players = new List<DemoRunner>();
        for (int i = 0; i < s_Course.Length; i++)
        {
            var (type, x) = s_Course[i];
            float z = SPACING * i;
            if (!content.TryGetTemplate("obstacles/" + type, out var template))
            {
                Log.Warning($"obstacles demo: no template obstacles/{type}");
                continue;
            }
            var obj = PrefabHelper.Clone(template);
            obj.Transform.LocalPosition = new Vector3(x, 0f, z);
            var obstacle = obj.GetComponent<BaseObstacle>();
            if (obstacle == null) continue;
            obstacles.Add(obstacle);
            names.Add(type);

            float[] lanes = x == 0f ? [-3.2f, 0.4f, 3.6f] : [x - 1.6f, x + 0.2f, x + 1.8f];
            for (int k = 0; k < lanes.Length; k++)
            {
                var racer = DemoRacers.Racer<DemoRunner>($"Racer {i}.{k}", new Vector3(lanes[k], 0.02f, z - 8f - 1.5f * k), colors[(i + k) % colors.Length], racerLayer, obstacleMask, 1 << ground);
                racer.LaneX = lanes[k];
                racer.Speed = 2.8f + 0.35f * k;
                racer.LapStart = z - 8.5f;
                racer.LapEnd = z + 8.5f;
                if (k == 1) players.Add(racer);
            }
        }
        tour.Obstacles = obstacles.ToArray();
        tour.Names = names.ToArray();
        tour.Players = players.ToArray();
        tour.Stops = obstacles.Count;
        // TUMBLEDASH_OBSTACLE=NAME starts the tour at that template (handy for a screenshot of one obstacle).
        int first = names.IndexOf(Environment.GetEnvironmentVariable("TUMBLEDASH_OBSTACLE") ?? "");
        if (first > 0) tour.StartAt(first);
        tour.Restart();
    }

    /// <summary>Moves the camera from obstacle to obstacle, drives the obstacles every frame as the stage controller does, and labels the one in view.</summary>
    private sealed class ObstacleTour : Behaviour
    {
        public Transform Camera = null!;
        public Text? Label;
        public BaseObstacle[] Obstacles = [];
        public string[] Names = [];
        public DemoRunner[] Players = [];
        public int Stops;
        private float m_Time;
        private int m_Shown = -1;
        private int m_PlayerLaps = -1;

        /// <summary>How far the camera stands back at a stop: the cannons stand outside the course, so step back to keep them in a narrow window.</summary>
        private float Back(int stop) => stop < Names.Length && Names[stop].StartsWith("CannonGroup", StringComparison.Ordinal) ? 1.6f : 1f;

        public void StartAt(int stop) => m_Time = stop * (DWELL + GLIDE);

        /// <summary>Initialises every obstacle again, as the next level does with its pooled obstacles.</summary>
        public void Restart()
        {
            for (int i = 0; i < Obstacles.Length; i++) Obstacles[i].OnInit();
        }

        protected override void Update()
        {
            float dt = GameTime.DeltaTime;
            for (int i = 0; i < Obstacles.Length; i++) Obstacles[i].OnUpdate(dt);

            float span = DWELL + GLIDE;
            float lap = span * Math.Max(1, Stops);
            m_Time += dt;
            if (m_Time >= lap)
            {
                m_Time -= lap;
                Restart();
            }
            int stop = Math.Min((int)(m_Time / span), Math.Max(0, Stops - 1));
            float into = m_Time - stop * span;
            float z = SPACING * stop;
            float back = Back(stop);
            if (into > DWELL && stop + 1 < Stops)
            {
                float k = MathX.SmoothStep(0f, 1f, (into - DWELL) / GLIDE);
                z += SPACING * k;
                back = MathX.Lerp(back, Back(stop + 1), k);
            }
            Camera.Position = new Vector3(0.6f, 8.6f * back, z - 16.5f * back);
            Camera.LookAt(new Vector3(0f, 0.4f, z + 2.5f));

            if (stop < Players.Length)
            {
                // The obstacle in view turns see-through behind its middle racer; each new lap of that racer shows
                // the obstacle's own look again, as the next level would.
                var player = Players[stop];
                if (player.Laps != m_PlayerLaps)
                {
                    m_PlayerLaps = player.Laps;
                    Obstacles[stop].ResetMat();
                }
                Obstacles[stop].CheckXRay(player.Transform.Position.Z);
            }
            int shown = Math.Clamp((int)MathF.Round(z / SPACING), 0, Names.Length - 1);
            if (Label != null && shown != m_Shown && Names.Length > 0)
            {
                m_Shown = shown;
                m_PlayerLaps = -1;
                Label.Value = Names[shown];
            }
        }
    }

    /// <summary>Runs laps along +z over its stretch of course; the racer's rules knock it down, get it up and give it its grace.</summary>
    private sealed class DemoRunner : LaneRunner
    {
        public float LapStart, LapEnd;
        public int Laps;

        protected override void Run()
        {
            Vector3 p = rigidbody.Position;
            if (p.Z > LapEnd || p.Y < -3f || MathF.Abs(p.X) > 7f)
            {
                rigidbody.Position = new Vector3(LaneX, 0.02f, LapStart);
                rigidbody.Velocity = Vector3.Zero;
                Laps++;
                return;
            }
            RunAlongLane();
        }
    }
}

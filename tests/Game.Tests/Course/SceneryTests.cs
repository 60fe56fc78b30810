/*
 * Tests the parts of a course that only change its look. The colour and dash tests share Build,
 * which assembles a small stage, a ColorConfig and a BackgroundController; they then set the
 * game's random flags and raise GAME_INIT_DONE, or step frames, and read the materials. Preset and
 * PresetOf form a code that turns a painted colour back into its preset number. The other tests
 * each build one scenery component, call OnInit and drive OnUpdate by hand with a chosen time
 * step.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>The course's look: level colours, the dash arrows, drifting balloons, the bobbing crowd and the water block.</summary>
public sealed class SceneryTests : CourseTestBase
{
    /// <summary>
    /// Must stay above 29, the highest preset number the tests name. The red channels then run from
    /// 0 to 0.33.
    /// </summary>
    private const int PresetCount = 34;

    // Preset i paints with colours whose red channel is i / 100, so a colour tells which preset it came from.
    private static ColorPreset Preset(int i) => new()
    {
        sky = new Color(i / 100f, 0.1f, 0.1f), cloud = new Color(i / 100f, 0.2f, 0.2f), dark = new Color(i / 100f, 0.3f, 0.3f),
        floor = new Color(i / 100f, 0.4f, 0.4f), edge = new Color(i / 100f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Reverses the red channel code of Preset. Rounding matters because a value such as 0.29 times
    /// 100 can land just under 29, which a plain cast would cut to 28.
    /// </summary>
    private static int PresetOf(Color c) => (int)MathF.Round(c.R * 100f);

    /// <summary>
    /// Build fills all of these before it returns, so the null! initialisers are never seen by a
    /// test.
    /// </summary>
    private sealed class Rig
    {
        public ColorConfig Config = null!;
        public BackgroundController Background = null!;
        public Game Game = null!;
        public StageManager Stage = null!;
        public MeshRenderer Floor = null!, Edge = null!;
        /// <summary>
        /// The materials the renderers start with, kept so that tests can check by reference
        /// whether they were swapped or put back.
        /// </summary>
        public Material FloorOwn = null!, EdgeOwn = null!;
    }

    /// <summary>
    /// The config is pooled before the scene is loaded, and the stage is given to the game
    /// afterwards, ahead of any GAME_INIT_DONE a test raises.
    /// </summary>
    private Rig Build()
    {
        var rig = new Rig();
        var config = new ColorConfig
        {
            skyColorDefault = new Color(0.9f, 0.95f, 1f),
            skyMat = new Material("Sky", Color.White) { Shader = SurfaceShader.Sky },
            groundRandomMats = [new Material("GroundRandom", Color.White), new Material("GroundRandomEdge", Color.White)],
            dashMat = new Material("Dash", Color.White),
        };
        // Added in order, so the index in listColor equals the number coded in the red channel.
        for (int i = 0; i < PresetCount; i++) config.listColor.Add(Preset(i));
        // Each obstacle material starts black and has a default with its own red value, from 0 to
        // 0.05. An untouched material, a default and a preset colour can therefore be told apart.
        for (int i = 0; i < 6; i++)
        {
            config.listObsMats.Add(new Material("Obs" + i, Color.Black));
            config.listObsColorDefault.Add(new Color(0.01f * i, 0.9f, 0.9f));
        }
        rig.Config = config;
        Pool.Set(config);
        rig.Game = Pool.Get<Game>();
        Load(_ =>
        {
            var stageObj = new GameObject("Stage");
            rig.Stage = stageObj.AddComponent<StageManager>();
            var ground = new GameObject("Ground", stageObj.Transform);
            rig.Stage.m_GroundComponent = ground.AddComponent<GroundComponent>();
            rig.FloorOwn = new Material("FloorOwn", Color.White);
            rig.EdgeOwn = new Material("EdgeOwn", Color.White);
            rig.Floor = new GameObject("Floor", ground.Transform).AddComponent<MeshRenderer>();
            rig.Floor.SharedMaterial = rig.FloorOwn;
            // The tag is what sets the edge apart from the floor, since both are plain mesh
            // renderers under the ground.
            var edge = new GameObject("Edge", ground.Transform) { Tag = GroundComponent.EDGE_TAG };
            rig.Edge = edge.AddComponent<MeshRenderer>();
            rig.Edge.SharedMaterial = rig.EdgeOwn;
            // Runs once both renderers carry their own materials, the ones later tests expect to
            // get back.
            rig.Stage.m_GroundComponent.OnInit();
            var bg = new GameObject("Background", Hub().Transform).AddComponent<BackgroundController>();
            // 7 and 29 are barred from sky and obstacles. Having them here shows whether the
            // ground really draws from its own list.
            bg.m_ListColorGround = [3, 7, 29];
            rig.Background = bg;
        });
        rig.Game.stageManager = rig.Stage;
        return rig;
    }

    /// <summary>
    /// Takes all three flags together so that none is left over from an earlier step of the same
    /// test.
    /// </summary>
    private static void SetFlags(Game g, bool sky, bool ground, bool all)
    {
        g.isRandomSkyColor = sky;
        g.isRandomGroundColor = ground;
        g.isRandomAllColor = all;
    }

    /// <summary>
    /// Each round stands for a new level and decodes which preset painted the sky, the six obstacle
    /// materials and the ground.
    /// </summary>
    [Fact]
    public void With_every_colour_random_no_two_uses_share_a_preset_and_presets_7_and_29_never_paint_sky_or_obstacles()
    {
        var rig = Build();
        SetFlags(rig.Game, sky: true, ground: false, all: true);
        var groundPicks = new HashSet<int>();
        // The picks are random, so the rules are checked over many rounds. If the three ground
        // presets are drawn evenly, 300 rounds missing one of them is practically impossible.
        for (int level = 0; level < 300; level++)
        {
            EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
            var sky = rig.Config.skyMat!;
            int skyPreset = PresetOf(sky.GetColor(BackgroundController.ColorMinID));
            // Both ends of the sky gradient come from one preset: the minimum takes its sky colour
            // and the maximum its dark colour.
            Assert.Equal(skyPreset, PresetOf(sky.GetColor(BackgroundController.ColorMaxID)));
            Assert.Equal(Preset(skyPreset).sky, sky.GetColor(BackgroundController.ColorMinID));
            Assert.Equal(Preset(skyPreset).dark, sky.GetColor(BackgroundController.ColorMaxID));
            var used = new List<int> { skyPreset };
            foreach (var m in rig.Config.listObsMats)
            {
                // The red channel gives the preset; comparing the whole colour with its cloud then
                // proves the right field of that preset was used.
                int p = PresetOf(m!.Color);
                Assert.Equal(Preset(p).cloud, m.Color);
                used.Add(p);
            }
            // Seven picks, one for the sky and six for the obstacles, so any repeat makes the
            // distinct count smaller.
            Assert.Equal(used.Count, used.Distinct().Count());
            Assert.DoesNotContain(7, used);
            Assert.DoesNotContain(29, used);
            // The ground draws from its own list, excluded presets included.
            groundPicks.Add(PresetOf(rig.Floor.SharedMaterial.Color));
            // The ground flag is off in this test, so the "all" flag alone has to bring in the
            // random ground materials.
            Assert.Same(rig.Config.groundRandomMats[0], rig.Floor.SharedMaterial);
            Assert.Same(rig.Config.groundRandomMats[1], rig.Edge.SharedMaterial);
            // The floor takes its preset's dark colour and the edge its edge colour. Each is
            // decoded from its own material, so this does not demand that both use the same
            // preset.
            Assert.Equal(rig.Config.GetColor(PresetOf(rig.Floor.SharedMaterial.Color)).dark, rig.Floor.SharedMaterial.Color);
            Assert.Equal(rig.Config.GetColor(PresetOf(rig.Edge.SharedMaterial.Color)).edge, rig.Edge.SharedMaterial.Color);
        }
        // Set equality asks for two things: each listed preset turned up at least once, and
        // nothing outside the list did.
        Assert.Equal(new HashSet<int> { 3, 7, 29 }, groundPicks);
    }

    /// <summary>
    /// Runs the event first with the sky flag alone and then with no flag at all, on the same rig.
    /// </summary>
    [Fact]
    public void With_only_the_sky_random_the_obstacles_take_their_defaults_and_the_ground_keeps_its_own_materials()
    {
        var rig = Build();
        SetFlags(rig.Game, sky: true, ground: false, all: false);
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        // Materials and defaults are matched by index; the materials started black, so equality
        // means the defaults were written.
        for (int i = 0; i < rig.Config.listObsMats.Count; i++) Assert.Equal(rig.Config.listObsColorDefault[i], rig.Config.listObsMats[i]!.Color);
        Assert.Same(rig.FloorOwn, rig.Floor.SharedMaterial);
        Assert.Same(rig.EdgeOwn, rig.Edge.SharedMaterial);
        int p = PresetOf(rig.Config.skyMat!.GetColor(BackgroundController.ColorMinID));
        Assert.NotEqual(7, p);

        // Without random sky both ends of the gradient are the default sky colour.
        SetFlags(rig.Game, sky: false, ground: false, all: false);
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        Assert.Equal(rig.Config.skyColorDefault, rig.Config.skyMat.GetColor(BackgroundController.ColorMinID));
        Assert.Equal(rig.Config.skyColorDefault, rig.Config.skyMat.GetColor(BackgroundController.ColorMaxID));
    }

    /// <summary>
    /// Three events in a row: ground on, ground off, and off again. The second one restores and the
    /// third must leave the renderers alone.
    /// </summary>
    [Fact]
    public void Turning_ground_randomisation_off_puts_the_default_ground_back_and_leaving_it_off_changes_nothing()
    {
        var rig = Build();
        SetFlags(rig.Game, sky: true, ground: true, all: false);
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        // Confirms the swap really happened; without it the restore below would pass even if
        // nothing had ever changed.
        Assert.Same(rig.Config.groundRandomMats[0], rig.Floor.SharedMaterial);
        Assert.Same(rig.Config.groundRandomMats[1], rig.Edge.SharedMaterial);

        SetFlags(rig.Game, sky: true, ground: false, all: false);
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        Assert.Same(rig.FloorOwn, rig.Floor.SharedMaterial);
        Assert.Same(rig.EdgeOwn, rig.Edge.SharedMaterial);

        // Left off, a renderer given another material meanwhile is not touched.
        var other = new Material("Other", Color.Black);
        rig.Floor.SharedMaterial = other;
        EventController.RaiseEvent(EventList.GamePlay.GAME_INIT_DONE, EventParam.Empty);
        // Restoring belongs to the change from on to off. Doing it at each event would overwrite
        // the material set just above.
        Assert.Same(other, rig.Floor.SharedMaterial);
    }

    /// <summary>
    /// Steps whole frames through the runtime, so the background controller moves the offset by its
    /// own update.
    /// </summary>
    [Fact]
    public void The_dash_arrows_move_back_one_sixtieth_a_frame_and_wrap_after_one_second()
    {
        var rig = Build();
        var dash = rig.Config.dashMat!;
        // Stops at frame 59, where the offset is about -0.9833. Frame 60 is the wrap itself, and
        // rounding in the running sum could put it one frame later.
        for (int frame = 1; frame <= 59; frame++)
        {
            Rt.StepFrame(1f / 60f);
            Assert.Equal(-frame / 60f, dash.TextureOffset.X, 4);
            Assert.Equal(0f, dash.TextureOffset.Y);
        }
        Rt.StepFrames(2, 1f / 60f);
        // After 61 frames the offset is -1/60 if it wrapped at frame 60 and 0 if it wrapped at 61.
        // The range admits both.
        Assert.InRange(dash.TextureOffset.X, -1f / 60f - 1e-4f, 0f);
        Assert.Equal(rig.Background.m_DashOffsetValue, dash.TextureOffset.X);
    }

    /// <summary>
    /// Updates four balloons for 3000 frames, 50 simulated seconds, checking positions each frame
    /// and gathering the targets they were given.
    /// </summary>
    [Fact]
    public void Balloons_drift_to_many_points_and_never_leave_their_box()
    {
        AirBalloonComponent air = null!;
        BoxCollider box = null!;
        Load(_ =>
        {
            var root = new GameObject("Balloons");
            root.Transform.Position = new Vector3(3f, 1f, 50f);
            // Moving and turning the root makes local and world coordinates differ, so a target
            // picked in the wrong space would fall outside the bounds.
            root.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
            air = root.AddComponent<AirBalloonComponent>();
            var volume = new GameObject("Volume", root.Transform);
            volume.Transform.LocalPosition = new Vector3(0f, 12f, 0f);
            box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(40f, 8f, 20f);
            box.IsTrigger = true;
            air.m_Bound = box;
            for (int i = 0; i < 4; i++) air.m_ListTransAirBalloon.Add(new GameObject("Balloon" + i, root.Transform).Transform);
        });
        air.OnInit();
        // The limits come from the component's own world bounds of the box, and balloon positions
        // are compared in world space as well.
        var (min, max) = air.WorldBounds(box);
        var start = air.m_ListTransAirBalloon.Select(t => t.Position).ToList();
        var targets = new HashSet<Vector3>();
        for (int frame = 0; frame < 3000; frame++)
        {
            air.OnUpdate(1f / 60f);
            // The set keeps one copy of each distinct point, so a target held over many frames
            // counts once.
            foreach (var t in air.m_ListPosTarget) targets.Add(t);
            foreach (var b in air.m_ListTransAirBalloon)
            {
                var p = b.Position;
                // The margin of 0.001 absorbs rounding when a balloon arrives at a point on the
                // boundary.
                Assert.True(p.X >= min.X - 1e-3f && p.Y >= min.Y - 1e-3f && p.Z >= min.Z - 1e-3f
                    && p.X <= max.X + 1e-3f && p.Y <= max.Y + 1e-3f && p.Z <= max.Z + 1e-3f, $"balloon at {p} outside {min}..{max}");
            }
        }
        // Four balloons need more than their first targets to get past 12 different points, so
        // arrivals must have led to new picks.
        Assert.True(targets.Count > 12, $"the balloons pick new targets on arrival ({targets.Count} seen)");
        Assert.All(air.m_ListSpeed, s => Assert.InRange(s, AirBalloonComponent.MIN_SPEED, AirBalloonComponent.MAX_SPEED));
        Assert.NotEqual(start, air.m_ListTransAirBalloon.Select(t => t.Position).ToList());
    }

    /// <summary>
    /// Records each member's lowest and highest y and its changes of target over ten seconds, then
    /// starts a second level with OnInit.
    /// </summary>
    [Fact]
    public void The_crowd_bobs_between_rest_and_raised_positions_and_stands_at_rest_again_at_each_level()
    {
        AudienceComponent crowd = null!;
        Load(_ =>
        {
            var root = new GameObject("Stand");
            crowd = root.AddComponent<AudienceComponent>();
            for (int i = 0; i < 6; i++)
            {
                var m = new GameObject("Fan" + i, root.Transform).Transform;
                // The x value is the member's index and y 2 is its rest height; both are used as
                // expected values below.
                m.LocalPosition = new Vector3(i, 2f, 0f);
                crowd.listTransCrowd.Add(m);
            }
        });
        crowd.OnInit();
        var lowest = crowd.listTransCrowd.Select(t => t.LocalPosition.Y).ToArray();
        // ToArray makes a separate copy. Sharing one array would let the minimum and maximum
        // overwrite each other.
        var highest = lowest.ToArray();
        var flips = new int[6];
        var lastTarget = crowd.listTargetPos.ToArray();
        for (int frame = 0; frame < 600; frame++)
        {
            crowd.OnUpdate(1f / 60f);
            for (int i = 0; i < 6; i++)
            {
                float y = crowd.listTransCrowd[i].LocalPosition.Y;
                lowest[i] = MathF.Min(lowest[i], y);
                highest[i] = MathF.Max(highest[i], y);
                // Bobbing may change the height only, so x has to stay exactly at the index.
                Assert.Equal(i, crowd.listTransCrowd[i].LocalPosition.X);
                // A new target means a turn, upwards or downwards. The remembered value is updated
                // so that each turn is counted once.
                if (crowd.listTargetPos[i] != lastTarget[i]) { flips[i]++; lastTarget[i] = crowd.listTargetPos[i]; }
            }
        }
        for (int i = 0; i < 6; i++)
        {
            // Each member has its own lift, so the expected top is worked out per member: a lift
            // of 0.3 would give a highest y of 2.3.
            float lift = crowd.listTargetPosMaxY[i].Y - crowd.listTargetPosDefault[i].Y;
            Assert.InRange(lift, AudienceComponent.MIN_LIFT, AudienceComponent.MAX_LIFT);
            // Agreement to four decimals means members reach both ends fully and neither turn
            // early nor overshoot.
            Assert.Equal(2f, lowest[i], 4);
            Assert.Equal(2f + lift, highest[i], 4);
            Assert.True(flips[i] >= 4, $"member {i} went up and down ({flips[i]} turns in ten seconds)");
        }
        // A second OnInit must put members back at exactly y 2, wherever the bobbing left them,
        // and must not record that moment's heights as new rest positions.
        crowd.OnInit();
        Assert.All(crowd.listTransCrowd, t => Assert.Equal(2f, t.LocalPosition.Y));
        Assert.Equal(6, crowd.listTargetPosDefault.Count); // the rest positions are recorded once
    }

    /// <summary>
    /// Gives each water property its own value, so that two swapped shader names would show, and
    /// reads the results back through a renderer.
    /// </summary>
    [Fact]
    public void The_water_block_carries_every_water_property_and_reaches_each_water_renderer()
    {
        WaterComponent water = null!;
        MeshRenderer a = null!, b = null!;
        Load(_ =>
        {
            var root = new GameObject("Water");
            water = root.AddComponent<WaterComponent>();
            a = new GameObject("A", root.Transform).AddComponent<MeshRenderer>();
            b = new GameObject("B", root.Transform).AddComponent<MeshRenderer>();
            water.waterRenderers = [a, b];
        });
        water.waterColor = new Color(0.1f, 0.5f, 0.8f, 0.9f);
        water.borderColor = new Color(1f, 1f, 1f, 0.8f);
        water.waterTile = new Vector2(2f, 3f);
        water.distortionTile = new Vector2(0.5f, 0.25f);
        water.moveDirection = new Vector2(0.2f, -0.1f);
        water.waterTex = TextureKind.Water;
        (water.textureVisibility, water.waterHeight, water.waterDeep, water.waterDepthParam, water.waterMinAlpha, water.borderWidth)
            = (0.6f, 0.2f, 0.4f, 5f, 0.55f, 0.7f);
        // Called after the values are set, since this is the step that writes them into the block.
        water.OnInit();

        var block = water.PropertyBlock;
        // Both renderers hold the same block object, so reading the values through the first one
        // covers the second.
        Assert.Same(block, a.PropertyBlock);
        Assert.Same(block, b.PropertyBlock);
        // The second argument is returned when the property is missing. It differs from the
        // expected value here and in the reads below, so a missing entry fails.
        Assert.Equal(water.waterColor, a.GetColor("_WaterColor", Color.Black));
        Assert.Equal(water.borderColor, a.GetColor("_BorderColor", Color.Black));
        Assert.Equal(new Vector4(2f, 3f, 0f, 0f), a.GetVector("_Tiling", default));
        Assert.Equal(new Vector4(0.5f, 0.25f, 0f, 0f), a.GetVector("_DistTiling", default));
        // The direction lies in the ground plane, so the vector's Y goes into the third component:
        // (0.2, -0.1) becomes (0.2, 0, -0.1, 0). The tilings above keep x and y in the first two.
        Assert.Equal(new Vector4(0.2f, 0f, -0.1f, 0f), a.GetVector("_MoveDirection", default));
        Assert.Equal(TextureKind.Water, a.GetTexture("_WaterTex", TextureKind.None));
        Assert.False(block.TryGetTexture("_DistTex", out _), "an unset texture is left out");
        foreach (var (name, value) in new[] { ("_TextureVisibility", 0.6f), ("_WaterHeight", 0.2f), ("_WaterDeep", 0.4f),
                     ("_WaterDepth", 5f), ("_WaterMinAlpha", 0.55f), ("_BorderWidth", 0.7f) })
            Assert.Equal(value, a.GetFloat(name, -1f));

        // On a player's machine a changed value waits for the next level; in the authoring tool it shows at once.
        var mode = Application.Mode;
        // The run mode is global to the process, so the finally block puts it back even when an
        // assertion fails; later tests would otherwise run in the wrong mode.
        try
        {
            water.borderWidth = 1.5f;
            Application.Mode = RunMode.Device;
            water.OnUpdate(1f / 60f);
            // The block still has 0.7 from OnInit although the field is already 1.5, so the update
            // wrote nothing in device mode.
            Assert.Equal(0.7f, a.GetFloat("_BorderWidth", -1f));
            Application.Mode = RunMode.Editor;
            water.OnUpdate(1f / 60f);
            // The same call with the same field value now writes it, which leaves the mode as the
            // only difference.
            Assert.Equal(1.5f, a.GetFloat("_BorderWidth", -1f));
        }
        finally { Application.Mode = mode; }
    }

    /// <summary>
    /// Compares the angle after a number of updates with the speed the cloud drew for itself in
    /// OnInit.
    /// </summary>
    [Fact]
    public void A_cloud_turns_about_its_up_axis_by_its_own_speed_each_frame()
    {
        CloudComponent cloud = null!;
        Load(_ => cloud = new GameObject("Clouds").AddComponent<CloudComponent>());
        cloud.OnInit();
        Assert.InRange(cloud.m_RotateSpeed, CloudComponent.MIN_ROTATE_SPEED, CloudComponent.MAX_ROTATE_SPEED);
        for (int i = 0; i < 100; i++) cloud.OnUpdate(1f / 60f);
        // The speed is in degrees per update and not per second: after 100 calls a speed of 0.05
        // would give 5 degrees, with no factor of 1/60.
        Assert.Equal(cloud.m_RotateSpeed * 100f, cloud.Transform.EulerAngles.Y, 2);
        for (int i = 0; i < 30; i++) cloud.OnUpdate(0f); // the game clock stands still (paused)
        // A zero time step adds no turn, even though the step's length does not scale the speed in
        // the running case above.
        Assert.Equal(cloud.m_RotateSpeed * 100f, cloud.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, cloud.Transform.EulerAngles.X, 3);
    }
}

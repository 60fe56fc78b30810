/*
 * Drives door rows, racers and walls without a real race: tests raise the pass-door event
 * themselves, step frames and read the outcome from the doors, the racers' own counters and the
 * events kept by a recorder. The constructor builds the hub, then a test spawns a stage, adds
 * racers and sets the game state, in that order, before it steps. Row numbers fall along the
 * course (5, then 3), and a racer is out when a row shuts completely while its currentWall is
 * still above that row's number.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Door rows in a small scene: a hub with the stage controller and a recorder, a stage built in code whose door
/// manager holds the given rows, racers that record their end, frames stepped at 60 per second.
/// </summary>
[Collection(AllocationCollection.Name)]
public class DoorTests : CourseTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Filled by the recorder in the order events are raised and not cleared within a test, so the
    /// counts read from it are running totals.
    /// </summary>
    private readonly List<(string Name, EventParam Param)> m_Events = new();
    private readonly Game m_Game;
    private StageController m_Stage = null!;
    private Probe m_Recorder = null!;

    /// <summary>
    /// The config with the see-through material goes into the pool before the scene loads, and the
    /// game is fetched only after one frame has run. xUnit makes a new instance for each test, so
    /// the lists start empty.
    /// </summary>
    public DoorTests()
    {
        Pool.Set(new GameConfig { xRayMat = XRay });
        Load(_ =>
        {
            var hub = Hub();
            m_Stage = new GameObject("Stage", hub.Transform).AddComponent<StageController>();
            m_Recorder = Child(hub, "Recorder");
            m_Recorder.OnEvent = (n, p) => m_Events.Add((n, p));
        });
        Rt.StepFrame(Dt);
        m_Game = Pool.Get<Game>();
    }

    /// <summary>
    /// Shared by all bricks and compared by reference, so a wall counts as opaque again only when
    /// this very object is back on its renderers.
    /// </summary>
    private static readonly Material WallOwn = new("WallOwn", Color.Gray);

    /// <summary>
    /// A stage whose door manager has one door per entry of <paramref name="rows"/> (its row number), each row's
    /// doors side by side at z = 100 + 20 × (position of the row among the distinct rows), and one wall per row with
    /// two renderers and a see-through marker 2 past it.
    /// </summary>
    private static CodePrefab DoorStage(string name, params int[] rows) => new(name, parent =>
    {
        var root = new GameObject(name, parent);
        var stage = root.AddComponent<StageManager>();
        stage.startPos = new GameObject("StartPos", root.Transform).Transform;
        for (int i = 0; i < StageManager.MIN_START_SLOTS; i++) new GameObject("Slot" + i, stage.startPos);
        var doorsObj = new GameObject("Doors", root.Transform);
        var doors = doorsObj.AddComponent<DoorManager>();
        stage.m_ListBaseComponent.Add(doors);
        // Distinct keeps the order of first appearance: rows 5, 5, 3 give row 5 at z 100 and row 3
        // at z 120, with markers at 102 and 122.
        var distinct = rows.Distinct().ToList();
        for (int r = 0; r < distinct.Count; r++)
        {
            float z = 100f + 20f * r;
            var wall = new GameObject("Wall" + r, doorsObj.Transform);
            wall.Transform.Position = new Vector3(0f, 0f, z);
            for (int k = 0; k < 2; k++)
                new GameObject("Brick" + k, wall.Transform).AddComponent<MeshRenderer>().SharedMaterial = WallOwn;
            var marker = new GameObject("Marker" + r, doorsObj.Transform).Transform;
            marker.Position = new Vector3(0f, 0f, z + 2f);
            // The two lists run in parallel: the marker at an index decides when the wall at the
            // same index turns see-through.
            doors.m_ListWallTrans.Add(wall.Transform);
            doors.m_ListWallPos.Add(marker);
        }
        for (int i = 0; i < rows.Length; i++)
        {
            float z = 100f + 20f * distinct.IndexOf(rows[i]);
            var d = new GameObject("Door" + i, doorsObj.Transform);
            d.Transform.Position = new Vector3(3f * i, 0f, z);
            var door = d.AddComponent<DoorComponent>();
            // This is the row number, not an index into the wall list: in a stage of rows 5, 3 the
            // doors numbered 5 stand at wall 0.
            door.wall = rows[i];
            door.transRot = new GameObject("Leaf", d.Transform).Transform;
            var check = new GameObject("Check", d.Transform) { Tag = GamePlayTag.DOOR };
            door.colliderCheckPass = check.AddComponent<BoxCollider>();
            door.colliderCheckPass.IsTrigger = true;
            door.colliderBlock = new GameObject("Block", d.Transform).AddComponent<BoxCollider>();
            door.objExit = new GameObject("Exit", d.Transform);
            door.objNoEntry = new GameObject("NoEntry", d.Transform);
            // Doors are added in the order of the rows argument, so the tests can address the door
            // of rows[i] as index i.
            doors.m_ListDoorComponent.Add(door);
        }
        return root;
    });

    private DoorManager SpawnStage(CodePrefab prefab)
    {
        var stage = PrefabHelper.Clone(prefab).GetComponent<StageManager>()!;
        // The game must know the stage before OnInit runs, and the door manager is read from the
        // game only afterwards.
        m_Game.stageManager = stage;
        stage.OnInit();
        return m_Game.doorManager!;
    }

    private DoorMain m_Main = null!;
    private readonly List<DoorAI> m_AI = new();

    /// <summary>The player's racer at z 0 and <paramref name="ai"/> computer racers, all starting behind every row.</summary>
    private void Racers(int ai)
    {
        var mainGo = new GameObject("Main");
        m_Main = mainGo.AddComponent<DoorMain>();
        m_Main.trans = mainGo.Transform;
        m_Main.isMainPlayer = true;
        m_Game.mainPlayer = m_Main;
        m_Game.listBasePlayer.Add(m_Main);
        for (int i = 0; i < ai; i++)
        {
            var go = new GameObject("AI" + i);
            var r = go.AddComponent<DoorAI>();
            r.trans = go.Transform;
            m_AI.Add(r);
            m_Game.listBasePlayer.Add(r);
        }
    }

    /// <summary>
    /// Stands in for the physics contact: the event carries the racer and the pass-check collider,
    /// and the collider alone tells which door was meant.
    /// </summary>
    private void Pass(BasePlayer racer, DoorComponent door) =>
        EventController.RaiseEvent(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(racer, door.colliderCheckPass));

    private void Step(int frames = 1) => Rt.StepFrames(frames, Dt);

    /// <summary>
    /// The event's first parameter is the number of the row whose door has just shut, so the list
    /// shows both how many checks ran and for which rows.
    /// </summary>
    private List<int> RowChecks() =>
        m_Events.Where(e => e.Name == EventList.GamePlay.GAME_CHECK_GAME_OVER).Select(e => (int)e.Param.p0!).ToList();

    private List<EventParam> GameOvers() => m_Events.Where(e => e.Name == EventList.GamePlay.GAME_OVER).Select(e => e.Param).ToList();

    [Fact]
    public void A_row_of_three_is_checked_after_each_door_shuts_and_eliminates_only_after_the_third()
    {
        var doors = SpawnStage(DoorStage("Three", 5, 5, 5));
        Racers(ai: 4);
        m_Game.gameState = GameState.Playing;
        var d = doors.m_ListDoorComponent;

        // Two racers through the first door in the same frame: both record the row, the door shuts once.
        Pass(m_AI[0], d[0]);
        Pass(m_AI[1], d[0]);
        Assert.Equal((5, 5), (m_AI[0].currentWall, m_AI[1].currentWall));
        Assert.True(d[0].isClosing);
        Assert.True(d[0].colliderBlock!.Enabled, "the blocker stands while the door shuts");
        Assert.True(d[0].objNoEntry!.ActiveSelf);
        Assert.False(d[0].objExit!.ActiveSelf);

        // A shutting leaf turns 10 degrees per update: it starts at 160, stands at 80 after 8
        // updates, at 10 after 15 and at 0 after 16.
        Step(8);
        Assert.Equal(80f, d[0].rotationValue);
        Assert.Equal(80f, d[0].transRot!.EulerAngles.Y, 3);
        Step(7);
        Assert.False(d[0].isClosed, "after 15 updates the leaf is one step from shut");
        Step();
        Assert.True(d[0].isClosed, "from open a door shuts in 16 updates");
        Assert.False(d[0].isClosing);
        // One shut door already triggers a check of row 5, but two doors are still open, so the
        // racer that has passed nothing stays in.
        Assert.Equal([5], RowChecks());
        Assert.Equal(0, m_AI[3].GameOvers);

        Pass(m_AI[2], d[1]);
        Pass(m_AI[0], d[0]); // a shut door ignores a later passage
        Step(16);
        Assert.Equal([5, 5], RowChecks());
        Assert.Empty(GameOvers());
        Assert.Equal(0, m_AI[3].GameOvers);

        // The last computer racer takes the third door itself, which leaves the player as the only
        // one behind row 5 when it shuts.
        Pass(m_AI[3], d[2]);
        Step(15);
        Assert.Equal(0, m_Main.GameOvers + m_AI.Sum(a => a.GameOvers));
        Step();
        Assert.Equal([5, 5, 5], RowChecks());
        Assert.Equal([0, 0, 0, 0], m_AI.Select(a => a.GameOvers));
        // The player's elimination is announced as an event with false for the win, sent by the
        // stage controller, while computer racers get a direct call.
        var over = Assert.Single(GameOvers());
        Assert.Equal(false, over.p0);
        Assert.Same(m_Stage, over.sender);
        Assert.Equal(0, m_Main.GameOvers); // the game controller ends the player's race, not the door row
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_racer_that_passed_row_5_is_safe_from_it_and_out_when_row_3_shuts_without_it(bool isPlayer)
    {
        var doors = SpawnStage(DoorStage("TwoRows", 5, 3));
        Racers(ai: 2);
        m_Game.gameState = GameState.Playing;
        // One of the two follows the leader through row 5 and the other passes nothing: with
        // isPlayer true the second computer racer stays behind, otherwise the player does.
        BasePlayer racer = isPlayer ? m_Main : m_AI[1];
        var leader = m_AI[0];
        var d = doors.m_ListDoorComponent;

        Pass(leader, d[0]);
        Pass(racer, d[0]);
        Step(16);
        Assert.Equal([5], RowChecks());
        Assert.Equal(5, racer.currentWall);
        // Row 5 shut: only the racer that passed nothing is out.
        Assert.Equal(isPlayer ? 0 : 1, GameOvers().Count);
        Assert.Equal(isPlayer ? 1 : 0, m_AI[1].GameOvers);
        Assert.Equal(0, leader.GameOvers);

        Pass(leader, d[1]);
        Assert.Equal(3, leader.currentWall);
        Step(16);
        Assert.Equal([5, 3], RowChecks());
        Assert.Equal(0, leader.GameOvers);
        // Row 3 shut without the racer: now it is out too.
        Assert.Equal(isPlayer ? 1 : 2, GameOvers().Count);
        Assert.Equal(isPlayer ? 2 : 1, m_AI[1].GameOvers);
        Assert.False(m_AI[1].LastWin);
    }

    [Theory]
    [InlineData(GameState.Init, false)]
    [InlineData(GameState.Prepare, true)]
    [InlineData(GameState.Playing, true)]
    [InlineData(GameState.GameOver, false)]
    public void Course_objects_run_while_the_level_waits_or_races_and_stand_still_otherwise(GameState state, bool runs)
    {
        var doors = SpawnStage(DoorStage("States", 5));
        Racers(ai: 1);
        // An odd position that shows up in the part's log, proving that the see-through check
        // receives the player's z.
        m_Main.trans.Position = new Vector3(0f, 0f, 7.5f);
        var part = new GameObject("Part").AddComponent<CallOrderPart>();
        m_Game.listBaseComponent.Add(part);
        var door = doors.m_ListDoorComponent[0];
        m_Game.gameState = state;

        Step(3);
        Assert.Equal(runs, door.colliderCheckPass!.Enabled);
        Assert.Equal(DoorComponent.OPEN_ANGLE, door.rotationValue); // before any passage nothing turns
        Assert.Equal(runs ? new[] { "update", "update", "update" } : [], part.Calls.Where(c => c == "update"));
        // Each running frame updates the part first and then checks it against the player, so
        // three frames give three pairs in that order.
        Assert.Equal(runs ? ["update", "xray 7.5", "update", "xray 7.5", "update", "xray 7.5"] : new string[0], part.Calls);

        Pass(m_AI[0], door);
        Step(4);
        // Four updates of 10 degrees take the leaf from 160 to 120; in a state that stands still
        // the passage leaves it fully open.
        Assert.Equal(runs ? 120f : DoorComponent.OPEN_ANGLE, door.rotationValue);
    }

    [Fact]
    public void A_wall_turns_see_through_once_the_player_reaches_its_marker_and_stays_so()
    {
        var doors = SpawnStage(DoorStage("Walls", 5, 3));
        Racers(ai: 0);
        m_Game.gameState = GameState.Prepare;
        var wall0 = doors.m_ListWallTrans[0].GameObject.GetComponentsInChildren<MeshRenderer>();
        var wall1 = doors.m_ListWallTrans[1].GameObject.GetComponentsInChildren<MeshRenderer>();

        m_Main.trans.Position = new Vector3(0f, 0f, 101.9f);
        Step();
        Assert.All(wall0, r => Assert.Same(WallOwn, r.SharedMaterial));

        m_Main.trans.Position = new Vector3(0f, 0f, 102f); // level with the marker counts
        Step();
        Assert.All(wall0, r => Assert.Same(XRay, r.SharedMaterial));
        Assert.All(wall1, r => Assert.Same(WallOwn, r.SharedMaterial));

        // Going back behind the marker must not restore the wall, since the change is made once
        // per level.
        m_Main.trans.Position = new Vector3(0f, 0f, 50f);
        Step();
        Assert.All(wall0, r => Assert.Same(XRay, r.SharedMaterial));
    }

    [Fact]
    public void A_stage_spawned_again_from_its_pool_starts_with_every_door_open_and_every_wall_opaque()
    {
        // Both spawns need this one prefab object, as the pool can hand the first stage back only
        // for the prefab it came from.
        var prefab = DoorStage("Pooled", 5, 5, 3);
        PrefabHelper.SetUpPrefab(prefab);
        var doors = SpawnStage(prefab);
        Racers(ai: 1);
        m_Game.gameState = GameState.Playing;
        foreach (var door in doors.m_ListDoorComponent) Pass(m_AI[0], door);
        // Beyond both markers (102 and 122), so both walls change within the 20 steps, which also
        // exceed the 16 updates a door needs.
        m_Main.trans.Position = new Vector3(0f, 0f, 500f);
        Step(20);
        Assert.All(doors.m_ListDoorComponent, d => Assert.True(d.isClosed));
        var renderers = doors.m_ListWallTrans.SelectMany(w => w.GameObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.All(renderers, r => Assert.Same(XRay, r.SharedMaterial));

        m_Game.gameState = GameState.GameOver;
        // The racers were built by hand here, so they leave the list before the reset goes over
        // the game's objects.
        m_Game.listBasePlayer.Clear();
        m_Game.OnResetAll();
        Assert.Null(m_Game.doorManager);
        Step();

        var again = SpawnStage(prefab);
        Assert.Same(doors, again); // the same pooled instance, reset
        Assert.All(again.m_ListDoorComponent, d =>
        {
            Assert.Equal(DoorComponent.OPEN_ANGLE, d.rotationValue);
            Assert.Equal(DoorComponent.OPEN_ANGLE, d.transRot!.EulerAngles.Y, 3);
            Assert.False(d.isClosed || d.isClosing);
            Assert.False(d.colliderBlock!.Enabled);
            Assert.False(d.colliderCheckPass!.Enabled, "the pass check waits for the first update of the level");
            Assert.True(d.objExit!.ActiveSelf);
            Assert.False(d.objNoEntry!.ActiveSelf);
        });
        // These renderers were collected before the reset and are still the right ones, because
        // the same stage instance came back.
        Assert.All(renderers, r => Assert.Same(WallOwn, r.SharedMaterial));
        Assert.All(again.m_ListChangedMatWall, f => Assert.False(f));

        m_Game.gameState = GameState.Prepare;
        Step();
        Assert.All(again.m_ListDoorComponent, d => Assert.True(d.colliderCheckPass!.Enabled));
    }

    [Fact]
    public void Shutting_doors_checking_rows_eliminating_and_turning_walls_see_through_allocate_nothing()
    {
        var doors = SpawnStage(DoorStage("Alloc", 5, 5, 3));
        Racers(ai: 3);
        m_Game.gameState = GameState.Playing;
        Step(2);
        var d = doors.m_ListDoorComponent;
        Pass(m_AI[0], d[2]);
        Step(); // warm the paths once
        m_Recorder.GameObject.SetActive(false); // the recorder writes every call down; the course alone is measured
        // Passages switch the blockers on, which the physics world takes in at the next step: that is once per door
        // and level, not per frame, so it happens before the measured frames.
        Pass(m_AI[0], d[0]);
        Pass(m_AI[1], d[1]);
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The player moves from z 95 to 114 and reaches the first marker at 102 in the eighth
            // frame, so a wall change falls inside the measured stretch.
            m_Main.trans.Position = new Vector3(0f, 0f, 95f + i);
            Step();
        }
        // Read before the assertions, whose own allocations would otherwise be counted.
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Door 2 has had two updates before the measurement and the others one, so they shut in
        // measured frames 14 and 15; these checks prove that the work really happened there.
        Assert.True(d[0].isClosed && d[1].isClosed && d[2].isClosed);
        Assert.Equal(2, m_AI[2].GameOvers); // behind row 5 when its second door shut, and behind row 3
        Assert.True(doors.m_ListChangedMatWall[0]);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_passage_through_a_trigger_that_is_no_doors_pass_check_is_an_error_and_changes_nothing()
    {
        var doors = SpawnStage(DoorStage("Stray", 5));
        Racers(ai: 1);
        m_Game.gameState = GameState.Playing;
        var stray = new GameObject("Stray").AddComponent<BoxCollider>();

        EventController.RaiseEvent(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(m_AI[0], stray));
        Step(20);
        // A racer starts with 10, above the row numbers used here, which is why one that has
        // passed nothing counts as behind them.
        Assert.Equal(10, m_AI[0].currentWall);
        Assert.False(doors.m_ListDoorComponent[0].isClosing);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("no door's pass check"));
    }
}

/*
 * Tests the runtime, object lifecycle, coroutines, transforms, pools and random numbers by
 * stepping an EngineRuntime by hand. StepFrame and StepFrames take the frame time as an argument,
 * so results depend on the numbers given and not on how fast the machine runs. Tests that create
 * game objects make the runtime first and dispose it at the end. Recorder and Routine components
 * log what the engine calls and when, and the assertions compare those logs.
 */
using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Core;

/// <summary>
/// Shares its collection with the content tests, so the two classes never run at the same time.
/// Recorder.Calls and the state of EngineRandom are static and would get mixed up otherwise.
/// </summary>
[Collection("engine")]
public class CoreTests
{
    [Fact]
    public void Lifecycle_runs_in_engine_order_and_destruction_waits_for_end_of_frame()
    {
        using var rt = new EngineRuntime(new ManualClock());
        // The call log is static and may hold entries of an earlier test, so it is cleared before
        // use.
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        // Has to be set before AddComponent, because Awake and OnEnable run inside that call and
        // are logged under this id.
        Recorder.NextId = "a";
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();
        // Start waits for the first frame. A frame of 0.02 s is exactly one fixed step, so
        // FixedUpdate runs once.
        rt.StepFrame(0.02f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        rt.StepFrame(0.01f); // below the fixed step: no fixed update this frame
        Assert.Equal(["a.Update", "a.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        GameObject.Destroy(go);
        // Destroy only marks the object. It still gets the updates of the next frame and is taken
        // down after LateUpdate.
        Assert.False(go.IsDestroyed);
        rt.StepFrame(0.01f);
        Assert.True(go.IsDestroyed);
        // FixedUpdate is back because the two frames of 0.01 s add up to one fixed step of 0.02 s.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void A_long_stall_is_clamped_so_fixed_steps_do_not_burst()
    {
        using var rt = new EngineRuntime(new ManualClock());
        rt.StepFrame(5f);
        // The 5 s frame counts as MaximumDeltaTime, and the number of fixed steps follows from
        // that. Rounding absorbs the error of the float division.
        Assert.Equal((int)MathF.Round(rt.MaximumDeltaTime / rt.FixedDeltaTime), rt.FixedStepsLastFrame);
        Assert.Equal(rt.MaximumDeltaTime, rt.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        using var rt = new EngineRuntime(new ManualClock());
        rt.TimeScale = 0.5f;
        // 60 frames of 1/60 s make 1 s of real time, and at scale 0.5 half a second of game time.
        rt.StepFrames(60, 1f / 60f);
        Assert.Equal(0.5, rt.ScaledTime, 3);
        Assert.Equal(1.0, rt.RealtimeSinceStartup, 3);
        Assert.Equal(25, (int)Math.Round(rt.FixedTime / rt.FixedDeltaTime)); // 0.5 s of game time in 0.02 steps
    }

    [Fact]
    public void A_held_game_clock_stands_still_until_every_holder_releases_it()
    {
        using var rt = new EngineRuntime(new ManualClock());
        // Any object can be a holder; the clock remembers who holds it, so a release counts for
        // that holder alone.
        object panel = new(), advert = new();
        rt.HoldGameClock(panel);
        rt.HoldGameClock(advert);
        rt.StepFrames(30, 1f / 60f);
        rt.ReleaseGameClock(panel);
        rt.StepFrames(30, 1f / 60f);
        // One second has passed, half of it with both holders and half with advert alone, and game
        // time has not moved, while unscaled time ran on.
        Assert.Equal(0.0, rt.ScaledTime, 6);
        Assert.Equal(0, (int)Math.Round(rt.FixedTime / rt.FixedDeltaTime));
        Assert.Equal(1.0, rt.UnscaledTime, 3);
        rt.ReleaseGameClock(advert);
        rt.StepFrames(30, 1f / 60f);
        Assert.Equal(0.5, rt.ScaledTime, 3);
        // Holding the clock is separate from TimeScale, which keeps its value throughout.
        Assert.Equal(1f, rt.TimeScale);
    }

    /// <summary>
    /// Implements both step interfaces, so one registration has to put it in the fixed list and in
    /// the frame list.
    /// </summary>
    private sealed class CountingSystem : IFixedStepSystem, IFrameSystem
    {
        public int FixedSteps, FrameSteps;
        public bool Usable = true;
        public Subsystem Subsystem => Subsystem.Logic;
        public void FixedStep(float dt) => FixedSteps++;
        public void FrameStep(float deltaTime, float unscaledDeltaTime) => FrameSteps++;
    }

    [Fact]
    public void A_system_is_found_or_made_once_and_stepped_in_its_phases()
    {
        using var rt = new EngineRuntime(new ManualClock());
        int made = 0;
        // Counts how often the runtime calls the factory; a system that is found again must not
        // raise it.
        CountingSystem Make() { made++; return new CountingSystem(); }
        var a = rt.GetOrAddSystem(Make, FramePhase.AfterUpdate, s => s.Usable);
        Assert.Same(a, rt.GetOrAddSystem(Make, FramePhase.AfterUpdate, s => s.Usable));
        // Each frame lasts one fixed step, so three frames give three fixed steps and three frame
        // steps.
        rt.StepFrames(3, rt.FixedDeltaTime);
        Assert.Equal((1, 3, 3), (made, a.FixedSteps, a.FrameSteps));   // registered once in each list
        a.Usable = false;                                                 // a disposed world, say: a new one is made
        var b = rt.GetOrAddSystem(Make, FramePhase.AfterUpdate, s => s.Usable);
        Assert.NotSame(a, b);
        Assert.Equal(2, made);
        Assert.Same(b, rt.GetSystem<CountingSystem>());
        // A system sits in two lists, so removing it takes two calls.
        rt.RemoveFixedSystem(b);                                          // a system taken out is not found again
        rt.RemoveFrameSystem(FramePhase.AfterUpdate, b);
        rt.RemoveFixedSystem(a);
        rt.RemoveFrameSystem(FramePhase.AfterUpdate, a);
        Assert.Null(rt.GetSystem<CountingSystem>());
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_until_activated()
    {
        using var rt = new EngineRuntime(new ManualClock());
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        Recorder.NextId = "c";
        child.AddComponent<Recorder>();
        // The component is added below an inactive parent, so even Awake is put off until the
        // object first becomes active.
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch; ActiveInHierarchy also needs its parents to be
        // active.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Calls[^1]);
    }

    [Fact]
    public void Waits_resume_on_their_clocks()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var r = new GameObject("r").AddComponent<Routine>();
        rt.TimeScale = 0.5f;
        r.StartCoroutine(r.Run(() => null, "frame"));
        r.StartCoroutine(r.Run(() => new WaitForSeconds(0.1f), "scaled"));
        r.StartCoroutine(r.Run(() => new WaitForSecondsRealtime(0.1f), "real"));
        rt.StepFrames(30, 0.01f); // 0.3 s real, 0.15 s scaled
        // Maps each finished routine to the frame in which it ended.
        var ends = r.Log.Where(l => l.What.EndsWith(".end")).ToDictionary(l => l.What, l => l.Frame);
        // A null wait lasts one frame. The real wait needs 0.1 / 0.01 = 10 frames; the scaled one
        // gains 0.005 s a frame at half speed and needs 20.
        Assert.Equal(1, ends["frame.end"]);
        Assert.Equal(10, ends["real.end"]);
        Assert.Equal(20, ends["scaled.end"]);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_coroutines()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var r = new GameObject("r").AddComponent<Routine>();
        r.StartCoroutine(r.Run(() => new WaitForSeconds(0.05f), "w"));
        // Switching off and on again at once is enough: the coroutine is gone and does not resume,
        // though the 0.2 s stepped below is well past its 0.05 s wait.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        rt.StepFrames(10, 0.02f);
        Assert.DoesNotContain(r.Log, l => l.What == "w.end");
        using var rec = new LogRecorder();
        r.GameObject.SetActive(false);
        // An inactive object can't start a coroutine; the call returns null instead of throwing.
        Assert.Null(r.StartCoroutine(r.Run(() => null, "x")));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 90, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(45, 270, 15)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        // Different angles can describe the same rotation, so the result is turned back into a
        // quaternion and compared by angle, not number by number.
        var e = QuaternionX.ToEuler(QuaternionX.Euler(x, y, z));
        var back = QuaternionX.Euler(e);
        Assert.True(QuaternionX.Angle(back, QuaternionX.Euler(x, y, z)) < 0.05f, $"{e}");
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void World_is_left_handed_with_yaw_turning_forward_to_the_right()
    {
        var q = QuaternionX.Euler(0, 90, 0);
        // A yaw of 90 degrees turns forward, +Z, to the right, +X.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f, $"{f}");
        var look = QuaternionX.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, look), Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, look), Vector3.UnitY) < 1e-5f);
        // Roll first, then pitch, then yaw.
        var composed = QuaternionX.Euler(30, 40, 50);
        // In a quaternion product the right-hand factor acts first, so this reads from right to
        // left: roll about Z, pitch about X, yaw about Y.
        var byParts = QuaternionX.AngleAxis(40, Vector3.UnitY) * QuaternionX.AngleAxis(30, Vector3.UnitX) * QuaternionX.AngleAxis(50, Vector3.UnitZ);
        Assert.True(QuaternionX.Angle(composed, byParts) < 0.01f);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.Rotation = QuaternionX.Euler(0, 90, 0);
        var c = new GameObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw turns the local offset (0, 0, 2) into (2, 0, 0); added to (1, 2, 3)
        // that gives (3, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), c.Transform.Position) < 1e-5f);
        // The second argument asks to keep the world pose, so c takes over the parent's 90 degree
        // yaw as its own. It joins the scene's roots after p.
        c.Transform.SetParent(null, true);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), c.Transform.Position) < 1e-5f);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 3);
        Assert.Equal("p", rt.ActiveScene.GetRoot(0).Name);
        c.Transform.SetSiblingIndex(0);
        Assert.Equal("c", rt.ActiveScene.GetRoot(0).Name);
    }

    [Fact]
    public void Pool_reuses_recycled_instances()
    {
        using var rt = new EngineRuntime(new ManualClock());
        int built = 0;
        var prefab = new CodePrefab("box", parent => { built++; return new GameObject("box", parent); });
        // Creating the pool with a size of 2 builds both instances at once.
        var pool = rt.Pools.Create(prefab, 2);
        Assert.Equal(2, built);
        var a = rt.Pools.Take(prefab);
        Assert.True(a.ActiveInHierarchy);
        rt.Pools.Recycle(a);
        Assert.False(a.ActiveSelf);
        var b = rt.Pools.Take(prefab);
        Assert.Same(a, b);
        // One of the two prepared instances is out, so the first Take uses the other and the
        // second has to build a third.
        rt.Pools.Take(prefab); rt.Pools.Take(prefab);
        Assert.Equal(3, built);
        Assert.Equal(3, pool.CountAll);

        var hidden = new CodePrefab("hidden", parent => { var go = new GameObject("hidden", parent); go.SetActive(false); return go; });
        Assert.True(rt.Pools.Take(hidden).ActiveSelf, "a newly made instance of a template with an inactive root is taken active");
    }

    [Fact]
    public void Engine_random_ranges_keep_their_bounds()
    {
        EngineRandom.InitState(42);
        bool sawMin = false;
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound of the int range is excluded, so Range(3, 6) gives 3, 4 or 5. Over
            // 2000 draws the lower bound must turn up as well.
            int v = EngineRandom.Range(3, 6);
            Assert.InRange(v, 3, 5);
            sawMin |= v == 3;
            float f = EngineRandom.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.True(sawMin);
        // The same seed must give the same first number.
        EngineRandom.InitState(7); var x1 = EngineRandom.Range(0, 1000);
        EngineRandom.InitState(7); var x2 = EngineRandom.Range(0, 1000);
        Assert.Equal(x1, x2);
    }
}

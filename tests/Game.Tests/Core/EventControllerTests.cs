/*
 * Exercises EventController, the hub that finds controllers below it and passes on wake-ups,
 * starts, frame updates, events, pause and quit. A test builds its scene in the callback of Load,
 * then steps frames through Rt and compares the shared Calls list, to which probes add their
 * wake-ups, starts, events, pauses and quits, with the expected order. Wake-ups come within the
 * load, or when consent is given, while starts wait for the next frame. Calls is cleared between
 * stages so that a later check sees only new entries.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Core;

public class EventControllerTests : HubTestBase
{
    // The consent screen reads its record from the platform preferences: a fresh store per test, none recorded.
    private readonly TempPrefs m_Prefs;

    public EventControllerTests()
    {
        m_Prefs = new TempPrefs("td-hub-");
    }

    public override void Dispose()
    {
        m_Prefs.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Controllers_are_located_woken_started_and_updated_in_scene_order_two_levels_deep()
    {
        Probe a = null!, a1 = null!, a1x = null!, b = null!;
        // The tree is hub, a, a1, a1x in one line, with b beside a. The expected order is depth
        // first: a1 comes before b although it lies deeper.
        Load(_ =>
        {
            var hub = Hub();
            a = Child(hub, "a");
            a1 = Child(a.GameObject, "a1");
            a1x = Child(a1.GameObject, "a1x"); // three levels below the hub
            b = Child(hub, "b");
        });

        Assert.True(a.Located && a1.Located && b.Located);
        Assert.False(a1x.Located, "a controller three levels below the hub is never located");
        Assert.Same(Controllers.Get<EventController>(), EventController.Instance);
        Assert.Equal(["a.Awake", "a1.Awake", "b.Awake"], Calls);

        Calls.Clear();
        // Starts wait for the first frame after the load. Frames of 0.02 s bring one fixed step
        // apiece, so the three counters agree at 3.
        Rt.StepFrames(3, 0.02f);
        Assert.Equal(["a.Start", "a1.Start", "b.Start"], Calls);
        Assert.Equal(3, a.Updates);
        Assert.Equal(3, a1.FixedUpdates);
        Assert.Equal(3, b.LateUpdates);
        Assert.Equal(0, a1x.Updates + a1x.FixedUpdates + a1x.LateUpdates);

        Calls.Clear();
        EventController.RaiseEvent(EventList.NONE, default);
        Rt.NotifyPause(true);
        Rt.NotifyQuit();
        Assert.Equal(["a:NONE", "a1:NONE", "b:NONE", "a.Pause(True)", "a1.Pause(True)", "b.Pause(True)", "a.Quit", "a1.Quit", "b.Quit"], Calls);
    }

    [Fact]
    public void Grandchildren_are_walked_below_a_child_without_a_controller_or_with_an_inactive_one()
    {
        Probe g1 = null!, g2 = null!, off = null!;
        Load(_ =>
        {
            var hub = Hub();
            // One branch hangs below an object with no controller, the other below an inactive
            // one; g2 is active itself although its parent is not, and that is enough for it to be
            // located and woken.
            var folder = new GameObject("folder", hub.Transform);
            g1 = Child(folder, "g1");
            off = Child(hub, "off", active: false);
            g2 = Child(off.GameObject, "g2");
        });
        Assert.True(g1.Located);
        Assert.False(off.Located, "an inactive controller is not located");
        Assert.True(g2.Located, "the walk tests each object's own flag");
        Assert.Equal(["g1.Awake", "g2.Awake"], Calls);
    }

    [Fact]
    public void Activity_is_fixed_at_initialisation_and_tested_again_at_every_call()
    {
        var consent = default(ConsentController)!;
        Probe late = null!, steady = null!;
        Load(_ =>
        {
            // Consent is not yet given, which opens a gap between locating the controllers, done
            // in the load, and building the arrays, done on Accept. The test changes late's
            // activity within that gap.
            consent = new GameObject("Consent").AddComponent<ConsentController>();
            var hub = Hub();
            late = Child(hub, "late");
            steady = Child(hub, "steady");
        });
        Assert.True(late.Located);

        // Inactive when the arrays are built: never dispatched to, even once active again.
        late.GameObject.SetActive(false);
        consent.Accept();
        late.GameObject.SetActive(true);
        Rt.StepFrames(2, 0.02f);
        Assert.Equal(["steady.Awake", "steady.Start"], Calls);
        Assert.Equal(0, late.Updates + late.FixedUpdates + late.LateUpdates);

        // In the arrays but inactive at the moment of the call: skipped, then served again.
        steady.GameObject.SetActive(false);
        Rt.StepFrames(2, 0.02f);
        EventController.RaiseEvent(EventList.NONE, default);
        // The two frames before the switch-off gave 2 and the two after it add nothing; the event
        // raised meanwhile is lost, not stored, as the single steady:NONE below shows.
        Assert.Equal(2, steady.Updates);
        steady.GameObject.SetActive(true);
        Rt.StepFrame(0.02f);
        EventController.RaiseEvent(EventList.NONE, default);
        Assert.Equal(3, steady.Updates);
        Assert.Equal(["steady.Awake", "steady.Start", "steady:NONE"], Calls);
    }

    [Fact]
    public void A_nested_event_reaches_every_listener_before_the_outer_event_moves_on()
    {
        Probe a = null!, b = null!, c = null!;
        Load(_ =>
        {
            var hub = Hub();
            a = Child(hub, "a");
            b = Child(hub, "b");
            c = Child(hub, "c");
        });
        // b hears inner as well, so the test on the name keeps the handler from raising it again
        // without end.
        b.OnEvent = (name, _) =>
        {
            if (name == "outer") EventController.RaiseEvent("inner", default);
        };
        Calls.Clear();
        EventController.RaiseEvent("outer", new EventParam(this, 1));
        // The inner event runs through a, b and c while the outer one is halted at b; only then
        // does c hear outer.
        Assert.Equal(["a:outer", "b:outer", "a:inner", "b:inner", "c:inner", "c:outer"], Calls);
    }

    [Fact]
    public void The_consent_gate_holds_back_every_wake_up_then_wake_ups_run_before_starts()
    {
        ConsentController consent = null!;
        EventController hub = null!;
        Load(_ =>
        {
            consent = new GameObject("Consent").AddComponent<ConsentController>();
            var go = Hub(out hub);
            Child(go, "a");
            Child(go, "b");
        });

        // The fresh store holds no consent record, so the controller waits; events and frames in
        // the meantime must leave no trace.
        Assert.True(consent.IsWaiting);
        Assert.False(hub.GameObject.ActiveSelf, "the hub waits inactive");
        EventController.RaiseEvent(EventList.NONE, default);
        Rt.StepFrames(5, 0.02f);
        Assert.Empty(Calls);
        Assert.DoesNotContain(Logs.Entries, e => e.Message == "EventController Start");

        // Accept wakes the controllers before it returns; their starts still need a frame.
        consent.Accept();
        Assert.True(hub.GameObject.ActiveSelf);
        Assert.Equal(["a.Awake", "b.Awake"], Calls);
        Rt.StepFrame(0.02f);
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start"], Calls);
        Assert.True(Logs.Contains(LogType.Log, "EventController Start"));
    }

    [Fact]
    public void Consent_that_settles_at_once_starts_the_game_in_the_same_load()
    {
        // The record has to be stored before the load, so that the consent controller finds it
        // there.
        PlayerPrefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        Load(_ =>
        {
            new GameObject("Consent").AddComponent<ConsentController>();
            Child(Hub(), "a");
        });
        Rt.StepFrame(0.02f);
        Assert.Equal(["a.Awake", "a.Start"], Calls);
    }

    [Fact]
    public void Delayed_events_fire_by_their_own_delay_in_scaled_time()
    {
        Load(_ => Child(Hub(), "a"));
        // One frame gets the start out of the way, so that Calls holds nothing but events from
        // here on.
        Rt.StepFrame(0.02f);
        Calls.Clear();
        EventController.RaiseEventDelay(1f, "late", default);
        EventController.RaiseEventDelay(0.1f, "soon", default);
        // Four frames make 0.08 s, short of 0.1; two more make 0.12, past soon's delay but not
        // late's, though late was asked for first.
        Rt.StepFrames(4, 0.02f);
        Assert.Empty(Calls);
        Rt.StepFrames(2, 0.02f);
        Assert.Equal(["a:soon"], Calls);

        GameTime.TimeScale = 0.5f; // 0.88 s of game time remain: 1.76 s of frames
        // At half speed 80 frames add 0.80 s of game time, less than the 0.88 left; ten more bring
        // it to 0.90.
        Rt.StepFrames(80, 0.02f);
        Assert.Equal(["a:soon"], Calls);
        Rt.StepFrames(10, 0.02f);
        Assert.Equal(["a:soon", "a:late"], Calls);
    }

    /// <summary>
    /// The rows that fail differ from the handled name by letter case, before or after the dot, or
    /// by a trailing blank, so names are neither folded nor trimmed.
    /// </summary>
    [Theory]
    [InlineData("Gameplay.GAME_RESTART", true)]
    [InlineData("GamePlay.GAME_RESTART", false)]
    [InlineData("gameplay.GAME_RESTART", false)]
    [InlineData("Gameplay.game_restart", false)]
    [InlineData("Gameplay.GAME_RESTART ", false)]
    public void Event_names_are_compared_exactly(string raised, bool handled)
    {
        RestartListener listener = null!;
        Load(_ => listener = new GameObject("restart", Hub().Transform).AddComponent<RestartListener>());
        EventController.RaiseEvent(raised, default);
        Assert.Equal(handled ? 1 : 0, listener.Restarts);
    }

    [Fact]
    public void Two_new_hubs_in_one_load_fail_and_neither_takes_charge()
    {
        Load(_ =>
        {
            Child(Hub("Hub1"), "a");
            Child(Hub("Hub2"), "b");
        });
        // The failure is caught and logged, so Load returns and the test finds the exception in
        // Logs.
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("More than 1 EventController on Scene"));
        Assert.Null(EventController.Instance);
        Rt.StepFrames(2, 0.02f);
        EventController.RaiseEvent(EventList.NONE, default);
        EventController.RaiseEventDelay(0f, EventList.NONE, default);
        Assert.Empty(Calls);

        // The next scene with a single hub takes charge normally.
        Load(_ => Child(Hub("Hub3"), "c"), "next");
        Assert.Equal("Hub3", EventController.Instance?.GameObject.Name);
        Assert.Equal(["c.Awake"], Calls);
    }

    [Fact]
    public void A_newly_loaded_scene_hub_replaces_a_kept_hub()
    {
        EventController first = null!;
        Probe a = null!;
        Load(_ =>
        {
            var go = Hub(out first, "Old");
            // Set inside the load callback, before the hub is initialised and acts on it.
            first.m_IsDontDestroy = true;
            a = Child(go, "a");
        });
        Rt.StepFrame(0.02f);
        Assert.Same(SceneManager.PersistentScene, first.GameObject.Scene);

        SceneManager.LoadScene("next", _ => Child(Hub("New"), "b"));
        Rt.StepFrame(0.02f); // the load happens at the end of this frame
        Assert.Equal("New", EventController.Instance?.GameObject.Name);
        // Counted after the frame that did the load, since a may still have been updated in it;
        // from here on the number must stand still.
        int oldUpdates = a.Updates;
        Rt.StepFrames(3, 0.02f);
        Assert.True(first.GameObject.IsDestroyed, "the old hub's object is destroyed");
        Assert.Equal(oldUpdates, a.Updates);
        Calls.Clear();
        EventController.RaiseEvent(EventList.NONE, default);
        Assert.Equal(["b:NONE"], Calls);
    }

    [Fact]
    public void A_scene_replaced_before_its_hub_started_does_not_block_the_next_hub()
    {
        Load(_ => Child(Hub("First"), "a"));
        Load(_ => Child(Hub("Second"), "b"), "next");
        Assert.Equal("Second", EventController.Instance?.GameObject.Name);
        Rt.StepFrame(0.02f);
        // No frame ran between the two loads, so a was woken but not started.
        Assert.Equal(["a.Awake", "b.Awake", "b.Start"], Calls);
    }

    [Fact]
    public void A_destroyed_hub_drops_its_pending_delayed_events()
    {
        GameObject hubObj = null!;
        Load(_ => Child(hubObj = Hub(), "a"));
        EventController.RaiseEventDelay(0.1f, "late", default);
        GameObject.Destroy(hubObj);
        // The destruction takes effect within this frame, after which no hub is in charge.
        Rt.StepFrame(0.02f);
        Assert.Null(EventController.Instance);

        Load(_ => Child(Hub(), "b"), "next");
        Calls.Clear();
        // Twenty frames are 0.4 s, well past the 0.1 s delay, so an event carried over to the new
        // hub would have shown up.
        Rt.StepFrames(20, 0.02f);
        Assert.DoesNotContain(Calls, c => c.EndsWith(":late"));
    }

    [Fact]
    public void Without_a_hub_events_are_dropped_silently()
    {
        EventController.RaiseEvent(EventList.NONE, default);
        EventController.RaiseEventDelay(0.1f, EventList.NONE, default);
        Rt.StepFrames(10, 0.02f);
        Assert.Empty(Logs.Entries);
    }

    [Theory]
    [InlineData(RunMode.Editor, LogType.Log)]
    [InlineData(RunMode.Device, LogType.Warning)]
    public void Initialisation_filters_the_log_and_asks_for_60_fps(RunMode mode, LogType filter)
    {
        // Mode and frame rate are set before the load, in which the hub chooses its filter;
        // starting from 30 makes the change to 60 visible.
        Application.Mode = mode;
        Application.TargetFrameRate = 30;
        Load(_ => Hub());
        Assert.Equal(filter, Log.Filter);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Logs.Contains(LogType.Log, "EventController Awake"));
    }

    [Fact]
    public void The_static_container_survives_loads_and_its_controllers_come_first()
    {
        StaticObjectsContainer container = null!;
        Load(_ =>
        {
            var go = new GameObject("Static");
            container = go.AddComponent<StaticObjectsContainer>();
            var parent = new GameObject("Controllers", go.Transform);
            // The hub reaches s through this reference, since s does not lie below it; it has to
            // be set before the load callback ends.
            container.staticControllersParent = parent.Transform;
            Child(parent, "s");
            Child(Hub(), "a");
        });
        Assert.Same(container, EventController.StaticObjects);
        Assert.Same(SceneManager.PersistentScene, container.GameObject.Scene);
        Assert.Equal(["s.Awake", "a.Awake"], Calls);
        Rt.StepFrame(0.02f);

        Calls.Clear();
        StaticObjectsContainer second = null!;
        SceneManager.LoadScene("next", _ =>
        {
            second = new GameObject("Static2").AddComponent<StaticObjectsContainer>();
            Child(Hub(), "b");
        });
        // The first frame ends with the load and the second runs the starts. s was started in the
        // earlier scene, yet it is woken and started again with the new hub.
        Rt.StepFrames(2, 0.02f);
        Assert.True(second.GameObject.IsDestroyed, "a second container is destroyed");
        Assert.False(container.GameObject.IsDestroyed);
        Assert.Equal(["s.Awake", "b.Awake", "s.Start", "b.Start"], Calls);
    }

    [Fact]
    public void Scene_groups_store_themselves_from_any_depth_even_inactive()
    {
        _EmptyGroup group = null!;
        Load(_ =>
        {
            var root = new GameObject("SceneRoot");
            var deep = new GameObject("deep", new GameObject("mid", root.Transform).Transform);
            deep.SetActive(false);
            group = new GameObject("group", deep.Transform).AddComponent<_EmptyGroup>();
            Hub(out var hub);
            // The search for groups begins at this root and passes through the inactive object
            // deep down to group.
            hub.m_SceneRootObj = root;
        });
        Assert.Same(group, Pool.Get<_EmptyGroup>());
    }

    [Fact]
    public void The_template_controller_registers_and_answers_none()
    {
        _EmptyController c = null!;
        Load(_ => c = new GameObject("empty", Hub().Transform).AddComponent<_EmptyController>());
        Assert.Same(c, Controllers.Get<_EmptyController>());
        EventController.RaiseEvent(EventList.NONE, default);
        Assert.True(Logs.Contains(LogType.Log, "event none"));
    }
}

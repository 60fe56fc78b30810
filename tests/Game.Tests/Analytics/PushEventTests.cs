/*
 * Checks what ServicesController adds to an event before handing it to its back ends, and which
 * events a level spawn sends. Tests call UseAnalytics to put recording back ends behind the
 * controller, so it must come before the first push they want to see. Each push raises a count
 * kept per event name in the plain store and writes it, with Dx and Dy, into the parameters. The
 * spawn test loads a small scene and reads the events in the order they arrived.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Analytics;

public sealed class PushEventTests : ServicesTestBase
{
    /// <summary>
    /// An event that supplies its own name, value and parameters, used to exercise the PushEvent
    /// overload that takes an object.
    /// </summary>
    private sealed class Typed : AnalyticEvent
    {
        public override string Name => "typed_event";
        public override float GetValue() => 7f;
        public override Dictionary<string, object> GetParams() => new() { ["k"] = "v" };
    }

    [Fact]
    public void Every_event_gets_its_running_count_and_the_day_counters_and_reaches_each_back_end_in_order()
    {
        var svc = LoadServices(out _);
        var a = new RecordingBackEnd();
        var b = new RecordingBackEnd();
        svc.UseAnalytics(a, b);

        var mine = new Dictionary<string, object> { ["level"] = 4 };
        svc.PushEvent("play_level", 1f, mine);
        // With null parameters the controller still hands over a dictionary, since the added
        // counters are read from it below.
        svc.PushEvent("play_level", 1f, null);
        svc.PushEvent("lost", 1f, null);
        svc.PushEvent(new Typed());

        Assert.Equal(a.Events.Select(e => e.Name), b.Events.Select(e => e.Name));
        Assert.Equal(["play_level", "play_level", "lost", "typed_event"], a.Events.Select(e => e.Name));
        // Counts run per name: "play_level" reaches 2, while "lost" and "typed_event" each start
        // at 1.
        Assert.Equal([1, 2, 1, 1], a.Events.Select(e => (int)e.Param["count"]));
        Assert.All(a.Events, e => { Assert.Equal(1, (int)e.Param["Dx"]); Assert.Equal(1, (int)e.Param["Dy"]); });
        Assert.Equal(4, (int)a.Events[0].Param["level"]);
        Assert.Equal(1, (int)mine["count"]); // the caller's dictionary itself is extended
        Assert.Equal(7f, a.Events[3].Value);
        Assert.Equal("v", a.Events[3].Param["k"]);
        // The counters live in the plain store and survive the run.
        Assert.Equal(2, svc.DataNormal().GetInt("EventCount.play_level", 0));
        Assert.Equal(1, svc.DataNormal().GetInt("EventCount.typed_event", 0));

        svc.SetUserProperty("Gold", "120");
        Assert.Equal([("Gold", "120")], b.Properties);
    }

    [Fact]
    public void The_count_continues_in_the_next_run()
    {
        var svc = LoadServices(out _);
        svc.UseAnalytics(new RecordingBackEnd());
        svc.PushEvent("show_full_ad", 1f, null);
        // The first run is ended before the restart. The new controller then continues from the
        // stored 1 and gives 2; a count held only in memory would start at 1 again.
        Rt.NotifyQuit();
        Restart();
        var again = LoadServices(out _);
        var rec = new RecordingBackEnd();
        again.UseAnalytics(rec);
        again.PushEvent("show_full_ad", 1f, null);
        Assert.Equal(2, (int)rec.Events[0].Param["count"]);
    }

    /// <summary>
    /// The leading power of ten is the largest one not above the level. For 20 it is 10 with no
    /// remainder, so it is a milestone; for 110 it is 100 with 10 left over, and for 2100 it is
    /// 1000 with 100 left over, so neither is. Below 10 the power is 1, so each of those levels
    /// qualifies.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(110, false)]
    [InlineData(900, true)]
    [InlineData(2000, true)]
    [InlineData(2100, false)]
    public void Milestone_levels_are_multiples_of_the_leading_power_of_ten(int level, bool milestone) =>
        Assert.Equal(milestone, AnalyticsController.IsMilestoneLevel(level));
}

public sealed class LevelSpawnAnalyticsTests : ServicesTestBase
{
    /// <summary>
    /// Levels 20 and 7 are milestones and get an extra event named after the level, placed first;
    /// 21 is not and sends only the two common events.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { "play_level_20", "play_level", "play_level_first_time" })]
    [InlineData(21, new[] { "play_level", "play_level_first_time" })]
    [InlineData(7, new[] { "play_level_7", "play_level", "play_level_first_time" })]
    public void A_spawn_sends_the_milestone_first_when_due_then_the_two_level_events(int level, string[] expected)
    {
        TumbleDash.Game.Course.SpawnController spawn = null!;
        ServicesController svc = null!;
        Load(_ =>
        {
            var hub = Hub();
            svc = new GameObject("Services", hub.Transform).AddComponent<ServicesController>();
            svc.config = new ServicesConfig();
            new GameObject("Analytics", hub.Transform).AddComponent<AnalyticsController>();
            spawn = new GameObject("Spawn", hub.Transform).AddComponent<TumbleDash.Game.Course.SpawnController>();
        });
        var rec = new RecordingBackEnd();
        svc.UseAnalytics(rec);
        // Set after loading and before the push, because the spawn controller takes the level from
        // this pooled record.
        Pool.Get<PlayerSecret>().level = level;

        spawn.PushPlayLevelAnalytics();

        Assert.Equal(expected, rec.Events.Select(e => e.Name));
        Assert.All(rec.Events, e => Assert.Equal(1f, e.Value));
        // Three names mean that a milestone event leads. It carries only the added counters, so
        // its level is found in the name alone, whereas the last event has it as a parameter.
        if (expected.Length == 3) Assert.Equal(["count", "Dx", "Dy"], rec.Events[0].Param.Keys); // no parameters of its own
        Assert.Equal(level, (int)rec.Events[^1].Param["level"]);
        // The controller must be found under its own type and under the interface as one and the
        // same object.
        Assert.Same(Controllers.Get<AnalyticsController>(), Controllers.Get<IRaceAnalytics>());
    }
}

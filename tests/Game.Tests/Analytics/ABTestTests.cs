/*
 * Checks how A/B test groups are drawn, stored, reported and applied at start-up. Most tests call
 * AnalyticABTestModule directly: SetUpTest takes a config, a build version, a new-install flag and
 * a report callback, and the effects are read from the preferences store, the callback's list and
 * the log. The group index is stored under the test's key and the version under "Ver" plus that
 * key, so a second module over the same store finds the earlier group. The start-up tests instead
 * load a scene with ServicesController and ABTestController and read the log and the pooled Game
 * flags.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Analytics;

public sealed class ABTestTests : ServicesTestBase
{
    /// <summary>
    /// Modules created within one test share this store, which is how a later run is imitated: a
    /// new module, the same stored values.
    /// </summary>
    private readonly PlayerPrefsModule m_Store = new(new JsonDotNetModule());

    /// <summary>
    /// The defaults form a valid config with three groups, so a test only passes the part it wants
    /// to vary.
    /// </summary>
    private static ABTestConfig Test(string key = "AB_T", string[]? events = null, int[]? ratios = null, bool active = true) => new()
    {
        KeyName = key, IsActive = active, ListEventsAB = events ?? ["A", "B", "C"], ListRandomRatio = ratios ?? [1, 1, 2],
    };

    [Fact]
    public void The_weighted_draw_gives_each_group_its_share_and_never_a_group_of_weight_zero()
    {
        // The fixed seed makes the draws repeatable, so the share checks below cannot fail by
        // chance on some runs.
        EngineRandom.InitState(1234);
        var counts = new int[3];
        for (int i = 0; i < 20000; i++) counts[AnalyticABTestModule.GetRandomIndexByRatioList([1, 1, 2], 3)]++;
        // The weights add up to 4, so group 2 should get 2/4 = 0.5 of the draws and group 0 should
        // get 1/4 = 0.25, each within 0.02.
        Assert.InRange(counts[2] / 20000.0, 0.48, 0.52);
        Assert.InRange(counts[0] / 20000.0, 0.23, 0.27);

        var zero = new int[3];
        // A negative weight must act like zero: with 0, 3 and -1 every draw has to land on index
        // 1.
        for (int i = 0; i < 2000; i++) zero[AnalyticABTestModule.GetRandomIndexByRatioList([0, 3, -1], 3)]++;
        Assert.Equal(0, zero[0]);
        Assert.Equal(0, zero[2]);
        // With no ratios at all the draw must still return a valid index for the four groups.
        for (int i = 0; i < 200; i++) Assert.InRange(AnalyticABTestModule.GetRandomIndexByRatioList([], 4), 0, 3);
    }

    [Fact]
    public void A_new_player_is_assigned_once_stored_with_the_build_version_and_keeps_the_group_in_later_runs()
    {
        var ab = new AnalyticABTestModule(m_Store);
        var reported = new List<string>();
        ab.SetUpTest(Test(), 7, true, reported.Add);
        // The fallback of -9 lies outside 0 to 2, so a group that was never stored fails the range
        // check.
        int g = m_Store.GetInt("AB_T", -9);
        Assert.InRange(g, 0, 2);
        Assert.Equal(7, m_Store.GetInt("VerAB_T", 0));
        Assert.Equal([new[] { "A", "B", "C" }[g]], reported);
        Assert.Equal(g, ab.GetValue("AB_T", 5));
        Assert.True(ab.HasValue("AB_T"));
        Assert.True(ab.IsActive("AB_T"));
        Assert.True(Logs.Contains(LogType.Log, "AB Test: AB_T"));
        Assert.True(Logs.Contains(LogType.Log, "AB Value: " + g));

        // The second module gets version 8 and is told the player is not new. The report list
        // keeps its single entry and the stored version stays 7, the build in which the group was
        // assigned.
        var next = new AnalyticABTestModule(m_Store);
        next.SetUpTest(Test(), 8, false, reported.Add);
        Assert.Single(reported);
        Assert.Equal(g, next.GetValue("AB_T", 5));
        Assert.Equal(7, m_Store.GetInt("VerAB_T", 0));
    }

    [Fact]
    public void Only_new_installs_inactive_tests_forced_groups_and_stored_negatives_follow_their_rules()
    {
        var ab = new AnalyticABTestModule(m_Store);
        var reported = new List<string>();
        var old = Test("Old");
        old.IsOnlyNewInstall = true;
        old.DefaultValue = 4;
        ab.SetUpTest(old, 1, false, reported.Add);
        Assert.False(ab.HasValue("Old"));
        // With a default of 4 and three groups, 4 % 3 = 1; the caller's 9 is not used because the
        // test is registered, even though it has no stored value.
        Assert.Equal(1, ab.GetValue("Old", 9)); // the default value modulo the number of groups

        // An inactive test keeps its config but gets no group, and GetValue answers 0 instead of
        // the caller's 9.
        ab.SetUpTest(Test("Off", active: false), 1, true, reported.Add);
        Assert.False(ab.IsActive("Off"));
        Assert.NotNull(ab.GetConfig("Off"));
        Assert.False(ab.HasValue("Off"));
        Assert.Equal(0, ab.GetValue("Off", 9));

        // A stored 2 is placed first, to show that the forced 1 wins over it when read.
        m_Store.SetInt("Forced", 2);
        var forced = Test("Forced");
        forced.IsForceValue = true;
        forced.ForceValue = 1;
        ab.SetUpTest(forced, 1, true, reported.Add);
        Assert.Equal(1, ab.GetValue("Forced", 9)); // whatever is stored
        var fresh = Test("Forced2");
        fresh.IsForceValue = true;
        fresh.ForceValue = 1;
        ab.SetUpTest(fresh, 1, true, reported.Add);
        Assert.Equal(1, m_Store.GetInt("Forced2", -9));
        // Only "Forced2" reported its event: "Forced" already had a stored group, so forcing it
        // changes the value read but sends nothing.
        Assert.Equal(["B"], reported);

        // A stored -1 counts as an existing assignment: it is returned as it is, neither drawn
        // again nor replaced by the caller's 9.
        m_Store.SetInt("Neg", -1);
        ab.SetUpTest(Test("Neg"), 1, true, reported.Add);
        Assert.Equal(-1, ab.GetValue("Neg", 9));
        Assert.Equal(9, ab.GetValue("Unregistered", 9));
        Assert.Null(ab.GetConfig("Unregistered"));
    }

    /// <summary>
    /// Each row breaks one check and ends with the message expected for it. The "Dup" row is valid
    /// in itself and fails only because the test registers that key first; the last row has no zero
    /// ratio, but 2 and -2 cancel out.
    /// </summary>
    public static TheoryData<string, string[], int[], string> BadConfigs => new()
    {
        { " ", ["A", "B"], [1, 1], "Key name is empty" },
        { "Dup", ["A", "B"], [1, 1], "Duplicate key name" },
        { "K", ["A", ""], [1, 1], "event name is empty:K" },
        { "K", ["A", "A"], [1, 1], "Duplicate event name:K" },
        { "K", ["A", "B"], [1, 1, 1], "Event array and ratio array are not same size:K" },
        { "K", ["A", "B"], [0, 0], "Sum ratio = 0:K" },
        { "K", ["A", "B"], [2, -2], "Sum ratio = 0:K" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void An_invalid_test_is_not_registered_and_ends_the_run_outside_the_editor_with_a_message_naming_test_and_check(
        string key, string[] events, int[] ratios, string error)
    {
        // The editor pass has to come first, because it asserts that no failure message or quit
        // request is set and the device pass leaves both behind.
        foreach (var mode in new[] { RunMode.Editor, RunMode.Device })
        {
            Application.Mode = mode;
            var ab = new AnalyticABTestModule(m_Store);
            // Registered with a callback that discards its event, so the list below can only hold
            // reports from the config under test.
            ab.SetUpTest(Test("Dup", ["X", "Y"], [1, 1]), 1, true, _ => { });
            var reported = new List<string>();
            ab.SetUpTest(Test(key, events, ratios), 1, true, reported.Add);
            Assert.True(Logs.Contains(LogType.Error, "AB " + error));
            Assert.Empty(reported);
            // "Dup" is left out because its key still belongs to the valid test registered above.
            if (key != "Dup") Assert.Null(ab.GetConfig(key));
            if (mode == RunMode.Editor)
            {
                Assert.Null(Application.FailureMessage);
                Assert.False(Application.QuitRequested);
            }
            else
            {
                Assert.Equal($"invalid A/B test configuration: test \"{key}\": {error}", Application.FailureMessage);
                Assert.True(Application.QuitRequested);
            }
        }
    }

    [Fact]
    public void A_forced_group_outside_the_groups_is_a_configuration_error()
    {
        Application.Mode = RunMode.Device;
        var ab = new AnalyticABTestModule(m_Store);
        var t = Test("F", ["A", "B"], [1, 1]);
        t.IsForceValue = true;
        // With two groups the valid indexes are 0 and 1. The missing key below shows that the
        // check runs before anything is stored.
        t.ForceValue = -1;
        ab.SetUpTest(t, 1, true, _ => { });
        Assert.True(Logs.Contains(LogType.Error, "AB Force value is not a group index:F"));
        Assert.False(m_Store.HasKey("F"));
        Assert.NotNull(Application.FailureMessage);
    }

    [Fact]
    public void A_ratio_of_zero_is_only_a_warning()
    {
        var ab = new AnalyticABTestModule(m_Store);
        ab.SetUpTest(Test("Z", ["A", "B"], [0, 1]), 1, true, _ => { });
        Assert.True(Logs.Contains(LogType.Warning, "AB ratio = 0: Z,A (warning)"));
        // Group 0 has no weight, so group 1 is the only possible draw and the result is certain
        // without a seed.
        Assert.Equal(1, m_Store.GetInt("Z", -1));
        Assert.Null(Application.FailureMessage);
    }

    [Fact]
    public void Start_up_assigns_reports_and_applies_the_concluded_results_and_AB_DEFAULT_comes_once_for_group_zero()
    {
        // "Last" has a single group, so its index is 0 whatever the draw and its log lines can be
        // checked exactly. "First" is drawn among three groups, so only the number of its events
        // is checked.
        var config = new ServicesConfig { bundleVersion = 3, abTestConfigs = [Test("First"), Test("Last", ["only"], [1])] };
        // Switched on first so that finding it off later proves start-up did it. The flag is
        // static, hence the finally block that puts it back for other tests.
        RenderWorld.ShadowsEnabled = true;
        try
        {
            var svc = LoadServicesWithAbController(config);
            Assert.Equal(0, svc.DataNormal().GetInt("Last", -1));
            Assert.Equal(3, svc.DataNormal().GetInt("VerLast", 0));
            // Inside the editor the analytics placeholder writes each event to the log.
            Assert.True(Logs.Contains(LogType.Log, "AB Test event:only"));
            Assert.True(Logs.Contains(LogType.Log, "AnalyticMockEvent Last: {\"version\":\"only\",\"count\":1,\"Dx\":1,\"Dy\":1}"));
            Assert.True(Logs.Contains(LogType.Log, "AnalyticMock SetUserProperty: AB_Version; only"));
            Assert.Single(Logs.Entries, e => e.Message.StartsWith("AnalyticMockEvent First: ", StringComparison.Ordinal));
            Assert.Single(Logs.Entries, e => e.Message.StartsWith("AnalyticMockEvent AB_DEFAULT: ", StringComparison.Ordinal));
            Assert.True(Pool.Get<PlayerSecret>().isLaunched);

            // The concluded results land on the pooled Game object. With no tests configured
            // isHaveVibration stays false, as the next test shows, so these values come from the
            // start-up with tests.
            var game = Pool.Get<TumbleDash.Game.Race.Game>();
            Assert.True(game.isHaveVibration);
            Assert.True(game.isHaveBracelet);
            Assert.False(game.isHaveNewObs);
            Assert.False(game.isRandomGroundColor);
            Assert.True(game.isDisableShadow);
            Assert.True(game.isRandomSkyColor);
            Assert.False(RenderWorld.ShadowsEnabled);
            Assert.True(RenderWorld.ContactShadowsEnabled, "the drawn contact shadows are not the lights' real-time shadows");

            // A later launch: no new assignment, no second "AB_DEFAULT".
            Rt.NotifyQuit();
            Restart();
            Pool.Get<PlayerSecret>().isLaunched = true; // as the saved progress record holds it
            // Marks the end of the log so far; without the skip below, the first launch's events
            // would fail the check.
            int before = Logs.Entries.Count;
            LoadServicesWithAbController(config);
            Assert.DoesNotContain(Logs.Entries.Skip(before), e => e.Message.StartsWith("AnalyticMockEvent", StringComparison.Ordinal));
        }
        finally
        {
            RenderWorld.ShadowsEnabled = true;
        }
    }

    [Fact]
    public void Without_tests_no_result_is_applied()
    {
        LoadServicesWithAbController(new ServicesConfig());
        Assert.False(Pool.Get<TumbleDash.Game.Race.Game>().isHaveVibration);
        Assert.False(Pool.Get<PlayerSecret>().isLaunched);
    }

    /// <summary>
    /// Loads a hub with both controllers and runs one frame, so start-up work is done when the
    /// caller begins to assert.
    /// </summary>
    private ServicesController LoadServicesWithAbController(ServicesConfig config)
    {
        ServicesController svc = null!;
        Load(_ =>
        {
            var hub = Hub();
            svc = new GameObject("Services", hub.Transform).AddComponent<ServicesController>();
            // The config is set before ABTestController is added, so the tests it lists are in
            // place when that controller starts.
            svc.config = config;
            new GameObject("AB", hub.Transform).AddComponent<ABTestController>();
        });
        Rt.StepFrame(0.01f);
        return svc;
    }
}

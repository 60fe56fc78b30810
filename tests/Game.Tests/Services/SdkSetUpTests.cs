/*
 * Tests the start-up modules of the social and analytics kits, and the placeholder that fails at
 * once, with kits whose answers the test controls. An answer given on a worker thread waits in
 * MainThreadDispatcher until RunPending, while one given on the main thread is handled within the
 * call. Record builds callbacks that add their name and outcome to m_Results, which shows who was
 * answered, in what order and how often. The modules differ on a repeated Init: the social one
 * drops the new callback, the analytics one answers it.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Services;

public sealed class SdkSetUpTests : HubTestBase
{
    private readonly List<string> m_Results = new();

    public SdkSetUpTests()
    {
        // The test thread must be bound as the main one, or answers given on it would be queued
        // instead of handled at once.
        MainThreadDispatcher.Reset();
        MainThreadDispatcher.BindToCurrentThread();
    }

    public override void Dispose()
    {
        MainThreadDispatcher.Reset();
        base.Dispose();
    }

    private Action<bool> Record(string name) => ok => m_Results.Add(name + " " + ok);

    private static void OnWorker(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        // Joining means the answer has been handed over before the test goes on, so the checks for
        // "not yet reported" do not race with it.
        t.Join();
    }

    [Fact]
    public void The_social_start_up_reports_once_on_the_main_thread_and_refuses_repeated_calls()
    {
        var kit = new TestSocialKit();
        var fb = new SetUpFacebookModule(kit);
        Assert.Equal(SdkState.NotInit, fb.GetState());

        fb.Init(Record("first"));
        Assert.Equal(SdkState.Initializing, fb.GetState());
        // Refused with an error, and its callback is not stored: the results further down hold
        // just "first True".
        fb.Init(Record("while"));
        Assert.True(Logs.Contains(LogType.Error, "Call Init Facebook while initializing"));

        OnWorker(() => kit.Finish(true));
        Assert.Empty(m_Results);
        // The state changes together with the callback on the main thread, not when the kit
        // answers.
        Assert.Equal(SdkState.Initializing, fb.GetState());
        MainThreadDispatcher.RunPending();
        Assert.Equal(["first True"], m_Results);
        Assert.Equal(SdkState.Initialized, fb.GetState());
        Assert.True(fb.IsReady());
        Assert.Equal(1, kit.Activations);
        Assert.True(Logs.Contains(LogType.Log, "Facebook init done"));

        fb.Init(Record("after"));
        Assert.True(Logs.Contains(LogType.Error, "Call Init Facebook but initialized"));
        MainThreadDispatcher.RunPending();
        // A ready social module does not call the new callback, even after the queue has run.
        Assert.Equal(["first True"], m_Results);
        Assert.Equal(1, kit.InitCalls);
    }

    [Fact]
    public void A_failed_social_start_up_reports_false_and_may_be_tried_again_while_a_ready_kit_reports_at_once()
    {
        var kit = new TestSocialKit();
        var fb = new SetUpFacebookModule(kit);
        fb.Init(Record("try"));
        kit.Finish(false); // on the main thread: handled at once
        Assert.Equal(["try False"], m_Results);
        // Failure returns to NotInit and not to FailInit, which is what lets the next Init reach
        // the kit a second time.
        Assert.Equal(SdkState.NotInit, fb.GetState());
        Assert.False(fb.IsReady());
        Assert.True(Logs.Contains(LogType.Error, "Facebook init fail"));

        fb.Init(Record("again"));
        Assert.Equal(2, kit.InitCalls);

        // This kit is ready before Init, so the module reports without Finish being called.
        var ready = new SetUpFacebookModule(new TestSocialKit { Initialized = true });
        ready.Init(Record("ready"));
        Assert.Equal(["try False", "ready True"], m_Results);
        Assert.Equal(SdkState.Initialized, ready.GetState());
    }

    [Fact]
    public void The_analytics_start_up_answers_the_latest_callback_and_repeats_its_outcome()
    {
        var kit = new TestAnalyticsKit();
        var fa = new SetUpFirebaseModule(kit);
        fa.Init(Record("first"));
        Assert.Equal(SdkState.Initializing, fa.GetState());
        // Replaces the stored callback but starts no second check, so "first" goes unanswered.
        fa.Init(Record("second"));
        Assert.True(Logs.Contains(LogType.Error, "Call Init Firebase while initializing"));
        Assert.Equal(1, kit.Checks);

        OnWorker(() => kit.Pending!(DependencyStatus.Available));
        Assert.Empty(m_Results);
        MainThreadDispatcher.RunPending();
        Assert.Equal(["second True"], m_Results); // the pending check answers the callback stored last
        Assert.True(fa.IsReady());

        fa.Init(Record("again"));
        Assert.True(Logs.Contains(LogType.Error, "Call Init Firebase but initialized"));
        // Once ready, a repeated Init logs an error and still reports within the call, without a
        // new check.
        Assert.Equal(["second True", "again True"], m_Results);
        Assert.Equal(1, kit.Checks);
    }

    [Fact]
    public void A_failed_analytics_start_up_names_the_status_and_stays_failed()
    {
        // AtOnce makes the kit answer during the check, so the outcome is settled when Init
        // returns.
        var kit = new TestAnalyticsKit { AtOnce = DependencyStatus.UnavailableUpdating };
        var fa = new SetUpFirebaseModule(kit);
        fa.Init(Record("first"));
        Assert.Equal(SdkState.FailInit, fa.GetState());
        Assert.True(Logs.Contains(LogType.Error, "Could not resolve all Firebase dependencies: UnavailableUpdating"));

        fa.Init(Record("again"));
        Assert.True(Logs.Contains(LogType.Error, "Call Init Firebase but already fail initialized"));
        Assert.Equal(["first False", "again False"], m_Results);
        Assert.False(fa.IsReady());
        // FailInit is final here: the second Init repeats the false outcome and does not ask the
        // kit again.
        Assert.Equal(1, kit.Checks);
    }

    [Fact]
    public void The_start_up_placeholder_fails_at_once()
    {
        var mock = new SetUpSdkMock();
        mock.Init(Record("mock"));
        Assert.Equal(["mock False"], m_Results);
        Assert.Equal(SdkState.FailInit, mock.GetState());
        Assert.False(mock.IsReady());
        // Pins the numbers 0 to 3. GetValues sorts by value, so this guards the set of numbers,
        // not which name has which.
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<SdkState>().Select(s => (int)s));
    }
}

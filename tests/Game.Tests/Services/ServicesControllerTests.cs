/*
 * Drives ServicesController from creation through waking, starting, frames, pausing and quitting
 * to a later run. LoadServices sets it up next to a later controller that notes its steps and the
 * events it hears in Calls, so order across controllers can be checked; Heard picks events out of
 * that list. Game time moves when a test steps a frame of a chosen length, and Restart begins a
 * new run over the saved preferences. Kits, run mode and stored records are set before
 * LoadServices, since the services have been built from them when it returns.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Analytics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Services;
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Tests.Services;

public sealed class ServicesControllerTests : ServicesTestBase
{
    [Fact]
    public void Readiness_reported_during_the_wake_up_step_is_raised_at_the_start_step_after_every_controller_woke()
    {
        // Both kits answer without delay, so readiness is reported while the controllers are still
        // waking.
        OutsideKits.Social = new TestSocialKit { Initialized = true };
        OutsideKits.Analytics = new TestAnalyticsKit { AtOnce = DependencyStatus.Available };
        var heard = new List<(string Name, EventParam Param)>();
        var svc = LoadServices(out _, heard);

        Assert.Equal(["later.Awake"], Calls); // nothing raised while the controllers wake
        // Raising these now would reach listeners that have not woken, so they are held in the
        // order they came.
        Assert.Equal([EventList.Service.FACEBOOK_LOADED, EventList.Service.FIREBASE_LOADED], svc.QueuedInitEvents);

        // Clears the wake-up entry so that the list below holds the start step alone.
        Calls.Clear();
        Rt.StepFrame(0.01f);
        // The services controller starts first, so the queue is raised before the later controller's start. Depth
        // first: it answers the analytics readiness with a configuration load whose event reaches the later listener
        // before the outer event does.
        Assert.Equal(
        [
            "later:" + EventList.Service.FACEBOOK_LOADED,
            "later:" + EventList.Service.REMOTE_CONFIG_LOADED,
            "later:" + EventList.Service.FIREBASE_LOADED,
            "later.Start",
        ], Calls.Where(c => !c.EndsWith(EventList.Service.UPDATE_TIME_SERVER)));
        // Emptied by the start step, so a held event is not raised a second time.
        Assert.Empty(svc.QueuedInitEvents);
        // The time event is left out because it carries no sender; the others name the controller.
        Assert.All(heard.Where(h => h.Name != EventList.Service.UPDATE_TIME_SERVER), h => Assert.Same(svc, h.Param.sender));
        Assert.Equal(SdkState.Initialized, svc.SetUpFacebook!.GetState());
        Assert.Equal(SdkState.Initialized, svc.SetUpFirebase!.GetState());
    }

    [Fact]
    public void Readiness_reported_from_another_thread_after_the_start_step_is_raised_in_the_next_frame_at_once()
    {
        // This kit waits for Finish, so the start step passes with the social start-up still open.
        var social = new TestSocialKit();
        OutsideKits.Social = social;
        var svc = LoadServices(out _);
        Rt.StepFrame(0.01f);
        Assert.Empty(Heard("later:Service.FACEBOOK"));
        Assert.Equal(SdkState.Initializing, svc.SetUpFacebook!.GetState());

        var worker = new Thread(() => social.Finish(true));
        worker.Start();
        // After Join the kit has surely answered, so the missing event is due to the wait for the
        // main thread and not to timing.
        worker.Join();
        Assert.Empty(Heard("later:Service.FACEBOOK"));
        Assert.Equal(SdkState.Initializing, svc.SetUpFacebook.GetState()); // the answer waits for the main thread

        Rt.StepFrame(0.01f);
        Assert.Equal(["later:" + EventList.Service.FACEBOOK_LOADED], Heard("later:Service.FACEBOOK"));
        Assert.Equal(SdkState.Initialized, svc.SetUpFacebook.GetState());
        Assert.Equal(1, social.Activations);
        Assert.True(Logs.Contains(LogType.Log, "Facebook init done"));
        // Past the start step readiness is raised directly, without going through the queue.
        Assert.Empty(svc.QueuedInitEvents);
    }

    [Fact]
    public void Without_the_outside_kits_the_social_readiness_still_comes_and_the_analytics_one_never()
    {
        var svc = LoadServices(out _);
        Rt.StepFrames(3, 0.02f);
        // The social event comes even though the start-up failed, so a listener has to read the
        // state to learn whether the kit works. The analytics event stays away on failure.
        Assert.Equal(["later:" + EventList.Service.FACEBOOK_LOADED], Heard().Where(c => !c.EndsWith("UPDATE_TIME_SERVER")));
        Assert.Equal(SdkState.NotInit, svc.SetUpFacebook!.GetState());
        Assert.Equal(SdkState.FailInit, svc.SetUpFirebase!.GetState());
        Assert.True(Logs.Contains(LogType.Error, "Facebook init fail"));
        Assert.True(Logs.Contains(LogType.Error, "Could not resolve all Firebase dependencies: UnavailableMissing"));
        // Besides the errors of the failed start-ups, a warning for each kit says that none is
        // present.
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no social kit"));
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no analytics kit"));
    }

    [Theory]
    [InlineData(RunMode.Editor)]
    [InlineData(RunMode.Device)]
    public void The_composition_follows_the_run_mode(RunMode mode)
    {
        // Has to come before LoadServices, because the mode decides which classes are built.
        Application.Mode = mode;
        var svc = LoadServices(out _, config: new ServicesConfig { IsEditorAdsLoaded = true });

        // Of the services checked here three depend on the mode: the secure store, the analytics
        // back ends and the adverts. The others must have the same type in both.
        Assert.IsType(mode == RunMode.Editor ? typeof(SecurePlayerPrefsUtilModule) : typeof(SecurePlayerPrefsModule), svc.DataSecure());
        Assert.IsType<PlayerPrefsModule>(svc.DataNormal());
        Assert.IsType<JsonDotNetModule>(svc.Json());
        Assert.IsType<TimeModule>(svc.Time());
        Assert.IsType<TimeServerModule>(svc.TimeServer());
        Assert.IsType<UserLocationIP>(svc.Location());
        Assert.IsType<InAppPurchaseMock>(svc.IAP());
        Assert.IsType<LeaderBoardMock>(svc.LeaderBoard());
        Assert.IsType<ScoreModule>(svc.Score());
        Assert.IsType<LoginMock>(svc.Login());
        Assert.IsType<ReceiptMock>(svc.ReceiptVerify());
        Assert.IsType<FirebaseRemoteConfigModule>(svc.DataRemote());
        if (mode == RunMode.Editor) Assert.IsType<AnalyticEventMock>(Assert.Single(svc.AnalyticsBackEnds));
        else Assert.Equal([typeof(FBAnalyticEvent), typeof(FirebaseAnalyticModule), typeof(KochavaAnalyticModule)], svc.AnalyticsBackEnds.Select(b => b.GetType()));
        // Inside the editor the placeholder answers as configured; elsewhere the mediation module, here without a
        // kit to start (none is installed), so nothing is loaded.
        if (mode == RunMode.Editor) Assert.True(Assert.IsType<AdsMock>(svc.Ads()).IsLoaded(AdsEnum.REWARD));
        else Assert.False(Assert.IsType<ApplovinModule>(svc.Ads()).IsLoaded(AdsEnum.REWARD));
        // An accessor hands out one instance, not a new object per call.
        Assert.Same(svc.DataNormal(), svc.DataNormal());
        // The pooled record and the controller's are one object, so a change made through Pool is
        // what the controller later saves.
        Assert.Same(Pool.Get<ServiceData>(), svc.ServiceDataRecord);
    }

    [Fact]
    public void Stores_are_ready_before_the_wake_up_step_while_the_started_services_are_not()
    {
        // Created by hand and not through LoadServices, so the wake-up step has not run yet.
        var svc = new GameObject("Services").AddComponent<ServicesController>();
        svc.DataSecure().SetString("probe", "secret");
        Assert.Equal("secret", svc.DataSecure().GetString("probe", ""));
        Assert.NotNull(svc.TimeServer());
        Assert.NotNull(svc.Location());
        Assert.NotNull(svc.EventCount());
        // These three stay null until the wake-up step, so code that runs earlier must not count
        // on them.
        Assert.Null(svc.Ads());
        Assert.Null(svc.IAP());
        Assert.Null(svc.DataRemote());

        var store = svc.DataNormal();
        // Runs the wake-up step directly. It adds the adverts but must not rebuild the stores, or
        // callers would be left holding an old one.
        svc.BehaviourAwake();
        Assert.NotNull(svc.Ads());
        Assert.Same(store, svc.DataNormal()); // the bindings are made once
    }

    [Fact]
    public void The_first_run_is_a_new_install_and_every_later_run_is_not()
    {
        var svc = LoadServices(out _);
        Assert.True(svc.IsNewInstall());
        // The stored flag is already false while IsNewInstall stays true for the rest of this run.
        // Passing true as the default makes the check fail if the key was not written at all.
        Assert.False(svc.DataNormal().GetBool(ServicesController.SERVICE_FIRST_TIME, true));

        // Quitting flushes the preferences; the next run learns from them that it is not the
        // first.
        Rt.NotifyQuit();
        Restart();
        var again = LoadServices(out _);
        Assert.False(again.IsNewInstall());
    }

    [Fact]
    public void Pausing_writes_the_services_record_encrypted_and_flushes_the_stores_while_resuming_writes_nothing()
    {
        var svc = LoadServices(out _);
        Rt.StepFrame(0.01f);
        // Values set so far are held in memory: nothing is written to disk until a pause or a
        // quit.
        Assert.False(File.Exists(PrefsFile));

        Pool.Get<ServiceData>().isNoAds = true;
        Rt.NotifyPause(true);
        Assert.True(File.Exists(PrefsFile));
        string paused = File.ReadAllText(PrefsFile);
        // Neither the key nor the field names of the secure record may be readable; the key
        // appears in the form EntryName gives it. The normal store stays plain, with the false
        // flag written as 0.
        Assert.DoesNotContain("ServiceData", paused);
        Assert.Contains("\"" + SecurityPlayerPrefs.EntryName(ServicesController.SERVICE_DATA_KEY) + "\"", paused);
        Assert.DoesNotContain("isNoAds", paused);
        Assert.Contains("\"ServiceFirstTime\": 0", paused);
        Assert.Contains("Retention.FirstTime", paused);

        // Two changes, one per store, which the resume below must leave unwritten.
        Pool.Get<ServiceData>().isNoAdsReward = true;
        svc.DataNormal().SetInt("unsaved", 1);
        Rt.NotifyPause(false);
        Assert.Equal(paused, File.ReadAllText(PrefsFile));

        // Unlike resuming, quitting saves both the record and the normal store, so the two late
        // changes survive.
        Rt.NotifyQuit();
        Restart();
        // Read back through a newly made store after the restart, which shows that the values came
        // from what was saved and not from the old objects.
        var record = new SecurePlayerPrefsModule(new JsonDotNetModule()).GetObject(ServicesController.SERVICE_DATA_KEY, new ServiceData());
        Assert.True(record.isNoAds && record.isNoAdsReward);
        Assert.Equal(1, PlayerPrefs.GetInt("unsaved", 0));
    }

    [Fact]
    public void The_stored_record_and_address_set_the_time_server_and_an_unreadable_record_reads_as_the_default()
    {
        // Writes the record and the address before the controller exists, as an earlier run would
        // have left them.
        var secure = new SecurePlayerPrefsUtilModule(new JsonDotNetModule());
        secure.SetObject(ServicesController.SERVICE_DATA_KEY, new ServiceData { timeCheckType = TimeCheckType.Mix, isInterFallbackForReward = true });
        secure.SetString(ServicesController.SERVER_URL_KEY, "http://127.0.0.1:9/t");
        var svc = LoadServices(out _);
        var time = Assert.IsType<TimeServerModule>(svc.TimeServer());
        Assert.Equal(TimeCheckType.Mix, time.GetCheckType());
        // The stored address replaces whatever the time server would use by itself.
        Assert.Equal("http://127.0.0.1:9/t", time.serverURL);
        Assert.True(svc.ServiceDataRecord.isInterFallbackForReward);

        Restart();
        // The text breaks off inside "true". It is stored properly, so reading it back works and
        // it is parsing the JSON that fails.
        new SecurePlayerPrefsUtilModule(new JsonDotNetModule()).SetString(ServicesController.SERVICE_DATA_KEY, "{\"isNoAds\": tru");
        var damaged = LoadServices(out _);
        // Damage costs the settings but not the start: the flag is off, the time check is
        // AllOffline, and a warning names the key.
        Assert.False(damaged.ServiceDataRecord.isNoAds);
        Assert.Equal(TimeCheckType.AllOffline, Assert.IsType<TimeServerModule>(damaged.TimeServer()).GetCheckType());
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"ServiceData\""));
    }

    [Fact]
    public void The_ticker_raises_a_second_every_real_second_and_offline_time_updates_retention_every_minute()
    {
        var heard = new List<(string Name, EventParam Param)>();
        var svc = LoadServices(out _, heard);
        // Half a second in: the first frame already brings a time update, while no full second has
        // passed to tick. The filter leaves out the readiness events.
        Rt.StepFrame(0.5f);
        Assert.Equal(["later:" + EventList.Service.UPDATE_TIME_SERVER], Heard().Where(c => !c.EndsWith("LOADED")));
        Assert.Null(heard.Single(h => h.Name == EventList.Service.UPDATE_TIME_SERVER).Param.sender);
        // The time update is what stamps the first-run time for retention.
        Assert.True(svc.DataNormal().HasKey(RetentionModule.FIRST_TIME_KEY));

        // Brings the total to 1.0 s, the first full second.
        Rt.StepFrame(0.5f);
        var ticks = heard.Where(h => h.Name == EventList.Service.COUNT_ONE_SEC).ToList();
        Assert.Single(ticks);
        Assert.Same(svc, ticks[0].Param.sender);

        // The first request went out at 0.5 s, so the next one is due at 60.5 s.
        Rt.StepFrames(59, 1f);
        // 1 s plus 59 frames of 1 s is 60 s: sixty ticks, but still half a second short of the
        // next time update.
        Assert.Equal(60, heard.Count(h => h.Name == EventList.Service.COUNT_ONE_SEC));
        Assert.Equal(1, heard.Count(h => h.Name == EventList.Service.UPDATE_TIME_SERVER));
        // At 61 s the 60.5 s mark has been passed, so the second update arrives along with tick
        // 61.
        Rt.StepFrame(1f);
        Assert.Equal(61, heard.Count(h => h.Name == EventList.Service.COUNT_ONE_SEC));
        Assert.Equal(2, heard.Count(h => h.Name == EventList.Service.UPDATE_TIME_SERVER));
    }

    [Fact]
    public void An_online_time_answer_arrives_through_the_frame_update_and_stamps_retention_with_the_server_time()
    {
        // The body is a bare number of seconds since the Unix epoch.
        using var server = new LoopbackHttpServer { Body = "1772000000" };
        var secure = new SecurePlayerPrefsUtilModule(new JsonDotNetModule());
        // AllOnline makes the time come from the server, so no update may be raised before its
        // answer is in.
        secure.SetObject(ServicesController.SERVICE_DATA_KEY, new ServiceData { timeCheckType = TimeCheckType.AllOnline });
        secure.SetString(ServicesController.SERVER_URL_KEY, server.Url);
        var svc = LoadServices(out _);
        var time = (TimeServerModule)svc.TimeServer();

        Rt.StepFrame(0.01f); // the routine sends the first request
        var pending = time.PendingRequest;
        Assert.NotNull(pending);
        // Waits in real time without stepping a frame. The answer is then there, but nothing has
        // been raised, since the controller picks it up in its frame update.
        LoopbackHttpServer.WaitForAnswer(pending!);
        Assert.Empty(Heard("later:" + EventList.Service.UPDATE_TIME_SERVER));

        Rt.StepFrame(0.01f);
        Assert.Single(Heard("later:" + EventList.Service.UPDATE_TIME_SERVER));
        // Picking up the answer must not send another request.
        Assert.Equal(1, server.Requests);
        // Retention keeps the time as local ticks written in decimal. Converting the expected
        // value the same way makes the check hold in any time zone.
        long ticks = DateTime.UnixEpoch.AddSeconds(1772000000).ToLocalTime().Ticks;
        Assert.Equal(ticks.ToString(), svc.DataNormal().GetString(RetentionModule.FIRST_TIME_KEY, ""));
    }
}

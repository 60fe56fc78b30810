using System.Text.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Core;
using TumbleDash.Game.Sdk;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Sdk;

public sealed class StandInKitsTests : ServicesTestBase
{
    public override void Dispose()
    {
        StandInKits.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// A missing file reads as no lines, which lets a test poll before a kit has written anything.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    private string KitFile(string kit) => KitRecorder.PathFor(StandInKits.RecordDirectory(Dir), kit);

    /// <summary>Steps frames until <paramref name="done"/> holds; the kits answer from their own threads meanwhile.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The deadline is in real time, as the kits' threads are, and turns a missing answer into
        // a failure instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the kits report within ten seconds");
            // Waits up to 50 ms for a queued callback so the loop does not race through empty
            // frames. The frame is stepped either way, for conditions that do not depend on the
            // queue.
            SpinWait.SpinUntil(() => MainThreadDispatcher.PendingCount > 0, 50);
            Rt.StepFrame(0.02f);
        }
    }

    [Fact]
    public void A_kits_report_due_after_its_run_ended_is_dropped_not_handed_to_the_next_run()
    {
        using var ran = new ManualResetEventSlim();
        using var late = new ManualResetEventSlim();
        // Shows first that worker reports do arrive in this run, so the silence checked below is
        // down to the reset.
        StandInKits.OnWorker(0, ran.Set);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "work of the running run is done");
        StandInKits.OnWorker(0.2, late.Set);
        MainThreadDispatcher.Reset();                                  // the run ends before the report is due
        // The report was due after 0.2 s; waiting 0.6 s leaves ample time for one that was wrongly
        // kept.
        Assert.False(late.Wait(TimeSpan.FromSeconds(0.6)), "the ended run's report is dropped");
    }

    [Fact]
    public void In_device_mode_the_stand_ins_become_ready_from_their_threads_and_record_cached_events_with_their_first_count()
    {
        StandInKits.Install(Dir, SettingsStore.FromJson("{\"kits\": {\"readyDelaySeconds\": 0}}"));
        Application.Mode = RunMode.Device;
        var heard = new List<(string Name, EventParam Param)>();
        var svc = LoadServices(out _, heard, new ServicesConfig { kochavaConfig = new() { iosID = "desk" } });
        // Pushed before the kits are waited for, so it has to be held and passed on once each is
        // ready.
        svc.PushEvent("play_level", 1f, new Dictionary<string, object> { ["level"] = 1, ["win"] = true });
        svc.SetUserProperty("Gold", "10");

        // Three kits, three signs: the analytics chain ends with the remote configuration event,
        // the social kit raises its own event, and the attribution kit is polled through its flag.
        StepUntil(() => heard.Any(h => h.Name == EventList.Service.REMOTE_CONFIG_LOADED) && heard.Any(h => h.Name == EventList.Service.FACEBOOK_LOADED)
            && OutsideKits.Attribution.IsInitialized);
        svc.PushEvent("show_full_ad", 1f, null);

        var analytics = Lines(KitFile(StandInKits.ANALYTICS)).Where(l => l.GetProperty("type").GetString() == "event").ToList();
        // The held event must come before the one pushed after start-up, and each just once.
        Assert.Equal(["play_level", "show_full_ad"], analytics.Select(l => l.GetProperty("name").GetString()));
        var first = analytics[0].GetProperty("params").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p);
        Assert.Equal(["value", "level", "count", "Dx", "Dy"], first.Keys); // "win", a flag, is not for this kit
        // The count belongs to the event's first push and must not be lost or raised again by the
        // wait for the kit.
        Assert.Equal(1, first["count"].GetProperty("value").GetInt32());
        Assert.Equal("integer", first["level"].GetProperty("kind").GetString());
        Assert.Contains(Lines(KitFile(StandInKits.ANALYTICS)), l => l.GetProperty("type").GetString() == "user_property" && l.GetProperty("value").GetString() == "10");

        var social = Lines(KitFile(StandInKits.SOCIAL)).Where(l => l.GetProperty("type").GetString() == "event").ToList();
        Assert.Equal(["play_level", "show_full_ad"], social.Select(l => l.GetProperty("name").GetString()));
        // The same event keeps its flag here, although the analytics kit's record leaves it out.
        Assert.Contains(social[0].GetProperty("params").EnumerateArray(), p => p.GetProperty("name").GetString() == "win" && p.GetProperty("kind").GetString() == "bool");

        // Single also proves that the start was recorded once.
        var start = Lines(KitFile(StandInKits.ATTRIBUTION)).Single(l => l.GetProperty("type").GetString() == "start");
        Assert.Equal("desk", start.GetProperty("appId").GetString());
        Assert.Equal(SdkState.Initialized, svc.SetUpFirebase!.GetState());
    }

    [Fact]
    public void Settings_can_make_each_start_up_fail()
    {
        StandInKits.Install(Dir, SettingsStore.FromJson(
            "{\"kits\": {\"readyDelaySeconds\": 0, \"social\": {\"initFails\": true}, \"analytics\": {\"dependencyStatus\": \"UnavailableMissing\"}, \"attribution\": {\"initFails\": true}}}"));
        Application.Mode = RunMode.Device;
        var heard = new List<(string Name, EventParam Param)>();
        var svc = LoadServices(out _, heard, new ServicesConfig { kochavaConfig = new() { iosID = "desk" } });
        // A failed attribution kit never turns its flag on, so its first record line serves as the
        // sign that it has tried.
        StepUntil(() => heard.Any(h => h.Name == EventList.Service.FACEBOOK_LOADED) && svc.SetUpFirebase!.GetState() == SdkState.FailInit
            && Lines(KitFile(StandInKits.ATTRIBUTION)).Count > 0);
        Assert.DoesNotContain(heard, h => h.Name == EventList.Service.FIREBASE_LOADED);
        // The social event was heard although the state fell back to NotInit: it tells that the
        // start-up ended, not that it worked. The analytics event, by contrast, stays away on
        // failure.
        Assert.Equal(SdkState.NotInit, svc.SetUpFacebook!.GetState());
        Assert.False(OutsideKits.Attribution.IsInitialized);
        svc.PushEvent("lost", 1f, null);
        Assert.DoesNotContain(Lines(KitFile(StandInKits.SOCIAL)), l => l.GetProperty("type").GetString() == "event");
    }
}

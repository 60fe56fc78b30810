/*
 * Sets up an ad module over a house network so that tests decide when background work runs and
 * when an advert closes. Start wires the network to the manual worker and the fake presenter, then
 * pumps work between the kit's thread and the main thread until both are idle. Callbacks made by
 * Record add their outcomes to a shared list for the test to compare.
 */
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Support;

/// <summary>The mediation module over the house network, whose thread and screen the test drives.</summary>
public abstract class ModuleTestBase : HubTestBase
{
    protected readonly ManualKitWorker Worker = new();
    protected readonly FakeAdPresenter Presenter = new();
    protected readonly AdNetworkSettings Settings = new() { FillRate = 1, LoadLatencySeconds = 0.5 };
    protected HouseAdNetwork Kit = null!;
    protected ApplovinModule Module = null!;
    /// <summary>
    /// Captured on the thread that constructs the test, the same one the constructor binds the
    /// dispatcher to.
    /// </summary>
    protected readonly int MainThread = Environment.CurrentManagedThreadId;
    protected readonly List<string> Results = new();

    protected ModuleTestBase() => MainThreadDispatcher.BindToCurrentThread();

    public override void Dispose()
    {
        MainThreadDispatcher.Reset();
        base.Dispose();
    }

    protected static AdsConfig Ids(string app = "key", string inter = "inter", string banner = "banner", string reward = "reward") =>
        new() { ios = new AdsPlatformConfig { appID = app, interstitialID = inter, bannerID = banner, rewardID = reward } };

    /// <summary>
    /// Holds the reported success flag, so false means either no report yet or a failed start.
    /// </summary>
    protected bool InitCalled;

    /// <summary>A started module whose kit has reported itself initialised.</summary>
    protected void Start(AdsConfig? ids = null, bool pump = true)
    {
        Kit = new HouseAdNetwork(Settings, Worker, Presenter, new Random(7));
        Module = new ApplovinModule(Kit);
        Module.Init(ids ?? Ids(), true, true, ok => InitCalled = ok);
        // With pump false, posted work stays queued and the test must run it itself.
        if (pump) Worker.Pump();
    }

    /// <summary>A callback that writes down its result and checks that it runs on the main thread.</summary>
    protected Action<AdsEventArgs> Record(string name) => r =>
    {
        // Fails if the callback runs directly on the worker's thread instead of through the
        // dispatcher.
        Assert.Equal(MainThread, Environment.CurrentManagedThreadId);
        Results.Add(name + ":" + Describe(r));
    };

    /// <summary>
    /// Compares by reference, so a separate instance with equal contents gives "other".
    /// </summary>
    protected static string Describe(AdsEventArgs r) =>
        ReferenceEquals(r, AdsEventArgs.DONE) ? "DONE" :
        ReferenceEquals(r, AdsEventArgs.DONE_NO_SKIP) ? "DONE_NO_SKIP" :
        ReferenceEquals(r, AdsEventArgs.FAIL_NO_ID) ? "FAIL_NO_ID" :
        ReferenceEquals(r, AdsEventArgs.FAIL_NOT_LOADED) ? "FAIL_NOT_LOADED" :
        ReferenceEquals(r, AdsEventArgs.FAIL) ? "FAIL" : "other";

    protected List<string> Lines(string prefix)
    {
        var list = new List<string>();
        foreach (var e in Logs.Entries) if (e.Message.StartsWith(prefix, StringComparison.Ordinal)) list.Add(e.Message);
        return list;
    }
}

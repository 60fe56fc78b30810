/*
 * Covers the local placeholder services and the loading of ServicesConfig from JSON. The
 * placeholder tests call each mock directly and check the answers the game gets without an outside
 * kit; purchases and scores are kept in the plain store of the base class. The configuration tests
 * load the shipped file, malformed texts and a missing file, then read the recorded log to see
 * what was reported. They swap the process-wide log sinks, so constructor and Dispose must stay
 * paired.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Services;

public sealed class PlaceholdersTests : PlainStoreTestBase
{
    [Fact]
    public void The_purchase_placeholder_keeps_purchases_as_flags_and_never_connects()
    {
        var iap = new InAppPurchaseMock(Store);
        bool connected = false;
        // The callback is not called at all, not even with false, yet the purchase below works
        // without a connection.
        iap.ConnectInit(_ => connected = true);
        Assert.False(connected);
        Assert.False(iap.IsInitialized());
        Assert.False(iap.IsProductPurchased("remove_ads"));

        // Null would mean that the callback did not run, and Assert.True rejects null as well as
        // false.
        bool? bought = null;
        iap.PurchaseProduct("remove_ads", ok => bought = ok);
        Assert.True(bought);
        // A second instance over the same store sees the purchase, so the flag lives in the store
        // and not in the object.
        Assert.True(new InAppPurchaseMock(Store).IsProductPurchased("remove_ads"));
        Assert.False(iap.IsProductPurchased("coins_1000"));
        Assert.Equal("", iap.GetLocalizePrice("remove_ads"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ads_placeholder_answers_every_load_with_its_setting_and_every_show_as_watched(bool loaded)
    {
        // Drops callbacks left by an earlier test. With this thread bound as the main one,
        // callbacks run within the call, so the results can be checked without RunPending.
        MainThreadDispatcher.Reset();
        MainThreadDispatcher.BindToCurrentThread(); // the advert callbacks go through the dispatcher
        var ads = new AdsMock(loaded);
        AdsEventArgs? load = null, show = null;
        ads.Load(AdsEnum.INTERSTITIAL, e => load = e);
        ads.Show(AdsEnum.REWARD, e => show = e);
        // Compared by reference, as the answers are shared instances. Show reports the advert as
        // watched even in the case where loading fails.
        Assert.Same(loaded ? AdsEventArgs.DONE : AdsEventArgs.FAIL, load);
        Assert.Same(AdsEventArgs.DONE_NO_SKIP, show);
        // No Load was asked for this type: the answer follows the setting alone.
        Assert.Equal(loaded, ads.IsLoaded(AdsEnum.BANNER_BOTTOM));
        ads.Load(AdsEnum.REWARD, null); // no callback: nothing to call
        MainThreadDispatcher.Reset();
    }

    [Fact]
    public void Login_leaderboard_score_and_location_placeholders_answer_locally()
    {
        var login = new LoginMock();
        Assert.True(login.IsLoggedIn());
        Assert.Equal(LoginMock.USER_ID, login.GetUserId());

        var board = new LeaderBoardMock();
        var score = new ScoreModule(Store, board);
        score.SubmitScore("race", 40);
        score.SubmitScore("race", 25);
        // After 40 and then 25 the best high score stays 40 and the best low one drops to 25,
        // while the board holds 25 and not the higher score.
        Assert.Equal(40, score.GetBestHighScore("race"));
        Assert.Equal(25, score.GetBestLowScore("race"));
        Assert.Equal(25, score.GetServerScore("race"));

        using var runtime = new EngineRuntime(new ManualClock());
        var location = new UserLocationIP(new GameObject("x").AddComponent<RoutineHost>(), new TumbleDash.Game.Persistence.JsonDotNetModule());
        bool? info = null;
        location.RequestInfo(ok => info = ok);
        // The refusal comes within the call, as no frame is stepped here; null would mean no
        // answer.
        Assert.False(info);
        Assert.False(location.IsHasInfo());
    }
}

public sealed class ServicesConfigTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("tumbledash-config-").FullName;
    private readonly LogRecorder m_Logs;

    public ServicesConfigTests()
    {
        // Keeps the errors these tests provoke off the console while the recorder collects them.
        Log.ResetSinks(console: false);
        m_Logs = new LogRecorder();
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        Log.ResetSinks();
        Directory.Delete(m_Dir, true);
    }

    private static string RepositoryContent()
    {
        // Walks up from the build output folder to the root, so the depth of that folder does not
        // matter. Failing here beats passing on a wrong path, which Load would answer with
        // defaults and a warning.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", ServicesConfig.FILE_NAME);
            if (File.Exists(candidate)) return candidate;
        }
        throw new Xunit.Sdk.XunitException("content/services.json not found above the test folder");
    }

    [Fact]
    public void The_shipped_configuration_loads_without_a_complaint()
    {
        var config = ServicesConfig.Load(RepositoryContent());
        // Warnings count too: a single log entry of whatever kind fails the test.
        Assert.Empty(m_Logs.Entries);
        Assert.Equal("Gdpr", config.GDPR_KEY);
        Assert.Contains(config.remoteConfigs, r => r.keyName == "TimeDeleyFullAds" && r.kind == "float");
        Assert.NotNull(config.ApplovinConfig);
        Assert.NotEmpty(config.abTestConfigs);
    }

    /// <summary>
    /// Each case pairs a text with the field or place its message must name. Covered are a wrong
    /// type, an unknown field, an empty name, nulls where an object or list is needed, an unknown
    /// kind, an array at the top level and a text cut off before its last brace.
    /// </summary>
    [Theory]
    [InlineData("{\"bundleVersion\": \"seven\"}", "bundleVersion")]
    [InlineData("{\"IsNoAds\": true, \"isNoAdz\": true}", "isNoAdz")]
    [InlineData("{\"remoteConfigs\": [{\"keyName\": \"\"}]}", "remoteConfigs[0].keyName")]
    [InlineData("{\"kochavaConfig\": null}", "null")]
    [InlineData("{\"remoteConfigs\": [{\"keyName\": \"k\", \"kind\": \"double\"}]}", "remoteConfigs[0].kind")]
    [InlineData("{\"abTestConfigs\": [{\"KeyName\": \"k\", \"ListEventsAB\": null}]}", "abTestConfigs[0].ListEventsAB")]
    [InlineData("{\"abTestConfigs\": [{\"KeyName\": \"k\", \"ListEventsAB\": [\"a\"], \"ListRandomRatio\": null}]}", "abTestConfigs[0].ListRandomRatio")]
    [InlineData("[1, 2]", "(top level)")]
    [InlineData("{\"bundleVersion\": 3", "bundleVersion")]
    public void A_bad_file_is_reported_with_its_field_and_the_defaults_are_used(string json, string named)
    {
        string path = Path.Combine(m_Dir, ServicesConfig.FILE_NAME);
        File.WriteAllText(path, json);
        var config = ServicesConfig.Load(path);
        // One bad field drops the whole file: the second case sets IsNoAds to true correctly, and
        // the cut-off one has bundleVersion 3, yet both read as the defaults.
        Assert.Equal(0, config.bundleVersion);
        Assert.False(config.IsNoAds);
        // Exactly one entry per bad file, naming both the path and the field.
        var error = Assert.Single(m_Logs.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(path, error.Message);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_missing_file_is_a_warning_and_gives_the_defaults()
    {
        var config = ServicesConfig.Load(Path.Combine(m_Dir, "absent.json"));
        Assert.Equal("Gdpr", config.GDPR_KEY);
        // Absence is milder than damage: a warning here, an error for a file that cannot be used.
        Assert.Equal(LogType.Warning, Assert.Single(m_Logs.Entries).Type);
    }
}

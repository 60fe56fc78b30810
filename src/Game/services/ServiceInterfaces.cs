/*
 * Sets the contracts through which game code reaches purchases, leaderboards, login, scores,
 * location, logging and sharing without naming an implementation. ServicesController builds the
 * location service in Init and the purchase, receipt, login, leaderboard and score services in
 * InitServices, then hands them out through accessors. Those accessors run only Init, so the
 * InitServices group is still null if asked for earlier. Operations with an Action parameter
 * report their outcome through it, while the getters answer directly.
 */
namespace TumbleDash.Game.Services;

/// <summary>In-app purchases.</summary>
public interface IInAppPurchaseService
{
    /// <summary>
    /// InitServices calls this once and raises INIT_IAP_DONE whatever the bool says, so that event
    /// marks the end of the attempt, not its success. A callback that arrives before BehaviourStart
    /// has its event queued until then.
    /// </summary>
    void ConnectInit(Action<bool> callback);
    bool IsProductPurchased(string productId);
    bool IsProductSubscriptionActive(string productId);
    bool IsProductCanFreeTrialSubscription(string productId);
    void PurchaseProduct(string productId, Action<bool> callback);
    void RestorePurchase(Action<bool> callback);
    string GetLocalizePrice(string productId);
    bool IsInitialized();
}

/// <summary>Online leaderboards.</summary>
public interface ILeaderBoardService
{
    void Connect(Action<bool> callback);
    long GetScore(string boardId);
    /// <summary>
    /// The score comes with a bool for the outcome, whereas GetScore returns a bare number and has
    /// no separate way to signal failure.
    /// </summary>
    void RequestScore(string boardId, Action<bool, long> callback);
    void SubmitScore(string boardId, long score, Action<bool> callback);
    void SubmitScore(string boardId, string secondBoardId, long score, Action<bool> callback);
    void ShowLeaderBoard(string boardId);
    void ShowAllLeaderBoards();
    bool GetLastResult();
    IReadOnlyList<string> GetCachedBoards();
    void SetUseCache(bool useCache);
}

/// <summary>Player login.</summary>
public interface ILoginService
{
    void Login(Action<bool> callback);
    bool IsHaveServerName();
    string GetUserId();
    bool IsLoggedIn();
    string GetUserName();
    void SubmitName(string name, Action<bool> callback);
    void SubmitCountry(string country, Action<bool> callback);
    bool IsSubmitCountry();
    string GetCountry();
    void LogOut();
}

/// <summary>Best scores, kept locally and on a leaderboard.</summary>
public interface IScoreService
{
    long GetBestHighScore(string boardId);
    long GetBestLowScore(string boardId);
    /// <summary>
    /// Takes no callback, unlike the leaderboard's SubmitScore, so the caller gets no outcome back.
    /// </summary>
    void SubmitScore(string boardId, long score);
    long GetLocalScore(string boardId);
    long GetServerScore(string boardId);
}

/// <summary>The player's region, from an IP lookup.</summary>
public interface IUserLocation
{
    void RequestInfo(Action<bool> callback);
    string GetAddressInfo();
    string GetCountryName();
    string GetCountryCode();
    string GetRegion();
    bool IsRegionGDPR();
    bool IsHasInfo();
}

/// <summary>Purchase receipt verification.</summary>
public interface IReceiptVerifyService
{
}

/// <summary>A log for services.</summary>
public interface IDebugLogService
{
    void Log(object message);
    void Error(object message);
}

/// <summary>Native dialogs and sharing of the platform.</summary>
public interface IPlatformNative
{
    void Share(string text);
    void Share(string text, string imagePath);
    void ShowPreloader();
    void HidePreloader();
    void SendMail(string address, string subject, string body);
    void ShowConfirm(string title, string message, Action<bool> callback);
    void ShowAlert(string title, string message);
}

/// <summary>Sharing to social networks.</summary>
public interface ISocialService
{
    void ShareImage(string imagePath, string text);
    void ShareScreenshot(string text);
    void ShareTo(string network, string imagePath, string text);
}

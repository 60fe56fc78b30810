/*
 * Local implementations of the purchase, leaderboard, login, receipt, score and region services,
 * none of which contacts a server itself. Purchase flags and best scores go through the
 * IDataService passed to the constructor, while leaderboard scores and the player's name and
 * country live in fields and end with their object. Apart from the purchase ConnectInit, a method
 * that takes a callback runs it before returning, so a caller must have its own state ready before
 * the call. ScoreModule combines two services: it keeps the bests in the store and forwards each
 * submitted score to the leaderboard it was given.
 */
using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Services;

/// <summary>
/// Purchases placeholder: a purchase is a flag in the given store under the product id. It never connects, so
/// <see cref="ConnectInit"/> does not call back, and it knows no localized prices.
/// </summary>
public sealed class InAppPurchaseMock : IInAppPurchaseService
{
    /// <summary>
    /// The product id is the whole key, without a prefix, so an id must not match a key that other
    /// code uses in the same store.
    /// </summary>
    private readonly IDataService m_Data;

    public InAppPurchaseMock(IDataService data) => m_Data = data;

    public void ConnectInit(Action<bool> callback) { }
    public bool IsProductPurchased(string productId) => m_Data.GetBool(productId, false);
    public bool IsProductSubscriptionActive(string productId) => IsProductPurchased(productId);
    public bool IsProductCanFreeTrialSubscription(string productId) => false;

    public void PurchaseProduct(string productId, Action<bool> callback)
    {
        // The flag is written before the callback runs, so a callback that asks IsProductPurchased
        // already gets true.
        m_Data.SetBool(productId, true);
        callback?.Invoke(true);
    }

    // Flags set by earlier purchases are already in the store.
    public void RestorePurchase(Action<bool> callback) => callback?.Invoke(true);

    public string GetLocalizePrice(string productId) => "";
    public bool IsInitialized() => false;
}

/// <summary>Leaderboard placeholder: scores live in memory for the session.</summary>
public sealed class LeaderBoardMock : ILeaderBoardService
{
    /// <summary>
    /// Ordinal comparison makes board ids case-sensitive: "Main" and "main" are two boards.
    /// </summary>
    private readonly Dictionary<string, long> m_Scores = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays false until the first RequestScore or SubmitScore; Connect does not change it.
    /// </summary>
    private bool m_LastResult;
    private bool m_UseCache = true;

    public void Connect(Action<bool> callback) => callback?.Invoke(true);
    /// <summary>
    /// A board without a score gives 0, which a caller cannot tell from a submitted 0.
    /// </summary>
    public long GetScore(string boardId) => m_Scores.TryGetValue(boardId, out long s) ? s : 0;

    public void RequestScore(string boardId, Action<bool, long> callback)
    {
        m_LastResult = true;
        callback?.Invoke(true, GetScore(boardId));
    }

    /// <summary>
    /// The new score replaces the stored one even when it is lower, so a board holds the latest
    /// score and not the best.
    /// </summary>
    public void SubmitScore(string boardId, long score, Action<bool> callback)
    {
        m_Scores[boardId] = score;
        m_LastResult = true;
        callback?.Invoke(true);
    }

    public void SubmitScore(string boardId, string secondBoardId, long score, Action<bool> callback)
    {
        m_Scores[boardId] = score;
        m_Scores[secondBoardId] = score;
        m_LastResult = true;
        callback?.Invoke(true);
    }

    public void ShowLeaderBoard(string boardId) => Log.Info("LeaderBoardMock show " + boardId);
    public void ShowAllLeaderBoards() => Log.Info("LeaderBoardMock show all");
    public bool GetLastResult() => m_LastResult;
    /// <summary>
    /// The keys are copied into a new list, so later submits do not change a list already handed
    /// out. Switching the cache off hides only this list; GetScore still finds the scores.
    /// </summary>
    public IReadOnlyList<string> GetCachedBoards() => m_UseCache ? [.. m_Scores.Keys] : [];
    public void SetUseCache(bool useCache) => m_UseCache = useCache;
}

/// <summary>Login placeholder: one fixed local player, always logged in.</summary>
public sealed class LoginMock : ILoginService
{
    public const string USER_ID = "local-player";
    private string m_Name = "Player";
    private string m_Country = "";

    public void Login(Action<bool> callback) => callback?.Invoke(true);
    public bool IsHaveServerName() => true;
    public string GetUserId() => USER_ID;
    public bool IsLoggedIn() => true;
    public string GetUserName() => m_Name;

    public void SubmitName(string name, Action<bool> callback)
    {
        m_Name = name;
        callback?.Invoke(true);
    }

    public void SubmitCountry(string country, Action<bool> callback)
    {
        m_Country = country;
        callback?.Invoke(true);
    }

    /// <summary>
    /// Judged by the stored text alone, so submitting an empty country after a real one turns this
    /// back to false.
    /// </summary>
    public bool IsSubmitCountry() => m_Country.Length > 0;
    public string GetCountry() => m_Country;
    public void LogOut() { }
}

/// <summary>Receipt placeholder: verification has no operations.</summary>
public sealed class ReceiptMock : IReceiptVerifyService
{
}

/// <summary>Best scores per board in the given store, each also submitted to the leaderboard.</summary>
public sealed class ScoreModule : IScoreService
{
    /// <summary>
    /// The two prefixes keep a board's high and low entries apart in the store. Changing either one
    /// makes the bests saved under it unreachable.
    /// </summary>
    public const string HIGH_PREFIX = "Score.High.";
    public const string LOW_PREFIX = "Score.Low.";

    private readonly IDataService m_Data;
    private readonly ILeaderBoardService m_LeaderBoard;

    public ScoreModule(IDataService data, ILeaderBoardService leaderBoard)
    {
        m_Data = data;
        m_LeaderBoard = leaderBoard;
    }

    public long GetBestHighScore(string boardId) => Read(HIGH_PREFIX + boardId, 0);
    /// <summary>
    /// With nothing stored the result is long.MaxValue, so any lower first score counts as a new
    /// low. Callers that display the value must treat that number as "no score yet".
    /// </summary>
    public long GetBestLowScore(string boardId) => Read(LOW_PREFIX + boardId, long.MaxValue);

    /// <summary>
    /// On a new board, 50 is stored as both high (50 &gt; 0) and low (50 &lt; long.MaxValue); a
    /// following 30 leaves the high at 50, lowers the low to 30 and still goes to the leaderboard.
    /// A first score of 0 or less writes no high entry, and the high keeps reading as 0.
    /// </summary>
    public void SubmitScore(string boardId, long score)
    {
        if (score > GetBestHighScore(boardId)) Write(HIGH_PREFIX + boardId, score);
        if (score < GetBestLowScore(boardId)) Write(LOW_PREFIX + boardId, score);
        m_LeaderBoard.SubmitScore(boardId, score, static _ => { });
    }

    public long GetLocalScore(string boardId) => GetBestHighScore(boardId);
    public long GetServerScore(string boardId) => m_LeaderBoard.GetScore(boardId);

    /// <summary>
    /// Scores are stored as text. Text that is not a whole number, or that does not fit a long,
    /// gives the default instead of an exception. Parsing must use the same invariant culture as
    /// Write, or a saved negative score could fail to read back under another locale.
    /// </summary>
    private long Read(string key, long defaultValue) =>
        long.TryParse(m_Data.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    private void Write(string key, long value) => m_Data.SetString(key, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>
/// The player's region. No lookup service is configured in this build, so a request reports that no information is
/// available and nothing is sent over the network.
/// </summary>
public sealed class UserLocationIP : IUserLocation
{
    private readonly Behaviour m_Coroutiner;
    private readonly IJsonService m_Json;

    public UserLocationIP(Behaviour coroutiner, IJsonService json)
    {
        m_Coroutiner = coroutiner;
        m_Json = json;
    }

    internal Behaviour Coroutiner => m_Coroutiner;
    internal IJsonService Json => m_Json;

    public void RequestInfo(Action<bool> callback)
    {
        Log.Info("UserLocationIP: no region lookup service is configured");
        callback?.Invoke(false);
    }

    public string GetAddressInfo() => "";
    public string GetCountryName() => "";
    public string GetCountryCode() => "";
    public string GetRegion() => "";
    public bool IsRegionGDPR() => false;
    public bool IsHasInfo() => false;
}

namespace TumbleDash.Game.Time;

/// <summary>Whether the time server is asked and whether a failed request counts as failure for the caller.</summary>
public enum TimeCheckType
{
    /// <summary>Never contact the server; every request succeeds at once.</summary>
    AllOffline = 0,
    /// <summary>Contact the server; the caller learns the real outcome.</summary>
    AllOnline = 1,
    /// <summary>Contact the server; the caller is always told of success.</summary>
    Mix = 2,
}

/// <summary>The current time from a time server, falling back to the device clock.</summary>
public interface ITimeServer
{
    void SetCheckType(TimeCheckType checkType);
    void RequestTimeAuto(float delayTime, Action<bool>? callback);
    void RequestTimeNow(Action<bool>? callback);
    bool IsHaveTimeNow();
    DateTime GetTimeNowToLocal();
    DateTime GetTimeNow();
    void SetServerURL(string url);
}

/// <summary>Turns a number of seconds into clock text.</summary>
public interface ITimeService
{
    void SetTotalSeconds(int s);
    int GetSeconds();
    int GetMinutes();
    int GetHours();
    string GetTimeString(bool withSpace);
}

/*
 * Serves a settable clock to time-dependent tests, with no waiting or network access.
 */
using TumbleDash.Game.Time;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A time source whose local time the test sets.</summary>
public sealed class FakeTimeServer : ITimeServer
{
    public DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
    public void SetCheckType(TimeCheckType checkType) { }
    public void RequestTimeAuto(float delayTime, Action<bool>? callback) { }
    /// <summary>
    /// Answers synchronously with success, so the callback has finished before this returns; a null
    /// callback is skipped.
    /// </summary>
    public void RequestTimeNow(Action<bool>? callback) => callback?.Invoke(true);
    public bool IsHaveTimeNow() => false;
    public DateTime GetTimeNowToLocal() => Now;
    public DateTime GetTimeNow() => Now;
    public void SetServerURL(string url) { }
}

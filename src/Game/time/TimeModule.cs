/*
 * Breaks a whole number of seconds into four stored parts and joins them as text; SetTotalSeconds
 * must run first, because the getters and both text methods only read what it stored.
 */
namespace TumbleDash.Game.Time;

/// <summary>Splits a number of seconds into days, hours, minutes and seconds and prints them as clock text.</summary>
public sealed class TimeModule : ITimeService
{
    public long totalSeconds;
    public int days;
    public int hours;
    public int minutes;
    public int seconds;
    public string format = "00";
    public string split = ":";
    public string split2 = " : ";

    public void SetTotalSeconds(int s)
    {
        totalSeconds = s;
        days = s / 86400;
        // Whole hours less those already counted as days. For s = 93784: days 1, hours 26 - 24 =
        // 2, minutes 184 / 60 = 3, seconds 4.
        hours = s / 3600 - days * 24;
        minutes = s % 3600 / 60;
        seconds = s % 60;
    }

    public int GetSeconds() => seconds;
    public int GetMinutes() => minutes;
    public int GetHours() => hours;

    public string GetTimeString(bool withSpace)
    {
        // Leading zero units are dropped, while zeros after the first shown unit stay: 3600
        // seconds gives 01:00:00, and 59 gives just 59.
        string sep = withSpace ? split2 : split;
        if (days > 0) return F(days) + sep + F(hours) + sep + F(minutes) + sep + F(seconds);
        if (hours > 0) return F(hours) + sep + F(minutes) + sep + F(seconds);
        if (minutes > 0) return F(minutes) + sep + F(seconds);
        return F(seconds);
    }

    /// <summary>Like <see cref="GetTimeString"/>, never shorter than hours, minutes and seconds.</summary>
    public string GetTimeStringMin3(bool withSpace)
    {
        string sep = withSpace ? split2 : split;
        if (days > 0) return F(days) + sep + F(hours) + sep + F(minutes) + sep + F(seconds);
        return F(hours) + sep + F(minutes) + sep + F(seconds);
    }

    private string F(int v) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}

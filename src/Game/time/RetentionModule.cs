using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Time;

/// <summary>
/// Counts the distinct local dates the game has run on (Dx) and the days since the first run plus one (Dy),
/// kept in the plain store.
/// </summary>
public sealed class RetentionModule
{
    public const string FIRST_TIME_KEY = "Retention.FirstTime";
    public const string LAST_TIME_KEY = "Retention.LastTime";
    public const string COUNT_DATE_KEY = "Retention.CountDate";
    public const string COUNT_DAY_KEY = "Retention.CountDay";

    private readonly IDataService m_Data;
    private readonly ITimeServer m_Time;
    public DateTime m_FirstTime;
    public DateTime m_LastTime;
    public int m_CountDate;
    public int m_CountDay;

    public RetentionModule(IDataService dataService, ITimeServer timeServer)
    {
        m_Data = dataService;
        m_Time = timeServer;
        m_CountDate = 1;
        m_CountDay = 1;
    }

    public int GetCountDate() => m_CountDate;
    public int GetCountDay() => m_CountDay;

    public void UpdateTimeNow()
    {
        DateTime now = m_Time.GetTimeNowToLocal();
        string nowTicks = now.Ticks.ToString(CultureInfo.InvariantCulture);
        long first, last;
        bool firstValid = true;
        if (m_Data.HasKey(FIRST_TIME_KEY))
        {
            firstValid = TryReadTicks(FIRST_TIME_KEY, nowTicks, out first);
            if (!TryReadTicks(LAST_TIME_KEY, nowTicks, out last)) last = now.Ticks;
        }
        else
        {
            first = last = now.Ticks;
            m_Data.SetString(FIRST_TIME_KEY, nowTicks);
            m_Data.SetString(LAST_TIME_KEY, nowTicks);
        }

        // Stored counts are outside input: each is at least 1 (the day of the first run counts).
        m_CountDate = Math.Max(1, m_Data.GetInt(COUNT_DATE_KEY, 1));
        m_CountDay = Math.Max(1, m_Data.GetInt(COUNT_DAY_KEY, 1));
        if (!firstValid)
        {
            // A damaged first-run stamp is rebuilt from the stored day count, counted back from the previous update
            // (or from now when that stamp is damaged too), so Dy carries on where it was. The count is bounded by the
            // days since 0001-01-01, so the subtraction cannot leave the date range.
            long back = Math.Clamp((long)m_CountDay - 1, 0, last / TimeSpan.TicksPerDay);
            first = last - back * TimeSpan.TicksPerDay;
            m_Data.SetString(FIRST_TIME_KEY, first.ToString(CultureInfo.InvariantCulture));
        }
        m_FirstTime = new DateTime(first);
        m_LastTime = new DateTime(last);

        if (m_LastTime.Date != now.Date && m_CountDate < int.MaxValue) m_CountDate++;
        m_Data.SetString(LAST_TIME_KEY, nowTicks);

        int d = (now - m_FirstTime).Days;
        if (d >= 0) m_CountDay = d + 1;

        m_Data.SetInt(COUNT_DATE_KEY, m_CountDate);
        m_Data.SetInt(COUNT_DAY_KEY, m_CountDay);
    }

    // A stamp that is not a decimal tick count inside the date range is reported and treated as unreadable.
    private bool TryReadTicks(string key, string defaultText, out long ticks)
    {
        string text = m_Data.GetString(key, defaultText);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return true;
        Log.Warning($"Retention: stored \"{key}\" is not a tick count; it is replaced.");
        ticks = 0;
        return false;
    }
}

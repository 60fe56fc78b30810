using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Time;

/// <summary>How many times each named analytics event has been sent, kept in the plain store.</summary>
public sealed class EventCountModule
{
    public const string COUNT_PREFIX = "EventCount.";

    private readonly IDataService m_Data;

    public EventCountModule(IDataService dataService) => m_Data = dataService;

    public string GetSaveKey(string eventID) => COUNT_PREFIX + eventID;

    public int GetCount(string eventID) => m_Data.GetInt(GetSaveKey(eventID), 0);

    public int IncreaseCount(string eventID)
    {
        string key = GetSaveKey(eventID);
        // A stored count is outside input: a negative one starts again from 0, and the count stops at the int limit.
        int stored = Math.Max(0, m_Data.GetInt(key, 0));
        int count = stored == int.MaxValue ? stored : stored + 1;
        m_Data.SetInt(key, count);
        return count;
    }

    public void ResetCount(string eventID) => m_Data.SetInt(GetSaveKey(eventID), 0);
}

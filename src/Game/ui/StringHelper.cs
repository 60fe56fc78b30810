using System.Globalization;

namespace TumbleDash.Game.UI;

/// <summary>Decimal text of integers, made once per value and reused, so coin, level and price texts allocate only the first time.</summary>
public static class StringHelper
{
    // Process-wide: the texts never change, and runs on several threads share them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> s_Numbers = new();

    public static string GetNumber(int value)
    {
        if (s_Numbers.TryGetValue(value, out var text)) return text;
        // PERF: the first request of a value makes its text; every later one reuses it.
        text = value.ToString(CultureInfo.InvariantCulture);
        s_Numbers[value] = text;
        return text;
    }
}

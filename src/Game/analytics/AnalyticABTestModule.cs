using TumbleDash.Engine.Core;
using TumbleDash.Game.Persistence;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Analytics;

/// <summary>
/// A/B tests: each configured test is checked and registered at every start; a player without a group in an active
/// test gets one drawn by the test's weights, stored for good in the plain store (the group under the test's name,
/// the build's version under "Ver" + name) and reported once. An invalid configuration is fatal outside the editor.
/// </summary>
public sealed class AnalyticABTestModule : IAnalyticABTestService
{
    public const string VERSION_PREFIX = "Ver";

    private readonly IDataService m_Data;
    private readonly Dictionary<string, ABTestConfig> m_Configs = new(StringComparer.Ordinal);
#pragma warning disable CS0414 // kept as the module's record of the run; no decision depends on it
    private bool m_IsNewInstall;
#pragma warning restore CS0414

    public AnalyticABTestModule(IDataService data) => m_Data = data;

    public void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string> actionLog)
    {
        m_IsNewInstall = isNewInstall;
        string? failure = Validate(config);
        if (failure != null)
        {
            // The player's data is saved by the normal quit that follows; the run then ends with the message.
            if (!Application.IsEditor)
                Application.Fail($"invalid A/B test configuration: test \"{config.KeyName}\": {failure}");
            return;
        }

        m_Configs[config.KeyName] = config;
        if (!config.IsActive) return;
        int groups = config.ListEventsAB.Length;
        if (groups == 0 || (config.IsOnlyNewInstall && !isNewInstall)) return;
        if (config.IsOverride && m_Data.HasKey(VERSION_PREFIX + config.KeyName))
        {
            // The build that made the assignment is known; whether a newer build should draw again is not decided.
            Log.Info("AB " + config.KeyName + " assigned by build " + m_Data.GetInt(VERSION_PREFIX + config.KeyName, 0));
        }
        if (m_Data.HasKey(config.KeyName)) return; // the player keeps the group

        int g = (config.IsForceValue ? config.ForceValue : GetRandomIndexByRatioList(config.ListRandomRatio, groups)) % groups;
        m_Data.SetInt(config.KeyName, g);
        m_Data.SetInt(VERSION_PREFIX + config.KeyName, versionCode);
        actionLog(config.ListEventsAB[g]);
        Log.Info("AB Test: " + config.KeyName);
        Log.Info("AB Value: " + g);
    }

    /// <summary>Runs every check, logging each failure as "AB " + message; the first failed check's text, or null.</summary>
    private string? Validate(ABTestConfig config)
    {
        string? first = null;
        void Fail(string message)
        {
            Log.Error("AB " + message);
            first ??= message;
        }

        string key = config.KeyName ?? "";
        var events = config.ListEventsAB ?? [];
        var ratios = config.ListRandomRatio ?? [];
        if (string.IsNullOrWhiteSpace(key)) Fail("Key name is empty");
        if (m_Configs.ContainsKey(key)) Fail("Duplicate key name");
        for (int i = 0; i < events.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(events[i])) Fail("event name is empty:" + key);
            else if (Array.IndexOf(events, events[i], 0, i) >= 0) Fail("Duplicate event name:" + key);
        }
        if (ratios.Length != events.Length) Fail("Event array and ratio array are not same size:" + key);
        int sum = 0;
        for (int i = 0; i < ratios.Length; i++)
        {
            if (ratios[i] == 0) Log.Warning("AB " + "ratio = 0: " + key + "," + (i < events.Length ? events[i] : "") + " (warning)");
            sum += ratios[i];
        }
        if (sum == 0) Fail("Sum ratio = 0:" + key);
        // A forced group must name one of the groups (checked here so the draw never indexes outside them).
        if (config.IsForceValue && (config.ForceValue < 0 || config.ForceValue >= events.Length))
            Fail("Force value is not a group index:" + key);
        return first;
    }

    /// <summary>
    /// A group drawn by weight: r uniform in [0, sum of the weights], then the first position whose running total of
    /// positive weights reaches r. Weights of 0 or less are never drawn; without weights, or when none is reached, a
    /// uniform index in [0, <paramref name="itemLength"/>).
    /// </summary>
    public static int GetRandomIndexByRatioList(int[]? ratio, int itemLength) => MathHelper.GetRandomIndexByRatioList(ratio, itemLength);

    public bool IsActive(string keyNameAB) => m_Configs.TryGetValue(keyNameAB, out var c) && c.IsActive;

    public bool HasValue(string keyNameAB) => m_Data.HasKey(keyNameAB);

    public int GetValue(string keyNameAB, int defaultValue)
    {
        if (!m_Configs.TryGetValue(keyNameAB, out var c)) return defaultValue;
        if (c.IsForceValue) return c.ForceValue;
        int v = m_Data.HasKey(keyNameAB) ? m_Data.GetInt(keyNameAB, c.DefaultValue) : c.DefaultValue;
        if (v < 0) return v;
        int groups = c.ListEventsAB.Length;
        return groups == 0 ? v : v % groups;
    }

    public ABTestConfig? GetConfig(string keyNameAB) => m_Configs.TryGetValue(keyNameAB, out var c) ? c : null;
}

using TumbleDash.Engine.Content;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Course;

/// <summary>
/// Checks made once the content has loaded, about what the loader cannot know by itself: every level names a stage
/// that exists (after trimming) and every obstacle kind it places has a template. A misspelt name is an error with
/// the level's file, line and field, never a level that silently builds without it.
/// </summary>
public static class CourseContentCheck
{
    /// <summary>Every problem found; empty when the levels and the stage configuration fit together.</summary>
    public static List<ContentError> Check(ContentRegistry content)
    {
        var errors = new List<ContentError>();
        var paths = new List<string>(content.AssetPaths);
        paths.Sort(StringComparer.Ordinal);

        var stages = new SortedSet<string>(StringComparer.Ordinal);
        var obstacles = new SortedSet<string>(StringComparer.Ordinal);
        bool haveStageConfig = false;
        foreach (var path in paths)
        {
            if (!content.TryGetAsset<StageConfig>(path, out var config)) continue;
            haveStageConfig = true;
            for (int i = 0; i < config.listStage.Count; i++)
            {
                if (config.listStage[i] is { } s) stages.Add(s.Name.Trim());
                else errors.Add(content.AssetError(path, $"listStage[{i}]", "an empty entry: every entry names a stage template"));
            }
            for (int i = 0; i < config.listObstaclePrefab.Count; i++)
            {
                if (config.listObstaclePrefab[i] is { } o) obstacles.Add(o.Name);
                else errors.Add(content.AssetError(path, $"listObstaclePrefab[{i}]", "an empty entry: every entry names an obstacle template"));
            }
        }
        if (!haveStageConfig) return errors;

        foreach (var path in paths)
        {
            if (!content.TryGetAsset<LevelConfig>(path, out var level)) continue;
            string key = SpawnController.GetStageKey(level.stageName ?? "");
            if (!stages.Contains(key))
                errors.Add(content.AssetError(path, "stageName",
                    $"no stage named \"{key}\"{Suggest(key, stages)}; the stages are: {string.Join(", ", stages)}"));
            for (int i = 0; i < level.listStageItem.Count; i++)
            {
                var item = level.listStageItem[i];
                if (item == null)
                {
                    errors.Add(content.AssetError(path, $"listStageItem[{i}]", "an empty entry"));
                    continue;
                }
                string type = item.type ?? "";
                // Keys are never placed, so their names need no template.
                if (type.Contains(GamePlayTag.KEY, StringComparison.Ordinal) || obstacles.Contains(type)) continue;
                errors.Add(content.AssetError(path, $"listStageItem[{i}].type",
                    $"no obstacle kind \"{type}\"{Suggest(type, obstacles)} (the kinds are the templates of StageConfig.listObstaclePrefab)"));
            }
        }
        return errors;
    }

    /// <summary>" (did you mean \"X\"?)" for the nearest name by edit distance, when one is close.</summary>
    private static string Suggest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best != null && bestDistance <= Math.Max(2, name.Length / 3) ? $" (did you mean \"{best}\"?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}

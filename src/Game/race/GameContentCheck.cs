using TumbleDash.Engine.Content;

namespace TumbleDash.Game.Race;

/// <summary>
/// Checks made once the content has loaded, about what a race cannot start without: a game configuration with at
/// least one level and both racer templates, level entries with their lists, a stage configuration with at least one
/// stage. Each problem is an error with the asset's file, line and field, so the game stops at start with a clear
/// message instead of sitting on a level that cannot be built. Stage names and obstacle kinds are checked by the
/// course's own check.
/// </summary>
public static class GameContentCheck
{
    /// <summary>Every problem found; empty when the content can play a race.</summary>
    public static List<ContentError> Check(ContentRegistry content)
    {
        var errors = new List<ContentError>();
        var paths = new List<string>(content.AssetPaths);
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (content.TryGetAsset<GameConfig>(path, out var game)) CheckGame(content, path, game, errors);
            else if (content.TryGetAsset<StageConfig>(path, out var stages)) CheckStages(content, path, stages, errors);
            else if (content.TryGetAsset<LevelConfig>(path, out var level)) CheckLevel(content, path, level, errors);
        }
        return errors;
    }

    private static void CheckGame(ContentRegistry content, string path, GameConfig game, List<ContentError> errors)
    {
        if (game.mainPlayerPrefab == null)
            errors.Add(content.AssetError(path, nameof(GameConfig.mainPlayerPrefab), "missing: the player's racer template is needed to start a race"));
        if (game.aiPlayerPrefab == null)
            errors.Add(content.AssetError(path, nameof(GameConfig.aiPlayerPrefab), "missing: the computer racers' template is needed to start a race"));
        CheckLevelList(content, path, nameof(GameConfig.listLevelConfig), game.listLevelConfig, required: true, errors);
        CheckLevelList(content, path, nameof(GameConfig.listNewLevel), game.listNewLevel, required: false, errors);
    }

    // An empty entry falls back to entry 10 when a level is picked, so a list with empty entries needs that entry.
    private static void CheckLevelList(ContentRegistry content, string path, string field, List<LevelConfig?>? list, bool required,
        List<ContentError> errors)
    {
        if (list == null)
        {
            errors.Add(content.AssetError(path, field, required
                ? "null: the game needs a list of at least one level"
                : "null: give an empty list [] when there are no alternative levels"));
            return;
        }
        if (list.Count == 0)
        {
            if (required) errors.Add(content.AssetError(path, field, "an empty list: the game needs at least one level"));
            return;
        }
        int firstEmpty = list.FindIndex(static l => l == null);
        if (firstEmpty < 0) return;
        int fallback = GameConfig.FALLBACK_LEVEL_INDEX;
        if (list.Count <= fallback || list[fallback] == null)
            errors.Add(content.AssetError(path, $"{field}[{firstEmpty}]",
                $"an empty entry, and the entry {fallback} that empty entries fall back to is {(list.Count <= fallback ? "missing" : "empty too")}"));
    }

    private static void CheckStages(ContentRegistry content, string path, StageConfig stages, List<ContentError> errors)
    {
        if (stages.listStage == null || stages.listStage.Count == 0)
            errors.Add(content.AssetError(path, nameof(StageConfig.listStage), $"{(stages.listStage == null ? "null" : "an empty list")}: the game needs at least one stage template"));
        if (stages.listObstaclePrefab == null)
            errors.Add(content.AssetError(path, nameof(StageConfig.listObstaclePrefab), "null: give an empty list [] when there are no obstacles"));
    }

    private static void CheckLevel(ContentRegistry content, string path, LevelConfig level, List<ContentError> errors)
    {
        if (level.listStageItem == null)
            errors.Add(content.AssetError(path, nameof(LevelConfig.listStageItem), "null: give an empty list [] for a level without obstacles"));
    }
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Race;

/// <summary>The game's configuration: racer templates, the two level lists and the see-through material.</summary>
public sealed class GameConfig
{
    /// <summary>The entry both level look-ups fall back to when the asked entry is empty.</summary>
    public const int FALLBACK_LEVEL_INDEX = 10;

    public _EmptyConfig? emptyConfig;
    public Prefab? mainPlayerPrefab;
    public Prefab? aiPlayerPrefab;
    public List<LevelConfig?> listLevelConfig = new();
    public List<LevelConfig?> listNewLevel = new();
    public Material? xRayMat;

    /// <summary>The authored level at <paramref name="index"/>, or entry 10 when that one is empty.</summary>
    public LevelConfig GetLevelConfig(int index) => Pick(listLevelConfig, index, nameof(listLevelConfig));

    /// <summary>The alternative level at <paramref name="index"/>, or entry 10 when that one is empty.</summary>
    public LevelConfig GetLevelNewConfig(int index) => Pick(listNewLevel, index, nameof(listNewLevel));

    /// <summary>
    /// The configuration a level number builds: from the new list when <paramref name="useNewList"/> is set, else the
    /// authored list; the index is clamp(level - 1, 0, count - 1), so 0 and 1 both build the first entry and a
    /// number past the list builds the last one; an empty entry falls back to entry 10.
    /// </summary>
    public LevelConfig ChooseLevel(int level, bool useNewList)
    {
        var list = useNewList ? listNewLevel : listLevelConfig;
        if (list.Count == 0)
            throw new InvalidOperationException($"GameConfig.{(useNewList ? nameof(listNewLevel) : nameof(listLevelConfig))} holds no level.");
        int index = Math.Clamp(level - 1, 0, list.Count - 1);
        return useNewList ? GetLevelNewConfig(index) : GetLevelConfig(index);
    }

    private static LevelConfig Pick(List<LevelConfig?> list, int index, string listName)
    {
        // An index outside the list is the caller's error and fails in the indexer.
        var level = list[index];
        if (level != null) return level;
        if (list.Count <= FALLBACK_LEVEL_INDEX || list[FALLBACK_LEVEL_INDEX] == null)
            throw new InvalidOperationException(
                $"GameConfig.{listName}: entry {index} is empty and the fallback entry {FALLBACK_LEVEL_INDEX} is missing.");
        return list[FALLBACK_LEVEL_INDEX]!;
    }
}

/// <summary>One level: the stage it is built on and the objects placed on it.</summary>
public sealed class LevelConfig
{
    /// <summary>One of the <see cref="MapName"/> values, possibly with surrounding blanks.</summary>
    public string stageName = "";
    public List<StageItem> listStageItem = new();
}

/// <summary>One placed object of a level: its template name and local pose (Euler angles in degrees).</summary>
public sealed class StageItem
{
    public string type = "";
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale = Vector3.One;
}

/// <summary>Every stage and obstacle template, and the decorations added to each level.</summary>
public sealed class StageConfig
{
    public List<Prefab?> listStage = new();
    public List<Prefab?> listObstaclePrefab = new();
    public Prefab? cloudDecoratePrefab;
    public Prefab? skylinePrefab;

    private readonly Dictionary<string, Prefab> m_DictObs = new();
    private readonly Dictionary<string, Prefab> m_DictMaps = new();

    /// <summary>Builds the look-ups: obstacles by exact template name (a later one replaces an earlier one), stages by trimmed name.</summary>
    public void OnInitData()
    {
        m_DictObs.Clear();
        m_DictMaps.Clear();
        foreach (var obs in listObstaclePrefab)
            if (obs != null) m_DictObs[obs.Name] = obs;
        foreach (var stage in listStage)
            if (stage != null) m_DictMaps[stage.Name.Trim()] = stage;
    }

    public Prefab? GetStage(string stageKey) => m_DictMaps.GetValueOrDefault(stageKey);

    public Prefab? GetObstacle(string itemType) => m_DictObs.GetValueOrDefault(itemType);
}

/// <summary>The items of the shop, index = skin index, and the body materials.</summary>
public sealed class ShopConfig
{
    public List<ItemShopCofig> listItemSkinHeadConfig = new();
    public List<ItemShopCofig> listItemSkinBodyConfig = new();
    public List<ItemShopCofig> listItemAnimVictoryConfig = new();
    public List<ItemShopCofig> listItemBraceletConfig = new();
    public List<Material?> listSkinbodyMat = new();
}

/// <summary>One shop item: its price in coins and the name of its picture.</summary>
public sealed class ItemShopCofig
{
    public int price;
    public string? sprite;
}

/// <summary>One colour scheme of a level.</summary>
public sealed class ColorPreset
{
    public Color sky = Color.White;
    public Color cloud = Color.White;
    public Color dark = Color.White;
    public Color floor = Color.White;
    public Color edge = Color.White;
}

/// <summary>The colour schemes and the shared materials they are applied to.</summary>
public sealed class ColorConfig
{
    public List<ColorPreset> listColor = new();
    public Color skyColorDefault = Color.White;
    public Material? skyMat;
    public Material?[] groundRandomMats = new Material?[2];
    public List<Color> listObsColorDefault = new();
    public List<Material?> listObsMats = new();
    public Material? dashMat;

    public ColorPreset GetColor(int index) => listColor[index];

    /// <summary>A random scheme index not in <paramref name="colorUsed"/>.</summary>
    public int GetIndexRandomColor(ICollection<int> colorUsed) => MathHelper.GetRandomIndexByList(colorUsed, listColor.Count);
}

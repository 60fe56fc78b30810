using TumbleDash.Engine.Content;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Shop;

/// <summary>
/// Mistakes in the shop's configuration found when the shop is built: they are content errors naming the asset's file,
/// the line of the list and the list, as a designer needs them to mend the file.
/// </summary>
public static class ShopConfigCheck
{
    public static string ListName(SkinType skinType) => skinType switch
    {
        SkinType.Head => nameof(ShopConfig.listItemSkinHeadConfig),
        SkinType.Body => nameof(ShopConfig.listItemSkinBodyConfig),
        SkinType.AnimVictory => nameof(ShopConfig.listItemAnimVictoryConfig),
        _ => nameof(ShopConfig.listItemBraceletConfig),
    };

    public static string TabName(SkinType skinType) => skinType switch
    {
        SkinType.Head => "head",
        SkinType.Body => "body",
        SkinType.AnimVictory => "victory dance",
        _ => "bracelet",
    };

    /// <summary>
    /// Checks every shop configuration under the content folder when the content loads: each item list must have an
    /// entry for every cell of its tab (<see cref="ShopLayout.CellCounts"/>), and every body item needs its material.
    /// </summary>
    public static List<ContentError> CheckContent(ContentRegistry registry)
    {
        var errors = new List<ContentError>();
        var paths = new List<string>(registry.AssetPaths);
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!registry.TryGetAsset<ShopConfig>(path, out var config)) continue;
            string file = "content/config/" + path + ".json";
            string[] lines = ReadLines(Path.Combine(registry.Root, "config", path + ".json"));
            for (int k = 0; k < 4; k++)
            {
                var kind = (SkinType)k;
                int have = Items(config, kind).Count, cells = ShopLayout.CellCounts[k];
                if (have < cells)
                    errors.Add(new ContentError(file, "", ListName(kind),
                        $"has {have} entries but the shop's {TabName(kind)} tab has {cells} cells; every cell needs an entry", LineOf(lines, ListName(kind))));
            }
            string? mats = BodyMaterialProblem(config);
            if (mats != null)
                errors.Add(new ContentError(file, "", nameof(ShopConfig.listSkinbodyMat), mats, LineOf(lines, nameof(ShopConfig.listSkinbodyMat))));
        }
        return errors;
    }

    public static List<ItemShopCofig> Items(ShopConfig config, SkinType kind) => kind switch
    {
        SkinType.Head => config.listItemSkinHeadConfig,
        SkinType.Body => config.listItemSkinBodyConfig,
        SkinType.AnimVictory => config.listItemAnimVictoryConfig,
        _ => config.listItemBraceletConfig,
    };

    /// <summary>Every body item needs its material: the racer's body wears material i for body item i.</summary>
    public static void CheckBodyMaterials(ShopConfig config)
    {
        string? problem = BodyMaterialProblem(config);
        if (problem != null) throw Error(nameof(ShopConfig.listSkinbodyMat), problem);
    }

    private static string? BodyMaterialProblem(ShopConfig config)
    {
        int bodies = config.listItemSkinBodyConfig.Count;
        var mats = config.listSkinbodyMat;
        if (mats.Count < bodies) return $"has {mats.Count} materials for {bodies} body items; every body item needs its material";
        for (int i = 0; i < bodies; i++)
            if (mats[i] == null) return $"entry {i} is empty; body item {i} needs a material";
        return null;
    }

    private static string[] ReadLines(string full)
    {
        try { return File.ReadAllLines(full); }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    // The line that names the list: the loaded asset keeps no line numbers, its file does.
    private static int LineOf(string[] lines, string field)
    {
        string key = "\"" + field + "\"";
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Contains(key, StringComparison.Ordinal)) return i + 1;
        return 0;
    }

    /// <summary>A content error about <paramref name="field"/> of the shop configuration the game loaded.</summary>
    public static ContentException Error(string field, string message)
    {
        var (file, line) = Locate(field);
        return new ContentException(new ContentError(file, "", field, message, line));
    }

    // The loaded configuration's file and the line its list starts on, when the content registry knows the asset.
    private static (string File, int Line) Locate(string field)
    {
        var registry = ContentRegistry.Current;
        if (registry == null) return ("the shop configuration", 0);
        var used = Core.Pool.Get<ShopConfig>();
        foreach (var path in registry.AssetPaths)
        {
            if (!registry.TryGetAsset<ShopConfig>(path, out var asset) || !ReferenceEquals(asset, used)) continue;
            string display = "content/config/" + path + ".json";
            int line = LineOf(ReadLines(Path.Combine(registry.Root, "config", path + ".json")), field);
            return (display, line);
        }
        return ("the shop configuration", 0);
    }
}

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
            for (int k = 0; k < 4; k++)
            {
                var kind = (SkinType)k;
                int have = Items(config, kind).Count, cells = ShopLayout.CellCounts[k];
                if (have < cells)
                    errors.Add(registry.AssetError(path, ListName(kind),
                        $"has {have} entries but the shop's {TabName(kind)} tab has {cells} cells; every cell needs an entry"));
            }
            string? mats = BodyMaterialProblem(config);
            if (mats != null) errors.Add(registry.AssetError(path, nameof(ShopConfig.listSkinbodyMat), mats));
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

    /// <summary>A content error about <paramref name="field"/> of the shop configuration the game loaded.</summary>
    public static ContentException Error(string field, string message)
    {
        var registry = ContentRegistry.Current;
        var used = Core.Pool.Get<ShopConfig>();
        if (registry != null)
            foreach (var path in registry.AssetPaths)
                if (registry.TryGetAsset<ShopConfig>(path, out var asset) && ReferenceEquals(asset, used))
                    return new ContentException(registry.AssetError(path, field, message));
        return new ContentException(new ContentError("the shop configuration", "", field, message));
    }
}

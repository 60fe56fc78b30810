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

    /// <summary>Every body item needs its material: the racer's body wears material i for body item i.</summary>
    public static void CheckBodyMaterials(ShopConfig config)
    {
        int bodies = config.listItemSkinBodyConfig.Count;
        var mats = config.listSkinbodyMat;
        if (mats.Count < bodies)
            throw Error(nameof(ShopConfig.listSkinbodyMat), $"has {mats.Count} materials for {bodies} body items; every body item needs its material");
        for (int i = 0; i < bodies; i++)
            if (mats[i] == null)
                throw Error(nameof(ShopConfig.listSkinbodyMat), $"entry {i} is empty; body item {i} needs a material");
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
            string full = Path.Combine(registry.Root, "config", path + ".json");
            int line = 0;
            try
            {
                var lines = File.ReadAllLines(full);
                for (int i = 0; i < lines.Length; i++)
                    if (lines[i].Contains("\"" + field + "\"", StringComparison.Ordinal)) { line = i + 1; break; }
            }
            catch (IOException) { }
            return (display, line);
        }
        return ("the shop configuration", 0);
    }
}

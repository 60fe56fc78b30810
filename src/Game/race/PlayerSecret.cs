namespace TumbleDash.Game.Race;

/// <summary>
/// What the game remembers about the player between launches: purse, level, skins bought and worn, rating
/// history and the haptics switch. Stored as one JSON object, one member per field in declaration order.
/// </summary>
public sealed class PlayerSecret
{
    public string? lastVersion;
    public bool isNoAds;
    public bool isLaunched;
    public int coin;
    public int gold;
    public int level;
    public int levelSpawn;
    public int levelFirstTime;
    public int usingSkinHead;
    public List<int>? listSkinHeadBought = new();
    public int usingSkinBody;
    public List<int>? listSkinBodyBought = new();
    public int usingSkinAnim;
    public List<int>? listSkinAnimBought = new();
    public int usingSkinBracelet;
    public List<int>? listSkinBraceletBought = new();
    public bool haveAlreadyRate;
    public List<int>? levelShowRate = new();
    public bool isVibration = true;

    /// <summary>Adds to the purse; negative amounts pay for purchases. The sum is held at the ends of the int range
    /// instead of wrapping, so a purse near the limit never turns negative on a payout.</summary>
    public void AddCoin(int addCoin) => coin = SaturatingAdd(coin, addCoin);

    /// <summary>Repairs a loaded or new record: skin 0 of every kind owned, a rating list, and a first launch made level 1.</summary>
    public void AfterInit()
    {
        if (listSkinHeadBought == null || listSkinHeadBought.Count == 0) { listSkinHeadBought = [0]; usingSkinHead = 0; }
        if (listSkinBodyBought == null || listSkinBodyBought.Count == 0) { listSkinBodyBought = [0]; usingSkinBody = 0; }
        if (listSkinAnimBought == null || listSkinAnimBought.Count == 0) { listSkinAnimBought = [0]; usingSkinAnim = 0; }
        if (listSkinBraceletBought == null || listSkinBraceletBought.Count == 0) { listSkinBraceletBought = [0]; usingSkinBracelet = 0; }
        levelShowRate ??= new List<int>();
        if (level != 0)
        {
            gold = coin;
        }
        else
        {
            coin = 0;
            level = 1;
            levelSpawn = 1;
            gold = 0;
        }
    }

    /// <summary>
    /// Makes a stored record safe to play with, whatever the file held (an older build, a damaged file, a hand
    /// edit): a negative purse becomes empty, a level below 1 becomes 1, a layout index below 0 becomes the level,
    /// owned lists keep only indices that exist in the shop (skin 0 always owned, each index once), and a worn index
    /// outside its list is put back to 0. <paramref name="shop"/> gives the lists' sizes; without it only negative
    /// indices are dropped. Returns what was changed, one short phrase each (empty when the record was sound).
    /// </summary>
    public List<string> Repair(ShopConfig? shop)
    {
        var fixes = new List<string>();
        if (coin < 0) { fixes.Add($"coin {coin} -> 0"); coin = 0; }
        if (gold < 0 || gold != coin) gold = coin;
        if (level < 1) { fixes.Add($"level {level} -> 1"); level = 1; }
        if (levelSpawn < 0) { fixes.Add($"levelSpawn {levelSpawn} -> {level}"); levelSpawn = level; }
        RepairSkins("Head", shop?.listItemSkinHeadConfig.Count, ref usingSkinHead, ref listSkinHeadBought, fixes);
        RepairSkins("Body", shop?.listItemSkinBodyConfig.Count, ref usingSkinBody, ref listSkinBodyBought, fixes);
        RepairSkins("Anim", shop?.listItemAnimVictoryConfig.Count, ref usingSkinAnim, ref listSkinAnimBought, fixes);
        RepairSkins("Bracelet", shop?.listItemBraceletConfig.Count, ref usingSkinBracelet, ref listSkinBraceletBought, fixes);
        levelShowRate ??= new List<int>();
        return fixes;
    }

    private static void RepairSkins(string kind, int? count, ref int worn, ref List<int>? owned, List<string> fixes)
    {
        // A shop list that is empty in the content cannot bound anything; the content check reports it.
        int limit = count is > 0 ? count.Value : int.MaxValue;
        owned ??= new List<int>();
        var seen = new HashSet<int>();
        int before = owned.Count;
        owned.RemoveAll(i => i < 0 || i >= limit || !seen.Add(i));
        if (owned.Count != before) fixes.Add($"listSkin{kind}Bought: {before - owned.Count} unknown or repeated entries dropped");
        if (!owned.Contains(0)) owned.Insert(0, 0);
        if (worn < 0 || worn >= limit)
        {
            fixes.Add($"usingSkin{kind} {worn} -> 0");
            worn = 0;
        }
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Adds the skin to the kind's owned list unless it is there already.</summary>
    public void BuySkin(SkinType skinType, int skinIndex)
    {
        var list = GetListitem(skinType);
        if (!list.Contains(skinIndex)) list.Add(skinIndex);
    }

    public bool IsValidSkin(SkinType skinType, int skinIndex) => GetListitem(skinType).Contains(skinIndex);

    /// <summary>Sets the kind's worn index; ownership is the caller's check.</summary>
    public void UseSkin(SkinType skinType, int skinIndex)
    {
        switch (skinType)
        {
            case SkinType.Head: usingSkinHead = skinIndex; break;
            case SkinType.Body: usingSkinBody = skinIndex; break;
            case SkinType.AnimVictory: usingSkinAnim = skinIndex; break;
            default: usingSkinBracelet = skinIndex; break;
        }
    }

    /// <summary>The kind's owned list itself (not a copy); a missing list is created empty.</summary>
    public List<int> GetListitem(SkinType skinType)
    {
        switch (skinType)
        {
            case SkinType.Head: return listSkinHeadBought ??= new List<int>();
            case SkinType.Body: return listSkinBodyBought ??= new List<int>();
            case SkinType.AnimVictory: return listSkinAnimBought ??= new List<int>();
            default: return listSkinBraceletBought ??= new List<int>();
        }
    }
}

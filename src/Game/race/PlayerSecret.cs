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

    /// <summary>Adds to the purse; negative amounts pay for purchases and nothing bounds the result.</summary>
    public void AddCoin(int addCoin) => coin += addCoin;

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

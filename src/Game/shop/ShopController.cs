using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Shop;

/// <summary>
/// Carries out the shop's purchases: buying an item with coins, or by watching a rewarded advert. A bought item is put
/// on at once (the game controller's use-skin handling); the coins are taken through the game controller's coin event,
/// which also redraws the shop. Each purchase is reported to analytics.
/// </summary>
public sealed class ShopController : Behaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public const string EVENT_BUY_SKIN_BY_COIN = "buy_skin_by_coin";
    public const string EVENT_BUY_SKIN_BY_ADS = "buy_skin_by_ads";

    private ServicesController? m_ServiceController;
    private PlayerSecret m_PlayerSecret = null!;
    private ShopConfig m_ShopConfig = null!;
    private ShopManager? m_ShopManager;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_ServiceController = Controllers.Get<ServicesController>();
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_ShopConfig = Pool.Get<ShopConfig>();
        var group = Pool.Get<UIGroup>();
        group.EnsureScreens();
        m_ShopManager = group.shopManager;
    }

    public void BehaviourStart()
    {
        if (m_ShopManager == null) return;
        m_ShopManager.pictures ??= TakePictures();
        m_ShopManager.OnInit(m_ShopConfig, m_PlayerSecret);
    }

    // The items' pictures from the racer model, where something can take them; otherwise the cells' drawn stand-ins.
    private IItemPictureSource? TakePictures()
    {
        var capture = Engine.Rendering.Pictures.Capture;
        if (capture == null) return null;
        try
        {
            return ItemPictures.Take(capture, Pool.Get<GameConfig>().mainPlayerPrefab, m_ShopConfig);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error("Shop: the item pictures could not be taken (" + ex.Message + "); the shop shows drawn pictures.");
            return null;
        }
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_BUY_SKIN_BY_COIN:
                if (param.p0 is SkinType coinType && param.p1 is int coinIndex && param.p2 is int price)
                {
                    if (IsKnownItem(gameEvent, coinType, coinIndex) && IsValidPrice(price)) OnHandleBuySkinByCoin(coinType, coinIndex, price);
                }
                else BadParameters(gameEvent, param, "p0 SkinType, p1 int skin index, p2 int price");
                break;
            case EventList.GamePlay.GAME_BUY_SKIN_BY_ADS:
                if (param.p0 is SkinType adsType && param.p1 is int adsIndex)
                {
                    if (IsKnownItem(gameEvent, adsType, adsIndex)) OnHandleBuySkinByAds(adsType, adsIndex);
                }
                else BadParameters(gameEvent, param, "p0 SkinType, p1 int skin index");
                break;
        }
    }

    /// <summary>Buys the item for <paramref name="price"/> coins and puts it on; too few coins change nothing.</summary>
    public void OnHandleBuySkinByCoin(SkinType skinType, int skinIndex, int price)
    {
        if (m_PlayerSecret.coin < price) return;
        m_PlayerSecret.BuySkin(skinType, skinIndex);
        EventController.RaiseEvent(EventList.GamePlay.GAME_ADD_COIN, new EventParam(this, -price));
        EventController.RaiseEvent(EventList.GamePlay.GAME_USE_SKIN, new EventParam(this, skinType, skinIndex));
        m_ServiceController?.PushEvent(EVENT_BUY_SKIN_BY_COIN, m_PlayerSecret.level,
            new Dictionary<string, object> { ["skin"] = GetStringSkin(skinType), ["index"] = skinIndex });
    }

    /// <summary>Asks for a rewarded advert; only when its reward arrives is the item bought and put on. The price does not matter.</summary>
    public void OnHandleBuySkinByAds(SkinType skinType, int skinIndex)
    {
        Action reward = () =>
        {
            m_PlayerSecret.BuySkin(skinType, skinIndex);
            EventController.RaiseEvent(EventList.GamePlay.GAME_USE_SKIN, new EventParam(this, skinType, skinIndex));
            // This event reports the kind itself, not its analytics name.
            m_ServiceController?.PushEvent(EVENT_BUY_SKIN_BY_ADS, m_PlayerSecret.level,
                new Dictionary<string, object> { ["skin"] = skinType, ["index"] = skinIndex });
        };
        if (m_ServiceController != null) m_ServiceController.ShowRewardAds(reward, null, true);
        else Log.Warning("Shop: no services controller to show a rewarded advert; nothing bought.");
    }

    /// <summary>The kind's name in analytics: "head_skin", "body_skin", and "dance" for every other kind.</summary>
    public static string GetStringSkin(SkinType skinType) => skinType switch
    {
        SkinType.Head => "head_skin",
        SkinType.Body => "body_skin",
        _ => "dance",
    };

    // A purchase of an item the shop does not sell would put an index into the record that no racer can wear.
    private bool IsKnownItem(string gameEvent, SkinType skinType, int skinIndex)
    {
        int count = ItemCount(skinType);
        if (skinIndex >= 0 && skinIndex < count && Enum.IsDefined(skinType)) return true;
        Log.Error($"Shop: \"{gameEvent}\" for {skinType} item {skinIndex}, but the shop sells {count} of that kind; nothing bought.");
        return false;
    }

    // A negative price would pay the player for the purchase.
    private static bool IsValidPrice(int price)
    {
        if (price >= 0) return true;
        Log.Error($"Shop: \"{EventList.GamePlay.GAME_BUY_SKIN_BY_COIN}\" with the price {price}; nothing bought.");
        return false;
    }

    private int ItemCount(SkinType skinType) => skinType switch
    {
        SkinType.Head => m_ShopConfig.listItemSkinHeadConfig.Count,
        SkinType.Body => m_ShopConfig.listItemSkinBodyConfig.Count,
        SkinType.AnimVictory => m_ShopConfig.listItemAnimVictoryConfig.Count,
        SkinType.Bracelet => m_ShopConfig.listItemBraceletConfig.Count,
        _ => 0,
    };

    private static void BadParameters(string gameEvent, EventParam param, string expected) =>
        Log.Error($"Shop: \"{gameEvent}\" expects {expected}; got p0 {TypeOf(param.p0)}, p1 {TypeOf(param.p1)}, p2 {TypeOf(param.p2)}; nothing bought.");

    private static string TypeOf(object? o) => o == null ? "null" : o.GetType().Name;
}

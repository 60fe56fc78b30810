using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Shop;

/// <summary>
/// One cell of the shop: the item's picture, its price and the one action that fits its state (put it on, buy it with
/// coins, or buy it by watching an advert), or the in-use marker. A cell never changes the progress record itself: its
/// buttons raise events and the controllers react.
/// </summary>
public sealed class ItemShop : Behaviour
{
    public Button m_ButtonUse = null!;
    public Button m_ButtonBuyCoin = null!;
    public Button m_ButtonBuyWatchAds = null!;
    public GameObject m_ObjBlur = null!;
    public GameObject m_ObjUsing = null!;
    public Text m_TextCoin = null!;
    public Image m_ImgSkin = null!;

    public int skinIndex;
    public int price;
    public SkinType skinType;

    private bool m_EventsBound;

    /// <summary>Binds the buttons, stores what the cell sells and shows its price and picture.</summary>
    public void OnInit(SkinType skinType, int skinIndex, int price, Sprite? sprite)
    {
        InitEventButton();
        this.skinType = skinType;
        this.skinIndex = skinIndex;
        this.price = price;
        m_TextCoin.Value = StringHelper.GetNumber(price);
        if (sprite != null)
        {
            m_ImgSkin.Sprite = sprite;
            m_ImgSkin.Color = Color.White;
        }
    }

    /// <summary>The cell's state: the in-use marker alone, else the overlay and exactly one button.</summary>
    public void OnChangeStatus(bool isUsing, bool isBought, int coins)
    {
        ResetAll();
        if (isUsing)
        {
            m_ObjUsing.SetActive(true);
            return;
        }
        m_ObjBlur.SetActive(true);
        if (isBought) m_ButtonUse.GameObject.SetActive(true);
        else if (coins >= price) m_ButtonBuyCoin.GameObject.SetActive(true);
        else m_ButtonBuyWatchAds.GameObject.SetActive(true);
    }

    /// <summary>As <see cref="OnChangeStatus(bool, bool, int)"/> with the purse of the progress record in the pool.</summary>
    public void OnChangeStatus(bool isUsing, bool isBought) => OnChangeStatus(isUsing, isBought, Pool.Get<PlayerSecret>().coin);

    /// <summary>Hides the three buttons, the overlay and the in-use marker.</summary>
    public void ResetAll()
    {
        m_ButtonUse.GameObject.SetActive(false);
        m_ButtonBuyCoin.GameObject.SetActive(false);
        m_ButtonBuyWatchAds.GameObject.SetActive(false);
        m_ObjBlur.SetActive(false);
        m_ObjUsing.SetActive(false);
    }

    /// <summary>Binds the three buttons to their events, once.</summary>
    public void InitEventButton()
    {
        if (m_EventsBound) return;
        m_EventsBound = true;
        m_ButtonUse.OnClick.AddListener(() =>
            EventController.RaiseEvent(EventList.GamePlay.GAME_USE_SKIN, new EventParam(this, skinType, skinIndex)));
        m_ButtonBuyCoin.OnClick.AddListener(() =>
            EventController.RaiseEvent(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(this, skinType, skinIndex, price)));
        m_ButtonBuyWatchAds.OnClick.AddListener(() =>
            EventController.RaiseEvent(EventList.GamePlay.GAME_BUY_SKIN_BY_ADS, new EventParam(this, skinType, skinIndex)));
    }

    /// <summary>Which of the cell's states shows now (for tests and the log).</summary>
    public string State =>
        m_ObjUsing.ActiveSelf ? "using"
        : m_ButtonUse.GameObject.ActiveSelf ? "use"
        : m_ButtonBuyCoin.GameObject.ActiveSelf ? "coin"
        : m_ButtonBuyWatchAds.GameObject.ActiveSelf ? "ads"
        : "none";
}

using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Shop;

/// <summary>
/// The shop panel: four tabs (head, body, victory dance, bracelet), each a page of item cells whose child order is the
/// skin index. Built once at start from the <see cref="ShopConfig"/>; afterwards only the cells' states change, redrawn
/// from the progress record. The screen controller slides the panel and binds the close and tab buttons.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public const int TAB_HEAD = 0, TAB_BODY = 1, TAB_ANIM = 2, TAB_BRACELET = 3;

    public RectTransform transShop = null!;
    public Transform m_HeadContentSkinGroup = null!, m_BodyContentSkinGroup = null!, m_AnimContentGroup = null!, m_BraceletGroup = null!;
    public Button buttonCloseShop = null!, buttonHeadPanel = null!, buttonBodyPanel = null!, buttonAnimPanel = null!, buttonBraceletPanel = null!;
    public GameObject m_HeadPanel = null!, m_BodyPanel = null!, m_AnimPanel = null!, m_BraceletPanel = null!;

    public List<ItemShop> listItemHead = new();
    public List<ItemShop> listItemBody = new();
    public List<ItemShop> listItemAnim = new();
    public List<ItemShop> listItemBracelet = new();

    /// <summary>The item pictures, when something can render them; otherwise the cells keep their drawn pictures.</summary>
    public IItemPictureSource? pictures;

    private int m_SelectedTab = -1;

    /// <summary>The tab shown now (0 head, 1 body, 2 dance, 3 bracelet).</summary>
    public int SelectedTab => m_SelectedTab;

    /// <summary>Builds the four tabs, selects the head tab and shows the current state.</summary>
    public void OnInit(ShopConfig shopConfig, PlayerSecret playerSecret)
    {
        ShopConfigCheck.CheckBodyMaterials(shopConfig);
        InitUIShop(SkinType.Head, listItemHead, m_HeadContentSkinGroup, shopConfig.listItemSkinHeadConfig);
        InitUIShop(SkinType.Body, listItemBody, m_BodyContentSkinGroup, shopConfig.listItemSkinBodyConfig);
        InitUIShop(SkinType.AnimVictory, listItemAnim, m_AnimContentGroup, shopConfig.listItemAnimVictoryConfig);
        InitUIShop(SkinType.Bracelet, listItemBracelet, m_BraceletGroup, shopConfig.listItemBraceletConfig);
        OnSelectedTab(TAB_HEAD);
        OnUpdateValueItemShop(playerSecret);
    }

    /// <summary>
    /// Builds one tab: cell i (child i of <paramref name="groupItems"/>) sells entry i of <paramref name="listItemConfig"/>.
    /// A list shorter than the tab's cells, or a child without a cell, is a content error.
    /// </summary>
    public void InitUIShop(SkinType skinType, List<ItemShop> listItemShop, Transform groupItems, List<ItemShopCofig> listItemConfig)
    {
        int cells = groupItems.ChildCount;
        if (listItemConfig.Count < cells)
            throw ShopConfigCheck.Error(ShopConfigCheck.ListName(skinType),
                $"has {listItemConfig.Count} entries but the shop's {ShopConfigCheck.TabName(skinType)} tab has {cells} cells; every cell needs an entry");
        listItemShop.Clear();
        for (int i = 0; i < cells; i++)
        {
            var child = groupItems.GetChild(i);
            var cell = child.GameObject.GetComponent<ItemShop>()
                ?? throw new ContentException(new ContentError("shop panel", child.GameObject.Name, "ItemShop",
                    $"child {i} of the {ShopConfigCheck.TabName(skinType)} tab carries no item cell"));
            var config = listItemConfig[i];
            cell.OnInit(skinType, i, config.price, PictureOf(skinType, i, config));
            listItemShop.Add(cell);
        }
    }

    // A picture file named by the configuration ("...png") wins; else the picture taken from the model; else none.
    private Sprite? PictureOf(SkinType skinType, int index, ItemShopCofig config)
    {
        var named = Sprite.Parse(config.sprite);
        if (named != null && named.Shape == SpriteShape.Texture) return named;
        return pictures?.GetPicture(skinType, index);
    }

    /// <summary>Shows page <paramref name="tabIndex"/> and hides its tab button; the other pages hide and their buttons show.</summary>
    public void OnSelectedTab(int tabIndex)
    {
        m_SelectedTab = tabIndex;
        m_HeadPanel.SetActive(tabIndex == TAB_HEAD);
        m_BodyPanel.SetActive(tabIndex == TAB_BODY);
        m_AnimPanel.SetActive(tabIndex == TAB_ANIM);
        m_BraceletPanel.SetActive(tabIndex == TAB_BRACELET);
        buttonHeadPanel.GameObject.SetActive(tabIndex != TAB_HEAD);
        buttonBodyPanel.GameObject.SetActive(tabIndex != TAB_BODY);
        buttonAnimPanel.GameObject.SetActive(tabIndex != TAB_ANIM);
        buttonBraceletPanel.GameObject.SetActive(tabIndex != TAB_BRACELET);
    }

    /// <summary>Redraws every cell from the progress record: in use, bought, affordable or not.</summary>
    public void OnUpdateValueItemShop(PlayerSecret playerSecret)
    {
        RedrawCount++;
        Redraw(listItemHead, playerSecret.usingSkinHead, playerSecret.GetListitem(SkinType.Head), playerSecret.coin);
        Redraw(listItemBody, playerSecret.usingSkinBody, playerSecret.GetListitem(SkinType.Body), playerSecret.coin);
        Redraw(listItemAnim, playerSecret.usingSkinAnim, playerSecret.GetListitem(SkinType.AnimVictory), playerSecret.coin);
        Redraw(listItemBracelet, playerSecret.usingSkinBracelet, playerSecret.GetListitem(SkinType.Bracelet), playerSecret.coin);
    }

    private static void Redraw(List<ItemShop> cells, int inUse, List<int> bought, int coins)
    {
        for (int i = 0; i < cells.Count; i++) cells[i].OnChangeStatus(i == inUse, bought.Contains(i), coins);
    }

    /// <summary>How many times the cells were redrawn (for tests).</summary>
    internal int RedrawCount { get; private set; }

    /// <summary>The cells of one kind.</summary>
    public List<ItemShop> Cells(SkinType skinType) => skinType switch
    {
        SkinType.Head => listItemHead,
        SkinType.Body => listItemBody,
        SkinType.AnimVictory => listItemAnim,
        _ => listItemBracelet,
    };
}

/// <summary>Pictures of the shop's items, made from the racer's own models.</summary>
public interface IItemPictureSource
{
    /// <summary>The picture of item <paramref name="skinIndex"/> of <paramref name="skinType"/>, or null when there is none.</summary>
    Sprite? GetPicture(SkinType skinType, int skinIndex);
}

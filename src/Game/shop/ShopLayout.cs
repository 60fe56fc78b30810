using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Shop;

/// <summary>
/// Builds the shop panel on the 1080 x 1920 canvas: a card along the bottom of the screen (the upper half shows the
/// racer in the camera's shop view) with a close button, four tab buttons over highlighted tab faces, and one page of
/// item cells per tab (<see cref="CellCounts"/>), four to a row on a portrait screen and more on a wide one
/// (<see cref="ShopGrid"/>), so the panel leaves the racer in view.
/// </summary>
public static class ShopLayout
{
    public const float PANEL_HEIGHT = 800f;
    /// <summary>Cells to a row: four on a portrait screen, more where the window is wide enough.</summary>
    public const int MIN_COLUMNS = 4, MAX_COLUMNS = 8;
    /// <summary>The panel's height above and below its rows of cells (tabs, margins).</summary>
    public const float PANEL_CHROME = 200f;
    /// <summary>Cells of the head, body, victory dance and bracelet tabs; the shop configuration needs an entry for each.</summary>
    public static readonly int[] CellCounts = [8, 8, 4, 4];
    public static readonly Vector2 CellSize = new(236f, 272f);
    /// <summary>Space between cells.</summary>
    public const float GAP = 14f;
    /// <summary>
    /// The most of the screen's height the panel takes: the camera's shop view shows the racer just below the middle of
    /// the screen, so the cells get smaller rather than let the panel cover the racer (on a wide window above all).
    /// </summary>
    public const float MAX_HEIGHT_SHARE = 0.37f;

    private static readonly string[] s_TabLabels = ["HEAD", "BODY", "DANCE", "BRACELET"];
    private static readonly Color Card = new(0.96f, 0.97f, 1f);
    private static readonly Color CellFace = new(0.84f, 0.89f, 0.98f);
    private static readonly Color TabIdle = new(0.70f, 0.76f, 0.90f);

    public static ShopManager Build(RectTransform safe, UIGroup group)
    {
        var root = Widgets.Create("ShopManager", safe, Vector2.Zero);
        root.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(-24f, PANEL_HEIGHT));
        var shop = root.GameObject.AddComponent<ShopManager>();
        shop.transShop = root;

        // The card: a darker base under a raised face, like the buttons.
        root.AddImage(ScreenLayout.Ink * new Color(1f, 1f, 1f, 0.55f), Sprite.Rounded(56f));
        var face = Widgets.Create("Card", root, Vector2.Zero).Stretch();
        face.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(-8f, -12f));
        face.AddImage(Card, Sprite.Rounded(52f));

        // Tabs along the top: a highlighted face under every tab button; the selected tab's button hides and its face shows.
        var tabs = Widgets.Create("Tabs", face, Vector2.Zero);
        tabs.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-38f, -22f), new Vector2(-116f, 104f));
        var buttons = new Button[4];
        for (int k = 0; k < 4; k++)
        {
            var slot = Widgets.Create("Tab " + s_TabLabels[k], tabs, Vector2.Zero);
            slot.Set(new Vector2(k / 4f, 0f), new Vector2((k + 1) / 4f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-12f, 0f));
            var on = Widgets.Create("Selected", slot, Vector2.Zero).Stretch();
            on.AddImage(ScreenLayout.Blue, Sprite.Rounded(30f)).RaycastTarget = false;
            ScreenLayout.Label(Widgets.Create("Label", on, Vector2.Zero).Stretch(), s_TabLabels[k], k == 3 ? 40f : 46f, TextAnchor.MiddleCenter);
            buttons[k] = ScreenLayout.RoundButton(slot, "Button " + s_TabLabels[k], s_TabLabels[k], new Vector2(0.5f), Vector2.Zero, new Vector2(220f, 100f), TabIdle, k == 3 ? 38f : 44f);
            var b = buttons[k].GetComponent<RectTransform>()!;
            b.Stretch();
        }
        shop.buttonHeadPanel = buttons[0];
        shop.buttonBodyPanel = buttons[1];
        shop.buttonAnimPanel = buttons[2];
        shop.buttonBraceletPanel = buttons[3];

        shop.buttonCloseShop = ScreenLayout.RoundButton(face, "Button Close Shop", "X", new Vector2(1f, 1f), new Vector2(-40f, 30f), new Vector2(96f, 96f), ScreenLayout.Red, 52f);

        int[] counts = CellCounts;
        var grid = root.GameObject.AddComponent<ShopGrid>();
        grid.Panel = root;
        shop.m_HeadPanel = Page(face, "Head Panel", SkinType.Head, Count(counts, 0), grid, out shop.m_HeadContentSkinGroup);
        shop.m_BodyPanel = Page(face, "Body Panel", SkinType.Body, Count(counts, 1), grid, out shop.m_BodyContentSkinGroup);
        shop.m_AnimPanel = Page(face, "Anim Panel", SkinType.AnimVictory, Count(counts, 2), grid, out shop.m_AnimContentGroup);
        shop.m_BraceletPanel = Page(face, "Bracelet Panel", SkinType.Bracelet, Count(counts, 3), grid, out shop.m_BraceletGroup);
        grid.Arrange();

        root.GameObject.SetActive(false);
        return shop;
    }

    private static int Count(int[] counts, int tab) => tab < counts.Length ? Math.Max(0, counts[tab]) : 0;

    private static GameObject Page(RectTransform face, string name, SkinType kind, int cells, ShopGrid grid, out Transform group)
    {
        var page = Widgets.Create(name, face, Vector2.Zero);
        page.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(-40f, -160f));
        var content = Widgets.Create("Content", page, Vector2.Zero).Stretch();
        group = content.Transform;
        var list = new RectTransform[cells];
        for (int i = 0; i < cells; i++) list[i] = Cell(content, kind, i);
        grid.Pages.Add(list);
        return page.GameObject;
    }

    private static RectTransform Cell(RectTransform parent, SkinType kind, int index)
    {
        var rt = Widgets.Create("Item " + index, parent, CellSize).At(new Vector2(0.5f, 1f), Vector2.Zero);
        var cell = rt.GameObject.AddComponent<ItemShop>();
        rt.AddImage(CellFace * new Color(0.8f, 0.82f, 0.9f), Sprite.Rounded(34f)).RaycastTarget = false;
        var tile = Widgets.Create("Tile", rt, Vector2.Zero);
        tile.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(-6f, -8f));
        tile.AddImage(CellFace, Sprite.Rounded(32f)).RaycastTarget = false;

        // The picture over the upper part; until a rendered picture arrives it shows a drawn stand-in.
        var pic = Widgets.Create("Picture", rt, new Vector2(196f, 170f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        cell.m_ImgSkin = pic.AddImage(StandInColor(kind, index), Sprite.Rounded(30f));
        cell.m_ImgSkin.RaycastTarget = false;
        cell.m_ImgSkin.PreserveAspect = true;

        var blur = Widgets.Create("Blur", rt, Vector2.Zero).Stretch(3f);
        blur.AddImage(new Color(0.10f, 0.14f, 0.32f, 0.22f), Sprite.Rounded(32f)).RaycastTarget = false;
        cell.m_ObjBlur = blur.GameObject;

        // The in-use marker is a green frame with a ribbon: the picture stays visible inside it.
        var usingMark = Widgets.Create("Using", rt, Vector2.Zero).Stretch(-4f);
        Widgets.Create("Frame", usingMark, Vector2.Zero).Stretch().AddImage(ScreenLayout.Green.WithAlpha(0.12f), Sprite.Rounded(38f)).RaycastTarget = false;
        var ribbon = Widgets.Create("Ribbon", usingMark, new Vector2(200f, 70f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 50f));
        ribbon.AddImage(ScreenLayout.Green, Sprite.Rounded(35f)).RaycastTarget = false;
        ScreenLayout.Label(Widgets.Create("Label", ribbon, Vector2.Zero).Stretch(), "IN USE", 40f, TextAnchor.MiddleCenter);
        cell.m_ObjUsing = usingMark.GameObject;

        var buttonSize = new Vector2(200f, 76f);
        var buttonPos = new Vector2(0f, 46f);
        cell.m_ButtonUse = ScreenLayout.RoundButton(rt, "Button Use", "USE", new Vector2(0.5f, 0f), buttonPos, buttonSize, ScreenLayout.Blue, 42f);

        cell.m_ButtonBuyCoin = ScreenLayout.RoundButton(rt, "Button Buy Coin", "", new Vector2(0.5f, 0f), buttonPos, buttonSize, ScreenLayout.Green, 40f);
        var coinFace = cell.m_ButtonBuyCoin.TargetGraphic!.RectTransform;
        Widgets.Create("Coin", coinFace, new Vector2(50f, 50f)).At(new Vector2(0f, 0.5f), new Vector2(36f, 0f)).AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
        var price = Widgets.Create("Price", coinFace, Vector2.Zero);
        price.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(-60f, 0f));
        cell.m_TextCoin = ScreenLayout.Label(price, "0", 42f, TextAnchor.MiddleCenter);

        cell.m_ButtonBuyWatchAds = ScreenLayout.RoundButton(rt, "Button Buy Ads", "", new Vector2(0.5f, 0f), buttonPos, buttonSize, ScreenLayout.Orange, 40f);
        var adFace = cell.m_ButtonBuyWatchAds.TargetGraphic!.RectTransform;
        var mark = Widgets.Create("Ad Mark", adFace, new Vector2(50f, 50f)).At(new Vector2(0f, 0.5f), new Vector2(36f, 0f));
        mark.AddImage(Color.White, Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Play", mark, new Vector2(24f, 24f)).At(new Vector2(0.5f), new Vector2(3f, 0f)).AddImage(ScreenLayout.Orange, Sprite.Triangle).RaycastTarget = false;
        var free = Widgets.Create("Label", adFace, Vector2.Zero);
        free.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(-60f, 0f));
        ScreenLayout.Label(free, "FREE", 40f, TextAnchor.MiddleCenter);
        return rt;
    }

    // Drawn stand-ins shown until (or where) no rendered picture exists: the body items in their material's colour,
    // the others in their tab's colour.
    private static Color StandInColor(SkinType kind, int index)
    {
        var mats = Core.Pool.Get<ShopConfig>().listSkinbodyMat;
        if (kind == SkinType.Body && index < mats.Count && mats[index] != null) return mats[index]!.Color;
        return kind switch
        {
            SkinType.Head => new Color(1f, 0.80f, 0.35f),
            SkinType.AnimVictory => ScreenLayout.Purple,
            SkinType.Bracelet => new Color(0.35f, 0.85f, 0.85f),
            _ => Color.White,
        };
    }
}

/// <summary>
/// Lays the shop's cells out, four to a row on a portrait screen, a tab's eight in one row on a wide one, and sizes
/// the panel to its rows; again whenever the panel's width changes (the window was resized).
/// </summary>
public sealed class ShopGrid : Behaviour
{
    /// <summary>The panel; set right after the grid is added (its first enable comes before).</summary>
    public RectTransform? Panel;
    public readonly List<RectTransform[]> Pages = new();
    private int m_Columns;
    private float m_Scale = 1f;

    /// <summary>Cells to a row now.</summary>
    public int Columns => m_Columns;

    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    public void Arrange()
    {
        if (Panel == null) return;
        float width = Panel.Size.X - 40f;
        if (width <= 0f) return; // not laid out yet
        var size = ShopLayout.CellSize;
        float gap = ShopLayout.GAP;
        // A window wide enough for six cells a row takes every item of a tab in one row, the cells a little smaller
        // where needed; narrower windows show the portrait grid of four.
        int fit = (int)((width + gap) / (size.X + gap));
        int columns = fit >= 6 ? ShopLayout.MAX_COLUMNS : ShopLayout.MIN_COLUMNS;
        int rows = 1;
        foreach (var page in Pages) rows = Math.Max(rows, (page.Length + columns - 1) / columns);
        float need = columns * size.X + (columns - 1) * gap;
        float scale = width / need;
        // The rows fit the panel's share of the screen's height too.
        float room = Panel.ParentSize.Y * ShopLayout.MAX_HEIGHT_SHARE - ShopLayout.PANEL_CHROME;
        if (room > 0f) scale = Math.Min(scale, room / (rows * (size.Y + gap)));
        scale = Math.Clamp(scale, 0.3f, 1f);
        if (columns == m_Columns && MathF.Abs(scale - m_Scale) < 1e-3f) return;
        m_Columns = columns;
        m_Scale = scale;
        var cell = size * scale;
        gap *= scale;
        foreach (var page in Pages)
        {
            int perRow = Math.Min(columns, Math.Max(1, page.Length));
            float rowWidth = perRow * cell.X + (perRow - 1) * gap;
            for (int i = 0; i < page.Length; i++)
            {
                int col = i % columns, row = i / columns;
                page[i].Transform.LocalScale = new Vector3(scale, scale, 1f);
                page[i].AnchoredPosition = new Vector2(-rowWidth * 0.5f + cell.X * 0.5f + col * (cell.X + gap),
                    -cell.Y * 0.5f - 10f - row * (cell.Y + gap));
            }
        }
        Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, ShopLayout.PANEL_CHROME + rows * (cell.Y + gap));
    }
}

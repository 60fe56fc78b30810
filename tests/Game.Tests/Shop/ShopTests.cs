/*
 * Drives the shop through a loaded game scene and checks the outcome in player data, cell states,
 * panel position, saved record and analytics. Most tests start with LoadShop, which builds a
 * configuration with known prices, loads the screens and fills the purse; then they tap real
 * buttons or raise purchase events and read the results. Slides and camera moves advance by
 * frames, so a test must run enough of them before it looks at a final position. Other tests check
 * the configuration rules, the item pictures, the scripted button presses and the layout at two
 * window shapes.
 */
using TumbleDash.Engine.Content;
using Input = TumbleDash.Engine.Core.Input;
using Screen = TumbleDash.Engine.Core.Screen;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Shop;

namespace TumbleDash.Game.Tests.Shop;

/// <summary>The shop in the small game scene: cells drawn from the record, purchases through the cells' buttons.</summary>
public class ShopTests : ScreenTestBase
{
    /// <summary>
    /// Indexed by head item, so head 2 costs 300 and head 7 costs 1500. Item 0 is free, and the
    /// purse sums in the tests below rest on these numbers.
    /// </summary>
    private static readonly int[] HeadPrices = [0, 200, 300, 400, 500, 750, 1000, 1500];

    /// <summary>
    /// Builds eight heads, eight bodies with a material for each, four victory animations and four
    /// bracelets. Passing fewer heads makes a list too short for its tab; more than eight would
    /// start the prices again from 0 through the modulo.
    /// </summary>
    private static ShopConfig MakeConfig(int heads = 8)
    {
        var c = new ShopConfig();
        for (int i = 0; i < heads; i++) c.listItemSkinHeadConfig.Add(new ItemShopCofig { price = HeadPrices[i % HeadPrices.Length] });
        for (int i = 0; i < 8; i++)
        {
            // Body prices rise by 100 per item, so body 2 costs 200 and body 3 costs 300.
            c.listItemSkinBodyConfig.Add(new ItemShopCofig { price = 100 * i });
            c.listSkinbodyMat.Add(new Material("Body" + i, Color.White));
        }
        for (int i = 0; i < 4; i++)
        {
            c.listItemAnimVictoryConfig.Add(new ItemShopCofig { price = 500 * i });
            // Bracelet prices rise by 300 per item, so bracelet 2 costs 600, the price used in the
            // analytics test.
            c.listItemBraceletConfig.Add(new ItemShopCofig { price = 300 * i });
        }
        return c;
    }

    /// <summary>
    /// Looked up from the screen group at each use, so it can be read only once LoadScreens has
    /// built the scene.
    /// </summary>
    private ShopManager Shop => Group.shopManager!;
    private ItemShop Head(int i) => Shop.listItemHead[i];

    /// <summary>
    /// The configuration has to be in place before LoadScreens, because the cells are built from it
    /// there. The purse is written straight into the player record afterwards, so the shop is then
    /// told to redraw; otherwise the cells could still show offers for the old sum.
    /// </summary>
    private void LoadShop(int coins, RunMode mode = RunMode.Editor, int heads = 8)
    {
        ShopCfg = MakeConfig(heads);
        LoadScreens(mode);
        Player.coin = coins;
        UI.OnUpdateDataShop();
    }

    /// <summary>
    /// Taps the shop button as a player would, then runs 40 frames so that the opening slide has
    /// ended before a test taps anything inside the panel.
    /// </summary>
    private void OpenShop()
    {
        Tap(Group.gamePlayUI!.buttonShop);
        Frames(40);
    }

    /// <summary>
    /// Head 2 costs 300, so 300 and 299 coins stand on the two sides of the limit, while 5000 and 0
    /// cover the far ends. Head 0 is in use from the start whatever the purse holds.
    /// </summary>
    [Theory]
    [InlineData(300, "coin")]
    [InlineData(299, "ads")]
    [InlineData(5000, "coin")]
    [InlineData(0, "ads")]
    public void A_cell_offers_coins_from_exactly_its_price_and_an_advert_below_it(int coins, string expected)
    {
        LoadShop(coins);
        Assert.Equal(expected, Head(2).State);
        Assert.Equal("using", Head(0).State);
        Assert.Equal("300", Head(2).m_TextCoin.Value);
    }

    [Fact]
    public void Buying_a_head_with_coins_takes_the_price_once_and_puts_it_on()
    {
        // 450 coins pay for head 2 at 300 and leave 150, which is below the 200 of head 1. One
        // purchase therefore also shows another cell change its offer.
        LoadShop(450);
        OpenShop();
        Tap(Head(2).m_ButtonBuyCoin);

        Assert.Equal(150, Player.coin);
        Assert.Equal([0, 2], Player.listSkinHeadBought);
        Assert.Equal(2, Player.usingSkinHead);
        Assert.Contains("skin Head 2", MainRacer.Log.Calls);
        Assert.Equal("using", Head(2).State);
        Assert.Equal("use", Head(0).State);
        // The redraw follows the purse: 150 coins no longer buy the 200-coin head.
        Assert.Equal("ads", Head(1).State);
        Assert.Equal("150", UI.CoinText);

        // The same purchase event again (a second press on a stale button) buys nothing more.
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, 3, 400));
        // The event names head 3 at 400 coins while the purse holds 150, so neither the coins nor
        // the list of owned heads may move.
        Assert.Equal(150, Player.coin);
        Assert.DoesNotContain(3, Player.listSkinHeadBought!);
    }

    [Fact]
    public void Putting_an_owned_item_back_on_makes_it_the_one_in_use()
    {
        LoadShop(1000);
        OpenShop();
        Tap(Head(1).m_ButtonBuyCoin);
        Assert.Equal("using", Head(1).State);
        Tap(Head(0).m_ButtonUse);
        Assert.Equal(0, Player.usingSkinHead);
        Assert.Equal("using", Head(0).State);
        Assert.Equal("use", Head(1).State);
        // Only head 1 was paid for, 1000 - 200 = 800; going back to head 0 costs nothing.
        Assert.Equal(800, Player.coin);

        // An item not owned cannot be put on by its use event.
        Raise(EventList.GamePlay.GAME_USE_SKIN, new EventParam(null, SkinType.Head, 5));
        // Head 5 was never bought, so the event must leave head 0 in use even though 800 coins
        // would pay for it.
        Assert.Equal(0, Player.usingSkinHead);
    }

    /// <summary>
    /// Runs one purchase through four advert outcomes. Only "watched" may add head 7 to the owned
    /// list and put it on; the other three must leave the cell offering the advert again.
    /// </summary>
    [Theory]
    [InlineData("not loaded")]
    [InlineData("skipped")]
    [InlineData("failed")]
    [InlineData("watched")]
    public void An_advert_buys_the_item_only_when_its_reward_arrives(string outcome)
    {
        LoadShop(0, RunMode.Device);
        var ads = new ScriptedAds();
        ads.Loaded[AdsEnum.REWARD] = outcome != "not loaded";
        // "not loaded" falls into the default arm together with "watched". Its refusal therefore
        // comes from the Loaded flag alone, and the last assertion confirms that no advert was
        // shown in that case.
        ads.ShowResult[AdsEnum.REWARD] = outcome switch
        {
            "skipped" => AdsEventArgs.DONE_SKIP,
            "failed" => AdsEventArgs.FAIL,
            _ => AdsEventArgs.DONE_NO_SKIP,
        };
        Services.UseAds(ads);
        OpenShop();
        // With an empty purse head 7, at 1500 coins, offers its advert button, which is the one
        // tapped next.
        Assert.Equal("ads", Head(7).State);
        Tap(Head(7).m_ButtonBuyWatchAds);

        bool rewarded = outcome == "watched";
        Assert.Equal(rewarded, Player.listSkinHeadBought!.Contains(7));
        Assert.Equal(rewarded ? 7 : 0, Player.usingSkinHead);
        Assert.Equal(rewarded ? "using" : "ads", Head(7).State);
        Assert.Equal(0, Player.coin);
        Assert.Equal(outcome != "not loaded", ads.Calls.Contains("show REWARD"));
    }

    [Fact]
    public void Purchase_events_with_wrong_parameters_are_logged_and_change_nothing()
    {
        // 5000 coins would pay for any item here, so a refusal below can only come from the
        // parameters and not from a short purse.
        LoadShop(5000);
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, 0, 2, 300));          // kind as a plain int
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, "2", 300));
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, 2));  // no price
        // A negative price would pass a plain "enough coins" test and add 300 to the purse when
        // subtracted, so it has to be refused by itself.
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, 2, -300));
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, 8, 300)); // past the items
        // The index is boxed as a long, which does not unbox as an int even though its value would
        // be a valid body item.
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_ADS, new EventParam(null, SkinType.Body, 2L));
        // The cast gives a SkinType value outside the four kinds; C# allows it without an
        // exception, so the handler has to check the kind itself.
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_ADS, new EventParam(null, (SkinType)7, 1));

        Assert.Equal(5000, Player.coin);
        Assert.Equal([0], Player.listSkinHeadBought);
        Assert.Equal([0], Player.listSkinBodyBought);
        // Seven events were raised above, so the count demands one logged error for each of them.
        Assert.Equal(7, Logs.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("Shop: ")));
    }

    [Fact]
    public void The_panel_slides_in_with_the_shop_view_and_out_back_to_the_start_screen()
    {
        LoadShop(0);
        var panel = Shop.transShop;
        Assert.False(panel.GameObject.ActiveSelf);
        Tap(Group.gamePlayUI!.buttonShop);
        // The panel becomes active with the tap itself, before any frame has run, while its
        // position reaches the open place only after the slide.
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(Group.gamePlayUI.buttonStart.GameObject.ActiveSelf);
        Assert.False(Group.gamePlayUI.buttonShop.GameObject.ActiveSelf);
        Assert.False(UI.IsTapToStartActive);
        Frames(40);
        Assert.Equal(UI.ShopOpenPosition.Y, panel.AnchoredPosition.Y, 3);

        // Tabs: the page shows and its own tab button hides.
        Tap(Shop.buttonBraceletPanel);
        Assert.Equal(ShopManager.TAB_BRACELET, Shop.SelectedTab);
        Assert.True(Shop.m_BraceletPanel.ActiveSelf);
        Assert.False(Shop.m_HeadPanel.ActiveSelf);
        Assert.False(Shop.buttonBraceletPanel.GameObject.ActiveSelf);
        Assert.True(Shop.buttonHeadPanel.GameObject.ActiveSelf);

        Frames(200); // the camera's orbit and zoom end
        // The field of view narrows to 30 in the shop view and returns to 60 after closing. That
        // makes it the sign that the camera has finished its move.
        Assert.Equal(30f, Cam.FieldOfView, 3);
        Tap(Shop.buttonCloseShop);
        Frames(40);
        Assert.False(panel.GameObject.ActiveSelf, "the panel hides when its slide ends");
        Assert.False(UI.IsTapToStartActive, "the start screen waits for the camera");
        Frames(200);
        Assert.Equal(60f, Cam.FieldOfView, 3);
        Assert.True(UI.IsTapToStartActive);
        Assert.True(Group.gamePlayUI.buttonShop.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The close comes while the opening slide is still running. The panel must jump to its open
    /// position and slide down from there, so the two slides cannot pull it in different
    /// directions.
    /// </summary>
    [Fact]
    public void Closing_during_the_opening_slide_slides_down_from_the_open_position()
    {
        LoadShop(0);
        Tap(Group.gamePlayUI!.buttonShop);
        Frames(3); // the slide is under way
        Assert.True(Shop.transShop.AnchoredPosition.Y < UI.ShopOpenPosition.Y - 100f, "the opening slide is under way");
        UI.ActiveShop(false);
        // Checked before another frame runs: the jump to the open position happens inside the
        // ActiveShop call.
        Assert.Equal(UI.ShopOpenPosition.Y, Shop.transShop.AnchoredPosition.Y, 3);
        Frames(3);
        Assert.True(Shop.transShop.AnchoredPosition.Y < UI.ShopOpenPosition.Y - 100f, "the closing slide starts from the open position");
        Frames(40);
        Assert.False(Shop.transShop.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Reads the record back from the store by its key instead of looking at the player in memory,
    /// so the test fails if the purchase is left out of what SaveData writes. Body 3 costs 300,
    /// which leaves 700 of 1000 coins.
    /// </summary>
    [Fact]
    public void A_purchase_is_in_the_saved_progress_record()
    {
        LoadShop(1000);
        OpenShop();
        Tap(Shop.buttonBodyPanel);
        Frame(); // the page just shown is laid out for the panel's height in the next frame, as a player sees it
        Tap(Shop.listItemBody[3].m_ButtonBuyCoin);
        Data.SaveData();
        var stored = Services.DataSecure().GetObject(DataController.PLAYER_DATA_KEY, new PlayerSecret());
        Assert.Equal([0, 3], stored.listSkinBodyBought);
        Assert.Equal(3, stored.usingSkinBody);
        Assert.Equal(700, stored.coin);
    }

    [Fact]
    public void A_configuration_shorter_than_its_tab_is_a_content_error_with_file_line_and_list()
    {
        // The game's own content must pass first, so the errors found later come from the short
        // lists written below.
        Assert.Empty(ShopConfigCheck.CheckContent(ContentRegistry.Load(Repo.Content, typeof(EventController).Assembly)));

        string root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        string Items(int n) => "[" + string.Join(", ", Enumerable.Repeat("{\"price\": 10}", n)) + "]";
        File.WriteAllText(Path.Combine(root, "config", "ShopConfig.json"), string.Join("\n",
            "{\"type\": \"ShopConfig\", \"fields\": {",
            "  \"listItemSkinHeadConfig\": " + Items(5) + ",",
            "  \"listItemSkinBodyConfig\": " + Items(8) + ",",
            "  \"listItemAnimVictoryConfig\": " + Items(4) + ",",
            "  \"listItemBraceletConfig\": " + Items(3) + ",",
            "  \"listSkinbodyMat\": [{\"color\": \"#FFFFFF\"}]",
            "}}"));
        var errors = ShopConfigCheck.CheckContent(ContentRegistry.Load(root, typeof(EventController).Assembly));

        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("content/config/ShopConfig.json", e.File));
        Assert.Equal(("fields.listItemSkinHeadConfig", 2), (errors[0].Field, errors[0].Line));
        Assert.Contains("has 5 entries but the shop's head tab has 8 cells", errors[0].Message);
        Assert.Equal(("fields.listItemBraceletConfig", 5), (errors[1].Field, errors[1].Line));
        Assert.Equal(("fields.listSkinbodyMat", 6), (errors[2].Field, errors[2].Line));
    }

    [Fact]
    public void A_shop_built_from_a_short_configuration_fails_instead_of_selling_unknown_items()
    {
        LoadShop(0);
        var shortConfig = MakeConfig(heads: 5);
        var ex = Assert.Throws<ContentException>(() => Shop.OnInit(shortConfig, Player));
        Assert.Contains("listItemSkinHeadConfig", ex.Message);
        shortConfig = MakeConfig();
        // The list still has eight entries, so a check of its length alone would pass; the empty
        // last entry has to be caught as well.
        shortConfig.listSkinbodyMat[7] = null;
        ex = Assert.Throws<ContentException>(() => Shop.OnInit(shortConfig, Player));
        Assert.Contains("listSkinbodyMat", ex.Message);
    }

    /// <summary>
    /// The level travels as the event's value, and the kind and index as parameters. Of 1000 coins
    /// the bracelet takes 600, so head 7 at 1500 is refused and must not be reported.
    /// </summary>
    [Fact]
    public void Both_purchases_are_reported_with_the_level_the_kind_and_the_index()
    {
        LoadShop(1000);
        var backEnd = new RecordingBackEnd();
        Services.UseAnalytics(backEnd);
        Player.level = 6;
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Bracelet, 2, 600));
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_COIN, new EventParam(null, SkinType.Head, 7, 1500)); // too few coins: no event
        Raise(EventList.GamePlay.GAME_BUY_SKIN_BY_ADS, new EventParam(null, SkinType.Body, 4));

        Assert.Equal(["buy_skin_by_coin", "buy_skin_by_ads"], backEnd.Events.Select(e => e.Name));
        var coin = backEnd.Events[0];
        Assert.Equal(6f, coin.Value);
        // The coin event carries the kind as its analytics name, here "dance" for a bracelet,
        // while the advert event below carries the SkinType value itself.
        Assert.Equal("dance", coin.Param["skin"]);
        Assert.Equal(2, coin.Param["index"]);
        Assert.Equal(1, coin.Param["count"]);
        var ads = backEnd.Events[1];
        Assert.Equal(6f, ads.Value);
        Assert.Equal(SkinType.Body, ads.Param["skin"]);
        Assert.Equal(4, ads.Param["index"]);
    }

    /// <summary>
    /// Stands in for the picture taker: it draws nothing and notes which mesh renderers were active
    /// at the moment of each shot. The notes must be taken during the call, since the same model
    /// can be dressed differently for the next picture.
    /// </summary>
    private sealed class RecordingCapture : IPictureCapture
    {
        public readonly List<(string Root, int Renderers, List<string> Shown, PictureView View)> Shots = new();
        public Sprite Capture(TumbleDash.Engine.Core.Transform root, in PictureView view, int size)
        {
            var shown = new List<string>();
            // Writes a renderer as "name<parent", so a test can tell which attachment a mesh hangs
            // on, as in "Bracelet3_Leaf<Bracelet.R".
            foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
                if (r.IsActiveAndEnabled) shown.Add(r.GameObject.Name + (r.Transform.Parent is { } p ? "<" + p.GameObject.Name : ""));
            Shots.Add((root.GameObject.Name, shown.Count, shown, view));
            // The picture's number is the count of shots so far, so numbering starts at 1 and shot
            // index 2 returns picture 3.
            return Sprite.FromPicture(Shots.Count);
        }
    }

    [Fact]
    public void Item_pictures_are_taken_once_from_the_racer_model_wearing_each_item()
    {
        var content = ContentRegistry.Load(Repo.Content, typeof(EventController).Assembly);
        var config = content.GetAsset<ShopConfig>("ShopConfig");
        var prefab = content.GetAsset<GameConfig>("GameConfig").mainPlayerPrefab;
        LoadShop(0);
        var capture = new RecordingCapture();
        var pictures = ItemPictures.Take(capture, prefab, config)!;

        // One shot per item: eight heads, eight bodies, four victory animations and four
        // bracelets. Heads come first and bracelets last, which is why shot 2 is head 2 and the
        // final shot is bracelet 3.
        Assert.Equal(8 + 8 + 4 + 4, capture.Shots.Count);
        Assert.Equal(24, pictures.Count);
        // Head item i is the one shown in head picture i (item 0 wears nothing on the head).
        Assert.DoesNotContain(capture.Shots[0].Shown, n => n.Contains("Head1_") || n.Contains("Head2_"));
        Assert.Contains(capture.Shots[2].Shown, n => n.EndsWith("<Head2_TopHat"));
        Assert.DoesNotContain(capture.Shots[2].Shown, n => n.EndsWith("<Head1_Cap"));
        // Bracelets: the forearm alone with design i.
        var bracelet = capture.Shots[^1];
        Assert.Equal("LowerArm.R", bracelet.Root);
        Assert.Contains("Bracelet3_Leaf<Bracelet.R", bracelet.Shown);
        Assert.DoesNotContain("Bracelet0_Gold<Bracelet.R", bracelet.Shown);
        Assert.Equal(3, pictures.GetPicture(SkinType.Head, 2)!.PictureId);
        // Index 8 is one past the heads and must give null, not run on into the picture of the
        // first body.
        Assert.Null(pictures.GetPicture(SkinType.Head, 8));
        // The model was made for the pictures only and is gone.
        Frame();
        // Looks for a racer among the scene's roots far below the ground; the height test keeps
        // the racers of the running game out of the search.
        Assert.DoesNotContain(SceneManager.ActiveScene!.RootsSnapshot(), r => r.GetComponent<TumbleDash.Game.Racers.BasePlayer>() != null && r.Transform.Position.Y < -100f);
    }

    /// <summary>
    /// The sprite names are set before the screens load because the cells take their pictures then.
    /// "shop/body_03.png" becomes a texture path, while the bare "body_04" leaves the drawn rounded
    /// rectangle in place.
    /// </summary>
    [Fact]
    public void Without_a_picture_taker_the_cells_keep_their_drawn_pictures_unless_a_file_is_named()
    {
        ShopCfg = MakeConfig();
        ShopCfg.listItemSkinBodyConfig[3].sprite = "shop/body_03.png";
        ShopCfg.listItemSkinBodyConfig[4].sprite = "body_04";
        LoadScreens();
        Assert.Null(Pictures.Capture);
        Assert.Equal("shop/body_03.png", Shop.listItemBody[3].m_ImgSkin.Sprite!.TexturePath);
        Assert.Equal(SpriteShape.RoundedRectangle, Shop.listItemBody[4].m_ImgSkin.Sprite!.Shape);
        Assert.All(Shop.listItemHead, c => Assert.Equal(SpriteShape.RoundedRectangle, c.m_ImgSkin.Sprite!.Shape));
    }

    /// <summary>
    /// Runs 80 frames so that the last press, at frame 70, is reached. The buy button is given by a
    /// path through its panel and item, since the cells have buttons of the same name. A name that
    /// is not found must only write a line, not stop the run.
    /// </summary>
    [Fact]
    public void The_ui_script_presses_named_buttons_at_their_frames()
    {
        LoadShop(1000);
        var lines = new List<string>();
        Input.Source = new TumbleDash.Game.DevTools.UiScript(
            [(3, "Button Shop"), (40, "Button BODY"), (60, "Body Panel/Content/Item 2/Button Buy Coin"), (70, "No Such Button")], Pointer, lines.Add);
        Frames(80);
        Assert.True(Shop.transShop.GameObject.ActiveSelf);
        Assert.Equal(ShopManager.TAB_BODY, Shop.SelectedTab);
        Assert.Equal(2, Player.usingSkinBody);
        Assert.Equal(800, Player.coin);
        Assert.Contains(lines, l => l.Contains("no active button \"No Such Button\""));
    }

    /// <summary>
    /// The screen size is static and shared with other tests, so it is saved first and put back in
    /// the finally block even when an assertion fails.
    /// </summary>
    [Fact]
    public void A_wide_window_shows_a_tab_in_one_row_and_a_portrait_one_in_rows_of_four()
    {
        int w = Screen.Width, h = Screen.Height;
        try
        {
            Screen.Width = 540;
            Screen.Height = 960;
            LoadShop(0);
            OpenShop();
            var grid = Shop.GetComponent<ShopGrid>()!;
            Assert.Equal(4, grid.Columns);
            // With four columns cell 0 is in the first row and cell 7 in the second, so their
            // heights differ; with eight columns both stand in the same row.
            Assert.NotEqual(Head(0).GetComponent<RectTransform>()!.AnchoredPosition.Y, Head(7).GetComponent<RectTransform>()!.AnchoredPosition.Y);
            float portrait = Shop.transShop.Size.Y;
            AssertLeavesTheRacerInView();

            Screen.Width = 1000;
            Screen.Height = 600;
            // The window changes while the shop is open, so the grid needs frames to lay itself
            // out again before it is measured.
            Frames(2);
            Assert.Equal(8, grid.Columns);
            Assert.Equal(Head(0).GetComponent<RectTransform>()!.AnchoredPosition.Y, Head(7).GetComponent<RectTransform>()!.AnchoredPosition.Y);
            Assert.True(Shop.transShop.Size.Y < portrait * 0.7f, "one row makes a lower panel");
            var last = Head(7).GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(last.X + last.Width <= Screen.Width, "the row fits the window");
            AssertLeavesTheRacerInView();
        }
        finally
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    // The camera's shop view shows the racer just below the middle of the screen: the panel stays under it.
    private void AssertLeavesTheRacerInView()
    {
        var panel = Shop.transShop;
        // The extra 1 allows for rounding in the layout.
        Assert.True(panel.Size.Y <= panel.ParentSize.Y * ShopLayout.MAX_HEIGHT_SHARE + 1f,
            $"the panel ({panel.Size.Y:0} high) takes at most {ShopLayout.MAX_HEIGHT_SHARE:P0} of {panel.ParentSize.Y:0}");
        var cell = Head(7).GetComponent<RectTransform>()!.ScreenRect;
        // ScreenRect measures Y from the top of the window downwards, so the lower half begins at
        // half the height.
        Assert.True(cell.Y >= Screen.Height * 0.5f, "the cells stand in the lower half of the window");
    }

    /// <summary>
    /// Victory animations and bracelets share the name "dance", so a report that holds only the
    /// name cannot tell the two kinds apart.
    /// </summary>
    [Theory]
    [InlineData(SkinType.Head, "head_skin")]
    [InlineData(SkinType.Body, "body_skin")]
    [InlineData(SkinType.AnimVictory, "dance")]
    [InlineData(SkinType.Bracelet, "dance")]
    public void Kinds_are_named_for_analytics(SkinType kind, string name) => Assert.Equal(name, ShopController.GetStringSkin(kind));
}

/*
 * Drives the CheatCode developer menu on a loaded menu scene: first the ways to open it, then what
 * its entries do. LoadMenu comes first in each test, as it provides the menu and game objects used
 * afterwards. The gesture tests feed releases straight to OnRelease, or clicks and keys through
 * the pointer, which take effect on the next Frame. The entry tests mostly look an entry up by its
 * present text and pass it to Menu.Run, so a renamed entry must be looked up by its new name.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;
using State = TumbleDash.Game.DevTools.CheatCode.ShowCheatCodeState;

namespace TumbleDash.Game.Tests.DevTools;

/// <summary>
/// The menu moves from Hide to ShowPasswordInput after eight corner taps, and to ShowCheatCode once
/// the phrase matches. After that, or in the editor, three taps are enough.
/// </summary>
public sealed class DeveloperMenuGestureTests : MenuTestBase
{
    // Releases in pixels with y measured up from the bottom, on a 540 x 960 screen.
    private static readonly Vector2 BottomLeft = new(20, 20), TopLeft = new(20, 940), TopRight = new(520, 940), Middle = new(270, 480);

    /// <summary>
    /// Calls the menu directly without running a frame, so the number of taps counted is exactly n.
    /// </summary>
    private void Taps(int n, Vector2 at)
    {
        for (int i = 0; i < n; i++) Menu.OnRelease(at.X, at.Y, 540, 960);
    }

    [Fact]
    public void On_a_device_eight_corner_taps_ask_for_the_pass_phrase_and_a_middle_release_restarts_the_count()
    {
        LoadMenu();
        Taps(3, TopRight);
        Assert.Equal(State.Hide, Menu.showCheatCodeState);

        Taps(4, BottomLeft); // seven corner taps so far
        Taps(1, Middle);
        Assert.Equal(0, Menu.TestIndex);
        // Had the middle release not cleared the count, the first of these would be the eighth tap
        // and ask for the phrase.
        Taps(7, TopLeft);
        Assert.Equal(State.Hide, Menu.showCheatCodeState);
        // This tap would be the eighth if it counted. It also clears the count, or the first of
        // the next seven would complete it.
        Taps(1, new Vector2(520, 20)); // the bottom-right corner is not one of the three
        Taps(7, TopLeft);
        Assert.Equal(State.Hide, Menu.showCheatCodeState);
        // The eight taps need not fall in one corner: seven at the top left and one at the top
        // right add up.
        Taps(1, TopRight);
        Assert.Equal(State.ShowPasswordInput, Menu.showCheatCodeState);
        Assert.False(EventSystem.Current!.Enabled, "the widgets take no input while the menu is up");
    }

    [Theory]
    [InlineData("rovk70839", true)]
    [InlineData("  ROVK70839 ", true)]
    [InlineData("Rovk70839\t", true)]
    [InlineData("rovk7083", false)]
    [InlineData("", false)]
    public void The_pass_phrase_matches_in_any_case_with_blanks_around_it_and_then_three_corner_taps_open_the_menu(string typed, bool opens)
    {
        LoadMenu();
        Taps(8, TopLeft);
        Assert.Equal(opens, Menu.TryPassPhrase(typed));
        Assert.Equal(opens ? State.ShowCheatCode : State.ShowPasswordInput, Menu.showCheatCodeState);
        // Hiding the menu hands input back to the widgets, whether the phrase was right or wrong.
        Menu.SetCheatCodeState(State.Hide);
        Assert.True(EventSystem.Current!.Enabled);
        // An accepted phrase is remembered, so three taps now open the menu directly; after a
        // refused one they do nothing.
        Taps(3, BottomLeft);
        Assert.Equal(opens ? State.ShowCheatCode : State.Hide, Menu.showCheatCodeState);
    }

    [Fact]
    public void The_pass_phrase_is_a_setting_and_the_editor_needs_none()
    {
        LoadMenu();
        // The settings are replaced after the menu has loaded, and the very next attempt must
        // already go by the new phrase.
        AppSettings.Use(SettingsStore.FromJson("""{ "developerMenu": { "passPhrase": "Open Sesame" } }"""));
        Assert.False(Menu.TryPassPhrase("rovk70839"));
        Assert.True(Menu.TryPassPhrase(" open sesame"));

        Menu.SetCheatCodeState(State.Hide);
        Application.Mode = RunMode.Editor;
        // A second menu is needed because the first has accepted a phrase and would open on three
        // taps anyway.
        var fresh = new GameObject("Second Menu").AddComponent<CheatCode>();
        for (int i = 0; i < 3; i++) fresh.OnRelease(20, 20, 540, 960);
        Assert.Equal(State.ShowCheatCode, fresh.showCheatCodeState);
    }

    [Fact]
    public void Corner_clicks_through_the_pointer_count_on_release_and_typing_the_phrase_opens_the_menu()
    {
        LoadMenu();
        // Four rounds of two clicks make the eight taps. Counting at most one release per frame
        // would stop at four.
        for (int i = 0; i < 4; i++)
        {
            Pointer.QuickClick(new Vector2(10, 10)); // top-left in window pixels
            Pointer.QuickClick(new Vector2(10, 10)); // two clicks inside one slow frame count twice
            Frame();
        }
        Assert.Equal(State.ShowPasswordInput, Menu.showCheatCodeState);
        // The phrase arrives over two frames and must be joined up. No confirming key is sent; the
        // complete text is enough.
        Pointer.Type("ROVK");
        Frame();
        Pointer.Type("70839");
        Frame();
        Pointer.Type(" "); // still typing as the menu opens: the keys do not run on into its search field
        Frame();
        Assert.Equal(State.ShowCheatCode, Menu.showCheatCodeState);
        Assert.Equal("", Menu.SearchText);
        Assert.Equal(Menu.Entries.Count, Menu.ShownEntries.Count);
        Assert.True(Input.KeyboardCaptured, "the menu keeps the keys from the game");

        // "Close" sits at (20, 20); a click on it hides the menu and gives the widgets their input back.
        Pointer.QuickClick(new Vector2(30, 30));
        Frame();
        Assert.Equal(State.Hide, Menu.showCheatCodeState);
        Assert.True(EventSystem.Current!.Enabled);
    }
}

/// <summary>
/// Menu.Run returns false when an entry refuses its input or cannot do its work, and Menu.Status
/// then holds the message.
/// </summary>
public sealed class DeveloperMenuEntryTests : MenuTestBase
{
    [Fact]
    public void The_entries_come_in_their_order_and_the_search_coin_leaves_only_add_coin()
    {
        LoadMenu();
        var texts = Menu.Entries.Select(e => e.buttonText).ToArray();
        // The whole list is compared in order, so adding, moving or renaming an entry means
        // changing it here too.
        Assert.Equal(new[]
        {
            "Show Reporter", "Show FPS", "Toggle Debug Log", "Time Scale", ModuleController.MEDIATION_DEBUGGER_TEXT,
            CheatCodeController.RESET_TEXT, "Toggle No Ads", "Set Level", "Restart", "Add Coin", "Toggle Dynamic Enemy Speed",
        }, texts);
        Menu.SearchText = "coin";
        Assert.Equal(["Add Coin"], Menu.ShownEntries.Select(e => e.buttonText));
        // The search looks for a part of the text in any case, and the matches keep the order of
        // the full list.
        Menu.SearchText = "TOGGLE";
        Assert.Equal(["Toggle Debug Log", "Toggle No Ads", "Toggle Dynamic Enemy Speed"], Menu.ShownEntries.Select(e => e.buttonText));
    }

    [Fact]
    public void Registering_a_text_twice_keeps_only_the_later_entry_at_the_end()
    {
        LoadMenu();
        int calls = 0;
        // The text is the key of an entry. The new one replaces the old action and goes to the end
        // instead of taking over the old place.
        Menu.AddCheatCodeButtonWithInput("Set Level", _ => calls++, new CheatCode.InputParam("n", 7));
        Assert.Single(Menu.Entries, e => e.buttonText == "Set Level");
        Assert.Equal("Set Level", Menu.Entries[^1].buttonText);
        Menu.Run(Entry("Set Level"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Add_coin_and_set_level_change_the_purse_and_the_level_and_a_non_number_changes_nothing()
    {
        LoadMenu();
        LoadToPrepareAgain();
        int purse = Player.coin;
        SetInput("Add Coin", "500");
        Assert.True(Menu.Run(Entry("Add Coin")));
        Assert.Equal(purse + 500, Player.coin);
        // No frame runs in between, so the shown amount must change together with the purse.
        Assert.Equal((purse + 500).ToString(), UI.CoinText);

        SetInput("Add Coin", "five hundred");
        Assert.False(Menu.Run(Entry("Add Coin")));
        Assert.Equal(purse + 500, Player.coin);
        Assert.Contains("Add Coin", Menu.Status);

        // The leading digits must not be used: "12x" is refused as a whole rather than read as 12.
        SetInput("Set Level", "12x");
        int spawns = Spawner.Spawns;
        Assert.False(Menu.Run(Entry("Set Level")));
        Assert.Equal(1, Player.level);
        // Gives a restart time to happen, so the unchanged spawn count shows that none was
        // started.
        Frames(30);
        Assert.Equal(spawns, Spawner.Spawns);

        GameRecord.isNoAds = true; // no interstitial between the restart and the next level
        SetInput("Set Level", "20"); // past the twelve authored levels: the seeded pick of the level-up rule
        Assert.True(Menu.Run(Entry("Set Level")));
        Frames(30);
        Assert.Equal(20, Player.level);
        // The same seed gives the same first draw, so level 20 leads to the same pick on each run.
        // The upper bound of Next is exclusive, which makes the range 0 to 12.
        Assert.Equal(new Random(20).Next(0, 13), Player.levelSpawn);
        Assert.Equal(spawns + 1, Spawner.Spawns);
        // What gets spawned is the picked index, while Player.level stays at 20.
        Assert.Equal(Player.levelSpawn, Spawner.SpawnedLevels[^1]);
        Assert.Equal(purse + 500, Player.coin);
    }

    /// <summary>
    /// Loads nothing: it only checks that LoadMenu has left the game in the Prepare state.
    /// </summary>
    private void LoadToPrepareAgain() => Assert.Equal(GameState.Prepare, GameRecord.gameState);

    [Fact]
    public void The_switches_rename_their_entries_and_the_time_scale_takes_only_a_number()
    {
        LoadMenu();
        Menu.Run(Entry("Toggle No Ads"));
        Assert.True(GameRecord.isNoAds);
        // The entry's text carries its state, so "Toggle No Ads" can no longer be used as the key
        // after the first run.
        Assert.NotNull(Menu.GetCheatCodeParam("Random No Ads: True"));
        Menu.Run(Entry("Toggle Dynamic Enemy Speed"));
        Assert.True(GameRecord.isDynamicEnemySpeed);
        Assert.NotNull(Menu.GetCheatCodeParam("Toggle Dynamic: True"));

        Menu.Run(Entry("Show FPS"));
        Assert.True(Modules.FrameRateDisplay!.Enabled);
        Menu.Run(Entry("Hide FPS"));
        Assert.False(Modules.FrameRateDisplay!.Enabled);

        Menu.Run(Entry("Toggle Debug Log"));
        Assert.Equal(LogType.Log, Log.Filter);
        // The switch is also stored as 1 or 0 in the preferences, besides changing the filter of
        // the running log.
        Assert.Equal(1, PlayerPrefs.GetInt(ModuleController.LOG_ENABLED_KEY));
        Menu.Run(Entry("Debug Log: enabled"));
        Assert.Equal(LogType.Warning, Log.Filter);
        Assert.Equal(0, PlayerPrefs.GetInt(ModuleController.LOG_ENABLED_KEY));
        Assert.NotNull(Menu.GetCheatCodeParam("Debug Log: disabled"));

        Assert.Equal("2", Entry("Time Scale").inputParams[0].Text);
        SetInput("Time Scale", "0.5");
        Assert.True(Menu.Run(Entry("Time Scale")));
        Assert.Equal(0.5f, GameTime.TimeScale);
        // "-1" and "NaN" both parse as floats, so a successful parse is not enough. The 0.5 set
        // before must survive each refusal.
        foreach (var bad in new[] { "fast", "-1", "NaN" })
        {
            SetInput("Time Scale", bad);
            Assert.False(Menu.Run(Entry("Time Scale")));
            Assert.Equal(0.5f, GameTime.TimeScale);
        }

        // The advert module's mediation kit has not started in this scene: its debugger entry opens nothing.
        Assert.False(Menu.Run(Entry(ModuleController.MEDIATION_DEBUGGER_TEXT)));
        Assert.Contains("has not started", Menu.Status);
        Assert.Null(GameObject.FindObjectOfType<TumbleDash.Game.Sdk.HouseAdDebugger>());
    }

    [Fact]
    public void A_drop_down_entry_opens_under_its_button_and_picking_an_option_runs_the_entry()
    {
        LoadMenu();
        var picks = new List<string>();
        Menu.AddCheatCodeButtonWithDropdown("Weather", p => picks.Add(p.dropdownParam!.selected), ["Sun", "Rain", "Snow"], 0);
        Menu.SetCheatCodeState(State.ShowCheatCode);
        Menu.SearchText = "weather"; // the entry is the first row: y 0.1 x 960 = 96, its button from x 270, 40 high
        Frame();
        Pointer.QuickClick(new Vector2(300, 110));
        Frame();
        // The first click only opens the list; the action must not run until an option is picked,
        // hence the single entry in picks.
        var d = Entry("Weather").dropdownParam!;
        Assert.True(d.isShowOption);
        // The button ends at 96 + 40 = 136 and each option is 36 high, so y = 182 falls in the
        // second one (172 to 208), which is index 1.
        Pointer.QuickClick(new Vector2(300, 136 + 36 + 10)); // options 0.9 x 40 tall below the button: "Rain"
        Frame();
        Assert.Equal(["Rain"], picks);
        Assert.False(d.isShowOption);
        Assert.Equal(1, d.value);
    }

    [Fact]
    public void Restart_runs_the_normal_restart_chain_with_no_coins()
    {
        LoadMenu();
        int purse = Player.coin, spawns = Spawner.Spawns;
        Menu.Run(Entry("Restart"));
        Frames(30);
        Assert.Equal(spawns + 1, Spawner.Spawns);
        Assert.Equal(purse, Player.coin);
        // The restart must reach the spawner as the game's own event, not just as a new spawn.
        Assert.Contains(EventList.GamePlay.GAME_RESTART, Spawner.Events);
    }

    [Fact]
    public void The_frame_rate_display_smooths_the_frame_time_and_the_reporter_shows_this_runs_log()
    {
        LoadMenu();
        Menu.Run(Entry("Show FPS"));
        // Two seconds of frames let the smoothed value settle at 1/60 s, which is 16.67 ms and
        // shows as 16.7.
        Frames(120);
        var fps = Modules.FrameRateDisplay!;
        Assert.Equal(1f / 60f, fps.deltaTime, 4);
        Assert.Equal("16.7 ms (60 fps)", fps.Text);

        string longLine = string.Join(' ', Enumerable.Range(1, 60).Select(i => $"word{i}"));
        // One message with two line breaks must show as three lines in the viewer.
        History.Write(LogType.Warning, "first line\nsecond line\n" + longLine);
        Menu.SetCheatCodeState(State.ShowCheatCode);
        Menu.Run(Entry("Show Reporter"));
        Assert.Equal(State.Hide, Menu.showCheatCodeState);
        var viewer = Modules.Reporter!;
        Assert.True(viewer.IsOpen);
        Frame();
        Assert.Equal(["first line", "second line", longLine], viewer.Lines.Select(l => l.Text));
        // The long line wraps into rows that fit the window, at its blanks, nothing lost.
        var rows = viewer.Rows.Skip(2).Select(r => r.Text).ToList();
        Assert.True(rows.Count > 1);
        Assert.All(rows, r => Assert.True(Gui.MeasureOnce(r, Gui.FontSize) <= Screen.Width, r));
        // Joining with single blanks restores the text only if each wrap drops exactly the one
        // blank it breaks at.
        Assert.Equal(longLine, string.Join(' ', rows));
        // Hiding the menu gives the widgets their input back, so the viewer has to hold it off
        // itself until it closes.
        Assert.False(EventSystem.Current!.Enabled);
        Pointer.Tap(Key.Escape);
        Frame();
        Assert.False(viewer.IsOpen);
        Assert.True(EventSystem.Current!.Enabled);
    }

    [Fact]
    public void Reset_deletes_every_preference_and_quits_and_the_quit_saves_do_not_write_the_old_records_back()
    {
        LoadMenu();
        Player.coin = 1234;
        Player.level = 9;
        Rt.NotifyPause(true);
        Rt.NotifyPause(false);
        // Opens the store anew from the directory to see what is on disk. Without entries here,
        // the empty store at the end would prove nothing.
        Assert.NotEmpty(PrefsStore.Open(DataDir).Entries()); // the pause saved both records

        Menu.Run(Entry(CheatCodeController.RESET_TEXT));
        Assert.True(GameRecord.isDebugReset);
        Assert.True(Application.QuitRequested);
        // Both saves come after the deletion, while coin 1234 and level 9 are still in memory. If
        // either wrote them out, the store would not be empty.
        Rt.NotifyQuit();
        PlayerPrefs.Save();
        Assert.Empty(PrefsStore.Open(DataDir).Entries());
    }
}

/*
 * Follows the PlayerSecret record from storage into memory and back. The race tests start the game
 * with no record, a prepared one or an unreadable one. The saving test compares two copies:
 * Player, which the running game changes, and Stored(), which decodes what was last saved. The
 * remaining tests use a PlayerSecret alone and check its skin lists and JSON form.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Persistence;

namespace TumbleDash.Game.Tests.Race;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

public class ProgressRecordTests : RaceTestBase
{
    /// <summary>
    /// Decodes the record afresh on each call, so a difference from Player shows a change that has
    /// not been saved yet.
    /// </summary>
    private static PlayerSecret Stored() =>
        new SecurePlayerPrefsUtilModule(new JsonDotNetModule()).GetObject<PlayerSecret>(DataController.PLAYER_DATA_KEY, null!);

    [Fact]
    public void A_first_launch_gives_a_level_one_record_with_skin_zero_of_every_kind()
    {
        LoadRace();
        var p = Player;
        Assert.Equal((1, 1, 0, 0), (p.level, p.levelSpawn, p.coin, p.gold));
        foreach (SkinType kind in Enum.GetValues<SkinType>()) Assert.Equal(new[] { 0 }, p.GetListitem(kind));
        Assert.Equal((0, 0, 0, 0), (p.usingSkinHead, p.usingSkinBody, p.usingSkinAnim, p.usingSkinBracelet));
        Assert.True(p.isVibration);
        Assert.NotNull(p.levelShowRate);
        Assert.Equal(Application.Version, p.lastVersion);
        Assert.Contains(Logs.Entries, e => e.Message == "Application.version " + Application.Version);
    }

    [Fact]
    public void A_stored_record_is_repaired_and_keeps_its_progress()
    {
        // The empty head list becomes skin 0 and, as head skin 4 is not owned, the worn one falls
        // back to 0; body skin 2 is owned and stays. Gold is not set here, yet it loads as 120,
        // the same as coin.
        LoadRace(p => { p.level = 7; p.coin = 120; p.levelSpawn = 3; p.listSkinHeadBought = []; p.usingSkinHead = 4; p.listSkinBodyBought = [0, 2]; p.usingSkinBody = 2; p.levelShowRate = null; });
        var r = Player;
        Assert.Equal((7, 3, 120, 120), (r.level, r.levelSpawn, r.coin, r.gold));
        Assert.Equal(new[] { 0 }, r.listSkinHeadBought);
        Assert.Equal(0, r.usingSkinHead);
        Assert.Equal(new[] { 0, 2 }, r.listSkinBodyBought);
        Assert.Equal(2, r.usingSkinBody);
        Assert.NotNull(r.levelShowRate);
    }

    [Fact]
    public void Text_that_does_not_decode_starts_a_first_launch_record()
    {
        // Written through the module that also reads records, so the text itself can be fetched
        // and it is the JSON step that fails.
        new SecurePlayerPrefsUtilModule(new JsonDotNetModule()).SetString(DataController.PLAYER_DATA_KEY, "{\"level\": [not json");
        LoadRace();
        Assert.Equal((1, 1, 0), (Player.level, Player.levelSpawn, Player.coin));
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("PlayerData does not decode"));
    }

    [Fact]
    public void The_record_is_saved_when_the_payout_is_credited_and_on_pause_and_quit()
    {
        LoadToPrepare(p => { p.level = 4; p.levelSpawn = 4; p.coin = 10; });
        PressStart();
        // With true as its argument this event raises the level from 4 to 5 in memory only.
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, true));
        Frames(5);
        Assert.Equal(5, Player.level);
        Assert.Equal(4, Stored().level); // a race decided but not yet paid is held in memory

        Raise(EventList.GamePlay.GAME_ADD_COIN, new EventParam(null, 70));
        Assert.Equal((5, 80), (Stored().level, Stored().coin)); // the payout is on disk at once
        Assert.False(PlayerPrefsStoreDirty(), "the save commits the store");

        // Changing the field saves nothing by itself; the store keeps 10 + 70 = 80 until a pause
        // or quit writes the record.
        Player.coin = 85;
        Rt.NotifyPause(false); // resuming saves nothing
        Assert.Equal(80, Stored().coin);

        Rt.NotifyPause(true);
        Assert.Equal(85, Stored().coin);

        Player.coin = 99;
        Rt.NotifyQuit();
        Assert.Equal(99, Stored().coin);
    }

    private static bool PlayerPrefsStoreDirty() => TumbleDash.Engine.Prefs.PlayerPrefs.Store.IsDirty;
}

public class PlayerSecretTests
{
    [Fact]
    public void Buying_an_owned_skin_leaves_the_list_unchanged_and_lists_are_the_records_own()
    {
        var p = new PlayerSecret();
        p.AfterInit();
        p.BuySkin(SkinType.Bracelet, 2);
        // AfterInit starts the list with skin 0, and this second purchase of 2 adds no second
        // entry.
        p.BuySkin(SkinType.Bracelet, 2);
        Assert.Equal(new[] { 0, 2 }, p.listSkinBraceletBought);
        Assert.Same(p.listSkinBraceletBought, p.GetListitem(SkinType.Bracelet));
        Assert.True(p.IsValidSkin(SkinType.Bracelet, 2));
        // Ownership is kept per kind, so owning bracelet 2 says nothing about head 2.
        Assert.False(p.IsValidSkin(SkinType.Head, 2));
        p.UseSkin(SkinType.AnimVictory, 3); // wearing checks no ownership
        Assert.Equal(3, p.usingSkinAnim);
    }

    [Fact]
    public void The_stored_json_has_one_member_per_field_in_declaration_order()
    {
        var p = new PlayerSecret();
        p.AfterInit();
        string json = new JsonDotNetModule().ToJson(p);
        // The text is fixed at both ends, so renaming or moving one of these fields fails here.
        Assert.StartsWith("{\"lastVersion\":null,\"isNoAds\":false,\"isLaunched\":false,\"coin\":0,\"gold\":0,\"level\":1,\"levelSpawn\":1,", json);
        Assert.EndsWith("\"haveAlreadyRate\":false,\"levelShowRate\":[],\"isVibration\":true}", json);
        var back = new JsonDotNetModule().FromJson<PlayerSecret>("{\"level\":3}")!;
        Assert.True(back.isVibration, "members missing from the text keep a new record's values");
        Assert.Equal(3, back.level);
    }
}

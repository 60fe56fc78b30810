namespace TumbleDash.App.Tests;

/// <summary>
/// Progress records forged by hand (with the store's keys) or damaged on disk: the game repairs them at load,
/// starts, plays a whole race and saves a sound record, whatever they held.
/// </summary>
public sealed class ForgedRecordTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-forged-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    public static TheoryData<string, string> Records => new()
    {
        { "skins", "{\"level\":3,\"levelSpawn\":3,\"coin\":50,\"usingSkinHead\":999,\"listSkinHeadBought\":[999,-1,2,2],\"usingSkinBody\":-1,\"listSkinBodyBought\":[0],\"usingSkinAnim\":77,\"usingSkinBracelet\":-8}" },
        { "purse-at-limit", "{\"level\":2,\"levelSpawn\":2,\"coin\":2147483600}" },
        { "level-at-limit", "{\"level\":2147483647,\"levelSpawn\":5,\"coin\":10}" },
        { "negatives", "{\"level\":-7,\"levelSpawn\":-3,\"coin\":-500,\"gold\":-1}" },
        { "wrong-kinds", "{\"level\":1e30,\"coin\":\"many\"}" },
        { "nulls", "{\"lastVersion\":null,\"listSkinHeadBought\":null,\"listSkinBodyBought\":null,\"levelShowRate\":null,\"level\":4}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_forged_record_is_repaired_and_the_game_plays_a_whole_race(string name, string json)
    {
        string data = Path.Combine(m_Root, name);
        StoredRecord.Write(data, json);
        // The next race starts only after the result screen, any interstitial and the payout (which saves the record);
        // then a SIGTERM quits as a normal quit. A frame budget cut long races off before their payout.
        using var game = new GameProcess("--headless", "--bot", "--frames", "40000", "--data-dir", data);
        string over = game.WaitForLine("race over after");
        game.WaitForLine("race started");
        game.Signal(15);
        int code = game.WaitForExit();
        Assert.True(code == 0, $"{name}: exit code {code}:\n{game.Output}");
        Assert.DoesNotContain("[exception]", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", game.Output, StringComparison.Ordinal);

        var r = StoredRecord.Read(data)!;
        Assert.NotNull(r);
        Assert.True(r.level >= 1, $"{name}: level {r.level}");
        Assert.True(r.coin >= 0, $"{name}: purse {r.coin}");
        Assert.True(r.levelSpawn >= 0, $"{name}: layout {r.levelSpawn}");
        foreach (var (worn, owned) in new[] { (r.usingSkinHead, r.listSkinHeadBought), (r.usingSkinBody, r.listSkinBodyBought),
                     (r.usingSkinAnim, r.listSkinAnimBought), (r.usingSkinBracelet, r.listSkinBraceletBought) })
        {
            Assert.True(worn >= 0 && worn < 64, $"{name}: worn index {worn}");
            Assert.NotNull(owned);
            Assert.Contains(0, owned!);
            Assert.All(owned!, i => Assert.True(i >= 0 && i < 64, $"{name}: owned index {i}"));
            Assert.Equal(owned!.Count, owned.Distinct().Count());
        }
        bool won = over.Contains("the player won", StringComparison.Ordinal);
        switch (name)
        {
            case "skins":
                Assert.Equal((0, 0, 0, 0), (r.usingSkinHead, r.usingSkinBody, r.usingSkinAnim, r.usingSkinBracelet));
                Assert.Equal(new[] { 0, 2 }, r.listSkinHeadBought!.OrderBy(i => i));
                break;
            case "purse-at-limit":
                // A payout on a purse near the limit stops at the limit instead of wrapping negative.
                Assert.True(r.coin >= 2147483600, $"the purse went down to {r.coin}");
                if (won) Assert.Equal(int.MaxValue, r.coin);
                break;
            case "level-at-limit":
                Assert.Equal(int.MaxValue, r.level);
                break;
            case "negatives":
                Assert.Equal(won ? 2 : 1, r.level);
                break;
            case "wrong-kinds":
                Assert.Equal(won ? 2 : 1, r.level); // text that does not decode starts a first-launch record
                break;
            case "nulls":
                Assert.Equal(won ? 5 : 4, r.level);
                Assert.NotNull(r.levelShowRate);
                break;
        }
    }
}

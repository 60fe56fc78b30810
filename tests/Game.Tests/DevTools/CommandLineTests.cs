/*
 * Checks what CommandLine accepts and refuses, and what is run as a result. Parse is handed the
 * known demo and scene names, so two short fixed lists stand in for the real content. Accepted
 * lines go through Ok, which returns the options; refused ones call Parse directly and look at the
 * error text. ResolveScene and ResolveDemo then turn parsed options into the thing to start. No
 * test changes shared state, so their order does not matter.
 */
using TumbleDash.Game.DevTools;

namespace TumbleDash.Game.Tests.DevTools;

public class CommandLineTests
{
    /// <summary>
    /// The order counts: "hub" is the default demo because it stands first, and the error messages
    /// list the names in this order. The default scene is found by its name instead, as "game"
    /// stands second here.
    /// </summary>
    private static readonly string[] Demos = ["hub", "shapes"];
    private static readonly string[] Scenes = ["example", "game"];

    /// <summary>
    /// Fails the calling test with the parser's own message, so an unexpected refusal explains
    /// itself. Called with no arguments it parses an empty command line.
    /// </summary>
    private static CommandLineOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args, Demos, Scenes);
        Assert.True(r.Ok, $"'{string.Join(' ', args)}' should parse, got: {r.Error}");
        return r.Options!;
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // "SHAPES" must come back as "shapes": names match in any case, but the result has the
        // spelling of the list.
        var o = Ok("--headless", "--frames", "120", "--data-dir", "/tmp/d", "--editor", "--demo", "SHAPES", "--window=800x1000", "--bot");
        Assert.True(o.Headless);
        Assert.True(o.Bot);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.True(o.Editor);
        Assert.Equal("shapes", o.Demo);
        Assert.Equal((800, 1000), (o.WindowWidth, o.WindowHeight));

        var w = Ok("--frames=5", "--screenshot=out.png", "--verify-screenshot");
        Assert.Equal(5, w.Frames);
        Assert.Equal("out.png", w.Screenshot);
        Assert.True(w.VerifyScreenshot);
        Assert.False(w.Headless);
        Assert.False(w.NavDebug);
        Assert.True(Ok("--nav-debug", "--demo", "hub").NavDebug);
        Assert.Equal(7, Ok("--level", "7").Level);
        // A missing level is null, not 0 or 1, so a caller can tell "not asked for" from a chosen
        // level.
        Assert.Null(Ok().Level);
        Assert.True(Ok("--profile", "--headless").Profile);
        Assert.Equal("/tmp/d", Ok("--analytics-report", "/tmp/d").AnalyticsReport);
        Assert.Equal("/tmp/e", Ok("--analytics-report=/tmp/e").AnalyticsReport);
        Assert.False(CommandLine.Parse(["--analytics-report"], Demos, Scenes).Ok);
    }

    [Fact]
    public void No_options_mean_a_window_of_the_default_size_running_until_closed()
    {
        var o = Ok();
        // Null means no frame limit.
        Assert.Null(o.Frames);
        Assert.False(o.Headless || o.Editor || o.Help || o.Bot);
        Assert.Equal((CommandLineOptions.DefaultWindowWidth, CommandLineOptions.DefaultWindowHeight), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("hub", CommandLine.ResolveDemo(o, Demos));
        // The default follows the list that is passed in: with "hub" gone, the first remaining
        // name is taken.
        Assert.Equal("shapes", CommandLine.ResolveDemo(o, ["shapes"]));
    }

    [Fact]
    public void The_game_scene_plays_by_default_when_it_exists_and_scene_or_demo_choose_otherwise()
    {
        Assert.Equal("game", CommandLine.ResolveScene(Ok(), Scenes));
        // A lone "example" is not taken as a substitute for "game"; null leaves the choice to
        // ResolveDemo.
        Assert.Null(CommandLine.ResolveScene(Ok(), ["example"]));
        Assert.Equal("example", CommandLine.ResolveScene(Ok("--scene", "example"), Scenes));
        Assert.Equal("example", CommandLine.ResolveScene(Ok("--scene=EXAMPLE"), Scenes));
        var demo = Ok("--demo", "shapes");
        // An explicit demo beats the default scene, even though "game" exists in the list.
        Assert.Null(CommandLine.ResolveScene(demo, Scenes));
        Assert.Equal("shapes", CommandLine.ResolveDemo(demo, Demos));
    }

    /// <summary>
    /// Each row gives a fragment of the message, then the arguments. After --frames, "--headless"
    /// is not swallowed as the value. "999999999999" has only digits but exceeds the int range
    /// (2147483647), and "100x100" is well formed yet refused for its size.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("unexpected argument \"play\"", "play")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("option --frames needs a value", "--frames", "--headless")]
    [InlineData("whole number of frames", "--frames", "0")]
    [InlineData("whole number of frames", "--frames", "-3")]
    [InlineData("whole number of frames", "--frames", "12x")]
    [InlineData("whole number of frames", "--frames", "999999999999")]
    [InlineData("must end in .png", "--screenshot", "out.jpg")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("needs --screenshot", "--verify-screenshot")]
    [InlineData("unknown demo \"race\"; the demos are: hub, shapes", "--demo", "race")]
    [InlineData("expects WIDTHxHEIGHT", "--window", "100x100")]
    [InlineData("expects WIDTHxHEIGHT", "--window", "wide")]
    [InlineData("option --level expects a level number from 1, got \"0\"", "--level", "0")]
    [InlineData("option --level expects a level number from 1, got \"two\"", "--level", "two")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("takes no value", "--bot=on")]
    [InlineData("takes no value", "--profile=yes")]
    [InlineData("takes no value", "--nav-debug=on")]
    [InlineData("unknown scene \"race\"; the content scenes are: example, game", "--scene", "race")]
    [InlineData("option --scene needs a value", "--scene")]
    [InlineData("--scene and --demo cannot be used together", "--scene", "game", "--demo", "hub")]
    public void A_bad_command_line_is_refused_with_a_message_that_names_the_problem(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args, Demos, Scenes);
        Assert.False(r.Ok, $"'{string.Join(' ', args)}' must be refused");
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Help_wins_over_other_checks_and_the_usage_lists_every_option_and_demo()
    {
        // --verify-screenshot without --screenshot is refused on its own, so this line parses only
        // because --help skips that check.
        Assert.True(Ok("--headless", "--help", "--verify-screenshot").Help);
        string usage = CommandLine.Usage([("hub", "the hub demo"), ("shapes", "some shapes")], Scenes);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--editor", "--scene", "--demo", "--window", "--nav-debug", "--profile", "--verify-screenshot", "--help" })
            Assert.Contains(option, usage);
        Assert.Contains("shapes  some shapes", usage);
        Assert.Contains("  example, game", usage);
    }

    [Fact]
    public void Without_content_scenes_a_scene_name_is_refused_with_a_message_saying_so()
    {
        // An empty list gets its own message, since "the content scenes are:" followed by nothing
        // would not help.
        var r = CommandLine.Parse(["--scene", "game"], Demos, []);
        Assert.False(r.Ok);
        Assert.Contains("there are no content scenes", r.Error);
    }

    /// <summary>
    /// A step is a frame number from 1, a colon and a button path; commas separate the steps. The
    /// path may hold blanks and slashes, but may not be empty.
    /// </summary>
    [Theory]
    [InlineData("60:Button Shop,120:Head Panel/Content/Item 2/Button Buy Coin", true)]
    [InlineData("60:Button Shop", true)]
    [InlineData("Button Shop", false)]
    [InlineData("0:Button Shop", false)]
    [InlineData("60:", false)]
    [InlineData("x:Button Shop", false)]
    public void A_ui_script_is_a_list_of_frame_and_button_steps(string text, bool ok)
    {
        var r = CommandLine.Parse(["--ui-script", text], Demos, Scenes);
        Assert.Equal(ok, r.Ok);
        // The first row has one comma, so two steps are expected.
        if (ok) Assert.Equal(text.Split(',').Length, r.Options!.UiScript!.Count);
        else Assert.Contains("--ui-script", r.Error);
    }
}

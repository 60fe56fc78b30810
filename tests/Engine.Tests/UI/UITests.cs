/*
 * Checks the retained UI from layout to input: where widgets land on the screen, which of them
 * takes a press, what the race still sees, and how sprite names are read. Layout and pointer tests
 * build a UIFixture, add widgets, step frames and then read rectangles, event logs or the race's
 * press count. Sizes are canvas units against a 1080 x 1920 reference, while pointer positions and
 * screen rectangles are pixels with y down. The default 540 x 960 window therefore shows two units
 * per pixel.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.UI;

[Collection("engine")]
public class LayoutTests
{
    /// <summary>
    /// Window width, height and the expected pixels per unit. The factor is the geometric mean of
    /// the two ratios: for 1000 x 1000 it is the root of 0.9259 x 0.5208, or 0.6944.
    /// </summary>
    public static TheoryData<int, int, float> Windows => new()
    {
        { 540, 960, 0.5f },     // the reference aspect: width and height agree
        { 1080, 1920, 1f },
        { 1000, 1000, 0.6944444f }, // square: halfway on the log scale between 1000/1080 and 1000/1920
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_pivots_and_positions_land_on_the_screen_under_the_scaler(int w, int h, float factor)
    {
        using var f = new UIFixture(w, h);
        // At takes the anchor, the offset from it and the pivot, which is the centre when left
        // out. Canvas y points up, so -50 from the top edge is 50 units down on the screen.
        var top = Widgets.Create("TopLeft", f.Canvas, new Vector2(330f, 110f)).At(new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(0f, 1f));
        var bottom = Widgets.Create("BottomRight", f.Canvas, new Vector2(200f, 100f)).At(new Vector2(1f, 0f), new Vector2(-20f, 30f), new Vector2(1f, 0f));
        var stretch = Widgets.Create("Stretch", f.Canvas, Vector2.Zero).Stretch(10f);
        var child = Widgets.Create("Child", stretch, new Vector2(100f, 50f)).At(new Vector2(0.5f), new Vector2(100f, 200f));
        f.Runtime.StepFrame(1f / 60f);

        Assert.Equal(factor, f.Canvas.ScaleFactor, 4);
        Assert.Equal(factor, f.Canvas.Transform.LocalScale.Y, 4);
        AssertRect(new ScreenRect(40f * factor, 50f * factor, 330f * factor, 110f * factor), top.ScreenRect);
        // The right edge is 20 units inside the window and the widget is 200 wide, so its left
        // edge is 220 units from the right. The top is 30 + 100 = 130 units above the bottom.
        AssertRect(new ScreenRect(w - 220f * factor, h - 130f * factor, 200f * factor, 100f * factor), bottom.ScreenRect);
        // The inset of 10 units applies on each side, so width and height lose 20 units. The
        // child's parent thus stays centred on the screen, which the next check uses.
        AssertRect(new ScreenRect(10f * factor, 10f * factor, w - 20f * factor, h - 20f * factor), stretch.ScreenRect);
        // Centre of the screen, 100 right and 200 up (y down on screen).
        AssertRect(new ScreenRect(w / 2f + 50f * factor, h / 2f - 225f * factor, 100f * factor, 50f * factor), child.ScreenRect);
    }

    [Fact]
    public void A_canvas_added_by_itself_brings_its_rectangle()
    {
        using var f = new UIFixture(1080, 1920);
        // Added without the Widgets helper, so the canvas itself has to supply the rectangle its
        // child stretches over.
        var c = new GameObject("Bare Canvas").AddComponent<Canvas>();
        var child = Widgets.Create("Child", c, Vector2.Zero).Stretch();
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal(new Vector2(1080f, 1920f), child.Size);
    }

    [Fact]
    public void A_resize_keeps_anchored_positions_and_moves_the_widgets()
    {
        using var f = new UIFixture(540, 960);
        var rt = Widgets.Create("Right", f.Canvas, new Vector2(100f, 100f)).At(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(1f, 0.5f));
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal(540f - 25f, rt.ScreenRect.XMax, 3);
        Screen.Width = 1080;
        Screen.Height = 1920;
        f.Runtime.StepFrame(1f / 60f);
        // The anchored position is in canvas units from the anchor, so a resize leaves it alone
        // and changes the pixels: the right edge goes from 515 of 540 to 1030 of 1080.
        Assert.Equal(new Vector2(-50f, 0f), rt.AnchoredPosition);
        Assert.Equal(1080f - 50f, rt.ScreenRect.XMax, 3); // 50 units at one pixel per unit
    }

    [Fact]
    public void A_world_move_of_the_transform_reads_back_as_an_anchored_position_and_scales_grow_about_the_pivot()
    {
        using var f = new UIFixture(540, 960);
        var icon = Widgets.Create("Icon", f.Canvas, new Vector2(80f, 80f)).At(new Vector2(0f, 1f), new Vector2(100f, -100f));
        var coin = Widgets.Create("Coin", f.Canvas, new Vector2(80f, 80f));
        f.Runtime.StepFrame(1f / 60f);
        // Writes the world position, not the anchored one, so the anchored position read below has
        // to be worked back from it. 20 frames of 1/60 s outlast the 0.2 s move.
        coin.Transform.TweenPosition(icon.Transform.Position, 0.2f);
        f.Runtime.StepFrames(20, 1f / 60f);
        // The coin is anchored at the centre and the icon at the top-left corner, so the same spot
        // reads (100 - 540, -100 + 960) = (-440, 860) for the coin.
        var expected = icon.AnchoredPosition + new Vector2(-540f, 960f); // icon's anchor is the top-left corner of a 1080 x 1920 canvas
        Assert.Equal(expected.X, coin.AnchoredPosition.X, 2);
        Assert.Equal(expected.Y, coin.AnchoredPosition.Y, 2);
        Assert.Equal(icon.ScreenRect.X, coin.ScreenRect.X, 2);

        coin.Transform.LocalScale = new Vector3(2f);
        var r = coin.ScreenRect;
        Assert.Equal(80f, r.Width, 3); // 80 units at 0.5 pixels per unit, doubled
        // Growth about a centred pivot keeps the centre, which is 20 px right of the icon's left
        // edge, and half the doubled width is 40 px.
        Assert.Equal(icon.ScreenRect.X + 20f - 40f, r.X, 2);
    }

    [Fact]
    public void Safe_area_anchors_its_widget_to_the_free_part_of_the_screen()
    {
        using var f = new UIFixture(540, 960);
        // Leaves out 40 px at the top and 20 px at the bottom. Screen is static, so the finally
        // block puts the full window back for the tests that follow.
        Screen.SafeArea = new ScreenRect(0f, 40f, 540f, 900f);
        try
        {
            // The widget has no size of its own, so the rectangle checked below comes wholly from
            // the anchors that SafeArea sets.
            var safe = Widgets.Create("Safe", f.Canvas, Vector2.Zero);
            safe.GameObject.AddComponent<SafeArea>();
            f.Runtime.StepFrame(1f / 60f);
            AssertRect(new ScreenRect(0f, 40f, 540f, 900f), safe.ScreenRect);
        }
        finally { Screen.SafeArea = new ScreenRect(0, 0, 540, 960); }
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}

[Collection("engine")]
public class PointerRoutingTests
{
    /// <summary>
    /// Middle of the fixture's default window in pixels, where a button added at offset zero has
    /// its centre.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);

    [Fact]
    public void The_topmost_widget_takes_the_press_and_the_race_does_not_see_it()
    {
        using var f = new UIFixture();
        var below = f.AddButton("Below", Vector2.Zero, new Vector2(400f, 400f));
        // Added after the big button under the same parent, so it lies on top. At half a pixel per
        // unit it covers x 220 to 320 and the big one 170 to 370.
        var above = f.AddButton("Above", Vector2.Zero, new Vector2(200f, 200f));
        var log = new List<string>();
        below.OnClick.AddListener(() => log.Add("below"));
        above.OnPointerDown.AddListener(() => log.Add("above down"));
        above.OnClick.AddListener(() => log.Add("above click"));

        f.Tap(Centre);
        Assert.Equal(["above down", "above click"], log);
        Assert.Equal(0, f.Race.Presses);

        // x is 350 here. The earlier tap logged nothing from the lower button, so a press goes to
        // the topmost hit alone.
        f.Tap(Centre + new Vector2(80f, 0f)); // outside the small button, inside the big one
        Assert.Equal(["above down", "above click", "below"], log);
        Assert.Equal(0, f.Race.Presses);

        f.Tap(new Vector2(10f, 10f)); // on no widget: the race gets it
        Assert.Equal(1, f.Race.Presses);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_once_and_a_release_then_press_keeps_the_new_press()
    {
        using var f = new UIFixture();
        var b = f.AddButton("B", Vector2.Zero, new Vector2(200f, 200f));
        var log = new List<string>();
        b.OnPointerDown.AddListener(() => log.Add("down"));
        b.OnClick.AddListener(() => log.Add("click"));

        // A touchpad tap: both events arrive between two frames; the button's state never reads as held.
        f.Pointer.Position = Centre;
        // One press and one release with Held false can only mean press, then release. The
        // counters are cleared once polled, so the next frame starts without them.
        f.Pointer.Presses = 1;
        f.Pointer.Releases = 1;
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal(["down", "click"], log);
        Assert.True(Input.PointerDown && Input.PointerUp && Input.PointerClickedWithinFrame);
        Assert.False(b.IsPressed);

        // Held from before, released and pressed again inside one frame: the old press clicks, the new one is held.
        log.Clear();
        f.Pointer.Held = true;
        f.Runtime.StepFrame(1f / 60f);
        // The same counts with Held still true mean the opposite order: the old press ends first
        // and a new one begins. That gives "click" and then a second "down".
        f.Pointer.Presses = 1;
        f.Pointer.Releases = 1;
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal(["down", "click", "down"], log);
        Assert.True(b.IsPressed);

        // A quick click beside every widget reaches the game.
        f.Pointer.Held = false;
        // Lets go of the press held above while still over the button, so that the next press
        // beside it is a fresh one the race can count.
        f.Runtime.StepFrame(1f / 60f);
        f.Pointer.Position = new Vector2(10f, 10f);
        f.Pointer.Presses = 1;
        f.Pointer.Releases = 1;
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal(1, f.Race.Presses);
    }

    [Fact]
    public void Higher_canvases_win_and_widgets_that_catch_nothing_let_the_press_through()
    {
        using var f = new UIFixture();
        // The sorting order puts this canvas in front of the fixture's own, although the "Low
        // Canvas" button is added later.
        var top = Widgets.CreateCanvas("Top", sortingOrder: 5);
        var under = f.AddButton("Under", Vector2.Zero, new Vector2(300f, 300f), top.Transform);
        var hidden = f.AddButton("Low Canvas", Vector2.Zero, new Vector2(300f, 300f));
        var glass = Widgets.Create("Glass", top, new Vector2(300f, 300f)).AddImage(new Color(1, 1, 1, 0.5f));
        // The glass is the frontmost widget over the centre, so with this flag left on it could
        // take the press from the button beneath it.
        glass.RaycastTarget = false;
        int underClicks = 0, hiddenClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        hidden.OnClick.AddListener(() => hiddenClicks++);

        f.Tap(Centre);
        Assert.Equal((1, 0), (underClicks, hiddenClicks));

        // The button stays visible but no longer catches the pointer, so the same tap falls
        // through to the button on the lower canvas.
        under.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Tap(Centre);
        Assert.Equal((1, 1), (underClicks, hiddenClicks));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_a_disabled_button_still_takes_the_press()
    {
        using var f = new UIFixture();
        var b = f.AddButton("B", Vector2.Zero, new Vector2(200f, 200f));
        int down = 0, clicks = 0;
        b.OnPointerDown.AddListener(() => down++);
        b.OnClick.AddListener(() => clicks++);

        // Stepped by hand, since Tap would press and release at one point and the pointer has to
        // move in between.
        f.Pointer.Position = Centre;
        f.Pointer.Held = true;
        f.Runtime.StepFrame(1f / 60f);
        Assert.True(b.IsPressed);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), b.TargetGraphic!.Tint);
        f.Pointer.Position = new Vector2(10f, 10f); // dragged off
        f.Runtime.StepFrame(1f / 60f);
        // Leaving the button ends its pressed state while the pointer is still down; the release
        // outside then gives no click.
        Assert.False(b.IsPressed);
        f.Pointer.Held = false;
        f.Runtime.StepFrame(1f / 60f);
        Assert.Equal((1, 0), (down, clicks));

        b.Interactable = false;
        f.Tap(Centre);
        Assert.Equal((1, 0), (down, clicks));
        // The disabled button reports neither press nor click but still covers the race, so a tap
        // on it does not reach the game.
        Assert.Equal(0, f.Race.Presses);
        Assert.Equal(b.DisabledTint, b.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_press_on_a_label_goes_to_the_widget_above_it_with_listeners()
    {
        using var f = new UIFixture();
        var panel = Widgets.Create("Panel", f.Canvas, new Vector2(400f, 400f));
        panel.AddImage(Color.White);
        var events = panel.GameObject.AddComponent<PointerEvents>();
        var label = Widgets.Create("Label", panel, new Vector2(200f, 100f)).AddText("hi", 40f, Color.Black);
        // Makes the label, which covers the centre, the widget that is hit. It has no listeners,
        // so the press has to climb to the panel, its parent.
        label.RaycastTarget = true;
        var log = new List<string>();
        events.Down.AddListener(() => log.Add("down"));
        events.Up.AddListener(() => log.Add("up"));
        events.Click.AddListener(() => log.Add("click"));
        f.Tap(Centre);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void Switching_the_event_system_off_sends_every_press_to_the_race()
    {
        using var f = new UIFixture();
        var b = f.AddButton("B", Vector2.Zero, new Vector2(200f, 200f));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // With the event system off nothing claims the pointer for the UI, so the button stays
        // silent and the race counts the press.
        f.Events.Enabled = false;
        f.Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(1, f.Race.Presses);
        Assert.Same(f.Events, EventSystem.Current); // still found, to be switched on again
        EventSystem.Current!.Enabled = true;
        f.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(1, f.Race.Presses);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_and_later_frames_still_run()
    {
        using var f = new UIFixture();
        var lines = new List<string>();
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            var b = f.AddButton("B", Vector2.Zero, new Vector2(200f, 200f));
            int after = 0;
            // Added first, so the counting listener after it shows whether the remaining listeners
            // still run.
            b.OnPointerDown.AddListener(() => throw new InvalidOperationException("listener failed"));
            b.OnPointerDown.AddListener(() => after++);
            b.OnClick.AddListener(() => after++);
            f.Tap(Centre);
            f.Tap(Centre);
            // Each tap counts once on the press and once on the click, so two taps make four, and
            // the failing listener is logged once per tap.
            Assert.Equal(4, after);
            Assert.Equal(2, sink.Lines.Count(l => l.Contains("listener failed")));
            Assert.Equal(0, f.Race.Presses);
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// Covers who owns a held press over time: ownership is settled where the press begins and does not
/// follow the pointer.
/// </summary>
[Collection("engine")]
public class PointerHoldTests
{
    [Fact]
    public void A_press_held_on_a_widget_stays_the_UIs_until_released()
    {
        using var f = new UIFixture();
        f.AddButton("Start", Vector2.Zero, new Vector2(200f, 200f));
        f.Pointer.Position = new Vector2(270f, 480f);
        f.Pointer.Held = true;
        f.Runtime.StepFrame(1f / 60f);
        Assert.True(Input.PointerCapturedByUI);
        f.Pointer.Position = new Vector2(10f, 10f); // the finger slides off the button, still down
        f.Runtime.StepFrames(3, 1f / 60f);
        Assert.True(Input.PointerHeld);
        Assert.False(Input.PointerHeldOutsideUI);
        f.Pointer.Held = false;
        f.Runtime.StepFrame(1f / 60f);
        // Pressed again at (10, 10), where there is no widget. The earlier release ended the UI's
        // hold, so this press belongs to the game, and it is the one press the race counts.
        f.Pointer.Held = true;
        f.Runtime.StepFrame(1f / 60f);
        Assert.True(Input.PointerHeldOutsideUI);
        Assert.Equal(1, f.Race.Presses);
    }
}

/// <summary>
/// Reads sprite names as content gives them, without a runtime or a fixture, which is why the class
/// can stand outside the engine collection.
/// </summary>
public class SpriteNameTests
{
    [Theory]
    [InlineData("coin", SpriteShape.Coin, 0f)]
    [InlineData(" Circle ", SpriteShape.Circle, 0f)]
    [InlineData("rounded:24.5", SpriteShape.RoundedRectangle, 24.5f)]
    [InlineData("ui/icons/hand.png", SpriteShape.Texture, 0f)]
    public void Content_names_a_sprite(string name, SpriteShape shape, float radius)
    {
        // Blanks around the name and letter case do not matter, as " Circle " shows. The part
        // after the colon is the corner radius, and a file path gives a texture.
        var s = Sprite.Parse(name)!;
        Assert.Equal(shape, s.Shape);
        Assert.Equal(radius, s.CornerRadius);
        Assert.Equal(s.Shape, Sprite.Parse(s.ToString())!.Shape); // the name reads back
    }

    [Theory]
    [InlineData("hexagon")]
    [InlineData("rounded:-3")]
    [InlineData("rounded:NaN")]
    public void An_unknown_sprite_name_is_refused(string name)
    {
        // "-3" and "NaN" both parse as floats, so the radius needs a range check too, and a test
        // for below zero alone would let NaN pass.
        Assert.Null(Sprite.Parse(name));
        var image = new Image();
        // Parse answers a bad name with null, while the image's property throws, so a wrong name
        // in content fails where it is set.
        Assert.Throws<ArgumentException>(() => image.SpriteName = name);
    }
}

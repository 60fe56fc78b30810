/*
 * Drives the immediate-mode Gui with hand-fed input. Each test adds a GuiProbe whose callback
 * makes the widget calls again in each frame, while values such as text and scroll live in the
 * test's own locals and are passed in and taken back. A test sets the pointer, wheel, text or
 * keys, steps one frame and checks the result. Gui, Input and Screen are static, so the
 * constructor sets them up and Dispose resets Gui and Input.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.UI;

[Collection("engine")]
public sealed class GuiTests : IDisposable
{
    private readonly EngineRuntime m_Runtime = new(new ManualClock());
    private readonly ScriptedPointer m_In = new();

    public GuiTests()
    {
        Gui.Reset();
        // At size 20 each character is 11 px wide, and the expected widths and row breaks below
        // rest on that.
        Gui.Measure = null; // a fixed advance: 0.55 x the size per character
        Gui.FontSize = 20f;
        Screen.Width = 540;
        Screen.Height = 960;
        Input.Reset();
        Input.Source = m_In;
    }

    public void Dispose()
    {
        Gui.Reset();
        m_Runtime.Dispose();
        Input.Source = null;
        Input.Reset();
    }

    private void Frame() => m_Runtime.StepFrame(1f / 60f);

    [Fact]
    public void A_button_clicks_on_a_release_over_it_also_inside_one_frame_and_an_auto_width_button_is_centred()
    {
        int clicks = 0;
        ScreenRect drawn = default;
        Gui.Add(new GuiProbe(() =>
        {
            // Width 0 asks for an automatic width, and the button is then centred whatever x is
            // given: (540 - 105) / 2 = 217.5.
            if (Gui.Button(new ScreenRect(0f, 100f, 0f, 40f), "Close")) clicks++;
            drawn = Gui.DrawList[0].Rect;
        }));
        Frame();
        Assert.Equal(new ScreenRect((540f - 105f) / 2f, 100f, 105f, 40f), drawn); // 5 x 11 px of text + 50

        m_In.Click(new Vector2(270f, 120f));
        Frame();
        Assert.Equal(1, clicks);

        m_In.Position = new Vector2(270f, 120f);
        m_In.Held = true;
        Frame();
        m_In.Position = new Vector2(10f, 500f); // dragged off before the release
        m_In.Held = false;
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_text_field_takes_the_keyboard_when_pressed_edits_at_the_caret_and_lets_go_on_a_press_elsewhere()
    {
        string text = "";
        Gui.Add(new GuiProbe(() => text = Gui.TextField(new ScreenRect(100f, 100f, 300f, 40f), text)));
        // Typed while no field has the keyboard, so it must be dropped and not kept for the field
        // that takes focus later.
        m_In.Text = "lost";
        Frame();
        Assert.Equal("", text);

        m_In.Click(new Vector2(300f, 120f));
        Frame();
        Assert.True(Gui.HasKeyboardFocus && Input.KeyboardCaptured);
        m_In.Text = "abc";
        Frame();
        // The caret stands after "abc"; Left puts it before the c, so Backspace removes the b.
        // Home and "x" then give "xac".
        m_In.Keys.Add(Key.Left);
        Frame();
        m_In.Keys.Add(Key.Backspace);
        Frame();
        Assert.Equal("ac", text);
        m_In.Keys.Add(Key.Home);
        Frame();
        m_In.Text = "x";
        Frame();
        m_In.Keys.Add(Key.End);
        Frame();
        m_In.Keys.Add(Key.Delete); // nothing after the caret
        Frame();
        Assert.Equal("xac", text);
        m_In.Keys.AddRange([Key.Backspace, Key.Backspace]); // two presses inside one frame each count
        Frame();
        Assert.Equal("x", text);

        m_In.Click(new Vector2(10f, 900f));
        Frame();
        Assert.False(Gui.HasKeyboardFocus);
        Assert.False(Input.KeyboardCaptured);
        m_In.Text = "y";
        Frame();
        Assert.Equal("x", text);
    }

    [Theory]
    [InlineData("alpha beta gamma", 110f, new[] { "alpha beta", "gamma" })]
    [InlineData("alpha  beta", 1000f, new[] { "alpha  beta" })]
    [InlineData("abcdefghijklmnop", 55f, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("ab cdefghijkl", 55f, new[] { "ab", "cdefg", "hijkl" })]
    [InlineData("", 55f, new[] { "" })]
    public void Wrapping_cuts_at_blanks_where_it_can_and_inside_a_word_longer_than_the_width(string text, float width, string[] rows)
    {
        var got = new List<string>();
        // Rows hold width / 11 characters and an exact fit counts: "alpha beta" is 10 characters,
        // 110 px. The blank at a cut is dropped, a double blank inside a row stays, and empty text
        // still gives one row.
        Gui.Wrap(text, 20f, width, got); // 11 px per character
        Assert.Equal(rows, got);
    }

    [Fact]
    public void A_scroll_view_moves_with_the_wheel_and_a_drag_stays_in_bounds_and_a_drag_clicks_nothing()
    {
        Vector2 scroll = Vector2.Zero;
        int clicks = 0;
        var view = new ScreenRect(0f, 100f, 500f, 200f);
        var content = new ScreenRect(0f, 0f, 480f, 1000f);
        Gui.Add(new GuiProbe(() =>
        {
            // The view keeps no scroll for the caller: the returned value has to be stored and
            // passed in again, or the view would not move.
            scroll = Gui.BeginScrollView(view, scroll, content, 20f);
            if (Gui.Button(new ScreenRect(0f, 100f, 200f, 40f), "Row")) clicks++;
            Gui.EndScrollView();
        }));
        m_In.Position = new Vector2(100f, 150f);
        m_In.Wheel = -1f;
        Frame();
        Assert.Equal(48f, scroll.Y);

        // The row at content y 100 now sits at screen y 100 + 100 - 48 = 152.
        m_In.Click(new Vector2(100f, 160f));
        Frame();
        Assert.Equal(1, clicks);

        m_In.Position = new Vector2(100f, 170f);
        m_In.Held = true;
        Frame();
        m_In.Position = new Vector2(100f, 140f); // dragged 30 px up
        Frame();
        Assert.Equal(78f, scroll.Y);
        m_In.Held = false;
        Frame();
        // With the scroll at 78 the row spans y 122 to 162, so the release at 140 is over the
        // button. It is the drag that stops the click, not the position.
        Assert.Equal(1, clicks);

        m_In.Wheel = -100f;
        Frame();
        // The limit is the content height less the view height, 1000 - 200.
        Assert.Equal(800f, scroll.Y);
    }

    [Fact]
    public void A_drop_down_list_returns_the_option_picked_and_shows_at_most_ten_rows()
    {
        var options = Enumerable.Range(0, 15).Select(i => "Option " + i).ToList();
        Vector2 scroll = Vector2.Zero;
        int picked = -1;
        var button = new ScreenRect(100f, 100f, 200f, 40f);
        Gui.Add(new GuiProbe(() =>
        {
            int p = Gui.DropdownList(button, options, 3, ref scroll, 36f, 10);
            // A negative result means no pick in this frame, so the last pick is kept.
            if (p >= 0) picked = p;
        }));
        Frame();
        Assert.Equal(10 * 36f, Gui.DrawList[0].Rect.Height);

        // The list opens below the button at y 140; two rows of 36 px and 10 more land in row 2.
        m_In.Click(new Vector2(150f, 140f + 2 * 36f + 10f));
        Frame();
        Assert.Equal(2, picked);

        m_In.Position = new Vector2(150f, 200f);
        m_In.Wheel = -2f;
        Frame();
        // Fifteen rows of 36 px in a 360 px list can scroll by 180, so 96 is not cut short. 136 /
        // 36 is 3.8, which is row 3.
        m_In.Click(new Vector2(150f, 140f + 40f)); // scrolled by two notches (96 px): content y 136, option 3
        Frame();
        Assert.Equal(3, picked);
    }
}

using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// The frame-rate display: a smoothed frame time and the rate it means, in white with a one-pixel black outline
/// along the top-left of the screen. Switched on and off by enabling the component (the menu's "Show FPS").
/// </summary>
public sealed class ShowFPS : Behaviour, IGuiHandler
{
    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    private string m_Text = string.Empty;
    private int m_ShownMs = -1, m_ShownFps = -1;
    private readonly GuiStyle m_Style = new() { DrawBackground = false, Alignment = TextAnchor.UpperLeft, Outline = true };

    /// <summary>The text drawn this frame.</summary>
    public string Text => m_Text;

    protected override void OnEnable() => Gui.Add(this);

    protected override void OnDisable() => Gui.Remove(this);

    protected override void Update() => deltaTime += (GameTime.UnscaledDeltaTime - deltaTime) * 0.1f;

    public void OnGui()
    {
        float h = Screen.Height;
        if (deltaTime <= 0f) return;
        int ms10 = (int)MathF.Round(deltaTime * 10000f);
        int fps = (int)MathF.Round(1f / deltaTime);
        if (ms10 != m_ShownMs || fps != m_ShownFps)
        {
            // PERF: the text is rebuilt only when its rounded figures change (a few times a second at most).
            m_ShownMs = ms10;
            m_ShownFps = fps;
            m_Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        }
        m_Style.FontSize = MathF.Max(8f, h / 50f);
        Gui.Label(new ScreenRect(0f, 0f, Screen.Width, h / 50f), m_Text, m_Style);
    }
}

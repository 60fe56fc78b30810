using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Support;

/// <summary>Shows nothing; writes down what it was asked to show and lets the test close it.</summary>
public sealed class FakeAdPresenter : IAdPresenter
{
    private Action<bool>? m_OnClosed;

    public readonly List<HouseAdFormat> Shown = new();
    public HouseBannerSlot? Banner;
    public bool AutoClose;
    public int Debuggers;

    public bool IsShowingFullScreen => m_OnClosed != null;

    public void ShowFullScreen(HouseAdFormat format, int creative, float seconds, bool autoClose, Action<bool> onClosed)
    {
        Shown.Add(format);
        AutoClose = autoClose;
        m_OnClosed = onClosed;
    }

    /// <summary>The player closes the advert, after its end or before.</summary>
    public void Close(bool completed)
    {
        var done = m_OnClosed ?? throw new InvalidOperationException("no advert is up");
        m_OnClosed = null;
        done(completed);
    }

    public void AttachBanner(HouseBannerSlot slot) => Banner = slot;

    public void ShowDebugger(Func<string> describe)
    {
        Debuggers++;
        _ = describe();
    }
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.DevTools;

// The autopilot on the result screen and the rating popup: it taps the buttons where they are drawn, through the
// same pointer a person uses. On the result screen it takes turns between the advert choice (tripled reward, skip)
// and the plain one (no thanks, retry); an advert choice that gives nothing leaves the panel up, and after a while it
// takes the plain choice. On the rating popup it closes the popup.
public sealed partial class Autopilot
{
    /// <summary>Frames a result-screen button must have been fully shown before the autopilot taps it.</summary>
    public const int BUTTON_SETTLE_FRAMES = 45;
    /// <summary>Frames the autopilot waits for an advert choice to take the panel away before it takes the plain one.</summary>
    public const int AD_CHOICE_PATIENCE = 60;

    private int m_ResultsSeen;
    private bool m_OnResult;
    private bool m_TriedAd;
    private int m_ShownFrames, m_WaitFrames, m_PressFrames;
    private Button? m_Pressing;

    /// <summary>Wins and losses the autopilot saw on the result screen, and the choices it tapped.</summary>
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int AdChoices { get; private set; }
    public int PlainChoices { get; private set; }

    private bool PressResultScreen(ref InputFrame frame)
    {
        var group = Pool.Get<UIGroup>();
        var over = group.uiGameOver;
        if (over == null || !over.GameObject.ActiveInHierarchy)
        {
            m_OnResult = false;
            return TapButton(ref frame, null);
        }
        bool win = over.winPanelObj.ActiveSelf;
        if (!m_OnResult)
        {
            m_OnResult = true;
            m_ResultsSeen++;
            m_TriedAd = false;
            m_ShownFrames = 0;
            m_WaitFrames = 0;
            if (win) Wins++; else Losses++;
        }
        if (m_Pressing != null) return TapButton(ref frame, m_Pressing);

        // Every other result tries the advert choice first.
        bool wantAd = m_ResultsSeen % 2 == 0 && !m_TriedAd;
        var ad = win ? over.buttonX3 : over.buttonSkip;
        var plain = win ? over.buttonNothanks : over.buttonRetry;
        var target = wantAd ? ad : plain;
        // The outcome of an advert choice may still be on its way from the ad network's thread: patience starts after it.
        if (m_TriedAd && AdReportsPending()) return TapButton(ref frame, null);
        if (m_TriedAd && ++m_WaitFrames < AD_CHOICE_PATIENCE) return TapButton(ref frame, null);
        if (!IsSettled(target)) { m_ShownFrames = 0; return TapButton(ref frame, null); }
        if (++m_ShownFrames < BUTTON_SETTLE_FRAMES) return TapButton(ref frame, null);
        if (wantAd) { m_TriedAd = true; AdChoices++; } else PlainChoices++;
        Say($"autopilot: taps \"{target.GameObject.Name}\" on the {(win ? "win" : "lose")} panel");
        m_Pressing = target;
        m_PressFrames = 0;
        return TapButton(ref frame, target);
    }

    private int m_ConsentFrames;

    /// <summary>The consent panel: the autopilot reads it a moment, then accepts.</summary>
    private bool PressConsentAccept(ref InputFrame frame)
    {
        var consent = TumbleDash.Game.Ads.ConsentController.Asking;
        if (consent?.btnAccept == null) return false;
        if (m_Pressing != consent.btnAccept)
        {
            if (++m_ConsentFrames < BUTTON_SETTLE_FRAMES) return TapButton(ref frame, null);
            Say("autopilot: accepts on the consent panel");
            m_Pressing = consent.btnAccept;
            m_PressFrames = 0;
        }
        return TapButton(ref frame, m_Pressing);
    }

    private bool PressRatingClose(ref InputFrame frame)
    {
        var rating = Pool.Get<UIGroup>().uiRating;
        if (m_Pressing == null && (rating == null || !rating.GameObject.ActiveInHierarchy)) return false;
        if (m_Pressing == null)
        {
            Say("autopilot: closes the rating popup");
            m_Pressing = rating!.m_BtnClose;
            m_PressFrames = 0;
        }
        return TapButton(ref frame, m_Pressing);
    }

    private static bool AdReportsPending() =>
        (TumbleDash.Game.Sdk.AdNetwork.Current as TumbleDash.Game.Sdk.HouseAdNetwork)?.ShowReportsInFlight > 0
        || TumbleDash.Engine.Threading.MainThreadDispatcher.PendingCount > 0;

    private static bool IsSettled(Button b) =>
        b.GameObject.ActiveInHierarchy && b.Transform.LocalScale.X >= 0.99f;

    /// <summary>A tap on <paramref name="b"/>: two frames down over its centre, then up there; null keeps the finger up.</summary>
    private bool TapButton(ref InputFrame frame, Button? b)
    {
        if (b == null)
        {
            frame.PointerHeld = false;
            return true;
        }
        var r = b.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        frame.PointerPosition = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        frame.PointerHeld = m_PressFrames < 2;
        if (++m_PressFrames > 2) m_Pressing = null;
        m_Held = false;
        return true;
    }
}

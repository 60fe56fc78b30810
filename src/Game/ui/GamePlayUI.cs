using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>
/// The race screen's controls: start, shop, speed-up and vibration buttons, the pulsing tap-to-start prompt, the coin
/// counter and the ready/go start animation. Passive: the screen controller calls it.
/// </summary>
public sealed class GamePlayUI : Behaviour
{
    public Text txtCoin = null!;
    public Button buttonShop = null!, buttonStart = null!, buttonSpeedUp = null!, buttonVabrate = null!;
    public RectTransform tranTaptoStart = null!;
    public RectTransform handRectTut = null!;
    public Transform goTrans = null!, readyTrans = null!;
    public Transform coinIcon = null!;
    public Graphic m_ImgTapToStart = null!;
    public GameObject vibrateEnable = null!, vibrateDisable = null!;

    /// <summary>Whether the vibration button may show at all (the race record's flag).</summary>
    public Func<bool> isHaveVibration = static () => false;

    private Tween? m_TweenTapToStart, m_TweenGo;
    private Tween? m_TweenReady;

    /// <summary>The running prompt pulse, if any.</summary>
    public Tween? TweenTapToStart => m_TweenTapToStart;

    public void Init()
    {
        readyTrans.GameObject.SetActive(false);
        goTrans.GameObject.SetActive(false);
    }

    /// <summary>Shop and start buttons as <paramref name="isActive"/>; vibration only when the race allows it; speed-up always hidden.</summary>
    public void SetButonActive(bool isActive)
    {
        buttonShop.GameObject.SetActive(isActive);
        buttonStart.GameObject.SetActive(isActive);
        buttonVabrate.GameObject.SetActive(isActive && isHaveVibration());
        buttonSpeedUp.GameObject.SetActive(false);
    }

    /// <summary>Shows the prompt pulsing (scale 1 to 1.1 and back, forever, easing in and out) or hides it; always from
    /// scale 1. The text stays opaque white through the pulse: fading it over the bright course read as a muddy grey.</summary>
    public void SetTapToStartActive(bool isActive)
    {
        m_TweenTapToStart?.Kill();
        m_TweenTapToStart = null;
        tranTaptoStart.Transform.LocalScale = Vector3.One;
        m_ImgTapToStart.Color = Color.White;
        if (isActive)
        {
            var seq = Tweens.Sequence();
            seq.Insert(0f, tranTaptoStart.Transform.TweenScale(1.1f, 0.4f).SetEase(Ease.InOutSine));
            seq.SetLoops(-1, LoopType.Yoyo);
            m_TweenTapToStart = seq;
        }
        tranTaptoStart.GameObject.SetActive(isActive);
    }

    /// <summary>
    /// Keeps the prompt just below the pack on any window shape: <paramref name="packBottom"/> is the lowest screen
    /// pixel (y down) of the racers' feet. The prompt stays clear of the bottom buttons in a portrait window and never
    /// climbs above the middle of the screen.
    /// </summary>
    public void PlaceTapToStart(float packBottom, float canvasScale)
    {
        if (canvasScale <= 0f || Screen.Height <= 0) return;
        float canvasW = Screen.Width / canvasScale, canvasH = Screen.Height / canvasScale;
        const float halfHeight = 75f, hintBelow = 80f, gap = 40f;
        float wanted = (Screen.Height - packBottom) / canvasScale - halfHeight - gap;
        // In a narrow window the shop and vibration buttons share the bottom row with the prompt's width.
        float lowest = canvasW >= 1700f ? hintBelow + 60f : 480f;
        float highest = MathF.Max(lowest, canvasH * 0.5f - halfHeight);
        float y = Math.Clamp(wanted, lowest, highest);
        var pos = tranTaptoStart.AnchoredPosition;
        if (MathF.Abs(pos.Y - y) > 0.5f) tranTaptoStart.AnchoredPosition = new Vector2(pos.X, y);
    }

    public void SetButtonVibrate(bool isEnable)
    {
        vibrateEnable.SetActive(isEnable);
        vibrateDisable.SetActive(!isEnable);
    }

    /// <summary>The ready marker scales in, 0.8 s of real time later the go marker punches, then <paramref name="onComplete"/>.</summary>
    public void DoStartGame(Action onComplete)
    {
        Vector3 goPos = goTrans.Position;
        m_TweenReady = DoScaleShow(readyTrans, 0.3f, m_TweenReady, () =>
        {
            Tweens.DelayedCall(0.8f, () =>
            {
                readyTrans.GameObject.SetActive(false);
                goTrans.GameObject.SetActive(true);
                m_TweenGo = goTrans.PunchPosition(EngineRandom.InsideUnitSphere * 100f, 0.5f, 25, 1f).OnComplete(() =>
                {
                    goTrans.Position = goPos;
                    goTrans.GameObject.SetActive(false);
                    onComplete?.Invoke();
                    m_TweenGo?.Kill();
                    m_TweenGo = null;
                });
            }, unscaled: true);
        });
    }

    /// <summary>Scale 0, activate, scale to 1 over <paramref name="time"/>, then <paramref name="onComplete"/>.</summary>
    public Tween DoScaleShow(Transform trans, float time, Tween? tween, Action? onComplete)
    {
        tween?.Kill();
        trans.LocalScale = Vector3.Zero;
        trans.GameObject.SetActive(true);
        Tween? t = null;
        t = trans.TweenScale(1f, time).OnComplete(() =>
        {
            onComplete?.Invoke();
            t?.Kill();
        });
        return t;
    }
}

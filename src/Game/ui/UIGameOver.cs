using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>
/// The result panel: a win panel (tripled reward for an advert, or the plain reward) and a lose panel (skip the level
/// for an advert, or retry), each entering in stages, the decline button last. Deactivating the panel kills every
/// animation and pending call it started, so a button whose entrance was still pending stays hidden.
/// </summary>
public sealed class UIGameOver : Behaviour
{
    public GameObject losePanelObj = null!, winPanelObj = null!;
    public GameObject loseTitle = null!, winTitle = null!;
    public GameObject coinSet = null!;
    public Button buttonSkip = null!, buttonRetry = null!, buttonX3 = null!, buttonNothanks = null!;
    public Text txtCoin = null!;
    public readonly List<Tween> m_ListTween = new();

    public void ShowGameOver(bool isWin)
    {
        losePanelObj.SetActive(false);
        winPanelObj.SetActive(false);
        GameObject.SetActive(true);
        if (isWin) ShowWinPanel();
        else ShowLosePanel();
    }

    public void ShowWinPanel()
    {
        ClearTween();
        winPanelObj.SetActive(true);
        buttonX3.GameObject.SetActive(false);
        buttonNothanks.GameObject.SetActive(false);
        DoScaleEffect(coinSet.Transform, 0.7f, null);
        DoScaleEffect(winTitle.Transform, 0.7f, () =>
            DoScaleShow(buttonX3.Transform, 0.15f, () =>
            {
                DelayedCall(0.3f, () => DoScaleLoop(buttonX3.Transform, 1.2f, 0.7f));
                DelayedCall(1.2f, () => DoScaleShow(buttonNothanks.Transform, 0.15f, null));
            }));
    }

    public void ShowLosePanel()
    {
        ClearTween();
        losePanelObj.SetActive(true);
        buttonSkip.GameObject.SetActive(false);
        buttonRetry.GameObject.SetActive(false);
        loseTitle.SetActive(true);
        DoScaleEffect(coinSet.Transform, 0.7f, null);
        DoScaleEffect(loseTitle.Transform, 0.5f, () =>
        {
            DoScaleShow(buttonSkip.Transform, 0.5f, () => DoScaleLoop(buttonSkip.Transform, 1.2f, 0.7f));
            DelayedCall(1f, () => DoScaleShow(buttonRetry.Transform, 0.3f, null));
        });
    }

    /// <summary>Pop: scale 0 to 1.2 in half the time, back to 1 in the other half; the active flag is left alone.</summary>
    public void DoScaleEffect(Transform trans, float time, Action? onComplete)
    {
        trans.LocalScale = Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Append(trans.TweenScale(1.2f, time * 0.5f));
        seq.Append(trans.TweenScale(1f, time * 0.5f));
        if (onComplete != null) seq.OnComplete(onComplete);
        m_ListTween.Add(seq);
    }

    /// <summary>Scale 0, activate, scale to 1 over <paramref name="time"/>.</summary>
    public void DoScaleShow(Transform trans, float time, Action? onComplete)
    {
        trans.LocalScale = Vector3.Zero;
        trans.GameObject.SetActive(true);
        var t = trans.TweenScale(1f, time);
        if (onComplete != null) t.OnComplete(onComplete);
        m_ListTween.Add(t);
    }

    /// <summary>Scale 1, then to <paramref name="size"/> over <paramref name="time"/> and back, forever.</summary>
    public void DoScaleLoop(Transform trans, float size, float time)
    {
        trans.LocalScale = Vector3.One;
        m_ListTween.Add(trans.TweenScale(size, time).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
    }

    /// <summary>Calls <paramref name="callBack"/> after <paramref name="time"/> seconds of real time.</summary>
    public void DelayedCall(float time, Action callBack) => m_ListTween.Add(Tweens.DelayedCall(time, callBack, unscaled: true));

    /// <summary>Kills every animation and pending call of the panel without completing them.</summary>
    public void ClearTween()
    {
        for (int i = 0; i < m_ListTween.Count; i++) m_ListTween[i].Kill();
        m_ListTween.Clear();
    }

    protected override void OnDisable() => ClearTween();
}

/*
 * Moves a strip across its parent in an endless tween that jumps back to the left after each pass.
 * Start fills in missing references, then Init works out both ends, which StartEffect needs.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>A light strip (the first child) sweeping across its button, forever, on real time.</summary>
public sealed class LightBtnEffect : Behaviour
{
    public RectTransform m_ParentRT = null!;
    public RectTransform m_ChildRT = null!;
    public float m_Time = 3f;
    public Ease m_EaseType = Ease.Linear;
    private Tween? m_Tween;
    private Vector3 m_StartPos;
    private float m_StartPosX, m_EndPosX;

    public Tween? Sweep => m_Tween;

    protected override void Start()
    {
        m_ParentRT ??= GameObject.GetComponent<RectTransform>()!;
        m_ChildRT ??= Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        Init();
        StartEffect();
    }

    /// <summary>The sweep runs from just outside the left edge to just outside the right edge.</summary>
    public void Init()
    {
        float wp = m_ParentRT.Size.X, wc = m_ChildRT.Size.X;
        var p = m_ChildRT.AnchoredPosition;
        // With a parent 400 wide and a strip 50 wide, the ends are -250 and 250. The widths are
        // read once, so after a resize call Init and then StartEffect again.
        m_StartPosX = -0.5f * wp - wc;
        m_EndPosX = 0.5f * wp + wc;
        m_StartPos = new Vector3(m_StartPosX, p.Y, 0f);
    }

    public void StartEffect()
    {
        // The loop never ends by itself, so an earlier tween must be killed or two would move the
        // same strip.
        m_Tween?.Kill();
        m_ChildRT.AnchoredPosition = new Vector2(m_StartPos.X, m_StartPos.Y);
        m_Tween = m_ChildRT.TweenAnchorPosX(m_EndPosX, m_Time).SetEase(m_EaseType).SetUpdate(true).SetLoops(-1, LoopType.Restart);
    }

    public void StopEffect()
    {
        m_Tween?.Kill();
        m_Tween = null;
    }

    protected override void OnDestroy() => StopEffect();
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>
/// The small "+1" that pops up where the player picks up a coin: it rises from the coin's place in the world, swells
/// and fades within ~0.7 s, following the spot as the camera moves. A fixed set of labels is reused, the oldest
/// first, so a run of coins allocates nothing. Only a show of feedback: the purse changes at the payout.
/// </summary>
public sealed class CoinPops : Behaviour
{
    public const float LIFETIME = 0.7f;
    private const float RISE = 1.4f;

    /// <summary>The pop layer on screen now, if any (the player's racer shows its pick-ups through it).</summary>
    public static CoinPops? Current { get => s_Current.Value; private set => s_Current.Value = value; }

    private static readonly RunLocal<CoinPops?> s_Current = new();

    public RectTransform[] labels = [];
    public Canvas? canvas;

    private Vector3[] m_World = [];
    private float[] m_Age = [];
    private int m_Next;

    /// <summary>Pops a "+1" at a world point.</summary>
    public void Show(Vector3 worldPoint)
    {
        if (labels.Length == 0) return;
        if (m_World.Length != labels.Length)
        {
            m_World = new Vector3[labels.Length];
            m_Age = new float[labels.Length];
        }
        int i = m_Next;
        m_Next = (m_Next + 1) % labels.Length;
        m_World[i] = worldPoint;
        m_Age[i] = 0f;
        labels[i].GameObject.SetActive(true);
        Place(i);
    }

    /// <summary>Labels showing now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < labels.Length; i++) if (labels[i].GameObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < m_Age.Length; i++)
        {
            if (!labels[i].GameObject.ActiveSelf) continue;
            m_Age[i] += dt;
            if (m_Age[i] >= LIFETIME) { labels[i].GameObject.SetActive(false); continue; }
            Place(i);
        }
    }

    private void Place(int i)
    {
        var cam = Camera.Main;
        var rt = labels[i];
        float t = m_Age[i] / LIFETIME;
        if (cam == null || canvas == null) { rt.GameObject.SetActive(false); return; }
        // Rises with a decelerating ease; pops to full size fast, then fades out over the second half.
        float ease = 1f - (1f - t) * (1f - t);
        var p = cam.WorldToScreenPoint(m_World[i] + new Vector3(0f, 0.6f + RISE * ease, 0f));
        if (p.Z <= 0f) { rt.GameObject.SetActive(false); return; }
        float scale = canvas.ScaleFactor;
        if (scale <= 0f) return;
        // Anchored at the bottom left of the canvas: screen pixels (y down) to canvas units (y up).
        rt.AnchoredPosition = new Vector2(p.X / scale, (Screen.Height - p.Y) / scale);
        float pop = t < 0.15f ? 0.6f + 0.6f * (t / 0.15f) : 1.2f - 0.2f * MathF.Min(1f, (t - 0.15f) / 0.2f);
        rt.Transform.LocalScale = new Vector3(pop);
        float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
        var g = rt.GameObject.GetComponent<Text>();
        if (g != null)
        {
            g.Color = ScreenLayout.Gold.WithAlpha(alpha);
            g.OutlineColor = ScreenLayout.Ink.WithAlpha(alpha);
        }
    }
}

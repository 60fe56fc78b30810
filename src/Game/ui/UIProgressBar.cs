using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.UI;

/// <summary>
/// The race as a horizontal bar: a fill for the player's progress, the current and next level numbers, and one avatar
/// per racer sliding along with the racer's share of the course.
/// </summary>
public sealed class UIProgressBar : Behaviour
{
    public static float minPosX = -200f;
    public static float maxPosX = 200f;

    public Image imgvaluePregress = null!;
    public Text txtCurrentLevel = null!, txtNextLevel = null!;
    public RectTransform rectAvaterMain = null!;
    public List<RectTransform> listAvatarRect = new();
    public readonly Dictionary<BasePlayer, RectTransform> dictAvatar = new();

    public float posYDefaultMain, posYDefaultAI;
    private float m_RaceLenght;
    private Vector2 tempPos;
    // Which racer each avatar shows, so a new link drops the racer linked to that avatar before.
    private readonly Dictionary<RectTransform, BasePlayer> m_RacerOfAvatar = new();

    public void OnInit()
    {
        posYDefaultMain = rectAvaterMain.AnchoredPosition.Y;
        posYDefaultAI = listAvatarRect[0].AnchoredPosition.Y; // an empty avatar list is a configuration error
        m_RaceLenght = maxPosX - minPosX;
        OnResetAll();
    }

    public void OnResetAll()
    {
        rectAvaterMain.AnchoredPosition = new Vector2(minPosX, posYDefaultMain);
        for (int i = 0; i < listAvatarRect.Count; i++) listAvatarRect[i].AnchoredPosition = new Vector2(minPosX, posYDefaultAI);
    }

    /// <summary>Links <paramref name="player"/> to <paramref name="avatar"/>, replacing the racer that avatar showed.</summary>
    public void Link(BasePlayer player, RectTransform avatar)
    {
        if (m_RacerOfAvatar.TryGetValue(avatar, out var old) && !ReferenceEquals(old, player)) dictAvatar.Remove(old);
        if (dictAvatar.TryGetValue(player, out var previous) && previous != avatar) m_RacerOfAvatar.Remove(previous);
        m_RacerOfAvatar[avatar] = player;
        dictAvatar[player] = avatar;
    }

    /// <summary>The racer an avatar shows, or null.</summary>
    public BasePlayer? RacerOf(RectTransform avatar) => m_RacerOfAvatar.TryGetValue(avatar, out var p) ? p : null;

    public void OnUpdatePos()
    {
        foreach (var pair in dictAvatar)
        {
            var racer = pair.Key as IRaceRacer;
            if (racer == null) continue;
            float percent = racer.DistancePercent;
            float y;
            if (racer.IsMainPlayer)
            {
                y = posYDefaultMain;
                imgvaluePregress.FillAmount = percent;
            }
            else y = posYDefaultAI;
            tempPos.X = minPosX + m_RaceLenght * percent;
            tempPos.Y = y;
            pair.Value.AnchoredPosition = tempPos;
        }
    }

    /// <summary>Colours an avatar's face with its racer's body colour (the player's marker matches the player's skin).</summary>
    public void TintAvatar(RectTransform avatar, BasePlayer racer)
    {
        var skin = racer.m_PlayerSkin;
        var mat = skin?.skinMat;
        if (mat == null || avatar.Transform.ChildCount == 0) return;
        var face = avatar.Transform.GetChild(0).GameObject.GetComponent<Graphic>();
        if (face == null) return;
        var c = mat.Color.WithAlpha(1f);
        if (face.Color != c) face.Color = c;
    }
}

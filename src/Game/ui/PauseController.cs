using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.UI;

/// <summary>
/// The pause panel: Escape or P pauses and resumes, losing the window's focus during a race pauses, and while the
/// panel is up the game clock is held (the race, its physics and its timers stand still; the panel's own tweens run
/// on real time). The panel offers RESUME (also Enter or Space) and QUIT (a normal quit: data is saved).
/// </summary>
public sealed class PauseController : Behaviour, IController, IEventAwake, IEventUpdate, IEventPauseApp
{
    private Race.Game m_Game = null!;
    private GameObject m_Panel = null!;
    private bool m_Paused;

    /// <summary>True while the pause panel is up.</summary>
    public bool IsPaused => m_Paused;

    public Button ButtonResume { get; private set; } = null!;
    public Button ButtonQuit { get; private set; } = null!;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Race.Game>();
        var group = Pool.Get<UIGroup>();
        m_Panel = BuildPanel(group.Transform);
        ButtonResume.OnClick.AddListener(Resume);
        ButtonQuit.OnClick.AddListener(Quit);
        m_Panel.SetActive(false);
    }

    public void BehaviourUpdate(float deltaTime)
    {
        bool toggle = Input.GetGameKeyDown(Key.Escape) || Input.GetGameKeyDown(Key.P);
        if (m_Paused)
        {
            if (toggle || Input.GetGameKeyDown(Key.Enter) || Input.GetGameKeyDown(Key.Space)) Resume();
        }
        else if (toggle && !GameTime.IsPaused) Pause();
    }

    /// <summary>Losing focus in the middle of a race pauses it; coming back leaves the panel up for the player.</summary>
    public void BehaviourPauseApp(bool isPause)
    {
        if (isPause && m_Game.gameState == GameState.Playing) Pause();
    }

    public void Pause()
    {
        if (m_Paused) return;
        m_Paused = true;
        EngineRuntime.Current?.HoldGameClock(this);
        m_Panel.SetActive(true);
    }

    public void Resume()
    {
        if (!m_Paused) return;
        m_Paused = false;
        EngineRuntime.Current?.ReleaseGameClock(this);
        m_Panel.SetActive(false);
    }

    public void Quit()
    {
        Log.Info("quit from the pause panel");
        Application.Quit();
    }

    protected override void OnDestroy()
    {
        if (m_Paused) EngineRuntime.Current?.ReleaseGameClock(this);
        m_Paused = false;
    }

    /// <summary>A canvas above every other screen: a dimming layer that takes every press, and the card.</summary>
    private GameObject BuildPanel(Transform parent)
    {
        var canvas = Widgets.CreateCanvas("Pause Canvas", sortingOrder: 40);
        canvas.Transform.SetParent(parent, false);
        var root = canvas.GetComponent<RectTransform>()!;
        Widgets.Create("Dim", root, Vector2.Zero).Stretch(-400f).AddImage(new Color(0.05f, 0.07f, 0.16f, 0.7f));
        var card = Widgets.Create("Card", root, new Vector2(760f, 760f)).At(new Vector2(0.5f), new Vector2(0f, 40f));
        card.AddImage(Color.White, Sprite.Rounded(56f));
        var head = Widgets.Create("Header", card, Vector2.Zero);
        head.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 170f));
        head.AddImage(ScreenLayout.Blue, Sprite.Rounded(56f)).RaycastTarget = false;
        var title = Widgets.Create("Title", head, Vector2.Zero).Stretch().AddText("PAUSED", 96f, Color.White);
        title.Alignment = TextAnchor.MiddleCenter;
        title.OutlineWidth = 5f;
        title.OutlineColor = ScreenLayout.Ink;
        ButtonResume = ScreenLayout.RoundButton(card, "Button Resume", "RESUME", new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(480f, 140f), ScreenLayout.Green, 66f);
        ButtonQuit = ScreenLayout.RoundButton(card, "Button Quit", "QUIT", new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(480f, 140f), ScreenLayout.Red, 66f);
        var hint = Widgets.Create("Hint", card, new Vector2(700f, 70f)).At(new Vector2(0.5f), new Vector2(0f, -270f)).AddText("Esc or P to resume", 42f, new Color(0.45f, 0.5f, 0.62f));
        hint.Alignment = TextAnchor.MiddleCenter;
        return canvas.GameObject;
    }
}

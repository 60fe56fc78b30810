/*
 * Lays out a canvas of widgets over a small 3D backdrop and brings it to life with tweens. Build
 * creates all the widgets, starts the loops that need no outside control (rival avatars, prompt,
 * timer, light strip) and passes the rest to a UiDemoDriver through its public fields. The
 * driver's Start then adds the button listeners and starts the progress loops, so those fields
 * must be filled before it runs. From there, clicks lead to ShowPanel and Claimed, while Update
 * reports presses that the UI did not take.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Demos;

/// <summary>
/// The widget and tween test card: a coin counter, a level progress bar with racer avatars, a pulsing start prompt,
/// rounded buttons, a reward panel that enters with an overshoot, a radial timer and a light sweep clipped to a
/// button. Presses on widgets stay in the UI; a press elsewhere is reported as reaching the game.
/// </summary>
public sealed class UiDemo : IDemoScene
{
    public string Name => "ui";
    public string Description => "widgets and tweens: coin counter, progress bar, buttons, pulsing prompt, panel, radial fill";

    private static readonly Color Outline = new(0.12f, 0.16f, 0.32f);

    public void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundTop = new Color(0.36f, 0.68f, 1f);
        camera.BackgroundBottom = new Color(0.78f, 0.92f, 1f);
        cam.Transform.Position = new Vector3(0f, 4f, -8f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 6f));
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = QuaternionX.Euler(50f, -30f, 0f);
        var floor = new GameObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Primitive = PrimitiveMesh.Plane;
        fr.SharedMaterial = new Material("Floor", new Color(0.55f, 0.85f, 0.5f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(8f, 24f) };
        floor.Transform.Position = new Vector3(0f, 0f, 30f);
        floor.Transform.LocalScale = new Vector3(12f, 1f, 80f);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Widgets.CreateCanvas("Canvas");
        var safe = Widgets.Create("Safe Area", canvas, Vector2.Zero);
        safe.GameObject.AddComponent<SafeArea>();
        // The driver is added before the widgets it needs exist. That works because it touches its
        // fields only from Start onwards, and Build fills them before it returns; moving that work
        // to Awake could meet null fields.
        var driver = canvas.GameObject.AddComponent<UiDemoDriver>();

        // Coin counter, top left.
        var coinBox = Widgets.Create("Coin Box", safe, new Vector2(330f, 110f)).At(new Vector2(0f, 1f), new Vector2(40f, -50f), new Vector2(0f, 1f));
        // The radius is half the box's height of 110, which makes the ends full half circles.
        coinBox.AddImage(new Color(0f, 0f, 0f, 0.25f), Sprite.Rounded(55f));
        var coin = Widgets.Create("Coin Icon", coinBox, new Vector2(96f, 96f)).At(new Vector2(0f, 0.5f), new Vector2(58f, 0f));
        coin.AddImage(Color.White, Sprite.Coin);
        var coinText = Widgets.Create("Coin Text", coinBox, new Vector2(200f, 90f)).At(new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(0f, 0.5f));
        // This text must match the driver's starting values of 1250, as the driver does not write
        // the counter until a reward is claimed.
        driver.CoinText = Label(coinText, "1250", 64f, TextAnchor.MiddleLeft);
        driver.CoinIcon = coin;

        // Level progress bar, top centre.
        var bar = Widgets.Create("Progress", safe, new Vector2(560f, 44f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -230f));
        bar.AddImage(new Color(1f, 1f, 1f, 0.55f), Sprite.Rounded(22f));
        // The inset of 6 on each side leaves a height of 44 - 12 = 32, hence the corner radius of
        // 16 on the next line.
        var fill = Widgets.Create("Fill", bar, Vector2.Zero).Stretch(6f);
        var fillImage = fill.AddImage(new Color(1f, 0.72f, 0.1f), Sprite.Rounded(16f));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // Starts empty; the driver's tween fills and drains it.
        fillImage.FillAmount = 0f;
        driver.ProgressFill = fillImage;
        LevelBadge(bar, "3", new Vector2(-330f, 0f), new Color(1f, 0.72f, 0.1f));
        LevelBadge(bar, "4", new Vector2(330f, 0f), new Color(0.7f, 0.75f, 0.85f));
        Color[] avatarColors = [new(0.95f, 0.3f, 0.35f), new(0.3f, 0.55f, 1f), new(0.6f, 0.35f, 0.95f)];
        for (int i = 0; i < avatarColors.Length; i++)
        {
            var av = Widgets.Create("Avatar " + i, bar, new Vector2(56f, 56f)).At(new Vector2(0.5f), new Vector2(-200f, 62f));
            av.AddImage(Color.White, Sprite.Circle);
            var face = Widgets.Create("Face", av, Vector2.Zero).Stretch(6f);
            face.AddImage(avatarColors[i], Sprite.Circle);
            // Each avatar gets its own goal and pace so that they spread out: x = 200 in 2.4 s,
            // 130 in 2.9 s and 60 in 3.4 s, all from -200 and back again.
            av.TweenAnchorPosX(200f - i * 70f, 2.4f + i * 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        var me = Widgets.Create("Avatar Main", bar, new Vector2(70f, 70f)).At(new Vector2(0.5f), new Vector2(-200f, -68f));
        me.AddImage(Color.White, Sprite.Circle);
        Widgets.Create("Face", me, Vector2.Zero).Stretch(7f).AddImage(new Color(0.2f, 0.8f, 0.4f), Sprite.Circle);
        // Moved by the driver rather than here, so that it keeps time with the progress fill.
        driver.MainAvatar = me;

        // The pulsing start prompt.
        var prompt = Widgets.Create("Tap To Start", safe, new Vector2(900f, 140f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -480f));
        var promptText = Label(prompt, "TAP TO START", 96f, TextAnchor.MiddleCenter);
        promptText.OutlineWidth = 6f;
        // Both tweens start at 0 in one sequence, so size and fade loop as a unit and can't drift
        // apart. Yoyo plays them backwards, giving 0.8 s for a whole pulse.
        var pulse = Tweens.Sequence();
        pulse.Insert(0f, prompt.Transform.TweenScale(1.1f, 0.4f));
        pulse.Insert(0f, promptText.TweenColor(Color.White.WithAlpha(0.3f), 0.4f));
        pulse.SetLoops(-1, LoopType.Yoyo);

        // Radial timer, right.
        var timer = Widgets.Create("Timer", safe, new Vector2(150f, 150f)).At(new Vector2(1f, 1f), new Vector2(-110f, -110f));
        timer.AddImage(new Color(0f, 0f, 0f, 0.25f), Sprite.Circle);
        var ring = Widgets.Create("Ring", timer, Vector2.Zero).Stretch(8f);
        var ringImage = ring.AddImage(new Color(0.3f, 0.9f, 1f), Sprite.Circle);
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillOrigin = 2;
        // Restart jumps back to the starting fill after each 3 s run, where Yoyo would wind the
        // ring back.
        ringImage.TweenFillAmount(0f, 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Widgets.Create("Star", timer, new Vector2(70f, 70f)).AddImage(new Color(1f, 0.95f, 0.4f), Sprite.Star);

        // Buttons, bottom.
        var play = MakeButton(safe, "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(520f, 170f), new Color(0.25f, 0.82f, 0.35f), 80f);
        // The mask sits on the button's graphic so that the light strip, a child of the button, is
        // clipped to it. MakeButton does not set TargetGraphic, so this relies on the Button
        // having filled it by now.
        play.TargetGraphic!.GameObject.AddComponent<RectMask>();
        // A light strip sweeping across the straight part of the button, fading in and out, on real time.
        var sweep = Widgets.Create("Light", play, new Vector2(46f, 170f)).At(new Vector2(0.5f), new Vector2(-170f, 0f));
        // Alpha starts at 0 so the strip is invisible until its fade-in. Its centre travels from
        // -170 to 170, within the button's straight part, which ends at 520 / 2 - 85 = 175.
        var sweepImage = sweep.AddImage(new Color(1f, 1f, 1f, 0f));
        // The strip lies over the button and would otherwise take presses meant for it.
        sweepImage.RaycastTarget = false;
        // Timeline of one loop: the strip moves from 0 to 1.2 s, fades in until 0.3 s, fades out
        // from 0.9 to 1.2 s, then rests for 0.8 s, making 2 s. The jump back to the left falls
        // while it is invisible, so the last fade must end no later than the move.
        var sweepSeq = Tweens.Sequence();
        sweepSeq.Insert(0f, sweep.TweenAnchorPosX(170f, 1.2f).SetEase(Ease.InOutQuad));
        sweepSeq.Insert(0f, sweepImage.TweenFade(0.4f, 0.3f));
        sweepSeq.Insert(0.9f, sweepImage.TweenFade(0f, 0.3f));
        sweepSeq.AppendInterval(0.8f);
        sweepSeq.SetUpdate(true).SetLoops(-1, LoopType.Restart);
        var shop = MakeButton(safe, "SHOP", new Vector2(0f, 0f), new Vector2(220f, 110f), new Vector2(300f, 130f), new Color(1f, 0.6f, 0.15f), 56f);
        var sound = MakeButton(safe, "OFF", new Vector2(1f, 0f), new Vector2(-220f, 110f), new Vector2(300f, 130f), new Color(0.62f, 0.4f, 0.95f), 56f);
        sound.Interactable = false;
        driver.Play = play;
        driver.Shop = shop;

        // Where a press outside the widgets is reported.
        var status = Widgets.Create("Status", safe, new Vector2(1000f, 80f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 470f));
        driver.Status = Label(status, "tap the background or a button", 40f, TextAnchor.MiddleCenter);
        driver.Status.OutlineWidth = 3f;

        // Reward panel: enters from below with an overshoot.
        var panel = Widgets.Create("Reward Panel", safe, new Vector2(860f, 620f)).At(new Vector2(0.5f), new Vector2(0f, -1400f));
        panel.AddImage(Color.White, Sprite.Rounded(48f));
        var header = Widgets.Create("Header", panel, new Vector2(0f, 130f));
        // The anchors span the panel's top edge and the width offset is 0, so the header follows
        // the panel's width and keeps a height of 130.
        header.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 130f));
        header.AddImage(new Color(1f, 0.45f, 0.55f), Sprite.Rounded(48f));
        Label(Widgets.Create("Title", header, Vector2.Zero).Stretch(), "DAILY REWARD", 64f, TextAnchor.MiddleCenter).OutlineWidth = 4f;
        Widgets.Create("Big Coin", panel, new Vector2(180f, 180f)).At(new Vector2(0.5f), new Vector2(-120f, 10f)).AddImage(Color.White, Sprite.Coin);
        // Only a caption: the amount paid out is the 250 in UiDemoDriver.Claimed, and the two must
        // be changed together.
        var amount = Label(Widgets.Create("Amount", panel, new Vector2(260f, 120f)).At(new Vector2(0.5f), new Vector2(110f, 10f)), "x 250", 80f, TextAnchor.MiddleLeft);
        amount.Color = new Color(1f, 0.72f, 0.1f);
        var claim = MakeButton(panel, "CLAIM", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 130f), new Color(0.25f, 0.7f, 1f), 60f);
        // Created at y = -1400, the hidden position ShowPanel uses, so it waits there until the
        // driver first shows it.
        driver.Panel = panel;
        driver.Claim = claim;

    }

    /// <summary>
    /// Gives every caption the same outline and shadow. The Text is returned so that callers can
    /// override single values afterwards, as the prompt does with its thicker outline.
    /// </summary>
    private static Text Label(RectTransform rt, string value, float size, TextAnchor alignment)
    {
        var t = rt.AddText(value, size, Color.White);
        t.Alignment = alignment;
        t.OutlineWidth = 4f;
        t.OutlineColor = Outline;
        t.ShadowOffset = new Vector2(0f, 5f);
        return t;
    }

    private static void LevelBadge(RectTransform bar, string level, Vector2 pos, Color color)
    {
        var b = Widgets.Create("Level " + level, bar, new Vector2(96f, 96f)).At(new Vector2(0.5f), pos);
        b.AddImage(Color.White, Sprite.Circle);
        // The inset of 7 leaves a white rim around a coloured disc 96 - 14 = 82 across.
        Widgets.Create("Inner", b, Vector2.Zero).Stretch(7f).AddImage(color, Sprite.Circle);
        Label(Widgets.Create("Text", b, Vector2.Zero).Stretch(), level, 52f, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Builds a button from two siblings: a darker copy 12 units lower, created first so that it
    /// lies beneath, and the face carrying the Button. As the shadow is not a child of the face, it
    /// stays still when the face is punched.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float fontSize)
    {
        var shadow = Widgets.Create(label + " Shadow", parent, size).At(anchor, pos + new Vector2(0f, -12f));
        // Multiplying by 0.7 darkens each channel, so a green of 0.82 becomes 0.574. The shadow
        // ignores raycasts, so its visible lower strip is not part of the button.
        shadow.AddImage(color * new Color(0.7f, 0.7f, 0.7f), Sprite.Rounded(size.Y * 0.5f)).RaycastTarget = false;
        var rt = Widgets.Create(label, parent, size).At(anchor, pos);
        rt.AddImage(color, Sprite.Rounded(size.Y * 0.5f));
        var button = rt.GameObject.AddComponent<Button>();
        var text = Label(Widgets.Create("Label", rt, Vector2.Zero).Stretch(), label, fontSize, TextAnchor.MiddleCenter);
        text.ShadowOffset = new Vector2(0f, 4f);
        return button;
    }
}

/// <summary>Drives the widget test card: counters, button actions, the panel and the press report.</summary>
public sealed class UiDemoDriver : Behaviour
{
    /// <summary>
    /// These references are assigned by UiDemo.Build; Start uses them without null checks.
    /// </summary>
    public Text CoinText = null!, Status = null!;
    public RectTransform CoinIcon = null!, MainAvatar = null!, Panel = null!;
    public Image ProgressFill = null!;
    public Button Play = null!, Shop = null!, Claim = null!;

    /// <summary>
    /// The true total, raised at once on a claim, whereas m_Shown is the number on display that
    /// climbs towards it.
    /// </summary>
    private int m_Coins = 1250;
    private float m_Shown = 1250f;
    /// <summary>
    /// The latest panel movement, kept so that the next one can stop it.
    /// </summary>
    private Tween? m_PanelTween;
    private Action m_ShowCoins = null!;

    protected override void Start()
    {
        // One delegate is stored and used for each step and for the end of the count. The cast
        // drops the fraction, so 1499.6 shows as 1499, and the invariant culture keeps the output
        // independent of the machine's language.
        m_ShowCoins = () => CoinText.Value = ((int)m_Shown).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Pointer down reports at once; the click listener below then replaces the text when the
        // press completes as a click.
        Play.OnPointerDown.AddListener(() => Status.Value = "PLAY pressed (pointer down)");
        Play.OnClick.AddListener(() => { Status.Value = "PLAY clicked"; Play.Transform.PunchScale(new Vector3(0.12f), 0.35f, 8); });
        Shop.OnClick.AddListener(() => ShowPanel(true));
        Claim.OnClick.AddListener(Claimed);
        // Duration, ease and loop type equal those of the avatar tween on the next line, which
        // keeps the avatar in step with the fill. Change both together.
        ProgressFill.TweenFillAmount(1f, 4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        MainAvatar.TweenAnchorPosX(200f, 4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Shows the panel without any press. If the shop button was used within the first 0.6 s,
        // the entrance simply plays again.
        Tweens.DelayedCall(0.6f, () => ShowPanel(true));
    }

    protected override void Update()
    {
        // A press taken by a widget is skipped here, so the text set by that widget's listener is
        // not overwritten.
        if (Input.PointerDown && !Input.PointerCapturedByUI) Status.Value = "the press reached the game";
    }

    private void ShowPanel(bool show)
    {
        // Two live tweens on the same position would pull against each other, so the old one is
        // stopped first. Nothing happens on the first call, when there is none.
        m_PanelTween?.Kill();
        // Puts the panel at the opposite end before moving it, so each run covers the full 1340
        // units even if the last one was cut short. Showing goes from -1400 to -60 and overshoots
        // at the end; hiding goes back and draws up slightly before it drops.
        Panel.AnchoredPosition = new Vector2(0f, show ? -1400f : -60f);
        m_PanelTween = Panel.TweenAnchorPosY(show ? -60f : -1400f, 0.5f).SetEase(show ? Ease.OutBack : Ease.InBack);
    }

    private void Claimed()
    {
        ShowPanel(false);
        m_Coins += 250;
        // The count runs for 0.8 s from whatever m_Shown holds, for example 1250 to 1500 on the
        // first claim. The call on completion makes sure the final value is written.
        Tweens.To(() => m_Shown, v => m_Shown = v, m_Coins, 0.8f).OnUpdate(m_ShowCoins).OnComplete(m_ShowCoins);
        CoinIcon.Transform.PunchScale(new Vector3(0.3f), 0.4f, 6);
        Status.Value = "+250 coins";
    }
}

/*
 * Constructs the whole interface in one pass: Build makes the canvas and safe area, then calls one
 * private builder per screen, and each builder creates its rects parent first, adds the screen's
 * component and fills that component's fields with the buttons, texts and rects it needs. Small
 * helpers such as RoundButton, Label, Ribbon and Panel give the screens a common look, and the
 * first two are also open to other UI code. The class keeps no state beyond its palette; the
 * results live in the UIGroup passed in. Creation order matters, because later siblings draw over
 * earlier ones. Popups and result panels are left inactive, so code holding the references has to
 * switch them on.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.UI;

/// <summary>
/// Builds the game's screens in code, on the 1080 x 1920 portrait canvas: the race HUD (coin counter, level progress
/// bar with one avatar per racer, tap-to-start prompt, start, shop and vibration buttons, ready/go markers), the banner
/// strips, the dimming layer, the win and lose panels, the coin-claim effect and the rating popup. Everything is drawn
/// from shapes; every reference lands in the <see cref="UIGroup"/>.
/// </summary>
public static class ScreenLayout
{
    /// <summary>
    /// Dark outline colour that Label puts round its white text, also used as plain text colour on
    /// the white rating card. The palette is public and the pause panel draws from it too, so a
    /// change here reaches beyond these screens.
    /// </summary>
    public static readonly Color Ink = new(0.13f, 0.16f, 0.33f);
    public static readonly Color Gold = new(1f, 0.76f, 0.12f);
    public static readonly Color Green = new(0.26f, 0.80f, 0.36f);
    public static readonly Color Blue = new(0.24f, 0.60f, 1f);
    public static readonly Color Orange = new(1f, 0.56f, 0.16f);
    public static readonly Color Red = new(0.95f, 0.30f, 0.33f);
    public static readonly Color Purple = new(0.58f, 0.38f, 0.95f);

    /// <summary>Avatar colours of the computer racers, in spawn-index order (repeating).</summary>
    public static readonly Color[] AvatarColors =
    [
        new(0.30f, 0.55f, 1f), new(0.95f, 0.45f, 0.75f), new(0.60f, 0.35f, 0.95f), new(1f, 0.60f, 0.20f),
        new(0.20f, 0.80f, 0.80f), new(0.95f, 0.85f, 0.25f), new(0.55f, 0.85f, 0.30f), new(0.90f, 0.35f, 0.30f),
    ];

    /// <summary>
    /// Fills the group passed in and reads two settings from it, avatarSlotCount and
    /// effectCoinCount, so both must be set before the call. The order of the steps is the drawing
    /// order: the dimming layer comes after the HUD so that it covers it, and before the result
    /// panels, coin effect and rating popup so that they stay bright above it.
    /// </summary>
    public static void Build(UIGroup group)
    {
        // An event system that is already current is reused, so that input is not handled by two
        // of them; one is created only when there is none. Either way the group ends up with a
        // reference.
        if (EventSystem.Current == null)
        {
            var es = new GameObject("EventSystem", group.Transform);
            group.eventSystem = es.AddComponent<EventSystem>();
        }
        else group.eventSystem = EventSystem.Current;

        // The group's canvas has to be assigned before BuildHud runs, because the coin pops copy
        // the reference from the group while they are built.
        var canvas = Widgets.CreateCanvas("Canvas");
        canvas.Transform.SetParent(group.Transform, false);
        group.canvas = canvas;
        group.canvasScaler = canvas.GameObject.GetComponent<CanvasScaler>();
        var safe = Widgets.Create("Safe Area", canvas, Vector2.Zero);
        safe.GameObject.AddComponent<SafeArea>();

        // The progress bar is created inside the HUD but belongs to its own field in the group, so
        // it comes back through the out parameter beside the HUD component.
        group.gamePlayUI = BuildHud(safe, group, out var bar);
        group.uiProgressBar = bar;
        BuildBannerStrips(canvas.GetComponent<RectTransform>()!, group);
        group.shopManager = Shop.ShopLayout.Build(safe, group);

        // The negative inset pushes the layer 400 units past the safe area, so that notches and
        // screen edges outside that area are dimmed as well.
        var shadow = Widgets.Create("Shadow", safe, Vector2.Zero).Stretch(-400f);
        shadow.AddImage(new Color(0.05f, 0.07f, 0.16f, 0.62f));
        group.shadowObj = shadow.GameObject;
        shadow.GameObject.SetActive(false);

        group.uiGameOver = BuildGameOver(safe);
        group.effectCoinClaim = BuildCoinEffect(safe, group.effectCoinCount);
        group.uiRating = BuildRating(safe);
    }

    // ---- Race HUD ----

    private static GamePlayUI BuildHud(RectTransform safe, UIGroup group, out UIProgressBar bar)
    {
        var hud = Widgets.Create("GamePlayUI", safe, Vector2.Zero).Stretch();
        var ui = hud.GameObject.AddComponent<GamePlayUI>();

        // The start button is the whole screen behind the other controls: a press anywhere starts the race.
        var start = Widgets.Create("Button Start", hud, Vector2.Zero).Stretch(-400f);
        // With zero alpha the image draws nothing, yet it gives the button a surface that presses
        // can hit. Removing it as invisible would take away the tap-anywhere start.
        start.AddImage(new Color(1f, 1f, 1f, 0f));
        ui.buttonStart = start.GameObject.AddComponent<Button>();
        ui.buttonStart.PressedTint = Color.White;
        ui.buttonStart.ClickSound = null; // the run starts with a press anywhere: no click sound for it

        // Coin counter, top right.
        var coinBox = Widgets.Create("Coin Box", hud, new Vector2(300f, 100f)).At(new Vector2(1f, 1f), new Vector2(-36f, -44f), new Vector2(1f, 1f));
        // Decorations in the HUD switch RaycastTarget off so that a press on them falls through to
        // the full-screen start button behind. Leaving it on would make dead spots where a tap
        // does not start the race.
        coinBox.AddImage(new Color(0.08f, 0.12f, 0.3f, 0.35f), Sprite.Rounded(50f)).RaycastTarget = false;
        var coin = Widgets.Create("Coin Icon", coinBox, new Vector2(92f, 92f)).At(new Vector2(0f, 0.5f), new Vector2(52f, 0f));
        coin.AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
        ui.coinIcon = coin.Transform;
        var coinText = Widgets.Create("Coin Text", coinBox, new Vector2(190f, 90f)).At(new Vector2(0f, 0.5f), new Vector2(104f, 0f), new Vector2(0f, 0.5f));
        ui.txtCoin = Label(coinText, "0", 62f, TextAnchor.MiddleLeft);

        bar = BuildProgressBar(hud, group.avatarSlotCount);

        // The pulsing prompt, lower middle.
        var prompt = Widgets.Create("Tap To Start", hud, new Vector2(1040f, 150f)).At(new Vector2(0.5f, 0f), new Vector2(0f, 560f));
        var promptText = Label(prompt, "CLICK AND HOLD TO RUN", 68f, TextAnchor.MiddleCenter);
        promptText.OutlineWidth = 7f;
        ui.tranTaptoStart = prompt;
        ui.m_ImgTapToStart = promptText;
        // The hint is a child of the prompt, so it moves, scales and hides together with it and
        // needs no reference of its own.
        var hint = Widgets.Create("Hold Hint", prompt, new Vector2(1040f, 60f)).At(new Vector2(0.5f, 0f), new Vector2(0f, -20f));
        Label(hint, "or hold SPACE  ·  steer with A D or ← →", 40f, TextAnchor.MiddleCenter).OutlineWidth = 4f;

        // "+1" pops over picked-up coins, drawn under the other controls.
        var pops = Widgets.Create("Coin Pops", hud, Vector2.Zero).Stretch();
        var popLayer = pops.GameObject.AddComponent<CoinPops>();
        popLayer.canvas = group.canvas;
        // A fixed set of eight labels is made up front and handed over inactive, so showing a pop
        // needs no new objects. Each is anchored to the layer's bottom left corner at zero, which
        // makes its position an offset from that corner.
        popLayer.labels = new RectTransform[8];
        for (int i = 0; i < popLayer.labels.Length; i++)
        {
            var l = Widgets.Create("Pop " + i, pops, new Vector2(160f, 80f)).At(Vector2.Zero, Vector2.Zero);
            var t = Label(l, "+1", 58f, TextAnchor.MiddleCenter);
            t.Color = Gold;
            t.OutlineWidth = 5f;
            popLayer.labels[i] = l;
            l.GameObject.SetActive(false);
        }

        // The hand hint: a fingertip mark that sweeps sideways (shown by nothing in this game's flow).
        var hand = Widgets.Create("Hand Tut", hud, new Vector2(120f, 120f)).At(new Vector2(0.5f), new Vector2(-268f, 30f));
        hand.AddImage(new Color(1f, 1f, 1f, 0.85f), Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Tip", hand, Vector2.Zero).Stretch(24f).AddImage(Blue, Sprite.Circle).RaycastTarget = false;
        ui.handRectTut = hand;
        hand.GameObject.SetActive(false);

        // Shop (bottom left) and vibration (bottom right) buttons, speed-up above the prompt.
        ui.buttonShop = RoundButton(hud, "Button Shop", "SHOP", new Vector2(0f, 0f), new Vector2(190f, 260f), new Vector2(240f, 120f), Orange, 52f);
        // The empty label makes RoundButton skip its text, leaving the face free for the two phone
        // icons.
        ui.buttonVabrate = RoundButton(hud, "Button Vibrate", "", new Vector2(1f, 0f), new Vector2(-150f, 260f), new Vector2(130f, 120f), Purple, 40f);
        // The null-forgiving mark holds because RoundButton sets TargetGraphic to the face image
        // before it returns. Placing the icons on the face, not on the button's root, keeps them
        // lined up with the raised part.
        var face = ui.buttonVabrate.TargetGraphic!.RectTransform;
        var on = Widgets.Create("Vibrate On", face, Vector2.Zero).Stretch();
        PhoneIcon(on, true);
        var off = Widgets.Create("Vibrate Off", face, Vector2.Zero).Stretch();
        PhoneIcon(off, false);
        ui.vibrateEnable = on.GameObject;
        ui.vibrateDisable = off.GameObject;
        ui.buttonSpeedUp = RoundButton(hud, "Button Speed Up", "SPEED UP", new Vector2(0.5f, 0f), new Vector2(0f, 820f), new Vector2(420f, 130f), Green, 56f);

        // Ready and go markers of the start animation.
        var ready = Widgets.Create("Ready", hud, new Vector2(800f, 200f)).At(new Vector2(0.5f), new Vector2(0f, 200f));
        Label(ready, "READY?", 150f, TextAnchor.MiddleCenter).OutlineWidth = 8f;
        var go = Widgets.Create("Go", hud, new Vector2(800f, 240f)).At(new Vector2(0.5f), new Vector2(0f, 200f));
        var goText = Label(go, "GO!", 200f, TextAnchor.MiddleCenter);
        goText.Color = Gold;
        goText.OutlineWidth = 10f;
        ui.readyTrans = ready.Transform;
        ui.goTrans = go.Transform;
        return ui;
    }

    /// <summary>
    /// Positions are measured from the centre of the bar. The track reaches 230 units to each side,
    /// while a badge 100 wide at 300 begins at 250, which leaves a gap of 20 between them.
    /// </summary>
    private static UIProgressBar BuildProgressBar(RectTransform hud, int slots)
    {
        var root = Widgets.Create("Progress Bar", hud, new Vector2(560f, 40f)).At(new Vector2(0.5f, 1f), new Vector2(0f, -250f));
        var bar = root.GameObject.AddComponent<UIProgressBar>();
        // The track and its fill; the bar's length is the avatars' travel (400 units), the badges sit beyond it.
        var track = Widgets.Create("Track", root, new Vector2(460f, 40f));
        track.AddImage(new Color(0.08f, 0.12f, 0.3f, 0.4f), Sprite.Rounded(20f)).RaycastTarget = false;
        var fill = Widgets.Create("Fill", track, Vector2.Zero).Stretch(6f);
        var fillImage = fill.AddImage(Gold, Sprite.Rounded(14f));
        fillImage.RaycastTarget = false;
        // A filled image shows only a share of its full width, so progress is set through
        // FillAmount from 0 to 1 without resizing the rect. It starts at 0, an empty bar.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        bar.imgvaluePregress = fillImage;
        bar.txtCurrentLevel = LevelBadge(root, "Level Current", new Vector2(-300f, 0f), Gold);
        bar.txtNextLevel = LevelBadge(root, "Level Next", new Vector2(300f, 0f), new Color(0.62f, 0.68f, 0.82f));

        // Computer racers' avatars above the bar, the player's below it, larger and with a marker.
        for (int i = 0; i < slots; i++)
        {
            // The avatars start at the left end of the travel. At height 52 with a size of 46,
            // their lower edge is at 29, 9 units above the track's top edge at 20; the player's
            // avatar, 70 in size at -64, has the same gap below.
            var av = Widgets.Create("Avatar " + i, root, new Vector2(46f, 46f)).At(new Vector2(0.5f), new Vector2(UIProgressBar.minPosX, 52f));
            av.AddImage(Color.White, Sprite.Circle).RaycastTarget = false;
            // The remainder wraps round the palette of eight colours, so any slot count works:
            // slot 8 takes the colour of slot 0 again. Avatars are added to the list in the same
            // order, so a list index also gives the colour.
            Widgets.Create("Face", av, Vector2.Zero).Stretch(5f).AddImage(AvatarColors[i % AvatarColors.Length], Sprite.Circle).RaycastTarget = false;
            bar.listAvatarRect.Add(av);
        }
        var me = Widgets.Create("Avatar Main", root, new Vector2(70f, 70f)).At(new Vector2(0.5f), new Vector2(UIProgressBar.minPosX, -64f));
        me.AddImage(Color.White, Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Face", me, Vector2.Zero).Stretch(7f).AddImage(Green, Sprite.Circle).RaycastTarget = false;
        var you = Widgets.Create("You", me, new Vector2(120f, 40f)).At(new Vector2(0.5f, 0f), new Vector2(0f, -22f));
        Label(you, "YOU", 32f, TextAnchor.MiddleCenter).OutlineWidth = 3f;
        bar.rectAvaterMain = me;
        return bar;
    }

    /// <summary>
    /// The white disc shows as a rim 8 units wide round the coloured one. The text is returned so
    /// that the bar can replace the initial "1" with the real level number.
    /// </summary>
    private static Text LevelBadge(RectTransform parent, string name, Vector2 pos, Color color)
    {
        var b = Widgets.Create(name, parent, new Vector2(100f, 100f)).At(new Vector2(0.5f), pos);
        b.AddImage(Color.White, Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Inner", b, Vector2.Zero).Stretch(8f).AddImage(color, Sprite.Circle).RaycastTarget = false;
        return Label(Widgets.Create("Text", b, Vector2.Zero).Stretch(), "1", 50f, TextAnchor.MiddleCenter);
    }

    private static void PhoneIcon(RectTransform parent, bool on)
    {
        var body = Widgets.Create("Phone", parent, new Vector2(40f, 64f)).At(new Vector2(0.5f), new Vector2(0f, 4f));
        body.AddImage(Color.White, Sprite.Rounded(9f)).RaycastTarget = false;
        // The screen uses the same purple as the face of the vibration button, so it looks like a
        // hole in the white phone. If that button's colour changes, this one has to follow.
        Widgets.Create("Screen", body, Vector2.Zero).Stretch(6f).AddImage(Purple, Sprite.Rounded(4f)).RaycastTarget = false;
        if (on)
        {
            // Stepping by 2 visits only -1 and 1, which puts one wave on each side of the phone at
            // x -36 and 36.
            for (int s = -1; s <= 1; s += 2)
            {
                var wave = Widgets.Create("Wave", parent, new Vector2(8f, 40f)).At(new Vector2(0.5f), new Vector2(s * 36f, 4f));
                wave.AddImage(Color.White, Sprite.Rounded(4f)).RaycastTarget = false;
            }
        }
        else
        {
            var cross = Widgets.Create("Cross", parent, new Vector2(60f, 60f)).At(new Vector2(0.5f), new Vector2(30f, -22f));
            cross.AddImage(Red, Sprite.Circle).RaycastTarget = false;
            Label(Widgets.Create("X", cross, Vector2.Zero).Stretch(), "X", 40f, TextAnchor.MiddleCenter).OutlineWidth = 2f;
        }
    }

    /// <summary>
    /// The strips hang on the canvas itself, not on the safe area, so they reach the true bottom
    /// edge of the screen. Their pivot is at the bottom centre, so raising the height from its
    /// initial 0 makes them grow upwards only.
    /// </summary>
    private static void BuildBannerStrips(RectTransform canvasRect, UIGroup group)
    {
        // Behind the bottom banner advert: white strips as wide as any screen, as tall as the banner (set at start).
        var ios = Widgets.Create("Banner White Bar iOS", canvasRect, new Vector2(4000f, 0f));
        ios.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000f, 0f));
        ios.AddImage(Color.White);
        var bar = Widgets.Create("Banner White Bar", canvasRect, new Vector2(4000f, 0f));
        bar.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000f, 0f));
        bar.AddImage(Color.White);
        group.bottomBannerWhiteBar = bar;
        group.bottomBannerWhiteBarIOS = ios;
    }

    // ---- Result panels ----

    private static UIGameOver BuildGameOver(RectTransform safe)
    {
        // The two panels share one reward box, which is a child of the root and is built after
        // them, so it draws over whichever panel is showing and there is a single text to update.
        var root = Widgets.Create("UIGameOver", safe, Vector2.Zero).Stretch();
        var over = root.GameObject.AddComponent<UIGameOver>();

        over.winPanelObj = Panel(root, "Win Panel", out var winCard);
        over.winTitle = Ribbon(winCard, "Win Title", "LEVEL COMPLETE!", Green).GameObject;
        Stars(winCard);
        // The middle of the card stays open: the winner dances there, between the stars and the reward.
        over.buttonX3 = AdButton(winCard, "Button X3", "CLAIM x3", new Vector2(0f, -520f), Green);
        over.buttonNothanks = TextButton(winCard, "Button No Thanks", "No, thanks", new Vector2(0f, -680f));

        over.losePanelObj = Panel(root, "Lose Panel", out var loseCard);
        over.loseTitle = Ribbon(loseCard, "Lose Title", "YOU LOST!", Red).GameObject;
        var sad = Widgets.Create("Sad", loseCard, new Vector2(600f, 120f)).At(new Vector2(0.5f), new Vector2(0f, 160f));
        Label(sad, "So close... try again!", 58f, TextAnchor.MiddleCenter).Color = new Color(1f, 0.92f, 0.6f);
        over.buttonSkip = AdButton(loseCard, "Button Skip", "SKIP LEVEL", new Vector2(0f, -520f), Orange);
        over.buttonRetry = PillButton(loseCard, "Button Retry", "RETRY", new Vector2(0f, -690f), new Vector2(380f, 120f), Blue, 58f);

        // The reward shown on both panels.
        var coinSet = Widgets.Create("Coin Set", root, new Vector2(520f, 170f)).At(new Vector2(0.5f), new Vector2(0f, -300f));
        coinSet.AddImage(new Color(0.06f, 0.09f, 0.25f, 0.5f), Sprite.Rounded(85f)).RaycastTarget = false;
        Widgets.Create("Coin", coinSet, new Vector2(130f, 130f)).At(new Vector2(0f, 0.5f), new Vector2(95f, 0f)).AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
        var amount = Widgets.Create("Amount", coinSet, new Vector2(320f, 130f)).At(new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(0f, 0.5f));
        over.txtCoin = Label(amount, "0", 96f, TextAnchor.MiddleLeft);
        over.txtCoin.Color = Gold;
        over.coinSet = coinSet.GameObject;

        // The panels are switched off one by one as well as through their root, so showing a
        // result takes two steps: activate the root, then the panel that applies. Activating the
        // root alone brings up only the reward box.
        over.winPanelObj.SetActive(false);
        over.losePanelObj.SetActive(false);
        root.GameObject.SetActive(false);
        return over;
    }

    /// <summary>
    /// Returns the full-size object to be switched on and off, and gives out the card as the parent
    /// for its contents. Neither has an image, so the panel has no background of its own.
    /// </summary>
    private static GameObject Panel(RectTransform root, string name, out RectTransform card)
    {
        var panel = Widgets.Create(name, root, Vector2.Zero).Stretch();
        card = Widgets.Create("Card", panel, new Vector2(900f, 1200f)).At(new Vector2(0.5f), new Vector2(0f, 40f));
        return panel.GameObject;
    }

    private static RectTransform Ribbon(RectTransform card, string name, string title, Color color)
    {
        var ribbon = Widgets.Create(name, card, new Vector2(880f, 170f)).At(new Vector2(0.5f), new Vector2(0f, 420f));
        ribbon.AddImage(color * new Color(0.7f, 0.7f, 0.7f), Sprite.Rounded(40f)).RaycastTarget = false;
        var top = Widgets.Create("Face", ribbon, Vector2.Zero).Stretch();
        // Lifting the face by 10 units uncovers a strip of the darker base below it, which gives
        // the ribbon its thickness. The shift has to follow Stretch, which lays the rect out.
        top.AnchoredPosition = new Vector2(0f, 10f);
        top.AddImage(color, Sprite.Rounded(40f)).RaycastTarget = false;
        var t = Label(Widgets.Create("Text", top, Vector2.Zero).Stretch(), title, 88f, TextAnchor.MiddleCenter);
        t.OutlineWidth = 6f;
        return ribbon;
    }

    private static void Stars(RectTransform card)
    {
        // A soft glow: many faint discs, each smaller and warmer than the last, so no edge shows.
        var glow = Widgets.Create("Glow", card, new Vector2(760f, 520f)).At(new Vector2(0.5f), new Vector2(0f, 195f));
        const int rings = 12;
        for (int i = 0; i < rings; i++)
        {
            // Runs from 0 on the first disc to exactly 1 on the last, and the cast prevents
            // integer division, which would give 0 for every disc but the last. Over the loop the
            // inset grows from 0 to 230, the height scale falls from 1 to 0.85 and the alpha rises
            // from 0.035 to 0.055. At least two rings are needed, or the divisor is zero.
            float k = i / (float)(rings - 1);
            var ring = Widgets.Create("Glow " + i, glow, Vector2.Zero).Stretch(k * 230f);
            ring.Transform.LocalScale = new Vector3(1f, 1f - 0.15f * k, 1f);
            ring.AddImage(new Color(1f, 0.86f + 0.1f * k, 0.4f + 0.3f * k, 0.035f + 0.02f * k), Sprite.Circle).RaycastTarget = false;
        }
        for (int i = -1; i <= 1; i++)
        {
            // The middle star is larger and higher. Its edge is at x 100 and a side star's inner
            // edge at 190 - 75 = 115, so they stay 15 apart.
            float size = i == 0 ? 200f : 150f;
            var star = Widgets.Create("Star", card, new Vector2(size, size)).At(new Vector2(0.5f), new Vector2(i * 190f, i == 0 ? 210f : 180f));
            star.AddImage(new Color(0.85f, 0.55f, 0.05f), Sprite.Star).RaycastTarget = false;
            Widgets.Create("Face", star, Vector2.Zero).Stretch(12f).AddImage(Gold, Sprite.Star).RaycastTarget = false;
        }
    }

    /// <summary>A rewarded-advert button: a play mark before the label and a light sweeping across it.</summary>
    private static Button AdButton(RectTransform parent, string name, string label, Vector2 pos, Color color)
    {
        var size = new Vector2(560f, 150f);
        // An empty label is passed because the text is added further down, moved aside for the
        // play mark; the font size given here therefore has no effect.
        var button = RoundButton(parent, name, "", new Vector2(0.5f), pos, size, color, 64f);
        var face = button.TargetGraphic!.RectTransform;
        // The light sweeps the straight middle of the pill (the rounded ends stay clear of it); its strip is the
        // area's first child, as the sweep expects.
        var area = Widgets.Create("Light Area", face, Vector2.Zero);
        // The area is narrower than the face by the button's height: 560 - 150 = 410, or 75 less
        // on each side, which is the radius of the rounded ends. The mask added next cuts the
        // light off at these borders.
        area.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-size.Y, 0f));
        area.GameObject.AddComponent<RectMask>();
        var light = Widgets.Create("Light", area, new Vector2(50f, 200f));
        light.AddImage(new Color(1f, 1f, 1f, 0.3f)).RaycastTarget = false;
        var sweep = area.GameObject.AddComponent<LightBtnEffect>();
        sweep.m_ParentRT = area;
        sweep.m_ChildRT = light;
        sweep.m_Time = 1.6f;
        sweep.m_EaseType = Engine.Tweening.Ease.InOutQuad;
        var mark = Widgets.Create("Ad Mark", face, new Vector2(84f, 84f)).At(new Vector2(0f, 0.5f), new Vector2(70f, 0f));
        mark.AddImage(Color.White, Sprite.Circle).RaycastTarget = false;
        Widgets.Create("Play", mark, new Vector2(40f, 40f)).At(new Vector2(0.5f), new Vector2(4f, 0f)).AddImage(color, Sprite.Triangle).RaycastTarget = false;
        var text = Widgets.Create("Label", face, Vector2.Zero).Stretch();
        // Narrowing the rect by 80 and moving it 40 to the right brings only its left edge in: on
        // a face 560 wide the text is centred between 80 and 560, clear of the mark.
        text.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(-80f, 0f));
        Label(text, label, 64f, TextAnchor.MiddleCenter).ShadowOffset = new Vector2(0f, 4f);
        return button;
    }

    private static Button PillButton(RectTransform parent, string name, string label, Vector2 pos, Vector2 size, Color color, float fontSize) =>
        RoundButton(parent, name, label, new Vector2(0.5f), pos, size, color, fontSize);

    private static Button TextButton(RectTransform parent, string name, string label, Vector2 pos)
    {
        var rt = Widgets.Create(name, parent, new Vector2(420f, 100f)).At(new Vector2(0.5f), pos);
        // The transparent image makes the whole 420 by 100 rect pressable, not just the letters.
        var hit = rt.AddImage(new Color(1f, 1f, 1f, 0f));
        var button = rt.GameObject.AddComponent<Button>();
        var t = Label(Widgets.Create("Label", rt, Vector2.Zero).Stretch(), label, 54f, TextAnchor.MiddleCenter);
        t.Color = new Color(0.9f, 0.93f, 1f);
        t.OutlineWidth = 3f;
        // The press tint goes to the text, since tinting the invisible image would show nothing.
        button.TargetGraphic = t;
        _ = hit;
        return button;
    }

    /// <summary>A rounded button with a darker base under a raised face; the face is the tinted graphic.</summary>
    public static Button RoundButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float fontSize)
    {
        var rt = Widgets.Create(name, parent, size).At(anchor, pos);
        // Half the shorter side gives fully round ends: a 240 by 120 button gets a radius of 60,
        // and a square one becomes a circle.
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        rt.AddImage(color * new Color(0.68f, 0.68f, 0.72f), Sprite.Rounded(r));
        var face = Widgets.Create("Face", rt, Vector2.Zero).Stretch();
        // Replaces the plain stretch with a face 6 units shorter and 10 higher. On a button 120
        // tall it runs from 13 to 127, so 13 units of the dark base show below it.
        face.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(0f, -6f));
        var faceImage = face.AddImage(color, Sprite.Rounded(r));
        // Presses are taken by the base image on the root, where the Button component sits; the
        // face only carries the tint.
        faceImage.RaycastTarget = false;
        var shine = Widgets.Create("Shine", face, Vector2.Zero);
        // The highlight covers the upper 45 percent of the face and is narrowed by 1.2 times the
        // radius, 72 units for a radius of 60, so that it stays within the rounded ends.
        shine.Set(new Vector2(0f, 0.55f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * r * 0.6f, -12f));
        shine.AddImage(new Color(1f, 1f, 1f, 0.18f), Sprite.Rounded(r * 0.4f)).RaycastTarget = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        if (label.Length > 0)
            Label(Widgets.Create("Label", face, Vector2.Zero).Stretch(), label, fontSize, TextAnchor.MiddleCenter).ShadowOffset = new Vector2(0f, 4f);
        return button;
    }

    // ---- Coin effect and rating popup ----

    private static EffectCoinClaim BuildCoinEffect(RectTransform safe, int count)
    {
        var root = Widgets.Create("Effect Coins", safe, Vector2.Zero).Stretch();
        var effect = root.GameObject.AddComponent<EffectCoinClaim>();
        var container = Widgets.Create("Coins", root, Vector2.Zero).Stretch();
        // A count of zero or less still gives one coin, so the effect never receives an empty
        // array.
        var coins = new RectTransform[Math.Max(1, count)];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = Widgets.Create("Coin " + i, container, new Vector2(96f, 96f));
            c.AddImage(Color.White, Sprite.Coin).RaycastTarget = false;
            c.GameObject.SetActive(false);
            coins[i] = c;
        }
        effect.effectCoins = coins;
        // Two members differ only in the case of their first letter: effectCoins is the array of
        // coins and EffectCoins the object that contains them. The container and the single coins
        // are inactive, so both must be activated for a coin to show, while the root with the
        // component stays active.
        effect.EffectCoins = container.GameObject;
        container.GameObject.SetActive(false);
        return effect;
    }

    private static UIRating BuildRating(RectTransform safe)
    {
        var root = Widgets.Create("UIRating", safe, Vector2.Zero).Stretch();
        var rating = root.GameObject.AddComponent<UIRating>();
        Widgets.Create("Dim", root, Vector2.Zero).Stretch(-400f).AddImage(new Color(0.05f, 0.07f, 0.16f, 0.6f));
        var card = Widgets.Create("Card", root, new Vector2(860f, 820f)).At(new Vector2(0.5f), new Vector2(0f, 40f));
        card.AddImage(Color.White, Sprite.Rounded(56f));
        var head = Widgets.Create("Header", card, Vector2.Zero);
        // Anchored along the card's top edge with its pivot there too, the header follows the
        // card's width and extends 150 units down.
        head.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 150f));
        head.AddImage(Blue, Sprite.Rounded(56f)).RaycastTarget = false;
        Label(Widgets.Create("Title", head, Vector2.Zero).Stretch(), "ENJOYING THE GAME?", 62f, TextAnchor.MiddleCenter);
        for (int i = 0; i < 5; i++)
        {
            // Subtracting 2 centres the row: the stars sit at -270, -135, 0, 135 and 270, with 15
            // units between neighbours. They are decoration and take no presses.
            var star = Widgets.Create("Star " + i, card, new Vector2(120f, 120f)).At(new Vector2(0.5f), new Vector2((i - 2) * 135f, 110f));
            star.AddImage(Gold, Sprite.Star).RaycastTarget = false;
        }
        var ask = Widgets.Create("Ask", card, new Vector2(760f, 100f)).At(new Vector2(0.5f), new Vector2(0f, -20f));
        // The text is added directly, not through Label, because the card is white and needs dark
        // letters where Label gives white ones with an outline.
        var askText = ask.AddText("Tap RATE to tell us what you think!", 44f, Ink);
        askText.Alignment = TextAnchor.MiddleCenter;
        rating.m_BtnRate = RoundButton(card, "Button Rate", "RATE", new Vector2(0.5f), new Vector2(0f, -170f), new Vector2(440f, 130f), Green, 62f);
        var no = Widgets.Create("Button No Thanks", card, new Vector2(400f, 90f)).At(new Vector2(0.5f), new Vector2(0f, -320f));
        // As with the other text-only button, a transparent image supplies the area to press; here
        // the text sits on the same object instead of a child.
        no.AddImage(new Color(1f, 1f, 1f, 0f));
        rating.m_BtnNothanks = no.GameObject.AddComponent<Button>();
        var noText = no.GameObject.AddComponent<Text>();
        noText.Value = "No, thanks";
        noText.FontSize = 46f;
        noText.Color = new Color(0.45f, 0.5f, 0.62f);
        rating.m_BtnClose = RoundButton(card, "Button Close", "X", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(96f, 96f), Red, 52f);
        root.GameObject.SetActive(false);
        return rating;
    }

    /// <summary>
    /// Sets the defaults shared by the game's texts: white letters, an outline of 4 in Ink and a
    /// small shadow. Callers that want something else change the returned text afterwards, as the
    /// prompt does with its outline of 7.
    /// </summary>
    internal static Text Label(RectTransform rt, string value, float size, TextAnchor alignment)
    {
        var t = rt.AddText(value, size, Color.White);
        t.Alignment = alignment;
        t.OutlineWidth = 4f;
        t.OutlineColor = Ink;
        t.ShadowOffset = new Vector2(0f, 5f);
        return t;
    }
}

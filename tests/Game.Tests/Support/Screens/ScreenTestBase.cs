using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Ads;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// The small race scene with the screens built and the ads controller in the payout chain; buttons are pressed
/// through the pointer where they are drawn.
/// </summary>
public abstract class ScreenTestBase : RaceTestBase
{
    protected AdsController AdsCtl = null!;
    protected ServicesController Services = null!;
    /// <summary>The shop's configuration (before loading); with it the scene also gets the shop's controller.</summary>
    protected ShopConfig? ShopCfg;
    protected TumbleDash.Game.Shop.ShopController? ShopCtl;

    protected void LoadScreens(RunMode mode = RunMode.Editor)
    {
        Application.Mode = mode;
        Controllers.Add<IRaceAnalytics>(Analytics);
        Load(_ =>
        {
            var scene = Take(RaceScene.Build(Config, ShopCfg));
            Services = scene.Services;
            AdsCtl = scene.Add<AdsController>("Ads");
            if (ShopCfg != null) ShopCtl = scene.Add<TumbleDash.Game.Shop.ShopController>("Shop");
        }, "screens");
        Frame();
        Frame();
        Assert.Equal(GameState.Prepare, GameRecord.gameState);
    }

    protected UIGroup Group => Pool.Get<UIGroup>();
    protected UIGameOver Over => Group.uiGameOver!;

    /// <summary>A tap on the centre of <paramref name="b"/>, down and up through the pointer.</summary>
    protected void Tap(Component b)
    {
        var r = b.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Pointer.Held = true;
        Frame();
        Pointer.Held = false;
        Frame();
    }

    /// <summary>Starts the race, collects <paramref name="coins"/> and ends it; returns once the result panel is up and settled.</summary>
    protected void RaceTo(bool win, int coins)
    {
        Tap(Group.gamePlayUI!.buttonStart);
        Assert.Equal(GameState.Playing, GameRecord.gameState);
        for (int i = 0; i < coins; i++) Raise(EventList.GamePlay.GAME_COLLECT_COIN, new EventParam());
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, win));
        for (int i = 0; i < 300 && !Over.GameObject.ActiveInHierarchy; i++) Frame();
        Assert.True(Over.GameObject.ActiveInHierarchy, "the result panel comes up");
        Frames(150); // every button of the panel has entered
    }

    protected int FrameOf(string eventName, int after = 0)
    {
        var hit = Spawner.Received.FindIndex(e => e.Name == eventName && e.Frame >= after);
        return hit < 0 ? -1 : Spawner.Received[hit].Frame;
    }
}

/*
 * Checks single widgets of the loaded screens: the light sweep on a button, the common button, the
 * progress bar and the vibration button. Each test puts the widget in a known state, steps frames
 * or taps it, and then reads positions, active flags or recorded events. They share the scene
 * built by LoadScreens, and the sweep test also changes the global time scale.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.UI;

public class WidgetTests : ScreenTestBase
{
    [Fact]
    public void The_light_sweep_keeps_moving_while_the_game_is_paused()
    {
        LoadScreens();
        var sweep = Over.buttonX3.GetComponentInChildren<LightBtnEffect>(true)!;
        Over.ShowGameOver(true);
        Frames(60); // the tripled-reward button is in and its sweep running
        // With the scale at 0 only unscaled time moves on, so the sweep has to run on that. The
        // scale is global, hence the reset in the finally block.
        GameTime.TimeScale = 0f;
        try
        {
            float x0 = sweep.m_ChildRT.AnchoredPosition.X;
            Frames(20);
            Assert.NotEqual(x0, sweep.m_ChildRT.AnchoredPosition.X);
            // The light may travel from just outside the left edge of its parent to just outside
            // the right one: with a parent 200 wide and a light 40 wide, from -140 to 140.
            Assert.InRange(sweep.m_ChildRT.AnchoredPosition.X, -0.5f * sweep.m_ParentRT.Size.X - sweep.m_ChildRT.Size.X, 0.5f * sweep.m_ParentRT.Size.X + sweep.m_ChildRT.Size.X);
        }
        finally { GameTime.TimeScale = 1f; }
    }

    [Fact]
    public void A_common_button_raises_only_its_latest_event()
    {
        LoadScreens();
        var b = Group.gamePlayUI!.buttonSpeedUp;
        b.GameObject.SetActive(true);
        var common = b.GameObject.AddComponent<CommonButton>();
        common.SetEvent("GamePlay.FIRST");
        // The second call has to replace the first event and not add to it; the tap below must
        // raise only this one.
        common.SetEvent(EventList.GamePlay.GAME_CHECK_GAME_OVER);
        Frame();
        Tap(b);
        Assert.DoesNotContain("GamePlay.FIRST", Spawner.Events);
        Assert.Single(Spawner.Events, e => e == EventList.GamePlay.GAME_CHECK_GAME_OVER);
        Assert.Same(b, common.button);
    }

    [Fact]
    public void The_progress_bar_places_each_racer_by_its_share_of_the_course_and_keeps_one_racer_per_avatar()
    {
        LoadScreens();
        var bar = Group.uiProgressBar!;
        Tap(Group.gamePlayUI!.buttonStart);
        // The bar maps a share of 0 to 1 onto x from -200 to 200, so 0.5 lands at 0 and 1 at 200.
        // An avatar without a racer stays at the start, -200.
        MainRacer.distance = 0.5f;
        AiRacers[0].distance = 1f;
        Frame();
        Assert.Equal(0f, bar.rectAvaterMain.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, bar.imgvaluePregress.FillAmount, 3);
        Assert.Equal(200f, bar.listAvatarRect[0].AnchoredPosition.X, 3);
        Assert.Equal(-200f, bar.listAvatarRect[5].AnchoredPosition.X, 3); // no racer on that avatar

        // Each restart links the racers again, so three rounds would show entries of earlier
        // levels piling up in dictAvatar.
        for (int level = 0; level < 3; level++)
        {
            Raise(EventList.GamePlay.GAME_RESTART, new EventParam());
            Frames(3);
        }
        Assert.Equal(1 + AiRacers.Count, bar.dictAvatar.Count);
        Assert.Same(MainRacer, UI.AvatarMain);
    }

    [Fact]
    public void The_vibration_button_shows_only_when_the_race_allows_it()
    {
        LoadScreens();
        var hud = Group.gamePlayUI!;
        Player.isVibration = true;
        // The player has vibration on, yet the button stays hidden because
        // GameRecord.isHaveVibration decides whether it shows. The flag is read when the HUD is
        // activated, so the call is repeated after the flag changes.
        UI.OnActiveGamePlayUI(true);
        Assert.False(hud.buttonVabrate.GameObject.ActiveSelf);
        GameRecord.isHaveVibration = true;
        UI.OnActiveGamePlayUI(true);
        Assert.True(hud.buttonVabrate.GameObject.ActiveSelf);
        Tap(hud.buttonVabrate);
        Assert.False(Player.isVibration);
        Assert.True(hud.vibrateDisable.ActiveSelf);
        Assert.False(hud.vibrateEnable.ActiveSelf);
        Assert.Equal(GameState.Prepare, GameRecord.gameState); // the press stayed on the button
    }
}

/*
 * Checks how racers are tied to the progress bar's avatar slots, when a press starts the race, and
 * that number texts are cached. The start test counts GAME_START in Spawner.Events, so a second
 * start would show as a second entry. A press counts as fresh only after a frame with the pointer
 * up.
 */
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.UI;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

public class UIControllerTests : RaceTestBase
{
    [Fact]
    public void Racers_are_linked_to_their_avatar_slots_and_a_slot_past_the_bar_fails()
    {
        LoadToPrepare();
        Assert.Same(MainRacer, UI.AvatarMain);
        var ais = AiRacers;
        for (int i = 0; i < ais.Count; i++) Assert.Same(ais[i], UI.AvatarAt(i));
        // Index 13 is accepted just below and 14 throws, so 13 is the last slot.
        Assert.Throws<ArgumentOutOfRangeException>(() => UI.AddPlayer(ais[0], 14));
        UI.AddPlayer(ais[0], 13);
        Assert.Same(ais[0], UI.AvatarAt(13));
    }

    [Fact]
    public void Only_a_fresh_press_on_the_start_screen_starts_the_race()
    {
        LoadRace();
        Pointer.Held = true; // held from before the start screen came up
        Frames(4);
        Assert.Equal(GameState.Prepare, GameRecord.gameState);
        Assert.DoesNotContain(EventList.GamePlay.GAME_START, Spawner.Events);

        Pointer.Held = false;
        Frame();
        Input.PointerCapturedByUI = false;
        Pointer.Held = true;
        Frame();
        Assert.Single(Spawner.Events, e => e == EventList.GamePlay.GAME_START);
        Assert.Equal(GameState.Playing, GameRecord.gameState);

        Pointer.Held = false;
        Frame();
        Pointer.Held = true;
        Frame(); // the start screen is gone: a second press starts nothing
        Assert.Single(Spawner.Events, e => e == EventList.GamePlay.GAME_START);
    }

    [Fact]
    public void Numbers_are_made_once_and_reused()
    {
        // Assert.Same compares references: the second call must return the same string object, not
        // an equal one.
        Assert.Same(StringHelper.GetNumber(1234), StringHelper.GetNumber(1234));
        Assert.Equal("-10", StringHelper.GetNumber(-10));
    }
}

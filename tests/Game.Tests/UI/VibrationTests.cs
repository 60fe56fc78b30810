/*
 * Runs a VibrationController on a bare hub and checks which pulses the game's events produce, how
 * long they are and when they come. Events go through EventController, the controller answers by
 * calling the static Vibration service, and the tests read the pulses back from its record. The
 * second pulse of a win or a fall comes after a pause in game time, so frames must be stepped
 * before it appears. The record is static and shared, which is why it is cleared around each test.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.UI;

/// <summary>The haptics controller alone on a hub, with the race record's and the player's switches on.</summary>
[Collection(AllocationCollection.Name)]
public class VibrationTests : HubTestBase
{
    /// <summary>
    /// Both switch objects go into Pool and stay reachable here, so a test can flip a switch while
    /// the controller is running.
    /// </summary>
    private readonly TumbleDash.Game.Race.Game m_Game = new() { isHaveVibration = true };
    private readonly PlayerSecret m_Player = new() { isVibration = true };
    private readonly TestMainRacer m_Main;
    private readonly TestAIRacer m_Ai;

    /// <summary>
    /// The switches are put into Pool before Load creates the controller. The closing frame lets
    /// the new components start before a test raises its first event.
    /// </summary>
    public VibrationTests()
    {
        Vibration.ClearRecord();
        Pool.Set(m_Game);
        Pool.Set(m_Player);
        Load(_ =>
        {
            var hub = Hub();
            new GameObject("Vibration", hub.Transform).AddComponent<VibrationController>();
        });
        m_Main = new GameObject("Main").AddComponent<TestMainRacer>();
        m_Ai = new GameObject("AI").AddComponent<TestAIRacer>();
        Frame();
    }

    public override void Dispose()
    {
        Vibration.ClearRecord();
        base.Dispose();
    }

    private void Frame() => Rt.StepFrame(1f / 60f);

    private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    private static List<int> Pulses() => Vibration.Recorded().Select(r => r.Milliseconds).ToList();

    /// <summary>
    /// Runs a full second after the event, so a delayed second pulse is recorded before the next
    /// event is raised.
    /// </summary>
    private void Raise(string name, EventParam p)
    {
        EventController.RaiseEvent(name, p);
        Frames(60);
    }

    [Fact]
    public void Each_event_gives_its_pulses()
    {
        Raise(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
        Raise(EventList.GamePlay.GAME_ADD_KEY, EventParam.Empty);
        Raise(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(m_Main));
        Raise(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(m_Ai)); // a computer racer's door: nothing
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, false));       // a loss: nothing
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, true));
        // Coin 25, key 25, the main racer's door 40, then the win's pair of 80 and 100.
        Assert.Equal([25, 25, 40, 80, 100], Pulses());
        var r = Vibration.Recorded();
        float pause = r[4].Time - r[3].Time;
        // A wait ends on a frame boundary, so the gap may pass 0.15 s by up to one frame; 1e-4
        // absorbs float rounding.
        Assert.InRange(pause, 0.15f - 1e-4f, 0.15f + 1f / 60f + 1e-4f);
    }

    /// <summary>
    /// The pulses are 200 and 250 ms times the impact, cut to whole milliseconds: at 1.37 they are
    /// 274 and 342.5, which becomes 342.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100, 125)]
    [InlineData(1.0f, 200, 250)]
    [InlineData(1.37f, 274, 342)]
    [InlineData(2.5f, 500, 625)]
    public void A_knock_down_gives_two_pulses_scaled_by_the_impact_with_the_first_pulse_added_to_the_pause(float impact, int first, int second)
    {
        EventController.RaiseEvent(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, new EventParam(m_Main, impact));
        Assert.Equal([first], Pulses());
        Frames(90);
        Assert.Equal([first, second], Pulses());
        var r = Vibration.Recorded();
        // The second pulse starts 0.15 s after the first has ended: for impact 1 that is 0.15 +
        // 0.2 = 0.35 s after the first began.
        float pause = 0.15f + first / 1000f;
        Assert.InRange(r[1].Time - r[0].Time, pause - 1e-4f, pause + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void The_pause_is_game_time_and_waits_while_the_game_clock_is_held()
    {
        EventController.RaiseEvent(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, new EventParam(m_Main, 1f));
        var holder = new object();
        Rt.HoldGameClock(holder);
        // Two seconds of frames would be ample for the 0.35 s pause if it ran on real time. After
        // the release, 30 frames (0.5 s) are enough.
        Frames(120);
        Assert.Equal([200], Pulses());
        Rt.ReleaseGameClock(holder);
        Frames(30);
        Assert.Equal([200, 250], Pulses());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Either_switch_off_stops_every_pulse(bool raceHasHaptics, bool playerSwitch)
    {
        m_Game.isHaveVibration = raceHasHaptics;
        m_Player.isVibration = playerSwitch;
        Raise(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
        Raise(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam(m_Main));
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, true));
        Raise(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, new EventParam(m_Main, 2f));
        Assert.Empty(Pulses());
    }

    [Fact]
    public void A_routine_past_its_check_still_gives_its_second_pulse()
    {
        // The switch is read when the event arrives. Turning it off during the pause therefore
        // leaves the win's 100 ms pulse in place, while the coin raised later gives nothing.
        EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, new EventParam(null, true));
        m_Player.isVibration = false;
        Frames(30);
        Raise(EventList.GamePlay.GAME_COLLECT_COIN, EventParam.Empty);
        Assert.Equal([80, 100], Pulses());
    }

    [Fact]
    public void Knock_downs_wins_and_delayed_events_in_a_race_allocate_nothing_once_warm()
    {
        // Both parameters are made once outside Round, so their own allocation is not counted.
        var fall = new EventParam(m_Main, 1f);
        var win = new EventParam(null, true);
        void Round()
        {
            // Two knock-downs whose pulses overlap, a win, and a win raised after a delay as the race's end does.
            EventController.RaiseEvent(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, fall);
            Frames(5);
            EventController.RaiseEvent(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, fall);
            EventController.RaiseEvent(EventList.GamePlay.GAME_OVER, win);
            EventController.RaiseEventDelay(0.2f, EventList.GamePlay.GAME_OVER, win);
            // The delayed win needs 0.2 s and its second pulse 0.15 s more, about 21 frames, so 40
            // frames finish a round before the next begins.
            Frames(40);
        }
        var filter = Log.Filter;
        Log.Filter = LogType.Warning; // the editor's vibration log lines are text made on purpose
        try
        {
            // Two unmeasured rounds let one-time work such as compiling and filling caches happen
            // before the count starts.
            for (int i = 0; i < 2; i++) Round();
            Vibration.ClearRecord();

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Round();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, bytes);
            // Each round has two falls and two wins of two pulses, 8 in all. This shows that the
            // rounds without allocation really did vibrate.
            Assert.Equal(10 * 8, Vibration.TotalRequests);
        }
        finally { Log.Filter = filter; }
    }

    /// <summary>
    /// The boxed types have to match exactly: a string is no racer, the int 1 is no bool, and 1.0
    /// is a double where the impact is a float.
    /// </summary>
    [Fact]
    public void Events_with_the_wrong_parameters_are_logged_and_vibrate_nothing()
    {
        Raise(EventList.GamePlay.GAME_PLAYER_PASS_DOOR, new EventParam("not a racer"));
        Raise(EventList.GamePlay.GAME_OVER, new EventParam(null, 1));
        Raise(EventList.GamePlay.GAME_MAIN_PLAYER_FALL, new EventParam(m_Main, 1.0));
        Assert.Empty(Pulses());
        Assert.Equal(3, Logs.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("Vibration: ")));
    }

    [Fact]
    public void The_device_service_hands_each_request_to_its_motor_and_keeps_a_bounded_record()
    {
        var motor = new CountingMotor();
        Vibration.Motor = motor;
        try
        {
            // Sends 1, 2, 3 and so on, ten more than the record holds. The oldest ten drop out, so
            // the first one kept is 11, while the motor and the total still count them all. The
            // zero request reaches neither.
            for (int i = 1; i <= Vibration.RECORD_SIZE + 10; i++) Vibration.Vibrate(i);
            Vibration.Vibrate(0); // nothing to do
        }
        finally { Vibration.Motor = null; }
        // The motor is static and has been taken off again by now, so later tests do not vibrate
        // into this one.
        Assert.Equal(Vibration.RECORD_SIZE + 10, motor.Requests.Count);
        Assert.Equal(Vibration.RECORD_SIZE + 10, Vibration.TotalRequests);
        var kept = Vibration.Recorded();
        Assert.Equal(Vibration.RECORD_SIZE, kept.Count);
        Assert.Equal(11, kept[0].Milliseconds);
        Assert.Equal(Vibration.RECORD_SIZE + 10, kept[^1].Milliseconds);
    }

    private sealed class CountingMotor : IVibrationMotor
    {
        public readonly List<int> Requests = new();
        public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
    }
}

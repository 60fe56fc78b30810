/*
 * Checks the easing curves at fixed points, then drives tweens and sequences through a runtime on
 * a manual clock. A tween test makes its tweens, steps one frame that starts them at their first
 * value, and then steps further frames that move them on. The time a tween has run is therefore
 * the number of frames after the first times the frame length. The tween list, the log and the
 * game time are static, so both classes sit in one xunit collection, whose tests do not run in
 * parallel, and each tween test disposes its runtime.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Tweening;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tests.Tweening;

[Collection("engine")]
public class EaseTests
{
    // Values at 0, 0.5 and 1 of every ease.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // The midpoint may lie outside 0 to 1: InBack gives -0.0876975 and OutBack 1.0876975, so
        // an Evaluate that clamped its result would fail here.
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    /// <summary>
    /// The theory above has 31 rows, one per ease. A new enum member breaks this count, which is
    /// the reminder to give it a row with its midpoint as well.
    /// </summary>
    [Fact]
    public void Every_ease_is_in_the_table() =>
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
}

[Collection("engine")]
public class TweenTests
{
    /// <summary>
    /// Frame length in seconds. The expected values below are worked out from it, so changing it
    /// shifts the moments at which they are read.
    /// </summary>
    private const float F = 0.1f;

    /// <summary>
    /// Makes the runtime before the object that lives in it and hands both back, because the caller
    /// has to dispose the runtime. The target has no parent, so its local and world positions
    /// agree; it starts at position zero and scale one.
    /// </summary>
    private static (EngineRuntime Rt, Transform T) Setup()
    {
        var rt = new EngineRuntime(new ManualClock());
        var go = new GameObject("target");
        return (rt, go.Transform);
    }

    [Fact]
    public void Tween_shows_its_start_in_the_frame_it_is_made_and_reaches_the_end_after_its_duration()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        int completed = 0;
        // Ten units in 0.4 s is 2.5 per frame: the starting frame shows 0, two more frames show 5,
        // and four show 10.
        var tw = t.TweenLocalPosition(new Vector3(10, 0, 0), 0.4f).SetEase(Ease.Linear).OnComplete(() => completed++);
        rt.StepFrame(F);
        Assert.Equal(0f, t.LocalPosition.X, 4);
        rt.StepFrames(2, F);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        rt.StepFrames(2, F);
        Assert.Equal(10f, t.LocalPosition.X, 4);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
        // Frames past the end would show a completion that runs again or a finished tween that
        // stays in the active list.
        rt.StepFrames(3, F);
        Assert.Equal(1, completed); // completion runs once
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    // loops, type, time after start -> x on a 0..10 linear move of 1 s
    [InlineData(3, LoopType.Restart, 1.5f, 5f)]
    [InlineData(3, LoopType.Restart, 2.3f, 3f)]
    [InlineData(3, LoopType.Restart, 3.5f, 10f)]   // finished on the end of the last pass
    [InlineData(2, LoopType.Yoyo, 1.3f, 7f)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f)]       // two yoyo passes end at the start
    [InlineData(-1, LoopType.Yoyo, 3.2f, 8f)]      // endless: fourth pass (backward) at 0.2
    [InlineData(-1, LoopType.Restart, 7.4f, 4f)]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopType type, float after, float x)
    {
        var (rt, t) = Setup();
        using var _ = rt;
        t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        rt.StepFrame(F); // start
        // Rounded, not cut off: a float quotient such as 2.3 / 0.1 can land just under the whole
        // number, and a plain cast would then lose a frame.
        int frames = (int)MathF.Round(after / F);
        rt.StepFrames(frames, F);
        // Worked for two yoyo passes at 1.3 s: one pass of 1 s is over, the second runs backward
        // and has done 0.3 of it, so x is 10 - 3 = 7. With Restart at 2.3 s the third pass has
        // done 0.3 going forward, so x is 3.
        Assert.Equal(x, t.LocalPosition.X, 2);
    }

    [Fact]
    public void A_tween_started_from_a_completion_begins_in_the_same_frame()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        float secondStartedAt = -1f;
        // The scale tween starts in the frame that ends at 0.1 s and completes two frames later at
        // 0.3 s. The move made in its completion must start in that same frame; starting one frame
        // later would read 0.4 here and leave the move short of its end at the last check.
        t.TweenScale(2f, 0.2f).OnComplete(() =>
            t.TweenLocalPosition(Vector3.One, 0.2f).OnStart(() => secondStartedAt = GameTime.Time));
        rt.StepFrame(F);
        rt.StepFrames(2, F);
        Assert.Equal(0.3f, secondStartedAt, 4);
        rt.StepFrames(2, F);
        Assert.Equal(Vector3.One, t.LocalPosition);
    }

    [Fact]
    public void Endless_loop_counts_passes_and_never_completes()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        int steps = 0, completed = 0;
        var tw = t.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completed++);
        rt.StepFrame(F);
        // One frame more than the 25 that five passes need, so rounding in the summed frame times
        // cannot decide whether the fifth pass has ended.
        rt.StepFrames(26, F); // 2.6 s: five passes ended
        Assert.Equal(5, steps);
        Assert.Equal(0, completed);
        Assert.True(tw.IsPlaying);
    }

    [Fact]
    public void Sequence_places_inserts_at_their_times_and_appends_after_the_end()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var log = new List<string>();
        var other = new GameObject("other").Transform;
        var seq = Tweens.Sequence();
        // The sequence is laid out as move 0 to 1.0, scale 0.5 to 1.5, callback at 1.5, pause to
        // 2.0 and move back to 2.5. An append goes after the latest end so far, which is the end
        // of the scale and not of the first move.
        seq.Insert(0f, t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("move")));
        seq.Insert(0.5f, other.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("scale")));
        seq.AppendCallback(() => log.Add("callback"));   // at 1.5
        seq.AppendInterval(0.5f);                        // to 2.0
        // Made while the target is still at zero, yet it has to run from 10 back to 0. It must
        // read its start value when its turn comes, or it would have nothing to move.
        seq.Append(t.TweenLocalPosition(Vector3.Zero, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("sequence"));
        Assert.Equal(2.5f, seq.Duration, 4);

        rt.StepFrame(F);
        rt.StepFrames(5, F); // 0.5 s
        Assert.Equal(5f, t.LocalPosition.X, 3);
        // The scale piece begins at exactly this moment, so it still shows its start value. Half a
        // second later it is halfway from 1 to 3, at 2.
        Assert.Equal(1f, other.LocalScale.X, 3);
        rt.StepFrames(5, F); // 1.0 s
        Assert.Equal(["move"], log);
        Assert.Equal(2f, other.LocalScale.X, 3);
        rt.StepFrames(5, F); // 1.5 s
        // The scale ends and the callback falls due at the same 1.5 s; the log fixes their order,
        // with the earlier piece's completion first.
        Assert.Equal(["move", "scale", "callback"], log);
        rt.StepFrames(7, F); // 2.2 s: the appended move back has run 0.2 of 0.5 s
        // 0.2 of 0.5 s is 40 percent of the way from 10 to 0, which leaves 6.
        Assert.Equal(6f, t.LocalPosition.X, 3);
        rt.StepFrames(5, F);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.Equal(["move", "scale", "callback", "sequence"], log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_piece_inserted_later_starts_from_where_the_earlier_piece_left_the_value()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var seq = Tweens.Sequence();
        seq.Insert(0f, t.TweenLocalPosition(new Vector3(4, 0, 0), 0.3f).SetEase(Ease.Linear));
        // Starts just as the first piece ends and moves the same object. If it had read its start
        // when it was made, at the origin, x would be 2 halfway through instead of 4.
        seq.Insert(0.3f, t.TweenPosition(new Vector3(4, 8, 0), 0.2f).SetEase(Ease.Linear));
        rt.StepFrame(F);
        rt.StepFrames(4, F); // 0.4 s: halfway along the second move, which began at (4, 0)
        Assert.Equal(4f, t.LocalPosition.X, 4);
        Assert.Equal(4f, t.LocalPosition.Y, 4);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_pieces_back_and_forth_forever()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var img = new GameObject("img").AddComponent<Image>();
        var seq = Tweens.Sequence();
        seq.Insert(0f, t.TweenScale(1.1f, 0.4f).SetEase(Ease.Linear));
        seq.Insert(0f, img.TweenColor(Color.White.WithAlpha(0.3f), 0.4f).SetEase(Ease.Linear));
        // The loop belongs to the sequence, so both pieces turn round together: 0.4 s out, 0.4 s
        // back. After 0.6 s the scale is halfway back at 1.05, after 0.8 s at 1, and after 1.2 s
        // at 1.1 again.
        seq.SetLoops(-1, LoopType.Yoyo);
        rt.StepFrame(F);
        rt.StepFrames(4, F);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
        Assert.Equal(0.3f, img.Color.A, 3);
        rt.StepFrames(2, F); // halfway back
        Assert.Equal(1.05f, t.LocalScale.X, 3);
        rt.StepFrames(2, F);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal(1f, img.Color.A, 3);
        rt.StepFrames(4, F);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(false, 0.5f, 1)]  // scaled at half speed: 0.4 s of real time is 0.2 s of game time
    [InlineData(true, 0.5f, 2)]
    public void Delayed_call_runs_on_scaled_or_real_time(bool unscaled, float timeScale, int expectedAfterHalfSecond)
    {
        var (rt, _) = Setup();
        using var __ = rt;
        rt.TimeScale = timeScale;
        int calls = 0;
        // The longer delay is registered first, so the result cannot depend on the order of
        // registration. After 0.2 s of game time just the 0.1 s call has run; with real time at
        // 0.4 s both have.
        Tweens.DelayedCall(0.3f, () => calls++, unscaled);
        Tweens.DelayedCall(0.1f, () => calls++, unscaled);
        rt.StepFrame(F);
        rt.StepFrames(4, F); // 0.4 s of real time, 0.2 s of game time
        Assert.Equal(expectedAfterHalfSecond, calls);
        rt.StepFrames(4, F);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Scaled_tween_stops_at_time_scale_zero_while_an_unscaled_one_runs()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var other = new GameObject("o").Transform;
        rt.TimeScale = 0f;
        t.TweenLocalPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so three frames carry it 0.3 / 0.5 = 0.6
        // of the way while the scaled one stays at its start.
        other.TweenLocalPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        rt.StepFrame(F);
        rt.StepFrames(3, F);
        Assert.Equal(0f, t.LocalPosition.X, 4);
        Assert.Equal(0.6f, other.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(false, 2f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_or_without_completion(bool complete, float x, int completions)
    {
        var (rt, t) = Setup();
        using var _ = rt;
        int completed = 0, killed = 0;
        var tw = t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        rt.StepFrame(F);
        rt.StepFrames(2, F);
        // The kill comes 0.2 s into a 1 s move. Without completion the target stays at 2; with it
        // the target jumps to 10 and OnComplete runs. OnKill runs once in both cases.
        tw.Kill(complete);
        tw.Kill(true); // a second kill is harmless and completes nothing
        rt.StepFrames(5, F);
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_pending_calls_and_killing_a_finished_tween_is_harmless()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        int late = 0;
        var done = t.TweenScale(2f, 0.1f);
        // Killed after 0.3 s, well before its callback is due at 1 s. The 20 frames that follow
        // pass that moment, so a call left pending would show up in the counter.
        var seq = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => late++);
        rt.StepFrame(F);
        rt.StepFrames(3, F);
        Assert.False(done.IsActive);
        done.Kill();
        done.Kill(true);
        seq.Kill();
        rt.StepFrames(20, F);
        Assert.Equal(0, late);
        Assert.Equal(2f, t.LocalScale.X, 4);
    }

    [Fact]
    public void Punch_shakes_away_from_the_start_and_comes_back()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        t.LocalPosition = new Vector3(1, 2, 3);
        int done = 0;
        t.PunchPosition(new Vector3(0, 100, 0), 0.5f, 25, 1f).OnComplete(() => done++);
        rt.StepFrame(F);
        float maxAway = 0f;
        // 66 frames of 1/120 s make 0.55 s, a little past the 0.5 s of the punch. The short frames
        // sample the swing often enough to catch its peak.
        for (int i = 0; i < 66; i++)
        {
            rt.StepFrame(1f / 120f);
            maxAway = MathF.Max(maxAway, MathF.Abs(t.LocalPosition.Y - 2f));
        }
        Assert.True(maxAway > 50f, $"the punch moved only {maxAway}");
        // Compared without a tolerance: the punch has to put the exact start position back, not
        // end close to it.
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            // Throws while the move is still under way. An exception that escaped the update would
            // end the test or leave x short of 1.
            Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
            t.TweenLocalPosition(new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear);
            rt.StepFrame(F);
            rt.StepFrames(3, F);
            Assert.Equal(1f, t.LocalPosition.X, 4);
            Assert.Contains(sink.Lines, l => l.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completion()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        int completed = 0;
        var tw = t.TweenScale(3f, 0.5f).OnComplete(() => completed++);
        rt.StepFrame(F);
        // Destroyed after the tween has started. The ten frames last twice its duration, so a
        // tween that went on running would have completed by then.
        GameObject.Destroy(t.GameObject);
        rt.StepFrames(10, F);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Sequence_rejects_an_endless_piece_and_changes_after_it_started()
    {
        var (rt, t) = Setup();
        using var _ = rt;
        var seq = Tweens.Sequence();
        // An endless piece has no end after which the next one could be placed. The refused append
        // must leave the sequence usable, since the next line adds a normal piece to it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(t.TweenScale(2f, 1f).SetLoops(-1)));
        seq.Append(t.TweenScale(2f, 1f));
        // The first frame starts the sequence, and from then on its layout is fixed.
        rt.StepFrame(F);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Course;
using TumbleDash.Game.Course.Obstacles;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Course.Obstacles;

using Game = TumbleDash.Game.Race.Game;

[Collection(AllocationCollection.Name)]
public class ObstacleMotionTests : ObstacleTestBase
{
    /// <summary>One template of every kind, in the order a level places them.</summary>
    private static readonly string[] s_Level =
    [
        "RotatingBar", "ShakeBlades", "RotatingPillars", "Pusher", "GroupRotatingBars", "RandomUpPillars",
        "DoubleRotatingBar", "FireTrap", "CenterRotatingDisc", "CannonGroup", "Hammer", "MovingPillars",
    ];

    /// <summary>The values a kind drew from the level's generator when initialised, in the order it drew them.</summary>
    private static IEnumerable<float> Drawn(BaseObstacle o) => o switch
    {
        ObstacleRotatingObject r => [r.m_RotateSpeed],
        ObstacleRotatingPillar p => [p.m_RotateSpeed, p.m_DirectRotate],
        ObstacleGroupRotatingObject g => [g.m_RotDirect, g.m_RotSpeed],
        ObstacleDoubleRotatingObject d => d.m_ListRotDirects.Concat(d.m_ListTranRots.Select(t => MathF.Round(t.LocalEulerAngles.Y))),
        ObstacleCenterRotatingObject c => [c.m_Direct, c.m_RotSpeed],
        ObstacleHammer h => [h.m_RotateSpeed],
        ObstacleMovingPillar m => [m.m_MoveSpeed],
        _ => [],
    };

    /// <summary>What each kind must draw, replayed on a generator of the same seed in the written order.</summary>
    private static IEnumerable<float> Expected(string type, Random r)
    {
        // A draw of 1 gives -1 and a draw of 0 gives 1.
        int Sign() => r.Next(0, 2) == 1 ? -1 : 1;
        switch (type)
        {
            // The upper bound is exclusive, so this gives 2. The call still uses up one draw, and
            // leaving it out would shift every later value.
            case "RotatingBar": return [r.Next(2, 3)];
            // The speed is held in a local to make the order plain: speed first, then direction.
            // The next kind draws them the other way round.
            case "RotatingPillars": { float s = r.Next(3, 4); return [s, Sign()]; }
            case "GroupRotatingBars": { float dir = Sign(); return [dir, r.Next(2, 3)]; }
            case "DoubleRotatingBar":
            {
                float speed = r.Next(2, 3);
                int alternate = r.Next(0, 2);
                int sign = Sign();
                // With speed 2, alternate 1 and sign -1 the rates are -2 and 2, so the two bars
                // turn against each other; with alternate 0 both are -2.
                float[] rates = [sign * speed, alternate != 0 ? -sign * speed : sign * speed];
                // Filled at once as an array, after the three draws above. A lazy sequence would
                // take its draws only when read, possibly after those of other kinds.
                float[] angles = [r.Next(0, 360), r.Next(0, 360)];
                return rates.Concat(angles);
            }
            case "CenterRotatingDisc": { float dir = r.Next(0, 2) == 0 ? 1 : -1; return [dir, r.Next(1, 2)]; }
            case "Hammer": return [r.Next(40, 60)];
            case "MovingPillars": return [r.Next(5, 10)];
            // Kinds listed here draw nothing from the level's generator. If one did, the values
            // after it would no longer match.
            default: return [];
        }
    }

    /// <summary>Two levels in a row on one set of pooled obstacles, every obstacle updated at the given frame delta in between.</summary>
    private List<float> PlayTwoLevels(int level, float dt, out List<BaseObstacle> placed)
    {
        // A fresh load for each call gives each run its own pools, so one run cannot leave state
        // behind for the next.
        var content = LoadContent();
        var draws = new List<float>();
        placed = new List<BaseObstacle>();
        for (int round = 0; round < 2; round++)
        {
            // The second round uses the next level number and thus another seed, while its
            // obstacles are the ones the first round gave back.
            StartLevel(level + round);
            placed.Clear();
            for (int i = 0; i < s_Level.Length; i++)
            {
                var o = Place<BaseObstacle>(content, s_Level[i], new Vector3(0f, 0f, 70f + 16f * i));
                placed.Add(o);
                draws.AddRange(Drawn(o));
            }
            // About 180 frames at 60 per second and 72 at 24, the same three seconds of play.
            for (float t = 0f; t < 3f; t += dt)
                foreach (var o in placed) o.OnUpdate(dt);
            // An obstacle that drew from this generator while moving would draw a different number
            // of times at each frame rate, and this value would give it away.
            draws.Add(Pool.Get<Game>().rdSeed!.Next(0, 1_000_000)); // where the level left the generator
            // Hands the obstacles back to their pools, so the second round runs on reused objects.
            foreach (var o in placed) o.OnDestroyObject();
        }
        return draws;
    }

    [Fact]
    public void A_level_draws_the_same_speeds_and_directions_in_the_written_order_whatever_the_frame_rate()
    {
        var at60 = PlayTwoLevels(9, 1f / 60f, out _);
        var at24 = PlayTwoLevels(9, 1f / 24f, out _);
        Assert.Equal(at60, at24);

        var expected = new List<float>();
        for (int round = 0; round < 2; round++)
        {
            // Repeats the seeds that StartLevel gives the two rounds, 9 and 10, and below takes
            // the same closing draw as the play-through.
            var r = new Random(9 + round);
            foreach (var type in s_Level) expected.AddRange(Expected(type, r));
            expected.Add(r.Next(0, 1_000_000));
        }
        Assert.Equal(expected, at60);
        // Another level must give other values; otherwise the equalities above would also hold for
        // draws that ignore the seed.
        Assert.NotEqual(at60, PlayTwoLevels(30, 1f / 60f, out _));
    }

    [Fact]
    public void Moving_every_kind_for_a_frame_allocates_nothing()
    {
        EngineRandom.InitState(2);
        PlayTwoLevels(5, 1f / 60f, out _);           // warms every path up, the second level on reused objects
        var content = LoadContent();
        StartLevel(8);
        var placed = new List<BaseObstacle>();
        for (int i = 0; i < s_Level.Length; i++) placed.Add(Place<BaseObstacle>(content, s_Level[i], new Vector3(0f, 0f, 70f + 16f * i)));
        // Bytes allocated by each kind's update and see-through check, and the first frame that allocated.
        var byKind = new long[placed.Count * 2];
        var firstFrame = new int[placed.Count * 2];
        void Frames(int n, float z)
        {
            for (int f = 0; f < n; f++)
                for (int i = 0; i < placed.Count; i++)
                {
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    placed[i].OnUpdate(1f / 60f);
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    placed[i].CheckXRay(z + f * 0.05f);
                    long c = GC.GetAllocatedBytesForCurrentThread();
                    if (b > a && byKind[2 * i] == 0) firstFrame[2 * i] = f;
                    if (c > b && byKind[2 * i + 1] == 0) firstFrame[2 * i + 1] = f;
                    byKind[2 * i] += b - a;
                    byKind[2 * i + 1] += c - b;
                }
        }
        string Where() => string.Join(", ", Enumerable.Range(0, byKind.Length).Where(k => byKind[k] != 0)
            .Select(k => $"{s_Level[k / 2]}.{(k % 2 == 0 ? "OnUpdate" : "CheckXRay")} {byKind[k]} B from frame {firstFrame[k]}"));
        Frames(600, 60f);
        // Windows of 20 s each over the same stretch of course: pillars rise, fires burn and pause, cannons fire and
        // reload in every one. The first may still meet one-time costs of the runtime (a method compiled again while
        // the machine is busy); an allocation made by the obstacles' frames shows in every later window. The thread's
        // allocation counter has been seen to report a few kilobytes once in a window where nothing was allocated
        // (never in two windows in a row), so a count in the second window is checked by a third before it fails.
        Array.Clear(byKind);
        Frames(1200, 90f);
        long first = byKind.Sum();
        string firstWhere = Where();
        Array.Clear(byKind);
        Frames(1200, 90f);
        long second = byKind.Sum();
        string secondWhere = Where();
        long third = 0;
        if (second != 0)
        {
            Array.Clear(byKind);
            Frames(1200, 90f);
            third = byKind.Sum();
        }
        Assert.True(second == 0 || third == 0,
            $"{second} B then {third} B allocated in steady state: {secondWhere}; then {Where()} (first window: {first} B {firstWhere})");
    }

    public static readonly TheoryData<string, string, bool> Motions = new()
    {
        // template, watched part, moves per rendered frame (true) or per second (false)
        { "RotatingBar", "Rotor", true },
        { "RotatingPillars", "Rotor", true },
        { "GroupRotatingBars", "Arm00", true },
        { "DoubleRotatingBar", "Rotor0", true },
        { "CenterRotatingDisc", "Turnstile", true },
        { "Hammer", "Swing", false },
        { "ShakeBlades", "Blade0", false },
        { "MovingPillars", ".", false },
        { "Pusher", "Slot0/Ram", false },
        { "RandomUpPillars", "*", false },
    };

    /// <summary>
    /// In the part name, "." stands for the obstacle's own transform and "*" for the pillar
    /// currently chosen to rise; anything else is a path below the obstacle.
    /// </summary>
    private static float MotionOverHalfASecond(string type, string part, int fps)
    {
        // Both frame rates start the same level on a fresh load, so the speeds and directions
        // drawn from the level's generator are equal and only the frame rate differs.
        StartLevel(4);
        var o = Place<BaseObstacle>(LoadContent(), type);
        Transform Watched() => part switch
        {
            "." => o.Transform,
            "*" => ((ObstacleRandomUpPillar)o).m_ListPillars[((ObstacleRandomUpPillar)o).m_IndexPillar].trans,
            _ => o.Transform.Find(part)!,
        };
        // Picked once before the run, so the same pillar is measured at the end even if the
        // obstacle has chosen another by then.
        var t = Watched();
        Quaternion r0 = t.LocalRotation;
        Vector3 p0 = t.LocalPosition;
        // 30 frames of 1/60 s or 15 frames of 1/30 s, half a second either way.
        Run(o, fps / 2, 1f / fps);
        // Degrees and distance are simply added so that one number serves turning and sliding
        // parts; it is compared only with the same part's other run.
        return QuaternionX.Angle(r0, t.LocalRotation) + Vector3.Distance(p0, t.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void Per_frame_kinds_move_with_the_frame_count_and_per_second_kinds_with_the_time(string type, string part, bool perFrame)
    {
        float at60 = MotionOverHalfASecond(type, part, 60);
        float at30 = MotionOverHalfASecond(type, part, 30);
        // Without this a part that stands still would pass, since 0 equals both 0 and twice 0.
        Assert.True(at30 > 0.1f, $"{type} moved {at30}");
        // Twice the frames in the same time give a per-frame kind twice the motion, while a
        // per-second kind covers the same amount.
        if (perFrame) Assert.Equal(2f * at30, at60, 0.05f);
        else Assert.Equal(at30, at60, 0.05f);
    }

    [Fact]
    public void A_hammer_at_50_degrees_per_second_reaches_45_in_0_9_s_then_swings_back_to_minus_45()
    {
        StartLevel(1);
        var hammer = Place<ObstacleHammer>(LoadContent(), "Hammer");
        // Replaces the drawn speed, a whole number from 40 to 59, after initialisation so that the
        // times below can be worked out.
        hammer.m_RotateSpeed = 50f;
        var head = hammer.m_TransRotation!;
        var turns = new List<(int Frame, float Angle)>();
        // Starting with a positive step means that the first swing counts as upward, so no turn is
        // noted in the first frame.
        float last = 0f, lastStep = 1f;
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            hammer.OnUpdate(1f / 60f);
            float a = ZAngle(head);
            float step = a - last;
            // The change of direction shows one frame late, so the turn is noted with the previous
            // frame and its angle.
            if (MathF.Sign(step) != MathF.Sign(lastStep)) turns.Add((frame - 1, last));
            last = a;
            lastStep = step;
        }
        Assert.True(turns.Count >= 3, "the hammer keeps swinging");
        // 54 frames of 50/60 degrees make exactly 45; rounding may leave the sum just below it,
        // which costs one more frame.
        Assert.InRange(turns[0].Frame, 54, 55);                     // 45 / 50 = 0.9 s
        Assert.InRange(turns[0].Angle, 45f, 45f + 50f / 60f + 1e-3f); // may overshoot by one frame's step
        Assert.InRange(turns[1].Frame - turns[0].Frame, 108, 110);   // 90 degrees (plus the overshoot) back in 1.8 s
        Assert.InRange(turns[1].Angle, -45f - 50f / 60f - 1e-3f, -45f);

        hammer.OnInit();                                            // the next level swings afresh from the middle
        Assert.Equal(0f, ZAngle(head), 3);
        Assert.True(hammer.m_IsIncrease);
    }

    /// <summary>Steps a pusher at 60 frames per second and notes when its pushers leave home, reach 12 and are home again.</summary>
    private static (List<float> Leave, List<float> Out, List<float> Home) PushCycle(ObstaclePush push, float seconds)
    {
        const float dt = 1f / 60f;
        var leave = new List<float>();
        var outs = new List<float>();
        var home = new List<float>();
        float last = push.m_ListTranMoves[0].LocalPosition.X;
        // The small margin keeps rounding from dropping the last frame: 8.2 s are 492 frames.
        for (int frame = 1; frame * dt <= seconds + 1e-4f; frame++)
        {
            push.OnUpdate(dt);
            float x = push.m_ListTranMoves[0].LocalPosition.X;
            float t = frame * dt;
            if (last <= 1e-4f && x > 1e-4f) leave.Add(t - dt); // it left home at the end of the previous frame
            // Counts the frame in which the pusher arrives, with a small tolerance for a position
            // just under the full extent.
            if (last < ObstaclePush.EXTENT && x >= ObstaclePush.EXTENT - 1e-4f) outs.Add(t);
            if (last > 1e-4f && x <= 1e-4f) home.Add(t);
            // All pushers must move as one, so timing the first is enough.
            Assert.All(push.m_ListTranMoves, m => Assert.Equal(x, m.LocalPosition.X));
            last = x;
        }
        return (leave, outs, home);
    }

    [Fact]
    public void Pushers_shoot_out_in_half_a_second_go_back_in_two_rest_one_and_start_afresh_on_reuse()
    {
        const float frame = 1f / 60f;
        StartLevel(2);
        var template = LoadContent().GetTemplate("obstacles/Pusher");
        var push = PrefabHelper.Clone(template).GetComponent<ObstaclePush>()!;
        push.OnInit();
        for (int level = 0; level < 3; level++)
        {
            // A cycle lasts 0.5 + 2 + 1 = 3.5 s. In 8.2 s the pushers leave at 0, 3.5 and 7, are
            // out at 0.5, 4 and 7.5 and are home at 2.5 and 6, hence the counts checked next.
            var (leave, outs, home) = PushCycle(push, 8.2f);
            Assert.True(leave.Count >= 3 && outs.Count >= 3 && home.Count >= 2, $"level {level}: the pushers keep cycling");
            // The first push starts at once, without a rest before it.
            Assert.Equal(0f, leave[0], 3);
            for (int k = 0; k < 2; k++)
            {
                Assert.InRange(outs[k] - leave[k], 0.5f - frame, 0.5f + 2 * frame);
                Assert.InRange(home[k] - outs[k], 2f - frame, 2f + 2 * frame);
                Assert.InRange(leave[k + 1] - home[k], 1f - frame, 1f + 2 * frame);
                // Each phase can end up to a frame or so late, and the lateness adds up over the
                // three phases, so the whole cycle gets a wider margin.
                Assert.InRange(leave[k + 1] - leave[k], 3.5f - frame, 3.5f + 4 * frame);
            }

            // The level ends while the pushers are on their way back (8.2 s is in the third retract); the next level
            // reuses the object and must start with a push out from 0, not with the pushers flying back from 12.
            Assert.False(push.m_IsPushing);
            push.OnDestroyObject();
            var again = PrefabHelper.Clone(template).GetComponent<ObstaclePush>()!;
            // Only the same object shows the reset at work; a new instance would start from 0
            // anyway.
            Assert.Same(push, again);
            push.OnInit();
            Assert.Equal(Vector3.Zero, push.m_ListTranMoves[0].LocalPosition);
        }
    }
}

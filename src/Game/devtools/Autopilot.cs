using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.DevTools;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Plays the game through the pointer, the way a person does: it taps the start screen, holds the finger down while
/// the race runs, and drags sideways to head for the finish and around what blocks the way; it lifts the finger to
/// let a hazard pass and to take a fresh grip when the finger nears the screen's edge. It only decides the pointer
/// (the other input, keys and text, comes from the wrapped source), so the race reads it exactly as it reads a person.
/// </summary>
public sealed partial class Autopilot : IInputSource
{
    /// <summary>Frames the start screen is shown before the autopilot taps it.</summary>
    public const int START_DELAY_FRAMES = 45;
    /// <summary>The steepest heading the steering allows, degrees either side of +z.</summary>
    public const float MAX_HEADING = 45f;
    /// <summary>Headings looked at, from -45 to 45 degrees.</summary>
    public const int HEADING_STEPS = 13;
    /// <summary>Fastest sideways drag, pixels per frame.</summary>
    public const float MAX_DRAG_PIXELS = 24f;
    /// <summary>How far ahead hazards are looked for, units.</summary>
    public const float LOOK_AHEAD = 4.5f;
    /// <summary>A hazard this close on every heading makes the autopilot wait with the finger lifted.</summary>
    public const float WAIT_DISTANCE = 1.2f;

    /// <summary>How far ahead the racer aims at the course's middle line, units.</summary>
    public const float GOAL_AHEAD = 10f;
    /// <summary>Frames between two checks that the racer gets on along the course.</summary>
    public const int STUCK_CHECK_FRAMES = 40;
    /// <summary>Less progress than this (units along +z) between two checks while running means something unseen blocks the way.</summary>
    public const float STUCK_MIN_PROGRESS = 0.4f;
    /// <summary>Frames spent heading off to one side to get round it.</summary>
    public const int ESCAPE_FRAMES = 50;
    public const float ESCAPE_HEADING = 40f;

    private static readonly float[] s_RayHeights = [0.25f, 0.7f, 1.15f];
    /// <summary>Sideways offsets of the look-ahead rays: the racer's own width.</summary>
    private static readonly float[] s_RaySides = [-0.4f, 0f, 0.4f];
    private static readonly float[] s_FloorChecks = [1.2f, 2.6f, 4f];

    private readonly IInputSource? m_Inner;
    private readonly float[] m_Clearance = new float[HEADING_STEPS];
    private readonly bool[] m_FloorSafe = new bool[HEADING_STEPS];

    private int m_ObstacleMask = -1, m_FloorMask, m_WaterLayer;
    private GameState m_LastState = GameState.Init;
    private int m_FramesInState;
    private bool m_Held;
    private float m_X;
    private bool m_Regrip;
    private int m_ProgressFrames;
    private float m_ProgressZ;
    private int m_EscapeFrames;
    private float m_EscapeSign = 1f;
    private int m_Falls;
    private bool m_WasDown;
    private int m_LevelAtStart;

    private readonly Action<string>? m_Report;
    private float m_InViewSum;
    private int m_SeenFrames, m_HalfFrames;
    /// <summary>Whether a rival was on screen at each whole second of the race so far.</summary>
    private readonly bool[] m_SeenAtSecond = new bool[RaceResult.MAX_TIMELINE_SECONDS];
    private int m_Seconds;
    private float m_LastRivalPercent, m_LastMainY, m_LastLead;

    /// <summary>Called with the figures of each race the autopilot played to its end (the balancing report reads them).</summary>
    public Action<RaceResult>? RaceFinished { get; set; }

    /// <param name="inner">Where keys and text still come from (the window), or null.</param>
    /// <param name="report">Where the start and outcome of each race are written; the log when null.</param>
    public Autopilot(IInputSource? inner = null, Action<string>? report = null)
    {
        m_Inner = inner;
        m_Report = report;
    }

    // A line for the reporter given, or for the log when it keeps information lines; the log's lines are not even
    // made when it does not (a race's first frame then allocates nothing for them).
    private bool Reporting => m_Report != null || Log.Filter <= LogType.Log;

    private void Say(string line)
    {
        if (m_Report != null) m_Report(line);
        else Log.Info(line);
    }

    /// <summary>The heading (degrees right of +z) the autopilot last chose.</summary>
    public float ChosenHeading { get; private set; }

    public void Poll(ref InputFrame frame)
    {
        m_Inner?.Poll(ref frame);
        // A full-window advert closes itself under the autopilot; meanwhile the finger stays up.
        if (TumbleDash.Game.Sdk.WidgetAdPresenter.IsAnyAdOnScreen)
        {
            frame.PointerHeld = false;
            return;
        }
        if (PressConsentAccept(ref frame)) return;
        var game = Pool.Get<Game>();
        if (game.gameState != m_LastState)
        {
            Report(game, m_LastState, m_FramesInState);
            m_LastState = game.gameState;
            m_FramesInState = 0;
            m_ProgressFrames = 0;
            m_EscapeFrames = 0;
        }
        else m_FramesInState++;

        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float y = h * 0.55f; // the middle of the screen: the start screen takes a tap there, clear of its buttons
        switch (game.gameState)
        {
            case GameState.Prepare:
                // A fresh press on the start screen once it has been up a moment; the finger then stays down.
                m_Held = m_FramesInState >= START_DELAY_FRAMES;
                m_X = w * 0.5f;
                break;
            case GameState.Playing:
                Steer(game, w);
                break;
            case GameState.GameOver:
                m_Held = false;
                if (PressResultScreen(ref frame)) return;
                break;
            default:
                m_Held = false;
                break;
        }
        if (game.gameState != GameState.GameOver && PressRatingClose(ref frame)) return;
        frame.PointerHeld = m_Held;
        frame.PointerPosition = new Vector2(m_X, y);
    }

    /// <summary>Writes the start and the end of each race the autopilot plays to the log.</summary>
    private void Report(Game game, GameState left, int frames)
    {
        if (game.gameState == GameState.Playing)
        {
            m_Falls = 0;
            m_WasDown = false;
            m_InViewSum = 0f;
            m_SeenFrames = 0;
            m_HalfFrames = 0;
            m_Seconds = 0;
            m_LastRivalPercent = 0f;
            m_LastMainY = 0f;
            m_LastLead = 0f;
            m_LevelAtStart = Pool.Get<PlayerSecret>().level;
            if (Reporting) Say($"autopilot: race started, level {m_LevelAtStart}");
        }
        else if (left == GameState.Playing && game.gameState == GameState.GameOver)
        {
            var p = game.mainPlayer as IRaceRacer;
            float percent = p?.DistancePercent ?? 0f;
            // A won race levels the player up before the state turns to game over; a computer racer crossing
            // first ends it as a loss even when the player reaches the line afterwards.
            bool won = Pool.Get<PlayerSecret>().level > m_LevelAtStart;
            if (Reporting) Say($"autopilot: race over after {frames} frames, level {m_LevelAtStart}, the player {(won ? "won" : "lost")} at {percent:P0} of the course, down {m_Falls} times, {game.coinCollect} coins");
            RaceFinished?.Invoke(Result(game, won, frames, percent));
        }
        else if (game.gameState == GameState.GameOver && left != GameState.GameOver)
            if (Reporting) Say($"autopilot: the race ended from {left} without being run");
    }

    // The figures of a finished race: how it ended, and where the nearest rival was. The end of the race marks the
    // winning racer as arrived, so the cause is read from the last frame the race ran.
    private RaceResult Result(Game game, bool won, int frames, float percent)
    {
        var cause = won ? LossCause.None
            : m_LastRivalPercent >= 0.97f ? LossCause.RivalFirst
            : m_LastMainY < WATER_DEPTH ? LossCause.Water
            : LossCause.DoorRow;
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        return new RaceResult
        {
            Level = m_LevelAtStart, Stage = StageName(game), Won = won, Cause = cause, Seconds = frames / (float)fps, Falls = m_Falls,
            Coins = game.coinCollect, Progress = percent, LeadMetres = won ? Lead(game) : m_LastLead,
            RivalsInViewFirstHalf = m_HalfFrames > 0 ? m_InViewSum / m_HalfFrames : 0f,
            ShareInViewFirstHalf = m_HalfFrames > 0 ? m_SeenFrames / (float)m_HalfFrames : 0f,
            InViewBySecond = string.Create(m_Seconds, m_SeenAtSecond, static (span, seen) =>
            {
                for (int i = 0; i < span.Length; i++) span[i] = seen[i] ? '1' : '0';
            }),
        };
    }

    // Metres from the nearest computer racer along the course: negative when one is ahead of the player (the nearest
    // one ahead), else how far the nearest one is behind.
    private static float Lead(Game game)
    {
        float mainZ = game.mainTrans?.Position.Z ?? 0f;
        float finishZ = game.stageManager?.targetPos?.Position.Z ?? float.MaxValue;
        float lead = float.NaN;
        var racers = game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++)
        {
            if (racers[i] is not IRaceRacer r || r.IsMainPlayer) continue;
            // Racers thrown off the course (into the sea, over the walls) are out of the race, not ahead of it.
            var p = racers[i].Transform.Position;
            if (p.Y < WATER_DEPTH || p.Z > finishZ + 5f) continue;
            float d = mainZ - p.Z;
            if (float.IsNaN(lead)) lead = d;
            else if ((d < 0f) != (lead < 0f)) { if (d < 0f) lead = d; }
            else if (MathF.Abs(d) < MathF.Abs(lead)) lead = d;
        }
        return float.IsNaN(lead) ? 0f : lead;
    }

    // Each frame of the race: the rivals the camera shows (over the first half, and at each whole second for the
    // timeline), and what the end of the race is judged by.
    private void Watch(Game game, float mainY, float percent)
    {
        int inView = 0;
        float best = 0f;
        bool firstHalf = percent < 0.5f;
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        // The first frame of each whole second of the race (a frame the steering skipped is caught up on the next).
        bool tick = m_Seconds < m_SeenAtSecond.Length && m_FramesInState >= m_Seconds * fps;
        var camera = firstHalf || tick ? CameraHelper.MainCam ?? Camera.Main : null;
        var racers = game.listBasePlayer;
        for (int i = 0; i < racers.Count; i++)
        {
            if (racers[i] is not IRaceRacer { IsMainPlayer: false } r) continue;
            best = MathF.Max(best, r.DistancePercent);
            var p = racers[i].Transform.Position;
            // A racer in the water is out of the race, not a rival in sight.
            if (camera != null && p.Y >= WATER_DEPTH && BalanceStats.InView(camera, p)) inView++;
        }
        if (firstHalf)
        {
            m_InViewSum += inView;
            if (inView > 0) m_SeenFrames++;
            m_HalfFrames++;
        }
        if (tick) m_SeenAtSecond[m_Seconds++] = inView > 0;
        m_LastRivalPercent = best;
        m_LastMainY = mainY;
        m_LastLead = Lead(game);
    }

    private static string StageName(Game game)
    {
        string name = game.stageManager?.GameObject.Name ?? "";
        int clone = name.IndexOf('(');
        return (clone > 0 ? name[..clone] : name).Trim().Replace(' ', '_');
    }

    /// <summary>A racer whose body has sunk this far below the course is in the water.</summary>
    public const float WATER_DEPTH = -0.3f;

    private void Steer(Game game, float screenWidth)
    {
        // The racer is read through the contracts the race flow drives it by.
        var steering = game.mainPlayer as IMainRacerInput;
        var racer = game.mainPlayer as IRaceRacer;
        if (steering == null || game.mainTrans == null) { m_Held = true; return; }
        if (m_Regrip)
        {
            // The finger was lifted at the edge: it comes down again in the middle.
            m_Regrip = false;
            m_X = screenWidth * 0.5f;
            m_Held = true;
            return;
        }

        bool down = racer is { IsFall: true };
        if (down && !m_WasDown) m_Falls++;
        m_WasDown = down;

        Vector3 body = game.mainTrans.Position;
        Watch(game, body.Y, racer?.DistancePercent ?? 0f);
        float heading = CurrentHeading(steering.TargetPos, body);
        float goal = GoalHeading(game, body);

        // Something the look-ahead does not see (a wall on another layer) shows as no progress while running:
        // head off to one side for a while, the other side the next time.
        if (m_Held && m_EscapeFrames == 0 && racer is { IsFall: false })
        {
            if (++m_ProgressFrames >= STUCK_CHECK_FRAMES)
            {
                if (body.Z - m_ProgressZ < STUCK_MIN_PROGRESS)
                {
                    m_EscapeFrames = ESCAPE_FRAMES;
                    m_EscapeSign = -m_EscapeSign;
                }
                m_ProgressZ = body.Z;
                m_ProgressFrames = 0;
            }
        }
        else
        {
            m_ProgressFrames = 0;
            m_ProgressZ = body.Z;
        }
        if (m_EscapeFrames > 0)
        {
            if (--m_EscapeFrames == 0) m_ProgressZ = body.Z;
            goal = m_EscapeSign * ESCAPE_HEADING;
        }
        int best = ChooseHeading(body, heading, goal, out bool wait);
        ChosenHeading = HeadingAt(best);
        if (wait && racer is { IsFall: false })
        {
            m_Held = false; // let it pass
            return;
        }
        m_Held = true;

        // The steering turns 0.1 degree per pixel after the device gain; a drag to the right turns right.
        float gain = Application.IsEditor ? 1f : game.multiplierSwipe;
        float pixels = (ChosenHeading - heading) / (0.1f * MathF.Max(gain, 1e-3f));
        pixels = MathX.Clamp(pixels, -MAX_DRAG_PIXELS, MAX_DRAG_PIXELS);
        float next = m_X + pixels;
        float margin = screenWidth * 0.06f;
        if (next < margin || next > screenWidth - margin)
        {
            m_Held = false;
            m_Regrip = true;
            return;
        }
        m_X = next;
    }

    /// <summary>The heading the steering gives now: the racer runs away from its target point.</summary>
    private static float CurrentHeading(Vector3 targetPos, Vector3 body)
    {
        Vector3 away = body - targetPos;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) return 0f;
        return MathF.Atan2(away.X, away.Z) * MathX.Rad2Deg;
    }

    /// <summary>Toward the course's middle line (the finish marker's x) a short way ahead, so the racer keeps to the middle.</summary>
    private static float GoalHeading(Game game, Vector3 body)
    {
        var target = game.stageManager?.targetPos;
        if (target == null) return 0f;
        Vector3 to = target.Position - body;
        float ahead = MathF.Max(1f, MathF.Min(GOAL_AHEAD, to.Z));
        return MathX.Clamp(MathF.Atan2(to.X, ahead) * MathX.Rad2Deg, -MAX_HEADING, MAX_HEADING);
    }

    private static float HeadingAt(int i) => -MAX_HEADING + 2f * MAX_HEADING * i / (HEADING_STEPS - 1);

    /// <summary>The clear heading nearest the goal (keeping to the current one when it is as good); <paramref name="wait"/> when every way is blocked close by.</summary>
    private int ChooseHeading(Vector3 body, float current, float goal, out bool wait)
    {
        if (m_ObstacleMask < 0)
        {
            // Layers are named once content is loaded; looked up on the first steering frame.
            m_ObstacleMask = Layers.GetMask("Obstacle");
            m_FloorMask = Layers.GetMask("Ground", "Water");
            m_WaterLayer = Layers.NameToLayer("Water");
        }
        int obstacleMask = m_ObstacleMask, floorMask = m_FloorMask, water = m_WaterLayer;
        float nearest = float.MaxValue;
        for (int i = 0; i < HEADING_STEPS; i++)
        {
            float a = HeadingAt(i) * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0f, -dir.X);
            float clear = LOOK_AHEAD;
            for (int k = 0; k < s_RayHeights.Length; k++)
                for (int j = 0; j < s_RaySides.Length; j++)
                {
                    Vector3 from = body + new Vector3(0, s_RayHeights[k], 0) + side * s_RaySides[j];
                    if (Physics.Raycast(from, dir, out var hit, LOOK_AHEAD, obstacleMask)) clear = MathF.Min(clear, hit.Distance);
                }
            m_Clearance[i] = clear;
            nearest = MathF.Min(nearest, clear);

            bool safe = true;
            for (int k = 0; k < s_FloorChecks.Length && safe; k++)
            {
                Vector3 probe = body + dir * s_FloorChecks[k] + new Vector3(0, 2f, 0);
                safe = Physics.Raycast(probe, -Vector3.UnitY, out var floor, 5f, floorMask)
                    && floor.Collider.GameObject.Layer != water
                    && floor.Collider.Tag != GamePlayTag.Water;
            }
            m_FloorSafe[i] = safe;
        }

        int best = 0;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < HEADING_STEPS; i++)
        {
            float hd = HeadingAt(i);
            float score = -MathF.Abs(hd - goal) * 0.05f - MathF.Abs(hd - current) * 0.02f;
            score += m_Clearance[i] >= LOOK_AHEAD ? 3f : m_Clearance[i] * 0.5f;
            if (!m_FloorSafe[i]) score -= 10f;
            if (score > bestScore) { bestScore = score; best = i; }
        }
        wait = nearest < WAIT_DISTANCE && m_Clearance[best] < WAIT_DISTANCE;
        return best;
    }
}

using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.DevTools;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Tests.Race;

using Game = TumbleDash.Game.Race.Game;

/// <summary>A race is a function of its seed: two fresh runtimes playing the same frames end in the same state.</summary>
public class DeterminismTests
{
    private const int FRAMES = 3000;

    /// <summary>Every racer's root and every object under it (bones, ragdoll-driven model), in tree order.</summary>
    private sealed record Outcome(List<string> Reports, GameState State, int Level, List<(string Path, Vector3 Position, Quaternion Rotation)> Poses);

    /// <summary>One run on a runtime of its own: the game scene, the seeded random source and the autopilot.</summary>
    private sealed class SeededRun : GameSceneTestBase
    {
        public Outcome Play(int seed)
        {
            var reports = new List<string>();
            var old = Input.Source;
            Input.Source = new Autopilot(null, reports.Add);
            Input.Reset();
            try
            {
                EngineRandom.InitState(seed);
                Play(Repo.Content, FRAMES);
            }
            finally
            {
                Input.Source = old;
                Input.Reset();
            }
            var game = Pool.Get<Game>();
            var poses = new List<(string, Vector3, Quaternion)>();
            foreach (var racer in game.listBasePlayer) AddPoses(racer.Transform, poses);
            return new Outcome(reports, game.gameState, Pool.Get<PlayerSecret>().level, poses);
        }
    }

    private static void AddPoses(Transform t, List<(string, Vector3, Quaternion)> into)
    {
        into.Add((t.GetPath(), t.Position, t.Rotation));
        for (int i = 0; i < t.ChildCount; i++) AddPoses(t.GetChild(i), into);
    }

    private static Outcome Run(int seed)
    {
        using var run = new SeededRun();
        return run.Play(seed);
    }

    [Fact]
    public void Two_fresh_runtimes_with_the_same_seed_play_the_same_race_to_the_same_end()
    {
        var a = Run(7);
        var b = Run(7);

        Assert.Contains(a.Reports, r => r.Contains("race over", StringComparison.Ordinal));
        Assert.Equal(a.Reports, b.Reports);
        Assert.Equal(a.State, b.State);
        Assert.Equal(a.Level, b.Level);
        Assert.True(a.Poses.Count > 15 * 20, $"every racer's bones are compared ({a.Poses.Count} poses)");
        Assert.Equal(a.Poses.Count, b.Poses.Count);
        for (int i = 0; i < a.Poses.Count; i++)
        {
            Assert.Equal(a.Poses[i].Path, b.Poses[i].Path);
            // Bit for bit: the same inputs in the same order give the same floats.
            Assert.True(a.Poses[i].Position == b.Poses[i].Position && a.Poses[i].Rotation == b.Poses[i].Rotation,
                $"{a.Poses[i].Path}: {a.Poses[i].Position} {a.Poses[i].Rotation} against {b.Poses[i].Position} {b.Poses[i].Rotation}");
        }

        // A different seed plays a different race, so the comparison above can tell runs apart.
        var c = Run(8);
        Assert.False(c.Reports.SequenceEqual(a.Reports) && c.Poses.SequenceEqual(a.Poses), "seed 8 plays a different race from seed 7");
    }
}

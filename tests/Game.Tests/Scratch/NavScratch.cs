/*
 * Sends fourteen navigation agents across a stage and writes the measurements to the test output.
 * It finds the content folder, clones the stage, makes sure it has a navigation surface, and steps
 * the runtime until the agents are near the target or the frame limit is reached. Only the
 * acceptance of each destination is asserted; arrival times, plan counts and separation are
 * reported for a person to read.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using TumbleDash.Game.Course;
using TumbleDash.Game.Util;
using TumbleDash.Game.Tests.Course;
using Xunit.Abstractions;

namespace TumbleDash.Game.Tests.Scratch;

public class NavScratch : CourseTestBase
{
    private readonly ITestOutputHelper m_Out;
    public NavScratch(ITestOutputHelper o) => m_Out = o;

    [Theory]
    [InlineData("StrainghtCity")]
    [InlineData("Beach")]
    [InlineData("Prison")]
    public void Crowd(string name)
    {
        string rootDir = AppContext.BaseDirectory;
        // Climbs towards the drive root until a folder holds the solution file. If none does,
        // rootDir stays the test's own folder and the load is tried there.
        for (var dir = new DirectoryInfo(rootDir); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) { rootDir = Path.Combine(dir.FullName, "content"); break; }
        var registry = ContentRegistry.Load(rootDir, typeof(StageManager).Assembly);
        var root = PrefabHelper.Clone(registry.GetTemplate("stages/" + name));
        var stage = root.GetComponent<StageManager>()!;
        var surf = root.GetComponent<NavMeshSurface>() ?? root.AddComponent<NavMeshSurface>();
        m_Out.WriteLine($"{name}: nodes {surf.Bake!.NodeCount} {surf.Bake.BakeMilliseconds:0} ms");
        var agents = new List<NavMeshAgent>();
        // The fixed seed repeats the same speeds, from 2 up to 3.75, for each stage, so their
        // figures can be compared.
        var rnd = new Random(1);
        for (int i = 0; i < 14; i++)
        {
            var go = new GameObject("A" + i);
            // The stage needs at least fourteen start positions, one child for each agent.
            go.Transform.Position = stage.startPos!.GetChild(i).Position;
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 2f + (float)rnd.NextDouble() * 1.75f;
            a.Radius = 0.45f;
            agents.Add(a);
        }
        Rt.StepFrames(1, 0.02f);
        foreach (var a in agents) Assert.True(a.SetDestination(stage.targetPos!.Position));
        // Zero means not yet arrived, so an agent already there in frame 0 is entered one frame
        // later, as 0.02 s.
        var done = new float[14];
        float minSep = 99;
        // The limit of 8000 frames at 0.02 s is 160 simulated seconds.
        for (int f = 0; f < 8000; f++)
        {
            Rt.StepFrames(1, 0.02f);
            for (int i = 0; i < 14; i++)
            {
                if (done[i] == 0 && agents[i].Transform.Position.Z > stage.targetPos!.Position.Z - 5) done[i] = f * 0.02f;
                // Height is ignored, and j starts after i so that each pair is measured once a
                // frame.
                for (int j = i + 1; j < 14; j++) minSep = MathF.Min(minSep, Vector2.Distance(new(agents[i].Transform.Position.X, agents[i].Transform.Position.Z), new(agents[j].Transform.Position.X, agents[j].Transform.Position.Z)));
            }
            if (done.All(d => d > 0)) break;
        }
        for (int i = 0; i < 14; i++) m_Out.WriteLine($" {i} speed {agents[i].Speed:0.00} done {done[i]:0.0} at {agents[i].Transform.Position} plans {agents[i].PlanCount}");
        m_Out.WriteLine($" min separation {minSep:0.00}");
    }
}

/*
 * Writes a small content folder to disk, loads it through ContentRegistry and checks that
 * navigation components get their settings from the JSON and work in a running scene. The
 * constructor writes the files and Dispose removes them, around the test. Two instances of the
 * lane template are taken from the pool to show that they share one bake, then a runner is sent
 * past the gate.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Navigation;
using Xunit;

namespace TumbleDash.Engine.Tests.Navigation;

/// <summary>Stage, blocker and agent settings written as content, and a stage template's bake shared by its pool.</summary>
public sealed class NavigationContentTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so parallel or aborted runs do
    /// not meet in the same files.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "td-nav-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The gate is a capsule of radius 1 in the middle of a floor 6 wide, so it cuts the straight
    /// way but leaves room on both sides.
    /// </summary>
    private const string Stage = """
        {
          "name": "Lane",
          "components": [ { "type": "NavMeshSurface", "fields": { "CellSize": 0.5, "AgentRadius": 0.5, "StepHeight": 0.25 } } ],
          "children": [
            { "name": "Floor", "layer": "Ground", "position": [0, -0.5, 10], "scale": [6, 1, 20],
              "components": [ { "type": "BoxCollider" } ] },
            { "name": "Gate", "position": [0, 1, 10],
              "components": [ { "type": "NavMeshObstacle", "fields": { "Shape": "Capsule", "Radius": 1, "Height": 2 } } ] }
          ]
        }
        """;

    private const string Runner = """
        {
          "name": "Runner",
          "components": [ { "type": "NavMeshAgent", "fields": { "Speed": 5, "Acceleration": 12, "AngularSpeed": 240,
            "StoppingDistance": 0.5, "Radius": 0.3, "AreaMask": 1 } } ]
        }
        """;

    public NavigationContentTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "templates"));
        File.WriteAllText(Path.Combine(m_Root, "layers.json"), """{ "Ground": 8 }""");
        File.WriteAllText(Path.Combine(m_Root, "templates", "Lane.json"), Stage);
        File.WriteAllText(Path.Combine(m_Root, "templates", "Runner.json"), Runner);
    }

    public void Dispose()
    {
        // Layer names are static and would otherwise carry over from this content into other
        // tests.
        Layers.ResetNames();
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    [Fact]
    public void Content_sets_up_surface_blocker_and_agent_and_the_template_is_baked_once()
    {
        var content = ContentRegistry.Load(m_Root, typeof(NavigationContentTests).Assembly);
        using var rt = new EngineRuntime(new ManualClock());
        var lane = content.GetTemplate("Lane");
        var first = rt.Pools.Take(lane);
        var second = rt.Pools.Take(lane);
        // Moved before the first step, so the shared bake has to be placed per instance rather
        // than hold world positions.
        second.Transform.Position = new Vector3(50, 0, 0);
        rt.StepFrame(0.02f);

        var surface = first.GetComponent<NavMeshSurface>()!;
        Assert.Equal(0.5f, surface.Bake!.CellSize);
        Assert.Same(surface.Bake, second.GetComponent<NavMeshSurface>()!.Bake);
        Assert.Equal(1, NavigationWorld.Current.BakeCount);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 10), out _, 0.5f, NavMesh.AllAreas), "the gate's blocker cuts the lane");
        Assert.True(NavMesh.SamplePosition(new Vector3(50, 0, 5), out _, 0.5f, NavMesh.AllAreas), "the second lane is walkable");

        var runner = rt.Pools.Take(content.GetTemplate("Runner"));
        runner.Transform.Position = new Vector3(0, 0, 2);
        rt.StepFrame(0.02f);
        var agent = runner.GetComponent<NavMeshAgent>()!;
        // AreaMask 1 is bit 0, the index of the walkable area.
        Assert.Equal((5f, 12f, 240f, 0.5f, 0.3f, 1), (agent.Speed, agent.Acceleration, agent.AngularSpeed, agent.StoppingDistance, agent.Radius, agent.AreaMask));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 18)));
        Assert.True(agent.Corners.Length > 2, "the runner goes around the gate");
        // Eight seconds at speed 5 is ample for the 16 units to the target. The agent halts its
        // stopping distance of 0.5 short of z = 18, hence the ranges below.
        rt.StepFrames(400, 0.02f);
        Assert.InRange(agent.Transform.Position.Z, 17f, 18f);
        Assert.InRange(agent.RemainingDistance, 0f, 0.55f);

        // Back to the pool and out again: the bake is reused.
        rt.Pools.Recycle(first);
        rt.StepFrame(0.02f);
        rt.Pools.Take(lane);
        rt.StepFrame(0.02f);
        Assert.Equal(1, NavigationWorld.Current.BakeCount);
    }
}

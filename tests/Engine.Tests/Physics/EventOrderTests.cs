using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Engine.Tests.Physics;

/// <summary>
/// Contacts and trigger overlaps that begin in the same step are reported in the order their colliders were made. The
/// physics library meets them in the order of its pair table, which it hashes with a seed of the process: taken as
/// they came, two runs of the same seeded race would hand the same hits to the game in different orders (which of two
/// simultaneous hits knocks a racer over, say) and play on differently.
/// </summary>
public sealed class EventOrderTests
{
    /// <summary>Made in this order, laid out across the floor in another, so neither place nor name gives the order.</summary>
    private static readonly int[] s_Slots = [7, 2, 10, 0, 5, 11, 3, 8, 1, 6, 9, 4];

    private static List<string> Made(Func<int, Vector3> at, bool gravity)
    {
        var names = new List<string>();
        for (int i = 0; i < s_Slots.Length; i++)
        {
            var (ball, rb) = PhysicsScene.Ball(at(s_Slots[i]));
            ball.Name = $"Ball{i}";
            rb.UseGravity = gravity;
            if (!gravity) rb.Velocity = new Vector3(0, 0, 5);
            names.Add(ball.Name);
        }
        return names;
    }

    [Fact]
    public void Balls_landing_in_the_same_step_are_reported_to_the_floor_in_the_order_they_were_made()
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var log = floor.AddComponent<ContactRecorder>();
        // All at the same height: they touch down together.
        var names = Made(slot => new Vector3(slot * 1.5f - 8f, 0.4f, (slot % 3) * 1.5f), gravity: true);
        Assert.True(s.StepUntil(() => log.Count("CollisionEnter") == names.Count, 120), $"every ball lands: {string.Join(", ", log.Events)}");

        var enters = log.Events.Where(e => e.StartsWith("CollisionEnter", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Select(n => "CollisionEnter " + n), enters);
    }

    [Fact]
    public void Balls_entering_a_trigger_in_the_same_step_are_reported_in_the_order_they_were_made_and_leave_in_it_too()
    {
        using var s = new PhysicsScene();
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0, 0, 3);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(30, 2, 1);
        box.IsTrigger = true;
        var log = gate.AddComponent<ContactRecorder>();
        // In a row side by side, all moving the same way at the same speed: they cross the gate together.
        var names = Made(slot => new Vector3(slot * 1.5f - 8f, 0, 0), gravity: false);
        s.Step(90);

        Assert.Equal(names.Select(n => "TriggerEnter " + n).Concat(names.Select(n => "TriggerExit " + n)), log.Events);
    }
}

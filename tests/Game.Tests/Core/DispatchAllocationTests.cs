/*
 * Measures that stepping frames with a busy hub allocates no managed memory on the test's thread.
 * BuildBusyHub sets up the controllers inside Load, 60 frames warm the loop up so that one-time
 * allocations fall before the first reading, and 300 more are stepped between two readings of the
 * thread's allocation counter.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Tests.Core;

[Collection(AllocationCollection.Name)]
public class DispatchAllocationTests : HubTestBase
{
    /// <summary>Builds a hub with a dozen controllers, three of them raising an event every frame.</summary>
    internal static List<BusyController> BuildBusyHub()
    {
        var list = new List<BusyController>();
        var hub = new GameObject("Hub");
        hub.AddComponent<EventController>();
        for (int i = 0; i < 12; i++)
        {
            // Half sit directly below the hub, half one level further down.
            var parent = i % 2 == 0 || list.Count == 0 ? hub.Transform : list[^1].Transform;
            var c = new GameObject("c" + i, parent).AddComponent<BusyController>();
            c.raiseEachFrame = i % 4 == 0;
            list.Add(c);
        }
        return list;
    }

    [Fact]
    public void The_frame_loop_with_a_busy_hub_allocates_nothing_after_warm_up()
    {
        List<BusyController> controllers = null!;
        Load(_ => controllers = BuildBusyHub());
        Rt.StepFrames(60, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Rt.StepFrames(300, 1f / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Controllers 0, 4 and 8 raise one event per frame, and heard also counts the warm-up: 3 *
        // (60 + 300) = 1080.
        Assert.Equal(3 * 360, controllers[0].heard);
        Assert.True(controllers[5].sum > 0f, "fixed steps were dispatched");
    }
}

/*
 * Measures the bytes allocated over 100 rounds of interstitial and rewarded requests, once while
 * both loads still wait in the worker and once after pumping has finished them.
 */
using TumbleDash.Game.Ads;
using TumbleDash.Tests.Shared;

namespace TumbleDash.Game.Tests.Sdk;

/// <summary>The advert loop asks for both full-window formats every second, races included.</summary>
[Collection(AllocationCollection.Name)]
public class ApplovinModuleAllocationTests : ModuleTestBase
{
    [Fact]
    public void Repeated_requests_without_a_callback_allocate_nothing_while_loading_or_loaded()
    {
        Start();
        Module.Load(AdsEnum.INTERSTITIAL, null);
        Module.Load(AdsEnum.REWARD, null);
        long Requests()
        {
            // The counter covers the calling thread alone, so the requests have to run on the
            // test's own thread to be measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                Module.Load(AdsEnum.INTERSTITIAL, null);
                Module.Load(AdsEnum.REWARD, null);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Requests(); // the first calls of each path
        long loading = Requests();
        Worker.Pump();
        Assert.True(Module.IsLoaded(AdsEnum.INTERSTITIAL) && Module.IsLoaded(AdsEnum.REWARD), "both adverts loaded");
        Requests();
        long loaded = Requests();
        // Comparing both figures as one tuple shows in a failure which of the two states
        // allocated.
        Assert.Equal((0L, 0L), (loading, loaded));
    }
}

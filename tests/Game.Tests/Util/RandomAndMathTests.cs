/*
 * Checks the random and vector helpers, partly by exact values and partly by counting many draws.
 * The counting tests fix a seed first, so their spread is the same on each run and the limits
 * cannot fail by chance. MathHelper and RandomHelper draw from one shared source, and RandomUtils
 * keeps a generator between calls, so in those tests the order of calls is part of what is
 * checked.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Tests.Util;

public class RandomAndMathTests
{
    /// <summary>
    /// Counts how often each index is drawn. An index outside the buckets throws on the array
    /// access, so the range is checked as well.
    /// </summary>
    private static int[] Histogram(int buckets, int draws, Func<int> draw)
    {
        var h = new int[buckets];
        for (int i = 0; i < draws; i++) h[draw()]++;
        return h;
    }

    [Fact]
    public void Weighted_index_follows_the_weights_and_never_picks_a_zero_weight()
    {
        MathHelper.SetRandomSeed(1234);
        // Weights 3 and 1 share 8000 draws as about 6000 and 2000, a ratio of 3; the limits 2.6
        // and 3.4 leave room for the spread.
        var ints = Histogram(3, 8000, () => MathHelper.GetRandomIndexByRatioList(new[] { 0, 3, 1 }, 3));
        var floats = Histogram(3, 8000, () => MathHelper.GetRandomIndexByRatioList(new[] { 0f, 3f, 1f }, 3));
        foreach (var h in new[] { ints, floats })
        {
            Assert.Equal(0, h[0]);
            double ratio = h[1] / (double)h[2];
            Assert.InRange(ratio, 2.6, 3.4);
        }
    }

    /// <summary>
    /// With no positive weight the item length given, 5, sets the range and not the length of the
    /// weight array. 5000 draws over five indexes give about 1000 each, and the limits allow 15
    /// percent either way.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { -2, 0, -1 })]
    [InlineData(new int[0])]
    [InlineData(null)]
    public void Weighted_index_without_a_positive_weight_is_uniform_over_the_item_length(int[]? weights)
    {
        MathHelper.SetRandomSeed(7);
        var h = Histogram(5, 5000, () => MathHelper.GetRandomIndexByRatioList(weights, 5));
        foreach (int n in h) Assert.InRange(n, 850, 1150);
    }

    [Fact]
    public void Index_avoiding_used_ones_never_returns_a_used_index_and_reaches_every_other()
    {
        MathHelper.SetRandomSeed(99);
        List<int> used = [7, 29];
        var h = Histogram(30, 6000, () => MathHelper.GetRandomIndexByList(used, 30));
        for (int i = 0; i < 30; i++)
        {
            // The 28 free indexes share 6000 draws, about 214 each, so more than 100 is a wide
            // margin.
            if (i is 7 or 29) Assert.Equal(0, h[i]);
            else Assert.True(h[i] > 100, $"index {i} came up {h[i]} times");
        }
        // With all indexes used there is nothing to return, so the call has to throw and not
        // search for ever.
        Assert.Throws<ArgumentException>(() => MathHelper.GetRandomIndexByList([0, 1], 2));
    }

    /// <summary>
    /// The first case has min above max and shows the order: 5 is raised to 10, then lowered to 3,
    /// so max wins.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 3, 3)]
    [InlineData(1, 2, 8, 2)]
    [InlineData(9, 2, 8, 8)]
    [InlineData(5, 2, 8, 5)]
    public void ClampInt_raises_to_min_then_lowers_to_max(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathHelper.ClampInt(value, min, max));

    [Fact]
    public void Vector_products_and_quotients_are_per_component()
    {
        Assert.Equal(new Vector3(2, -3, 0.5f), MathHelper.DivideVector(new Vector3(4, 9, 1), new Vector3(2, -3, 2)));
        Assert.Equal(new Vector3(8, -27, 2), MathHelper.MultiplyVector(new Vector3(4, 9, 1), new Vector3(2, -3, 2)));
    }

    [Fact]
    public void Seeded_draws_repeat_and_reseeding_the_engine_source_repeats_its_sequence()
    {
        int v = RandomHelper.RangeWithSeed(5, 0, 100);
        for (int i = 0; i < 5; i++) Assert.Equal(v, RandomHelper.RangeWithSeed(5, 0, 100));
        // The upper limit of whole-number draws is exclusive, so 100 itself cannot come up.
        Assert.InRange(v, 0, 99);

        MathHelper.SetRandomSeed(42);
        var a = Enumerable.Range(0, 20).Select(_ => RandomHelper.Range(0, 1000)).ToArray();
        // Seeding through MathHelper has to restart the sequence that RandomHelper.Range draws
        // from, or the two arrays would differ.
        MathHelper.SetRandomSeed(42);
        var b = Enumerable.Range(0, 20).Select(_ => RandomHelper.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Points_in_bounds_stay_inside_the_box()
    {
        // The box is flat in Y, so that coordinate must come out as exactly 2.
        var min = new Vector3(-1, 2, 5);
        var max = new Vector3(1, 2, 9);
        for (int i = 0; i < 500; i++)
        {
            var p = RandomHelper.RandomPointInBounds((min, max));
            Assert.InRange(p.X, -1f, 1f);
            Assert.Equal(2f, p.Y);
            Assert.InRange(p.Z, 5f, 9f);
        }
    }

    [Fact]
    public void Shuffle_is_an_unbiased_permutation()
    {
        var rp = new RandomPro(2024);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var l = new List<int> { 0, 1, 2 };
            rp.Shuffle(l);
            string key = string.Join("", l);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three items have 6 orders, and all must occur; 6000 shuffles give about 1000 of each.
        Assert.Equal(6, counts.Count);
        foreach (var n in counts.Values) Assert.InRange(n, 850, 1150);

        // One item and an empty list are the edge cases where there is nothing to swap; neither
        // may throw.
        var one = new List<string> { "x" };
        rp.Shuffle(one);
        Assert.Equal(["x"], one);
        rp.Shuffle(new List<int>());
    }

    [Fact]
    public void A_seeded_sample_fixes_the_generator_that_later_shuffles_continue_from()
    {
        var items = Enumerable.Range(0, 10).ToList();
        // The 3 is the seed and not a sample size: the second half gets the same result from a
        // RandomPro built with 3. Shuffle has to follow directly, because it goes on from the
        // state the sample left behind.
        var s1 = RandomUtils.SampleWithSeed(items, 3);
        var l1 = Enumerable.Range(0, 10).ToList();
        RandomUtils.Shuffle(l1);

        var pro = new RandomPro(3);
        var s2 = pro.Sample(items);
        var l2 = Enumerable.Range(0, 10).ToList();
        pro.Shuffle(l2);

        Assert.Equal(s1, s2);
        Assert.Equal(l1, l2);
        Assert.NotEqual(items, l1);
        // Sorted again, the shuffled list must equal the start, so no item was lost or doubled.
        Assert.Equal(items, l1.Order());
    }

    [Fact]
    public void RandomPro_with_a_seed_repeats_and_keeps_float_draws_below_max()
    {
        var a = new RandomPro(11);
        var b = new RandomPro(11);
        for (int i = 0; i < 200; i++)
        {
            // Each draw moves its generator on, so a and b have to make the same draws in the same
            // order to stay in step.
            int ia = a.Range(-5, 5);
            Assert.Equal(ia, b.Range(-5, 5));
            Assert.InRange(ia, -5, 4);
            float fa = a.Range(2f, 3f);
            Assert.Equal(fa, b.Range(2f, 3f));
            // Checked by hand because InRange would also accept 3, which a float draw must not
            // reach.
            Assert.True(fa >= 2f && fa < 3f);
        }
    }
}

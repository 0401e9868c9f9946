/*
 * Pins down how a value is looked up from a distance, first for one range, then for a list of
 * ranges, then for the appearance probability built on such lists. A range takes its start
 * distance, start value, end distance, end value and a flag saying whether it is closed. A list is
 * given its ranges, then Init, then queried; it keeps a cursor that lookups move forward and Reset
 * puts back. The order of calls therefore matters, and several tests call Reset between queries
 * for that reason.
 */
using FinRush.Game.Course;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class DistanceValueTests
{
    [Theory]
    [InlineData(99f, 0f)]
    [InlineData(100f, 0.2f)]
    [InlineData(150f, 0.4f)]
    [InlineData(200f, 0.6f)]
    [InlineData(201f, 0f)]
    public void A_closed_range_runs_linearly_and_is_zero_outside(float distance, float expected)
    {
        // Both ends belong to the range: 100 gives 0.2 and 200 gives 0.6. Halfway, at 150, the
        // value is 0.2 + 0.5 × 0.4 = 0.4.
        var v = new DistanceValue(100, 0.2f, 200, 0.6f, true);
        Assert.Equal(expected, v.GetValue(distance), 5);
    }

    [Theory]
    [InlineData(99f, 0f, false)]
    [InlineData(100f, 0.2f, true)]
    [InlineData(150f, 0.2f, true)]
    [InlineData(100000f, 0.2f, true)]
    public void An_open_range_holds_its_start_value(float distance, float expected, bool within)
    {
        // With the last argument false the end distance 200 and end value 0.6 play no part, so
        // 100000 still gives 0.2.
        var v = new DistanceValue(100, 0.2f, 200, 0.6f, false);
        Assert.Equal(expected, v.GetValue(distance), 5);
        Assert.Equal(within, v.WithinDistance(distance));
    }

    [Fact]
    public void A_range_of_one_point_holds_its_start_value()
    {
        // Start and end coincide, so plain interpolation would divide zero by zero; the start
        // value 3 must win over the end value 9.
        var v = new DistanceValue(50, 3f, 50, 9f, true);
        Assert.Equal(3f, v.GetValue(50f));
        Assert.Equal(0f, v.GetValue(51f));
        Assert.True(v.WithinDistance(50f));
        Assert.False(v.WithinDistance(50.5f));
    }

    [Fact]
    public void An_empty_list_is_zero_with_an_inverted_min_max()
    {
        var list = new DistanceValueList();
        list.Init();
        Assert.Equal(0, list.Count());
        Assert.Equal(0f, list.GetValue(10f));
        list.GetMinMaxValue(out float min, out float max);
        // These are float.MaxValue and float.MinValue, the bounds before any range has narrowed
        // them. A caller must expect min above max when the list is empty.
        Assert.Equal(3.4028235e38f, min);
        Assert.Equal(-3.4028235e38f, max);
        Assert.Equal(0, new DistanceValueList { values = null }.Count());
    }

    [Fact]
    public void Min_max_counts_end_values_only_of_closed_ranges()
    {
        // A minimum of 5 shows that the open range's end value 1 is left out. Its start value 7
        // lies between 5 and 9 and moves neither bound.
        var list = new DistanceValueList(new DistanceValue(0, 5f, 100, 9f, true), new DistanceValue(100, 7f, 200, 1f, false));
        list.Init();
        list.GetMinMaxValue(out float min, out float max);
        Assert.Equal(5f, min);
        Assert.Equal(9f, max);
    }

    /// <summary>
    /// The value jumps from 2 to 4 at distance 500, which makes it plain which range answered.
    /// </summary>
    static DistanceValueList TwoRanges(bool lastOpen = false) =>
        new(new DistanceValue(0, 1f, 500, 2f, true), new DistanceValue(500, 4f, 1000, 8f, !lastOpen));

    [Theory]
    [InlineData(-5f, 0, 0f)]      // before the first range's start
    [InlineData(250f, 0, 1.5f)]
    [InlineData(750f, 1, 6f)]
    [InlineData(1500f, 1, 0f)]    // beyond the last closed range
    public void Lookups_find_the_range_by_its_end(float distance, int index, float expected)
    {
        var list = TwoRanges();
        list.Init();
        Assert.Equal(index, list.GetIndexFromDistance(distance));
        // Rewinds the cursor so that the value lookup starts from the first range, whatever the
        // index lookup did to it.
        list.Reset();
        Assert.Equal(expected, list.GetValue(distance), 4);
    }

    [Fact]
    public void Beyond_an_open_last_range_its_start_value_holds()
    {
        var list = TwoRanges(lastOpen: true);
        list.Init();
        Assert.Equal(4f, list.GetValue(5000f));
    }

    [Fact]
    public void The_cursor_never_moves_back_without_a_reset()
    {
        var list = TwoRanges();
        list.Init();
        // Moves the cursor to the second range, where 4 + 4 × 250/500 = 6.
        Assert.Equal(6f, list.GetValue(750f), 4);
        Assert.Equal(1, list.GetIndexFromDistance(100f));
        // The earlier distance is evaluated in the range at the cursor, before its start.
        Assert.Equal(0f, list.GetValue(100f));
        list.Reset();
        Assert.Equal(1.2f, list.GetValue(100f), 4);
    }

    [Theory]
    [InlineData(500f, 1.4f)]
    [InlineData(1000f, 0f)]
    public void A_looping_list_wraps_and_jumps_back_to_its_loop_index(float loopBackToValue, float expectedAt1200)
    {
        // The ranges end at 1000, so 1200 wraps to 200. Looping back to 500 selects the first
        // range, giving 1 + 200/500 = 1.4. Looping back to 1000 selects the second, which starts
        // only at 500, so 200 gives 0.
        var list = TwoRanges();
        list.loop = true;
        list.loopBackToValue = loopBackToValue;
        list.Init();
        Assert.Equal(6f, list.GetValue(750f), 4);
        Assert.Equal(expectedAt1200, list.GetValue(1200f), 4);
        Assert.Equal(loopBackToValue >= 1000f ? 1 : 0, list.GetIndexFromDistance(200f));
    }

    [Fact]
    public void A_loop_below_the_first_end_keeps_index_zero()
    {
        // 1750 wraps to 750, and from index 0 the cursor can still walk on to the second range.
        var list = TwoRanges();
        list.loop = true;
        list.loopBackToValue = 100f;
        list.Init();
        Assert.Equal(6f, list.GetValue(1750f), 4);
    }

    [Fact]
    public void Probability_without_suppression_is_the_occur_value()
    {
        using var t = new TestHost();
        var p = new Node("T").AddComponent<AppearanceProbability>();
        p.occurProbabilities = new DistanceValueList(new DistanceValue(0, 2f, 100, 4f, true));
        p.Init();
        Assert.Equal(3f, p.GetProbability(50f), 4);
        // A suppression share of 0 must never hold anything back. The draw is random, so one call
        // would prove little and fifty are made.
        p.noOccurProbabilities = new DistanceValueList(DistanceValue.Open(0, 0f));
        p.Init();
        for (int i = 0; i < 50; i++) Assert.Equal(3f, p.GetProbability(50f), 4);
    }

    [Fact]
    public void Suppression_holds_back_about_its_share()
    {
        using var t = new TestHost();
        var p = new Node("T").AddComponent<AppearanceProbability>();
        p.occurProbabilities = new DistanceValueList(DistanceValue.Open(0, 1f));
        p.noOccurProbabilities = new DistanceValueList(DistanceValue.Open(0, 0.3f));
        p.Init();
        // About 1500 of the 5000 draws should be zero. The standard deviation of the share is
        // about 0.0065, so the allowed 0.03 either way is more than four of them.
        int zero = 0;
        for (int i = 0; i < 5000; i++) if (p.GetProbability(10f) == 0f) zero++;
        Assert.InRange(zero / 5000.0, 0.27, 0.33);
    }
}

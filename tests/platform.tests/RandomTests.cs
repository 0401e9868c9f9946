using FinRush.Platform;

namespace FinRush.Platform.Tests;

public class RandomTests
{
    [Fact]
    public void SameSeedSameSequence_RangesHoldTheirEnds()
    {
        var a = new GameRandom(42); var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new GameRandom(7);
        bool sawZero = false, sawTwo = false;
        for (int i = 0; i < 10000; i++)
        {
            int v = r.Range(0, 3);
            Assert.InRange(v, 0, 2);
            sawZero |= v == 0; sawTwo |= v == 2;
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.True(sawZero && sawTwo);
        Assert.Equal(5, r.Range(5, 5));
    }
}

/*
 * Checks that a world with nothing added counts one frame per step.
 */
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class WorldFrameTests
{
    [Fact]
    public void EmptyWorldSteps()
    {
        using var t = new TestHost();
        t.Step(10);
        Assert.Equal(10, t.World.FrameCount);
    }
}

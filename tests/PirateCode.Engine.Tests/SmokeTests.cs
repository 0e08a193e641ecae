/*
 * Steps an empty host three times and expects three counted frames.
 */
namespace PirateCode.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EmptyWorldSteps()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        Assert.Equal(3, Time.frameCount);
    }
}

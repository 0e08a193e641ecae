/*
 * Checks how TemplateManager.GetInstance turns an ETemplates entry into a new copy, and that an
 * entry without a template gives null and one logged error. The tests use the default catalogue or
 * a short one set by hand.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Pools;

public class TemplateManagerTests
{
    [Fact]
    public void CannonBallCopyIsNamedForTheEnemyShipsHitTest()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();

        var ball = TemplateManager.GetInstance(ETemplates.CannonBall);

        Assert.NotNull(ball);
        // The "(Clone)" suffix is part of what the hit test compares, so renaming the template or
        // the copy would break hits.
        Assert.Equal("Cannon Ball(Clone)", ball.name);
        Assert.Equal(Vector3.Zero, ball.transform.position);
        Assert.Equal(Quaternion.Identity, ball.transform.rotation);
        Assert.NotSame(ball, TemplateManager.GetInstance(ETemplates.CannonBall));
    }

    /// <summary>
    /// Valid entries run from 0 to 16, so 17 is the first one past the end and -1 lies just below
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void EntryBeyondTheCatalogueLogsAnErrorAndGivesNone(int entry)
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();

        var copy = TemplateManager.GetInstance((ETemplates)entry);

        Assert.Null(copy);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ShortOrIncompleteCatalogueLogsAnErrorForTheMissingEntries()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("TemplateManager").AddComponent<TemplateManager>();
        // Two slots, the second null: WaterSplash (1) meets the null and Explosion (2) lies past
        // the end, which makes the two errors counted below.
        manager.templates = [new Template("Cannon Ball", static _ => { }), null];

        Assert.NotNull(TemplateManager.GetInstance(ETemplates.CannonBall));
        Assert.Null(TemplateManager.GetInstance(ETemplates.WaterSplash));
        Assert.Null(TemplateManager.GetInstance(ETemplates.Explosion));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}

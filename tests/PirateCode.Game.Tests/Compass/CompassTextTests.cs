/*
 * Drags a course from the ship across the sea while the compass texts are broken in three ways: a
 * placeholder for a second argument, an unclosed brace and reversed braces. Both labels must then
 * hold digits alone, and the log must have a warning quoting the broken text but no error.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game.Tests.ProgrammingUi;

namespace PirateCode.Game.Tests.Compass;

/// <summary>A language sheet whose compass texts are not valid formats: the compass still measures.</summary>
public sealed class CompassTextTests
{
    [Theory]
    [InlineData("{1} m")]
    [InlineData("{0:")]
    [InlineData("}{")]
    public void A_compass_text_that_is_not_a_valid_format_shows_the_bare_number_and_the_compass_goes_on(string broken)
    {
        using var hud = new HudFixture(ECommandType.Forward);
        _ = PirateCode.Game.Compass.Create();
        // Keys starting with COMPASS_ get the broken text; other keys come back as themselves, so
        // the rest of the HUD is unaffected.
        GUIManager.localize = key => key.StartsWith("COMPASS_", StringComparison.Ordinal) ? broken : key;
        hud.camera.polarPosition = new PolarVector3(40f, 40f, 0f);
        hud.host.StepSeconds(3f);
        var compass = hud.gui.compass!;
        var from = hud.ShipOnScreen();
        hud.host.TouchDown(from);
        for (var i = 1; i <= 6; i++) hud.host.TouchMove(from + new Vector2(20f * i, 10f * i));
        Assert.Matches("^[0-9]+$", compass.distanceLabel!.text);
        Assert.Matches("^[0-9]+$", compass.angleLabel!.text);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(broken, StringComparison.Ordinal));
        hud.host.TouchUp(from + new Vector2(120f, 60f));
        hud.host.StepSeconds(1.5f);
    }
}

/*
 * Carries a program card by touch on and off the ship in a headless level, reading the highlight
 * from the colour of a material that the test hangs under the ship. The touches form one sequence,
 * from down on the card, through the moves, to up over the ship, so each check depends on where
 * the move before it left the card.
 */
using System.Numerics;
using PirateCode.Engine;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>The ship glows red while a card is carried over it, and only then.</summary>
public sealed class ShipHighlightTests
{
    [Fact]
    public void The_ship_glows_while_a_card_hovers_over_it_and_stops_when_it_leaves_or_lands()
    {
        using var level = new HudFixture();
        var hull = new GameObject("Hull");
        hull.transform.SetParent(level.ship.transform, false);
        var material = new Material { color = Color.white };
        hull.AddComponent<MeshRenderer>(r => r.material = material);
        var card = level.Add(Forward, 5);
        level.host.Step();
        var red = new Color(1f, 0f, 0f, 1f);
        var clear = new Color(0f, 0f, 0f, 0f);

        var ship = level.ShipOnScreen();
        var grip = level.Grip(card);
        var sea = ship + new Vector2(250f, -150f);
        level.host.TouchDown(grip);
        foreach (var at in new[] { Vector2.Lerp(grip, sea, 0.5f), sea })
            level.host.TouchMove(at);
        // The material starts white, so before the first hover only "not red" is asked; clear is
        // expected once a glow has gone out.
        Assert.NotEqual(red, material.color);
        level.host.TouchMove(ship + new Vector2(4f, 0f));
        level.host.TouchMove(ship);
        Assert.Equal(red, material.color);
        level.host.TouchMove(sea);
        Assert.Equal(clear, material.color);
        level.host.TouchMove(ship);
        Assert.Equal(red, material.color);

        // Let go over the ship: the glow goes out and the ship sails the card's command at once.
        level.host.TouchUp(ship);
        Assert.Equal(clear, material.color);
        Assert.Contains(level.reports, r => r.StartsWith("Comando Inmediato  Forward 5", StringComparison.Ordinal));
        // The drop ran the command without using up the card or adding another.
        Assert.Equal(1, level.list.commandCount);
    }
}

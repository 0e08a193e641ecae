/*
 * Plays a scripted tutorial until a line is partly typed, then reads the window renderer's draw
 * commands and checks what each belongs to. Commands are matched to the label, the parrot or the
 * sparkles through their owner, and UnderAMovingPart decides whether that owner counts as moving.
 * The host has to be stepped first, because the panel, its typewriter and the blocker are examined
 * while the step is under way.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>What the tutorial hands the window renderer to draw: the touch blocker nothing, the parts that move every frame marked as such.</summary>
public sealed class TutorialDrawingTests
{
    /// <summary>
    /// Climbs from the widget's own transform to the root, so a mark on a parent covers its
    /// children. A disabled mark does not count, and an owner that is no widget gives false.
    /// </summary>
    private static bool UnderAMovingPart(object? owner)
    {
        if (owner is not UIWidget w) return false;
        for (Transform? t = w.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIMovingPart>() is { enabled: true }) return true;
        return false;
    }

    [Fact]
    public void While_the_parrot_types_a_line_the_blocker_draws_nothing_and_the_label_parrot_and_sparkles_are_marked_as_moving()
    {
        using var child = new ScriptedChild(5, "EN");
        var panel = child.panel;
        Assert.True(child.host.StepUntil(() => panel.step is not null && panel.typewriterEffect is { isFinished: false } && panel.messageLabel!.text.Length > 0, 600));
        child.host.Step(20);
        var blocker = TutorialLoader.last!.defaultColliderOccluder;
        Assert.True(blocker is { activeInHierarchy: true }, "the touch blocker is up while the line types");

        var commands = UiDrawList.main.Commands;
        Assert.NotEmpty(commands);
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        // A command counts as covering when its rectangle reaches all four screen edges; text
        // commands are exempt.
        Assert.DoesNotContain(commands, c => c.kind != DrawCommandKind.Text && c.rect.xMin <= screen.xMin && c.rect.yMin <= screen.yMin && c.rect.xMax >= screen.xMax && c.rect.yMax >= screen.yMax);
        Assert.DoesNotContain(commands, c => c.owner is UIWidget w && w.gameObject == blocker);

        var label = commands.Where(c => ReferenceEquals(c.owner, panel.messageLabel)).ToList();
        Assert.NotEmpty(label);
        Assert.All(label, c => Assert.True(UnderAMovingPart(c.owner)));
        var parrot = commands.Where(c => c.owner is UIWidget w && w.transform.IsChildOf(panel.parrot!.transform)).ToList();
        Assert.NotEmpty(parrot);
        Assert.All(parrot, c => Assert.True(UnderAMovingPart(c.owner)));
        var sparkles = commands.Where(c => c.owner is UIWidget w && w.gameObject.name.StartsWith("Sparkle ", StringComparison.Ordinal)).ToList();
        // Assert.All accepts an empty list, so unlike the label and the parrot the sparkles may be
        // absent at this point.
        Assert.All(sparkles, c => Assert.True(UnderAMovingPart(c.owner)));
        // The still HUD is not marked: it stays in the cached picture.
        Assert.Contains(commands, c => c.owner is UIWidget && !UnderAMovingPart(c.owner));
    }
}

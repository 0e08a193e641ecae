using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game.Tests.ProgrammingUi;
using LootItem = PirateCode.Game.Loot;

namespace PirateCode.Game.Tests.Compass;

/// <summary>A gem far out on the sea is a few pixels wide: a tap near it still collects it.</summary>
public sealed class LootTapTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]     // a finger's width beside it
    [InlineData(60f, false)]    // well away: the sea, not the gem
    public void A_tap_near_a_small_gem_far_off_collects_it(float offBy, bool collects)
    {
        using var level = new HudFixture();
        var cam = level.camera.GetComponent<Camera>()!;
        // Far ahead of the ship, where a small gem shows only a few pixels wide.
        var gem = TemplateManager.Instance.templates[(int)ETemplates.SmallGem]!.Instantiate(new Vector3(0f, 0f, 70f), Quaternion.Identity).GetComponent<LootItem>()!;
        level.host.StepSeconds(LootItem.POP_IN_TIME + 0.3f);
        var p = cam.WorldToScreenPoint(gem.transform.position);
        Assert.True(p.Z > 0f);
        var at = new Vector2(p.X + offBy, p.Y);
        Assert.Equal(collects ? gem : null, UICompass.NearestLoot(cam, at));
        // Its own touch area on the HUD (under every control) is at least 40 pixels across too.
        var area = GameObject.FindObjectsByType<UIButton>().FirstOrDefault(b => b.eventReceiver == gem.gameObject);
        Assert.NotNull(area);
        var rect = area!.GetComponent<UIWidget>()!.screenRect;
        Assert.True(rect.width >= 40f && rect.height >= 40f, $"touch area {rect.width}x{rect.height}");
    }
}

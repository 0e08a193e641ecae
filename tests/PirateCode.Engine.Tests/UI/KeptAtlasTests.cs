/*
 * Checks when KeptAtlas reuses its atlas from one HeadlessHost to the next and when it calls its
 * maker again. The first host reads the atlas and may change it, and is disposed before the second
 * host reads it again. The made counter and the identity of the two objects tell reuse from a new
 * build.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

public class KeptAtlasTests
{
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a sprite added", false)]
    [InlineData("a sprite replaced", false)]
    [InlineData("the texture uploaded", false)]
    [InlineData("the texture released", false)]
    [InlineData("the texture edited", false)]
    public void AResetKeepsTheDrawnAtlasOnlyWhileItIsAsMade(string change, bool kept)
    {
        var made = 0;
        var keeper = new KeptAtlas(() =>
        {
            made++;
            return new SpriteAtlas("Kept").Add("Dot", 8, 8, c => c.Clear(Color.red));
        });
        SpriteAtlas before;
        using (new HeadlessHost())
        {
            before = keeper.atlas;
            var texture = before.texture;
            switch (change)
            {
                case "a sprite added": before.Add("Square", 4, 4, c => c.Clear(Color.blue)); break;
                case "a sprite replaced": before.Add("Dot", 8, 8, c => c.Clear(Color.green)); break;
                case "the texture uploaded": texture.Uploaded(); break;
                case "the texture released": texture.Release(); break;
                case "the texture edited": texture.Apply(); break;
            }
        }

        using var host = new HeadlessHost();
        var after = keeper.atlas;
        // One call of the maker means that the atlas was kept, two that the change forced a new
        // one.
        Assert.Equal(kept ? 1 : 2, made);
        Assert.Equal(kept, ReferenceEquals(before, after));
        // Either way the fresh engine sees the atlas as its maker draws it.
        Assert.Equal(1, after.count);
        var dot = after.GetSprite("Dot")!;
        // Looks near the middle of the 8 by 8 dot: after "a sprite replaced" a kept atlas would
        // show green here.
        Assert.Equal(Color.red, after.texture.GetPixel((int)dot.pixelRect.x + 4, (int)dot.pixelRect.y + 4));
    }

    [Fact]
    public void AnAtlasNeverUsedIsMadeOnFirstUseOnly()
    {
        var made = 0;
        var keeper = new KeptAtlas(() => { made++; return new SpriteAtlas("Lazy"); });
        // Starting and disposing a host must not make the atlas; only reading it does.
        using (new HeadlessHost()) Assert.False(keeper.isMade);
        using var host = new HeadlessHost();
        Assert.Equal(0, made);
        _ = keeper.atlas;
        _ = keeper.atlas;
        Assert.Equal(1, made);
    }
}

/*
 * Checks that UnescapeXML decodes the five predefined XML entities in a single pass, so text
 * escaped twice loses one level only, and that an entity without its semicolon stays as it is.
 */
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

public class UnescapeXmlTests
{
    [Theory]
    [InlineData("&apos;&quot;&gt;&lt;&amp;", "'\"><&")]
    [InlineData("Tom &amp; Jerry", "Tom & Jerry")]
    [InlineData("&amp;lt;", "&lt;")] // one pass only: the ampersand comes last
    [InlineData("&amp;amp;", "&amp;")]
    [InlineData("plain ¿Cuál? ¡Sí! ñ", "plain ¿Cuál? ¡Sí! ñ")]
    [InlineData("&lt", "&lt")]
    public void DecodesTheFiveEntitiesOnce(string text, string expected) =>
        Assert.Equal(expected, text.UnescapeXML());

    [Fact]
    public void LeavesAbsentAndEmptyTextAlone()
    {
        // An extension method can be called on null, so the method itself must handle it.
        Assert.Null(((string?)null).UnescapeXML());
        Assert.Equal("", "".UnescapeXML());
    }
}

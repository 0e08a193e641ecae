/*
 * Pins down the JSON text that VorlaSerialization writes and how it reads text back into records.
 * The nested record types serve as samples: an inherited field, lists, an array, an enum, a nested
 * record and a property that must stay out. Failures are reported through the log and an empty or
 * null result, not by an exception, so the tests check Log.Entries as well as the values. Each
 * test therefore creates a HeadlessHost before it calls the serializer.
 */
using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Tests;

public class SerializationTests
{
    /// <summary>
    /// Written as its number, so Locked appears as 0 in the text and changing a value would change
    /// the meaning of stored text.
    /// </summary>
    public enum ELevelState
    {
        Locked = 0,
        Open = 1,
        Done = 2,
    }

    public class LevelRecord
    {
        /// <summary>
        /// The starting values here differ from the type's zero, so a default that was kept can be
        /// told from a field that was reset: a missing bestTime must read as 150, not 0.
        /// </summary>
        public int level = 1;
        public float bestTime = 150f;
        public ELevelState state = ELevelState.Locked;
    }

    public class BaseRecord
    {
        public string id = "0";
    }

    public class ProgressRecord : BaseRecord
    {
        public string playerName = "nobody";
        public float score;
        public double total;
        public float farAway;
        public float nearest;
        public List<LevelRecord> levels = [];
        public int[] stars = [];
        public LevelRecord current = new();
        public string? note;

        // Not a field: must stay out of the text.
        public int LevelCount => levels.Count;
    }

    /// <summary>
    /// JSON has no literal for infinity or NaN, so the serializer needs a form of its own for them.
    /// This test fixes only that the values come back, not how they are written.
    /// </summary>
    [Fact]
    public void RecordRoundTripsWithNestedRecordsListsAndExtremeFloats()
    {
        using var host = new HeadlessHost();
        var original = new ProgressRecord
        {
            id = "42",
            playerName = "Ñandú ü \"quoted\"",
            score = float.PositiveInfinity,
            total = double.MaxValue,
            farAway = float.MaxValue,
            nearest = float.NegativeInfinity,
            levels = [new LevelRecord { level = 3, bestTime = float.NaN, state = ELevelState.Done }, new LevelRecord { level = 4, bestTime = -float.MaxValue }],
            stars = [3, 0, 2],
            current = new LevelRecord { level = 5, bestTime = 0.1f, state = ELevelState.Open },
        };

        var text = VorlaSerialization.ToJson(original);
        var copy = VorlaSerialization.FromJson<ProgressRecord>(text);

        Assert.NotNull(copy);
        Assert.Equal("42", copy.id);
        Assert.Equal(original.playerName, copy.playerName);
        Assert.Equal(float.PositiveInfinity, copy.score);
        Assert.Equal(double.MaxValue, copy.total);
        Assert.Equal(float.MaxValue, copy.farAway);
        Assert.Equal(float.NegativeInfinity, copy.nearest);
        Assert.Equal(2, copy.levels.Count);
        Assert.Equal(3, copy.levels[0].level);
        Assert.True(float.IsNaN(copy.levels[0].bestTime));
        Assert.Equal(ELevelState.Done, copy.levels[0].state);
        Assert.Equal(-float.MaxValue, copy.levels[1].bestTime);
        Assert.Equal([3, 0, 2], copy.stars);
        Assert.Equal(5, copy.current.level);
        // Compared without a tolerance, so the text must carry enough digits to restore the very
        // same float.
        Assert.Equal(0.1f, copy.current.bestTime);
        Assert.Equal(ELevelState.Open, copy.current.state);
        Assert.Null(copy.note);
        // A failure inside the serializer would be logged rather than thrown, so a quiet log is
        // part of the result.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TextNamesFieldsInDeclarationOrderBaseFirstAndLeavesPropertiesOut()
    {
        using var host = new HeadlessHost();
        // The variable has the base type on purpose: the fields of ProgressRecord must still be
        // written, so the object's runtime type decides.
        BaseRecord record = new ProgressRecord { id = "7", score = 2.5f };
        var text = VorlaSerialization.ToJson(record);

        // The inherited id comes before the derived fields. Whole floats lose their decimals, so
        // 150f becomes 150, while an unset string is written as null and not left out.
        Assert.StartsWith("{\"id\":\"7\",\"playerName\":\"nobody\",\"score\":2.5,\"total\":0,\"farAway\":0,\"nearest\":0,\"levels\":[],\"stars\":[],"
            + "\"current\":{\"level\":1,\"bestTime\":150,\"state\":0},\"note\":null}", text, StringComparison.Ordinal);
        Assert.DoesNotContain("LevelCount", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadingIgnoresUnknownMembersAndKeepsDefaultsOfMissingOnes()
    {
        using var host = new HeadlessHost();
        // The unknown member holds an object and an array, so the reader has to skip a whole
        // nested value. The inner record is only partly given: level becomes 9 while bestTime
        // keeps its 150. LevelCount names a property, so its 12 is ignored and levels stays empty.
        var copy = VorlaSerialization.FromJson<ProgressRecord>(
            "{\"playerName\":\"Ana\",\"unknown\":{\"deep\":[1,2,{\"x\":1}]},\"current\":{\"level\":9,\"extra\":true},\"LevelCount\":12}");

        Assert.NotNull(copy);
        Assert.Equal("Ana", copy.playerName);
        Assert.Equal("0", copy.id);
        Assert.Empty(copy.levels);
        Assert.Equal(9, copy.current.level);
        Assert.Equal(150f, copy.current.bestTime);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void MemberNamesAreMatchedWithTheirCase()
    {
        using var host = new HeadlessHost();
        var copy = VorlaSerialization.FromJson<LevelRecord>("{\"Level\":9,\"level\":4}");
        Assert.NotNull(copy);
        Assert.Equal(4, copy.level);
    }

    /// <summary>
    /// The cases are text cut short, text that is no JSON, a string where a number belongs, an
    /// array where an object belongs, an empty text and null. Each must give null and exactly one
    /// error line that names the type.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("not json")]
    [InlineData("{\"level\":\"three\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData(null)]
    public void InvalidTextGivesNoneAndAnErrorLine(string? text)
    {
        using var host = new HeadlessHost();
        var copy = VorlaSerialization.FromJson<LevelRecord>(text);

        Assert.Null(copy);
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("VorlaSerialization", line.Message, StringComparison.Ordinal);
        // For a nested type FullName joins the names with a plus sign, as in
        // SerializationTests+LevelRecord.
        Assert.Contains(typeof(LevelRecord).FullName!, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnwritableValueGivesEmptyTextAndAnErrorLine()
    {
        using var host = new HeadlessHost();
        var node = new Node();
        // A node that points to itself has no finite text, so writing must stop and answer with an
        // empty string instead of recursing without end.
        node.next = node;

        Assert.Equal(string.Empty, VorlaSerialization.ToJson(node));
        Assert.True(Log.Contains("could not write", LogLevel.Error));
    }

    public class Node
    {
        public Node? next;
    }
}

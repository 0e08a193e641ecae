/*
 * Feeds damaged level texts to LevelReader.Parse and plays the ones it accepts. The test loads a
 * level's JSON, and Mutate breaks one spot of it, picked by a seeded Random. A refused text must
 * come back with messages that start with the file name. An accepted one is built and its solution
 * played through LevelCheck.PlayProgram, where losing is allowed but throwing is not. Allocation
 * is measured around both steps, so a small file that expands into a huge level fails too.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>
/// The shipped levels, mutated under a fixed seed as a careless or hostile teacher would: every
/// mutation gives messages or a level that builds and plays, never an exception, and never a
/// memory bill out of proportion (a chest paying two billion gems, a ring of 100,000 ships).
/// </summary>
public sealed partial class LevelFuzzTests(ITestOutputHelper output)
{
    private const int CASES_PER_LEVEL = 20;

    /// <summary>Bytes a case may allocate, reading and playing included.</summary>
    private const long ALLOCATION_BOUND = 600L << 20;

    /// <summary>
    /// Edge values for numeric fields: both ends of int, and 1e39, which lies beyond the largest
    /// float (about 3.4e38).
    /// </summary>
    private static readonly string[] NUMBERS = ["0", "-1", "1e9", "2147483647", "-2147483648", "1e39", "0.0001", "99999", "-0", "3.5"];
    private static readonly string[] TEXTS = ["\"\"", "\"" + new string('x', 5000) + "\"", "\"Calypso\"", "null", "[]", "{}", "true"];
    /// <summary>
    /// Each entry carries its own quotes because it replaces a whole JSON value. The 16,000 nested
    /// "Repeat 2" cards stress recursion, and would mean 2^16000 steps if unrolled.
    /// </summary>
    private static readonly string[] SOLUTIONS =
    [
        "\"Forward -2147483648\"", "\"Repeat 2147483647 (Forward 1)\"", "\"Fire 2147483647\"",
        "\"" + string.Concat(Enumerable.Repeat("Repeat 2 (", 16000)) + "Forward 1" + new string(')', 16000) + "\"",
        "\"Forward 30,,\"", "\"Repeat 3 (\"", "\"TurnLeft 1e3\"",
    ];

    /// <summary>
    /// Matches digits inside strings as well, so the "30" of a solution's "Forward 30" can be hit
    /// like a coordinate.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex("\"[^\"]*\"")]
    private static partial Regex Text();

    /// <summary>
    /// Matches only innermost objects without a list in them; one holding "position": [8, 0, 0] is
    /// passed over.
    /// </summary>
    [GeneratedRegex(@"\{[^{}\[\]]*\}")]
    private static partial Regex FlatObject();

    private static string Mutate(string text, Random random)
    {
        string Pick(string[] from) => from[random.Next(from.Length)];
        // Splices by index so that a single match changes and the new text is taken literally.
        // Without a match the text comes back unchanged.
        string ReplaceOne(Regex pattern, Func<Match, string> with)
        {
            var matches = pattern.Matches(text);
            if (matches.Count == 0) return text;
            var m = matches[random.Next(matches.Count)];
            return text[..m.Index] + with(m) + text[(m.Index + m.Length)..];
        }
        switch (random.Next(7))
        {
            case 0: return ReplaceOne(Number(), _ => Pick(NUMBERS));
            // A string followed by a colon is a field name and is put back as it was; only values
            // are swapped.
            case 1: return ReplaceOne(Text(), m => text[(m.Index + m.Length)..].TrimStart().StartsWith(':') ? m.Value : Pick(TEXTS));
            case 2:
            {
                // The cut is 1 to 20 characters, clamped at the end: three characters from the
                // end, at most three go.
                var at = random.Next(text.Length);
                return text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(20)));
            }
            case 3: // an object of a list written out hundreds of times
                return ReplaceOne(FlatObject(), m => string.Join(", ", Enumerable.Repeat(m.Value, 200 + random.Next(200))));
            case 4: // a misspelt field
                // The length counts the quotes, so names of two letters or more qualify: "goal"
                // becomes "gzoal".
                return ReplaceOne(Text(), m => text[(m.Index + m.Length)..].TrimStart().StartsWith(':') && m.Length > 3 ? m.Value.Insert(2, "z") : m.Value);
            case 5:
                // Regex.Replace reads $ in a replacement as a group reference, so it is doubled to
                // stay literal.
                return Regex.Replace(text, "\"solution\": \"[^\"]*\"", "\"solution\": " + Pick(SOLUTIONS).Replace("$", "$$", StringComparison.Ordinal));
            default: // a value nested deep
                return ReplaceOne(Number(), _ => new string('[', 40) + "1" + new string(']', 40));
        }
    }

    [Fact]
    public void Mutated_levels_give_messages_or_a_play_never_an_exception()
    {
        // One generator serves the whole run, so an extra draw anywhere changes the cases after
        // it.
        var random = new Random(2027);
        int refused = 0, played = 0, won = 0;
        for (var n = 1; n <= LevelScenes.MAX_LEVELS; n++)
        {
            string shipped;
            using (new HeadlessHost()) shipped = Resources.LoadText(LevelReader.FileOf(n))!;
            for (var k = 0; k < CASES_PER_LEVEL; k++)
            {
                var text = Mutate(shipped, random);
                if (random.Next(3) == 0) text = Mutate(text, random);
                var name = $"levels/level{n:00}.json";
                // A running total for the process that collections do not lower, so garbage
                // already freed still counts.
                var allocated = GC.GetTotalAllocatedBytes();
                LevelLoadResult result;
                try
                {
                    result = LevelReader.Parse(text, name, n);
                }
                catch (Exception e)
                {
                    // The compiler does not take Assert.Fail for an exit; the return after it is
                    // what lets result count as assigned below.
                    Assert.Fail($"level {n}, case {k}: reading threw {e.GetType().Name}: {e.Message}\n{Excerpt(text)}");
                    return;
                }
                if (!result.ok)
                {
                    refused++;
                    Assert.NotEmpty(result.errors);
                    Assert.All(result.errors, e => Assert.StartsWith(name, e, StringComparison.Ordinal));
                }
                else
                {
                    // A level the check lets through builds and plays its solution (for a while).
                    played++;
                    try
                    {
                        if (LevelCheck.PlayProgram(result.level!, ProgramText.Parse(result.level!.solution!), 1, limitSeconds: 20f).won) won++;
                    }
                    catch (Exception e)
                    {
                        Assert.Fail($"level {n}, case {k}: playing threw {e.GetType().Name}: {e.Message}\n{Excerpt(text)}");
                    }
                }
                var spent = GC.GetTotalAllocatedBytes() - allocated;
                Assert.True(spent < ALLOCATION_BOUND, $"level {n}, case {k}: {spent >> 20} MB allocated\n{Excerpt(text)}");
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{refused} refused with messages, {played} played ({won} won)"));
        // Keeps the test from passing emptily: both the refusing and the playing branch must have
        // run.
        Assert.True(refused > 0 && played > 0);
    }

    private static string Excerpt(string text) => text.Length <= 400 ? text : text[..400] + "…";
}

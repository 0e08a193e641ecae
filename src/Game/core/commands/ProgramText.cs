/*
 * Converts programs between text and a flat list of commands, in which a Repeat's range says how
 * many of the commands after it form its block. Parsing is recursive descent: a list reads items,
 * and an item that opens a bracket reads a list again, all moving one shared position and
 * appending to one list. Formatting walks the flat list and recurses wherever a range is set, so
 * the brackets come back from the counts alone.
 */
using System.Globalization;

namespace PirateCode.Game;

/// <summary>
/// A program written as text, for the developer's sandbox and tests:
/// <c>Forward 30, Repeat 4 (TurnRight 90, Forward 10), Fire 20</c>. A Repeat with a bracketed
/// block covers the commands written inside it (nested blocks count all their commands); a
/// Repeat without brackets has no block. Kinds are the command names, in any letter case.
/// </summary>
public static class ProgramText
{
    /// <summary>
    /// The position is a zero-based index into the text; the message shows it one higher, so index
    /// 0 reads as character 1.
    /// </summary>
    public sealed class ParseException(string message, int position) : FormatException($"{message} (at character {position + 1})")
    {
        public int position { get; } = position;
    }

    /// <summary>How deep Repeat blocks may nest in a text: deeper is refused, so a hostile text cannot exhaust the stack.</summary>
    public const int MAX_DEPTH = 32;

    public static List<Command> Parse(string text)
    {
        var p = new Parser(text ?? string.Empty);
        var list = new List<Command>();
        p.SkipBlanks();
        // Null or blank text gives an empty program; this must be settled here because ParseList
        // demands at least one command.
        if (p.AtEnd) return list;
        p.ParseList(list, closing: false);
        p.SkipBlanks();
        if (!p.AtEnd) throw new ParseException($"Unexpected '{p.Peek}'", p.pos);
        return list;
    }

    /// <summary>The text of a program, in the form <see cref="Parse"/> reads.</summary>
    public static string Format(IReadOnlyList<Command> program)
    {
        var parts = new List<string>();
        var i = 0;
        Format(program, ref i, program.Count, parts);
        return string.Join(", ", parts);
    }

    /// <summary>
    /// The index is shared by reference, so a nested call consumes its block and the caller resumes
    /// at the first command after it.
    /// </summary>
    private static void Format(IReadOnlyList<Command> program, ref int i, int end, List<string> parts)
    {
        while (i < end)
        {
            var c = program[i++];
            var head = $"{c.type} {c.value.ToString(CultureInfo.InvariantCulture)}";
            if (c.type == ECommandType.Repeat && c.range > 0)
            {
                var inner = new List<string>();
                // Capped at the enclosing end, so a range that is too long cannot read past the
                // list or out of its parent block.
                var blockEnd = Math.Min(end, i + c.range);
                Format(program, ref i, blockEnd, inner);
                parts.Add($"{head} ({string.Join(", ", inner)})");
            }
            else parts.Add(head);
        }
    }

    private sealed class Parser(string text)
    {
        public int pos;

        public bool AtEnd => pos >= text.Length;

        /// <summary>
        /// Valid only while AtEnd is false; callers test that first.
        /// </summary>
        public char Peek => text[pos];

        public void SkipBlanks()
        {
            while (!AtEnd && char.IsWhiteSpace(text[pos])) pos++;
        }

        private int depth;

        public void ParseList(List<Command> into, bool closing)
        {
            while (true)
            {
                ParseItem(into);
                SkipBlanks();
                if (AtEnd) return;
                // A comma obliges another item, so a trailing one fails in ParseItem with
                // "Expected a command name".
                if (Peek == ',') { pos++; continue; }
                // The bracket is left unread for ParseItem, which opened the block, to check and
                // step over.
                if (closing && Peek == ')') return;
                throw new ParseException($"Expected ',' but found '{Peek}'", pos);
            }
        }

        private void ParseItem(List<Command> into)
        {
            SkipBlanks();
            var start = pos;
            while (!AtEnd && char.IsLetter(text[pos])) pos++;
            var word = text[start..pos];
            if (word.Length == 0) throw new ParseException("Expected a command name", start);
            if (!Enum.TryParse<ECommandType>(word, ignoreCase: true, out var type) || !Enum.IsDefined(type) || int.TryParse(word, out _))
                throw new ParseException($"Unknown command '{word}' (known: {string.Join(", ", Enum.GetNames<ECommandType>())})", start);
            SkipBlanks();
            var numberStart = pos;
            if (!AtEnd && (Peek == '-' || Peek == '+')) pos++;
            while (!AtEnd && char.IsAsciiDigit(text[pos])) pos++;
            // A missing number, a lone sign and a value beyond int all fail here, reported where
            // the number should start.
            if (!int.TryParse(text.AsSpan(numberStart, pos - numberStart), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                throw new ParseException($"'{word}' needs a whole number", numberStart);
            var command = new Command(type, value);
            into.Add(command);
            SkipBlanks();
            if (type != ECommandType.Repeat || AtEnd || Peek != '(') return;
            // Tested before depth rises, so 32 nested blocks pass and the 33rd is refused.
            if (depth >= MAX_DEPTH) throw new ParseException($"Repeat blocks nested more than {MAX_DEPTH} deep", pos);
            pos++;
            var before = into.Count;
            SkipBlanks();
            if (!AtEnd && Peek == ')') throw new ParseException("A Repeat block needs at least one command", pos);
            depth++;
            ParseList(into, closing: true);
            depth--;
            if (AtEnd || Peek != ')') throw new ParseException("Missing ')'", pos);
            pos++;
            // Nested commands were appended to the same list, so they count too: in "Repeat 2
            // (Repeat 3 (Fire 1), Jump 1)" the inner range is 1 and the outer 3.
            command.range = into.Count - before;
        }
    }
}

/*
 * Checks tutorial content at three levels: the parser and lint on JSON text, a running level on a
 * damaged copy of the content, and the voice and text checks on the language sheets.
 * ContextOfLevel gives the lint the keys and object names it may accept, and File6 builds six-step
 * files with a known line layout, so that expected messages can name exact lines. Tests that
 * damage content work on a copy and delete it in a finally block, after the static resource root
 * has been set back to null where they changed it.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>Tutorial files, their texts and their spoken lines: the shipped ones pass, broken ones are named with file and line.</summary>
public sealed class TutorialFileTests
{
    /// <summary>Keys of both languages' tutorial sheets; objects of the tutorial's level file, and the player.</summary>
    private static TutorialLint.Context ContextOfLevel(int level)
    {
        // One key set per language, kept apart so that the check below can demand a key in each of
        // them; a key present in one language alone counts as unknown.
        var keys = TutorialContent.languages.Select(l => TutorialContent.Texts(l).Keys.ToHashSet()).ToList();
        var data = LevelReader.Parse(File.ReadAllText(Path.Combine(TutorialContent.Content, LevelReader.FileOf(level))), "level").level!;
        // A level without a goal, or with a nameless one, still admits the name Goal. Nameless
        // islands and obstacles add nothing, so a hint cannot refer to them.
        var names = new HashSet<string> { "Player", data.goal?.name ?? "Goal" };
        // Enemy is admitted on a plain search for the quoted field name and not from the parsed
        // level, so an empty enemyRings entry admits it as well.
        if (File.ReadAllText(Path.Combine(TutorialContent.Content, LevelReader.FileOf(level))).Contains("\"enemyRings\"", StringComparison.Ordinal)) names.Add("Enemy");
        foreach (var i in data.islands ?? []) if (i.name is not null) names.Add(i.name);
        foreach (var o in data.obstacles ?? []) if (o.name is not null) names.Add(o.name);
        return new TutorialLint.Context(k => keys.All(s => s.Contains(k)), names.Contains);
    }

    /// <summary>
    /// The cases come from the folder itself, so a new tutorial file is tested without being listed
    /// here. What follows "tutorial" in the file name must be a whole number: tutorial07 gives 7,
    /// and another ending makes the parse throw.
    /// </summary>
    public static TheoryData<int> ShippedLevels => [.. Directory.EnumerateFiles(Path.Combine(TutorialContent.Content, "tutorials"), "tutorial*.json")
        .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["tutorial".Length..], System.Globalization.CultureInfo.InvariantCulture))];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_tutorial_passes_the_lint_against_its_level_and_both_languages(int level)
    {
        var file = TutorialReader.FileOfLevel(level);
        var result = TutorialReader.Parse(File.ReadAllText(Path.Combine(TutorialContent.Content, file)), file, ContextOfLevel(level));
        Assert.True(result.ok, result.message);
    }

    private const string GOOD_STEP = "{ \"key\": \"TUTORIAL_01_00\" }";

    private static string File6(string script, string extraStep = "", string top = "")
        => "{\n  \"script\": \"" + script + "\",\n" + top + "  \"steps\": [\n" + string.Join(",\n", Enumerable.Repeat("    " + GOOD_STEP, 5)) + ",\n" + (extraStep.Length > 0 ? extraStep : "    " + GOOD_STEP) + "\n  ]\n}";

    /// <summary>
    /// The expected texts are beginnings. The syntax and unknown field cases stop right after the
    /// line number and its comma, which leaves open what the parser reports behind it; the others
    /// name the line alone and then the fault.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // what is wrong, the file, the start of the message
        { "syntax", "{\n  \"script\": \"Tutorial01\",\n  \"steps\": [ { \"key\": } ]\n}", "tutorials/tutorial07.json(3," },
        { "an unknown field", "{\n  \"script\": \"Tutorial01\",\n  \"stepz\": []\n}", "tutorials/tutorial07.json(3," },
        { "script", "{\n\n  \"script\": \"System.IO.File\",\n  \"steps\": []\n}", "tutorials/tutorial07.json(3): unknown script \"System.IO.File\"" },
        { "too few steps", "{\n  \"script\": \"Tutorial02\",\n  \"steps\": [\n    " + GOOD_STEP + "\n  ]\n}", "tutorials/tutorial07.json(3): 1 steps; the script Tutorial02 attaches to steps up to 5" },
        { "key", File6("Tutorial01", "    { \"key\": \"NO_SUCH_KEY\" }"), "tutorials/tutorial07.json(9): unknown key \"NO_SUCH_KEY\"" },
        { "control offered", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\",\n      \"controls\": [\"Forward\", \"Jump\"] }"), "tutorials/tutorial07.json(10): unknown control \"Jump\"" },
        { "control ringed", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\",\n      \"hint\": { \"kind\": \"Ring\", \"control\": \"Sail\" } }"), "tutorials/tutorial07.json(10): unknown control \"Sail\"" },
        { "object", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\",\n      \"hint\": { \"kind\": \"Marker\",\n        \"object\": \"Kraken\" } }"), "tutorials/tutorial07.json(11): unknown object \"Kraken\"" },
        { "card carried", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\", \"hint\": { \"kind\": \"Hand\", \"control\": \"FirstCard\", \"to\": \"Execute\", \"card\": \"Sail\" } }"), "tutorials/tutorial07.json(9): unknown card \"Sail\"" },
        { "card on a ring", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\", \"hint\": { \"kind\": \"Ring\", \"control\": \"FirstCard\", \"card\": \"Forward\" } }"), "tutorials/tutorial07.json(9): only a Hand carries a card" },
        { "hint kind", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\", \"hint\": { \"kind\": \"Arrow\" } }"), "tutorials/tutorial07.json(9): unknown hint \"Arrow\"" },
        { "action", File6("Tutorial01", "    { \"key\": \"TUTORIAL_01_00\", \"onDone\": \"GameEnd\" }"), "tutorials/tutorial07.json(9): unknown action \"GameEnd\"; Tutorial01 offers none" },
        { "start controls", File6("Tutorial02", "", "  \"controls\": [\"Forward\", \"Compass\"],\n"), "tutorials/tutorial07.json(3): unknown control \"Compass\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_file_and_line(string what, string text, string message)
    {
        // The name tutorial07.json just labels the messages: the text comes straight from the
        // table and is judged against the object names of level 1.
        var result = TutorialReader.Parse(text, "tutorials/tutorial07.json", ContextOfLevel(1));
        Assert.False(result.ok, what);
        Assert.StartsWith(message, result.message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The table above has the same action refused under Tutorial01, since the actions on offer
    /// depend on the script. The sixth step carries it here, so the file is long enough and the
    /// action is the one thing in question.
    /// </summary>
    [Fact]
    public void Tutorial02s_GameEnd_is_a_named_action_a_file_may_give_a_step()
    {
        var result = TutorialReader.Parse(File6("Tutorial02", "    { \"key\": \"TUTORIAL_01_00\", \"onDone\": \"GameEnd\" }"), "t.json", ContextOfLevel(1));
        Assert.True(result.ok, result.message);
    }

    [Fact]
    public void A_level_whose_tutorial_file_is_broken_runs_without_it_and_the_log_names_file_and_line()
    {
        var content = TutorialContent.CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "tutorials", "tutorial01.json"), "{\n  \"script\": \"Tutorial01\",\n  \"steps\": [\n    { \"key\": \"TUTORIAL_01_00\", \"hint\": { \"kind\": \"Marker\", \"object\": \"Kraken\" } }\n  ]\n}");
            using var host = new HeadlessHost();
            // The root changes before the scenes are registered and loaded, so the level reads the
            // damaged copy.
            Resources.SetRoot(content);
            LevelScenes.RegisterAll();
            host.LoadScene(LevelScenes.SceneName(1));
            // Longer than the 4.5 s before a tutorial's dialog begins, so one that had loaded
            // after all would have opened its panel by now.
            host.StepSeconds(6f);
            Assert.True(Log.Contains("tutorials/tutorial01.json(4): unknown object \"Kraken\"", LogLevel.Error));
            Assert.True(Log.Contains("tutorials/tutorial01.json(3): 1 steps", LogLevel.Error));
            Assert.Null(GameObject.Find("Tutorial 01"));
            Assert.Null(TutorialLoader.last);
            // The level plays: its palette and play button are there and nothing covers them.
            Assert.True(GameObject.Find("Play Button")!.activeInHierarchy);
            Assert.False(GUIManager.existing!.tutorialPanel!.gameObject.activeSelf);
            Assert.True(GameManager.Instance.playStarted);
        }
        finally
        {
            // The host is declared inside the try block and is therefore already disposed here.
            // The static root is reset before the folder it names is deleted.
            Resources.SetRoot(null);
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_missing_voice_file_types_its_text_silently_with_one_warning()
    {
        var content = TutorialContent.CopyContent();
        try
        {
            // The Spanish file has to be the one that goes, because ScriptedChildInFolder plays in
            // Spanish.
            File.Delete(Path.Combine(content, "audio", "voice", "es", "TUTORIAL_01_00.wav"));
            using var child = new ScriptedChildInFolder(content);
            var inner = child.child;
            inner.WaitForStepSilently(0);
            Assert.Equal(1, inner.log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("TUTORIAL_01_00.wav", StringComparison.Ordinal)));
            // The trace notes a "line" event when a line is spoken, so its absence shows the
            // silence, while the text must still be on the label. The next step has its event
            // again, so one missing file does not mute the rest.
            Assert.DoesNotContain("line TUTORIAL_01_00", inner.trace);
            Assert.NotEmpty(inner.panel.messageLabel!.text);
            inner.PressNext();
            inner.WaitForStep(1);
            Assert.Contains("line TUTORIAL_01_01", inner.trace);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>A scripted child in level 1, Spanish, on a copy of the content.</summary>
    private sealed class ScriptedChildInFolder : IDisposable
    {
        public readonly ScriptedChild child;

        public ScriptedChildInFolder(string content)
        {
            // The switch of the root is handed over as the child's before hook, which leaves the
            // moment for it to ScriptedChild's constructor.
            child = new ScriptedChild(1, "ES", before: () => Resources.SetRoot(content));
        }

        /// <summary>
        /// The child goes first, while its folder is still the root. The test deletes the folder
        /// after this, in its finally block.
        /// </summary>
        public void Dispose()
        {
            child.Dispose();
            Resources.SetRoot(null);
        }
    }

    [Fact]
    public void Every_tutorial_text_has_its_spoken_line_made_from_that_very_text()
    {
        // Each problem is a string that starts with language and key, so a failure here lists
        // which lines need to be spoken again.
        Assert.Empty(TutorialContent.VoiceProblems(TutorialContent.Content));
    }

    [Fact]
    public void The_voice_lint_fails_on_a_missing_file_and_on_a_text_changed_since_it_was_spoken()
    {
        var content = TutorialContent.CopyContent();
        try
        {
            // Both faults concern the same key in different languages, so the messages must tell
            // them apart by the language in front.
            File.Delete(Path.Combine(content, "audio", "voice", "en", "TUTORIAL_02_03.wav"));
            var sheet = Path.Combine(content, "languages", "ES_TUTORIALS.xml");
            // The phrase has to occur in the Spanish sheet, and in one spoken text alone. If the
            // wording there changes, Replace does nothing and the count below drops to one; in a
            // second text it would rise to three.
            File.WriteAllText(sheet, File.ReadAllText(sheet).Replace("como un cuento", "como una canción", StringComparison.Ordinal));
            var problems = TutorialContent.VoiceProblems(content);
            Assert.Equal(2, problems.Count);
            Assert.Contains(problems, p => p.StartsWith("EN TUTORIAL_02_03: the file en/TUTORIAL_02_03.wav is missing", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.StartsWith("ES TUTORIAL_02_03: the line was spoken from another text", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Every_tutorial_text_fits_the_dialog_and_closes_its_brackets()
    {
        // Language and key are passed along as the name of the text, so a failing entry can be
        // found in its sheet.
        foreach (var language in TutorialContent.languages)
            foreach (var (key, text) in TutorialContent.Texts(language))
                Assert.Empty(TutorialContent.TextProblems(language + " " + key, text));
    }

    /// <summary>
    /// The first text lacks the bracket that closes its colour code, the second has a lone bracket,
    /// and the third wraps to more than the four lines the dialog shows. The expected part for the
    /// third leaves out the count in front of "lines;", so the test does not pin how many lines it
    /// takes.
    /// </summary>
    [Theory]
    [InlineData("Arrastra la carta [1E7FD8Avanzar[-] a la columna.", "a '[' that is no colour tag")]
    [InlineData("Pulsa [ el botón.", "a '[' that is no colour tag")]
    [InlineData("Una frase muy larga que sigue y sigue. Otra frase que sigue y sigue sin parar. Y otra más que no cabe en el pergamino de la lora. ¡Y otra!", "lines; the dialog shows 4")]
    public void The_language_lint_fails_on_a_text_that_overflows_the_dialog_or_leaves_a_bracket_open(string text, string problem)
    {
        Assert.Contains(TutorialContent.TextProblems("KEY", text), p => p.Contains(problem, StringComparison.Ordinal));
    }
}

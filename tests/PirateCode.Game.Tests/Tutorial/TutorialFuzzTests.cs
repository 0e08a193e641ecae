/*
 * Gives damaged tutorial files to the reader and to a whole level, and expects a logged or
 * returned message instead of an exception. The first test mutates every shipped file in memory,
 * and builds and steps whatever the reader still accepts. The second puts null-holding JSON in a
 * temporary copy of the content and plays level 1 from it. A component that throws during a frame
 * is only logged by the frame loop, so both tests also search the log for failed steps.
 */
using PirateCode.Engine;
using PirateCode.Testing;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>Damaged copies of the shipped tutorials: each is refused with a message or read and built, never an exception.</summary>
public sealed class TutorialFuzzTests
{
    private const int CASES_PER_FILE = 60;

    /// <summary>
    /// Has to agree with the frame loop's wording; without a match the failed-step checks would
    /// find nothing to count.
    /// </summary>
    private const string FAILED_STEP_MARK = "' failed: ";

    /// <summary>The frame loop's line for a component step that threw.</summary>
    private static bool IsFailedStep(LogEntry e) => e.Level == LogLevel.Error && e.Message.Contains(FAILED_STEP_MARK, StringComparison.Ordinal);

    [Fact]
    public void Every_damaged_tutorial_gives_a_message_or_a_tutorial()
    {
        var files = Directory.GetFiles(Path.Combine(TutorialContent.Content, "tutorials"), "tutorial*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        var keys = TutorialContent.Texts("ES").Keys.ToHashSet();
        // Text keys are checked against the real Spanish sheet, while the second lookup accepts
        // every name.
        var context = new TutorialLint.Context(keys.Contains, _ => true);
        int refused = 0, built = 0;
        using var host = new HeadlessHost();
        var hud = new GameObject("HUD");
        foreach (var file in files)
        {
            var shipped = File.ReadAllText(file);
            for (var seed = 0; seed < CASES_PER_FILE; seed++)
            {
                // The seed depends on the case number and the length of the path, not of the text:
                // with a path of 60 characters the first seeds are 60, 7979 and 15898.
                var text = TextMutations.Mutate(shipped, seed * 7919 + file.Length, xml: false);
                var name = Path.GetFileName(file) + " #" + seed;
                TutorialLoadResult result;
                try
                {
                    result = TutorialReader.Parse(text, name, context);
                }
                catch (Exception e)
                {
                    Assert.Fail($"{name}: {e.GetType().Name}: {e.Message}\n{text}");
                    // Assert.Fail already throws; the compiler needs the return to accept that
                    // result is assigned below.
                    return;
                }
                if (!result.ok)
                {
                    Assert.StartsWith(name + "(", result.message, StringComparison.Ordinal);
                    refused++;
                    continue;
                }
                // The host and its log are shared by all cases, so only the growth during this
                // case counts.
                var failedSteps = Log.Entries.Count(IsFailedStep);
                var tutorial = TutorialLoader.Build(result.tutorial!, name, hud.transform);
                Assert.NotNull(tutorial);
                host.Step();
                host.Step();
                Assert.Equal(failedSteps, Log.Entries.Count(IsFailedStep));
                // Removed before the next case, so earlier tutorials do not keep stepping under
                // the same HUD object.
                GameObject.Destroy(tutorial.gameObject);
                built++;
            }
        }
        // More than a third must be refused, for example over 200 of 600 with ten files. Mutations
        // too mild to damage anything would fail here.
        Assert.True(refused > files.Length * CASES_PER_FILE / 3, $"{refused} refused, {built} built");
    }

    public static TheoryData<string, string> NullShapes => new()
    {
        { "a null step", "{ \"script\": \"Tutorial01\", \"steps\": [ null ] }" },
        { "a null among good steps", "{ \"script\": \"Tutorial01\", \"steps\": [ { \"key\": \"TUTORIAL_01_00\" }, null, { \"key\": \"TUTORIAL_01_00\" } ] }" },
        { "a null control", "{ \"script\": \"Tutorial01\", \"controls\": [ null ], \"steps\": [ { \"key\": \"TUTORIAL_01_00\", \"controls\": [ null ] } ] }" },
        { "a hint without a kind", "{ \"script\": \"Tutorial01\", \"steps\": [ { \"key\": \"TUTORIAL_01_00\", \"hint\": { \"kind\": null } } ] }" },
        { "no script", "{ \"script\": null, \"steps\": null }" },
        { "a list for the file", "[ { \"script\": \"Tutorial01\" } ]" },
        { "null for the file", "null" },
    };

    [Theory]
    [MemberData(nameof(NullShapes))]
    public void A_level_whose_tutorial_holds_nulls_plays_without_it_with_its_camera_buttons_title_and_music(string what, string text)
    {
        // Works on a copy, so the shipped files stay untouched.
        var content = TutorialContent.CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "tutorials", "tutorial01.json"), text);
            using var host = new HeadlessHost();
            Resources.SetRoot(content);
            LevelScenes.RegisterAll();
            host.LoadScene(LevelScenes.SceneName(1));
            host.StepSeconds(6f);
            Assert.True(Log.Contains("tutorials/tutorial01.json(", LogLevel.Error), what);
            Assert.DoesNotContain(Log.Entries, IsFailedStep);
            Assert.Null(TutorialLoader.last);
            Assert.True(GameManager.Instance.playStarted, what); // past the camera buttons, the title and the music
        }
        finally
        {
            // The host is already disposed here, as it lives inside the try. The root is reset
            // before the folder it pointed to is deleted.
            Resources.SetRoot(null);
            Directory.Delete(content, recursive: true);
        }
    }
}

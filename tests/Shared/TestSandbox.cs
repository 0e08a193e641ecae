using System.Runtime.CompilerServices;
using PirateCode.Engine;

namespace PirateCode.Testing;

/// <summary>
/// Points the user's config and data folders of this test process at a throw-away folder before
/// any test runs, so that no test reads or writes the real user's settings or saves, and empties
/// that folder at every engine reset (each new <see cref="HeadlessHost"/>), so that what one test
/// saved (a host saves the settings as it quits) is not what the next test reads.
/// Self-contained: another test project can include this file as it is.
/// </summary>
internal static class TestSandbox
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "piratecode-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Install()
    {
        Environment.SetEnvironmentVariable("PIRATECODE_CONFIG_DIR", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("PIRATECODE_DATA_DIR", Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("PIRATECODE_STATE_DIR", Path.Combine(Root, "state"));
        EngineState.RegisterReset(Empty);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Empty();
    }

    private static void Empty()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

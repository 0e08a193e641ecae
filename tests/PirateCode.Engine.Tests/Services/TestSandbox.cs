using System.Runtime.CompilerServices;

namespace PirateCode.Engine.Tests.Services;

/// <summary>
/// Points the user's config and data folders of this test process at a throw-away folder before
/// any test runs, so that no test reads or writes the real user's settings.
/// </summary>
internal static class TestSandbox
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "piratecode-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Install()
    {
        Environment.SetEnvironmentVariable("PIRATECODE_CONFIG_DIR", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("PIRATECODE_DATA_DIR", Path.Combine(Root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed with its content on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        path = Path.Combine(Path.GetTempPath(), "piratecode-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string relative) => Path.Combine(path, relative);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

using BenchmarkDotNet.Attributes;
using PirateCode.Engine;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace PirateCode.Bench.Platform;

/// <summary>
/// Saving one play session into a sessions cache that already measures close to its 10 MiB
/// limit: the append, the trim (one oldest session leaves per save once the cache is full) and
/// the atomic rewrite of the whole file.
/// </summary>
[MemoryDiagnoser]
public class SessionCacheBenchmark
{
    private HeadlessHost host = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vorla-bench-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("PIRATECODE_DATA_DIR", folder);
        host = new HeadlessHost();
        Application.SetPersistentDataPath(folder);
        SetPlayerData(new PlayerData("42", "bench"));
        // About 10 KB of JSON per session: 1,000 of them fill the cache near its limit.
        while (BreltSaveCache.Measure(Vorla.Framework.Utils.VorlaSerialization.ToJson(BreltSaveCache.sessionsCache)) < BreltSaveCache.CACHE_SIZE_LIMIT - 40_000)
            BreltSaveCache.sessionsCache.game_sessions.Add(NewSession());
        BreltSaveCache.SaveGameSession(NewSession());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void SaveSessionNearTheLimit() => BreltSaveCache.SaveGameSession(NewSession());

    private static GameSessionData NewSession() => new()
    {
        player_id = "42",
        game_id = 1,
        game_info = [.. Enumerable.Range(0, 100).Select(i => "Inicia Nivel_" + i + " avanzar 3 girar derecha 90 repetir 2 ...")],
        game_data = new string('p', 4_000),
        date_start = "2019-03-09 07:05:01",
        date_end = "2019-03-09 07:35:12",
        user_agent = "Linux 6.1 (X64)",
    };
}

/*
 * Damages the settings, sessions cache, saved game, text cache and shared login in one way per
 * row, then starts the platform and uses it until each file has been read. The damage is done
 * before CreateForDesktop, so the start itself meets it. Descriptions taken beforehand are
 * compared with those of the files set aside, matched by index, to show that the contents were
 * moved and not altered.
 */
using PirateCode.Engine;
using PirateCode.Testing;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>Every file the platform layer keeps, damaged at once before a start: the start ends, each is set aside, nothing else moves.</summary>
public sealed class KeptFilesAtStartTests
{
    [Theory]
    [InlineData(BadFiles.OVERSIZED)]
    [InlineData(BadFiles.FOLDER)]
    [InlineData(BadFiles.LINK_LOOP)]
    [InlineData(BadFiles.NO_PERMISSION)]
    [InlineData(BadFiles.FIFO)]
    [InlineData(BadFiles.DEVICE)]
    [InlineData(BadFiles.LINK_OUTSIDE)]
    [InlineData("wrong types")]
    public void The_start_reaches_the_game_with_every_kept_file_damaged(string kind)
    {
        using var host = new HeadlessHost();
        host.Step();
        // Each entry holds the path, the size bound handed to BadFiles.Make, and JSON that parses
        // but has types the file's reader does not expect.
        var files = new (string path, long bound, string wrongTypes)[]
        {
            (Path.Combine(Environment.GetEnvironmentVariable("PIRATECODE_CONFIG_DIR")!, Settings.FILE_NAME), Settings.MAX_FILE_BYTES, "{\"version\":[1],\"values\":[]}"),
            (Kit.DataFile(BreltSaveCache.CacheFileName(DEFAULT_PLAYER_ID)), BreltSaveCache.CACHE_FILE_BYTE_LIMIT, "{\"game_sessions\":{\"a\":1}}"),
            (Kit.DataFile(BreltSaveCache.GameSaveFileName(DEFAULT_PLAYER_ID)), BreltSaveCache.SAVE_FILE_BYTE_LIMIT, "{\"game_data\":[1],\"date_end\":{}}"),
            (BreltCache.filePath, BreltCache.MAX_FILE_BYTES, "{\"terms\":[\"x\"],\"privacy\":null}"),
            (new DesktopActiveSessionStore().filePath, DesktopActiveSessionStore.MAX_BYTES, "[null]"),
        };
        // An unrelated file in the same data folder, to show that setting files aside touches only
        // the kept ones.
        var bystander = Kit.DataFile("a-childs-drawing.txt");
        File.WriteAllText(bystander, "do not touch");
        foreach (var (path, bound, wrongTypes) in files)
        {
            if (kind == "wrong types")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, wrongTypes);
            }
            else if (!BadFiles.Make(kind, path, bound)) Assert.Skip("cannot be made here");
        }
        // Must be taken before the start, because afterwards the damaged files no longer lie under
        // these paths.
        var before = files.Select(f => BadFiles.Describe(f.path)).ToArray();
        try
        {
            var panels = new RecordingPanels { splashDone = true };
            BreltApp.CreateForDesktop(new BreltSettings { developmentHost = "", productionHost = "", applicationToken = BreltSettings.SHIPPED_APP_TOKEN, gameID = 1 }, panels);
            // Read only for its effect: asking for a setting brings the settings file into play,
            // and the value is dropped.
            _ = Settings.GetInt("MusicVolume", 5);
            Assert.True(Kit.Pump(host, () => isInitialized, realSeconds: 20));
            Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
            // The game asks for its progress, and the child leaves and comes back: the other two files are read.
            var loaded = false;
            LoadGameData(t => { Assert.Null(t); loaded = true; });
            Assert.True(Kit.Pump(host, () => loaded));
            host.Pause(true);
            host.Pause(false);
            Assert.Null(BreltSaveCache.gameSaveData);
            // The one session comes from this run; nothing of the damaged cache is carried into
            // it.
            Assert.Single(BreltSaveCache.sessionsCache.game_sessions);
            Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
            for (var i = 0; i < files.Length; i++)
            {
                var aside = BadFiles.Aside(files[i].path);
                // Exactly one file set aside: none would mean the damage went unnoticed, two that
                // it was met again after the first time. The message names the path, as one row
                // checks five files.
                Assert.True(aside.Length == 1, files[i].path + ": " + aside.Length);
                if (kind == "wrong types" && files[i].path == BreltCache.filePath) Assert.Single(aside); // set aside, its texts asked for again
                else Assert.Equal(before[i], BadFiles.Describe(Assert.Single(aside)));
            }
            Assert.Equal("do not touch", File.ReadAllText(bystander));
        }
        finally
        {
            // Undoes the damage even after a failed assertion, so that links, pipes or locked
            // files do not hinder what runs next.
            foreach (var (path, _, _) in files) BadFiles.Restore(path);
        }
    }
}

/*
 * Measures how long finding installed games takes, using a temporary folder that Setup fills once
 * with manifests, icons and executables. Each benchmark call then builds a new package manager and
 * wrapper over that folder, so no state held in those two objects carries over between calls.
 * IconPng and Chunk assemble the shared icon by hand, byte by byte.
 */
using BenchmarkDotNet.Attributes;
using PirateCode.Engine;
using Vorla.Framework;
using Vorla.Framework.UI;

namespace PirateCode.Bench.Platform;

/// <summary>
/// The scan of the maker's installed games when the recommendations are first asked for offline:
/// 20 manifests, each with its executable and a 64 by 64 PNG icon, read, checked and decoded.
/// </summary>
[MemoryDiagnoser]
public class InstalledGamesScanBenchmark
{
    public const int GAMES = 20;

    private HeadlessHost host = null!;
    /// <summary>
    /// Root folder given to Setup's manager and to each run's; both must get the same one, or the
    /// scan would look where no manifests were written.
    /// </summary>
    private string maker = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        maker = Directory.CreateTempSubdirectory("vorla-games-bench-").FullName;
        var manager = new DesktopPackageManager(maker);
        Directory.CreateDirectory(manager.gamesFolder);
        var icon = IconPng();
        for (var i = 0; i < GAMES; i++)
        {
            var package = "mx.vorla.game" + i;
            var exe = Path.Combine(maker, package + ".bin");
            // The manifest's executable path has to lead to an existing file; one byte is enough,
            // as the benchmark does not run it.
            File.WriteAllBytes(exe, [0x7f]);
            File.WriteAllBytes(Path.Combine(manager.gamesFolder, package + ".png"), icon);
            var json = Vorla.Framework.Utils.VorlaSerialization.ToJson(new InstalledGameManifest { packageName = package, label = "Game " + i, icon = package + ".png", executable = exe, arguments = ["--from", "recommendations"] });
            File.WriteAllBytes(Path.Combine(manager.gamesFolder, package + ".json"), System.Text.Encoding.UTF8.GetBytes(json));
            // Leaves the manifest readable and writable by its owner only. The call is not
            // supported on Windows, hence the test.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(manager.gamesFolder, package + ".json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>A 64 by 64 RGBA gradient as a PNG.</summary>
    private static byte[] IconPng()
    {
        const int side = 64;
        // Each row is one filter byte and 64 pixels of 4 bytes, 257 in all. The filter byte stays
        // 0 (no filter), so pixel x = 1, y = 2 starts at 2 * 257 + 1 + 4 = 519.
        var raw = new byte[side * (side * 4 + 1)];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var p = y * (side * 4 + 1) + 1 + x * 4;
                raw[p] = (byte)(x * 4); raw[p + 1] = (byte)(y * 4); raw[p + 2] = 200; raw[p + 3] = 255;
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        // Eight bits a channel, colour type 6 (RGBA); the last three bytes stay 0, which means
        // standard compression and filtering, no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        using var z = new MemoryStream();
        // The stream must be disposed before `z` is read, because that writes out the end of the
        // compressed data.
        using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, without type or checksum: 13 for IHDR, 0 for IEND.
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        s.Write(new byte[4]); // the decoder does not check the chunks' checksums
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(maker, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int ScanTwentyManifests()
    {
        var go = new GameObject("Recommendations");
        var wrapper = go.AddComponent<PluginWrapper>(w => w.packageManager = new DesktopPackageManager(maker));
        wrapper.GetRecommendationsOffline();
        // Read straight after the call with no frame stepped between, so it counts only icons set
        // by the time the call returns.
        var found = wrapper.appData.Count(a => a.icon != null);
        GameObject.Destroy(go);
        return found;
    }
}

/*
 * Checks how BreltApp's catalog calls behave with and without the service, and what BreltCache
 * keeps on disk for them. A StubServer plays the service and Kit.ClosedAddress stands for an
 * unreachable one. Replies arrive through callbacks while frames run, so each request is followed
 * by Kit.Pump until its variable is set. BreltCache is static and outlives a host, so the tests
 * call LoadCache to make it read the file again.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>The catalog texts: the service's reply, the cached copy across a restart, the empty record.</summary>
public sealed class CatalogTests
{
    /// <summary>
    /// The code in "s" decides: 400 is the accepted one. Accents and bracket markup are there to
    /// show that the text comes back unchanged.
    /// </summary>
    private const string TERMS = """{"s":400,"m":"SUCCESS_400","terms":"Términos [b]uno[/b]","terms_en":"Terms one","terms_fr":"Conditions"}""";

    /// <summary>
    /// The host is handed out still running, and the caller has to dispose it.
    /// </summary>
    private static TermsData FetchTerms(string address, out HeadlessHost host)
    {
        host = Kit.NewHost(out _, address);
        TermsData? got = null;
        BreltApp.current!.GetTerms(r => got = r);
        Assert.True(Kit.Pump(host, () => got != null));
        return got!;
    }

    [Fact]
    public void An_accepted_reply_is_cached_at_once_and_serves_a_later_run_without_the_service()
    {
        var cacheFile = Kit.DataFile(BreltCache.FILE_NAME);
        string? kept;
        using (var stub = new StubServer())
        {
            stub.ReplyFor("/catalog/terms", TERMS);
            var terms = FetchTerms(stub.address, out var host);
            using (host)
            {
                Assert.Equal("Terms one", terms.terms_en);
                // Written when it arrived, not only when the run ends.
                Assert.True(File.Exists(cacheFile));
                kept = File.ReadAllText(cacheFile);

                // A refusal (any code but 400) leaves the cached copy alone and hands it out.
                stub.ReplyFor("/catalog/terms", """{"s":401,"m":"ERROR_401","terms":"borrado"}""");
                TermsData? second = null;
                current!.GetTerms(r => second = r);
                Assert.True(Kit.Pump(host, () => second != null));
                Assert.Equal("Terms one", second!.terms_en);
                Assert.Equal(kept, File.ReadAllText(cacheFile));
            }
            // A new host empties the sandbox: copy the file over the restart as a device keeps it.
        }
        Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
        using var restarted = Kit.NewHost(out _, Kit.ClosedAddress());
        AtomicFile.WriteAllText(cacheFile, kept!);
        // Has to run after the file is back in place and before GetTerms, so that the answer comes
        // from the file rather than from what the first run left in memory.
        BreltCache.LoadCache();
        TermsData? offline = null;
        current!.GetTerms(r => offline = r);
        Assert.True(Kit.Pump(restarted, () => offline != null));
        Assert.Equal("Términos [b]uno[/b]", offline!.terms);
        // This line is logged when the request fails, which shows that the terms came from the
        // cache.
        Assert.Contains(Log.Entries, e => e.Message == "Entra en error != null");
    }

    /// <summary>
    /// The third case is sound JSON on the outside with a torn text inside, so it gets past the
    /// file's own parsing and fails only when the cached terms are read. Null means that no file is
    /// written.
    /// </summary>
    public static TheoryData<string, string?> DamagedFiles => new()
    {
        { "not JSON", "{{{ torn" },
        { "a JSON array", "[1,2]" },
        { "a cached text that does not parse", """{"Terms":"{ half","SecurityQuestion":"[]"}""" },
        { "no file", null },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Without_the_service_a_damaged_or_missing_cache_gives_empty_records(string name, string? file)
    {
        using var host = Kit.NewHost(out _, Kit.ClosedAddress());
        var cacheFile = Kit.DataFile(BreltCache.FILE_NAME);
        if (file != null) AtomicFile.WriteAllText(cacheFile, file);
        BreltCache.LoadCache();
        TermsData? terms = null;
        SecurityCuestionData? questions = null;
        PrivacyData? privacy = null;
        current!.GetTerms(r => terms = r);
        current.GetSecurityQuestions(r => questions = r);
        current.GetPrivacyPolicy(r => privacy = r);
        // The three requests run side by side; the case's name is the message shown if one of them
        // gets no answer in time.
        Assert.True(Kit.Pump(host, () => terms != null && questions != null && privacy != null), name);
        Assert.Equal("", terms!.terms);
        // An empty record is not uniform: the text fields are empty strings, but cat_question is
        // null.
        Assert.Null(questions!.cat_question);
        Assert.Equal("", privacy!.privacy_en);

        // The next accepted reply replaces the damaged file with a readable one.
        BreltCache.SetString(TERMS_KEY, TERMS);
        // Reading the file again proves that SetString had already written it; a value held only
        // in memory would be lost here and give the empty default.
        BreltCache.LoadCache();
        Assert.Equal(TERMS, BreltCache.GetString(TERMS_KEY, ""));
    }
}

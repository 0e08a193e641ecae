/*
 * Checks what a device gets when it goes on using an account that was deleted. The one test
 * registers a player, reports a session, deletes the account through the report page, then repeats
 * the device's calls and reads the store to see that nothing came back. It closes with new, guest
 * and unknown ids, which must still be served. The abstract class holds the test, and its two
 * subclasses run it against SQLite and PostgreSQL.
 */
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>A device that still holds a deleted account's id and key is told the account is gone; run once per store.</summary>
public abstract class DeletedAccountTests(ServiceFixture fixture)
{
    /// <summary>
    /// Checks the skip reason before handing out the service, so a test that reaches the service
    /// through A is skipped, not failed, where the fixture can't offer its store.
    /// </summary>
    private ServiceProcess A
    {
        get
        {
            if (fixture.SkipReason is not null)
                Assert.Skip(fixture.SkipReason);
            return fixture.Method1!;
        }
    }

    private const string PASSWORD = "Clave del loro 7";

    /// <summary>
    /// Gives what a device holds on to: the id from the registration reply, the name, and a key
    /// fetched by a login with the same password.
    /// </summary>
    private static async Task<(string Id, string Name, string Key)> RegisterAsync(ServiceProcess service)
    {
        var name = "borrado_" + Guid.NewGuid().ToString("N")[..10];
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "2"), ("aw", "Pedro Pablo"), ("ed", "7"), ("pp", "True")],
            from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        var id = reply.Json.GetProperty("player_data").GetProperty("id").GetString()!;
        return (id, name, await service.LoginKeyAsync(name, PASSWORD));
    }

    /// <summary>
    /// Makes one session with a finished level per id, dated by position: for the guest followed by
    /// a player, the guest's falls on 1 May and the player's on 2 May. The day is written as a 0
    /// and one digit, so at most nine ids give valid dates.
    /// </summary>
    private static string Report(params string[] playerIds) => JsonSerializer.Serialize(new Dictionary<string, object[]>
    {
        ["game_sessions"] = [.. playerIds.Select((id, i) => new Dictionary<string, object>
        {
            ["player_id"] = id,
            ["game_id"] = 1,
            ["game_info"] = new[] { "Inicia Nivel_1", "Termino Nivel_1 :  Tiempo = 50 , Monedas = 3 , Puntos = 100" },
            ["game_data"] = "{\"levels\":1}",
            ["date_start"] = $"2024-05-0{i + 1} 10:00:00",
            ["date_end"] = $"2024-05-0{i + 1} 10:10:00",
            ["user_agent"] = "Tablet-Of-Tester 9.9",
        })],
    });

    /// <summary>
    /// Deletion needs the token from the confirmation form, so that page is fetched first and its
    /// token sent back in the same logged-in browser session.
    /// </summary>
    private async Task DeleteOnReportPageAsync(string name)
    {
        using var browser = new ReportBrowser(A);
        await browser.LogInAsync(name, PASSWORD);
        var confirm = await browser.GetAsync("/report/delete");
        var deleted = await browser.PostAsync("/report/delete", ("form_token", confirm.FormToken), ("confirm", "yes"));
        Assert.Equal(200, deleted.Status);
    }

    [Fact]
    public async Task A_deleted_accounts_report_load_and_trophies_are_answered_deleted_and_nothing_is_stored_again()
    {
        var child = await RegisterAsync(A);
        // The same report is accepted before the deletion, so the later refusals are due to the
        // deletion and not to the report's content.
        Assert.Equal(1000, (await A.PostAsync("/game/reportsessions", ("game_sessions", Report(child.Id)), ("login_key", child.Key))).S);
        await DeleteOnReportPageAsync(child.Name);

        // Only the id's digest and the time are kept: no row names the id or the name.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM deleted_players WHERE deleted_at > 0"));
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM deleted_players WHERE id_hash = '{child.Id}' OR id_hash = '{child.Name}'"));

        // The answer must not depend on the key: both passes expect the same codes, 1002 for a
        // report and 2 for a load or trophies.
        foreach (var key in new[] { child.Key, "" })
        {
            var report = await A.PostAsync("/game/reportsessions", ("game_sessions", Report(child.Id)), ("login_key", key));
            Assert.Equal((1002, "ERROR_ACCOUNT_DELETED"), (report.S, report.Json.GetProperty("m").GetString()));
            var load = await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"), ("login_key", key));
            Assert.Equal((2, "ERROR_ACCOUNT_DELETED"), (load.S, load.Json.GetProperty("m").GetString()));
            Assert.False(load.Json.TryGetProperty("game_data", out var data) && data.ValueKind == JsonValueKind.String && data.GetString()!.Length > 0);
            var trophies = await A.PostAsync("/game/trophies", ("player_id", child.Id), ("game_id", "1"), ("login_key", key));
            Assert.Equal((2, "ERROR_ACCOUNT_DELETED"), (trophies.S, trophies.Json.GetProperty("m").GetString()));
        }
        // A report that mixes the deleted player with the guest is refused whole.
        var mixed = await A.PostAsync("/game/reportsessions", ("game_sessions", Report("0", child.Id)));
        Assert.Equal(1002, mixed.S);
        // Zero here covers both the row stored before the deletion and the reports refused after
        // it.
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}'"));
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM finished_levels WHERE player_id = '{child.Id}'"));

        // A new account, also under the same name, plays as usual; ids never seen are answered as before.
        var fresh = await RegisterAsync(A);
        var again = await A.PostAsync("/game/reportsessions", ("game_sessions", Report(fresh.Id)), ("login_key", fresh.Key));
        Assert.Equal((1000, 1), (again.S, again.Json.GetProperty("processed").GetInt32()));
        Assert.Equal(0, (await A.PostAsync("/game/loadgame", ("player_id", fresh.Id), ("game_id", "1"), ("login_key", fresh.Key))).S);
        Assert.Equal(1, (await A.PostAsync("/game/trophies", ("player_id", fresh.Id), ("game_id", "1"), ("login_key", fresh.Key))).Json.GetProperty("trophies").GetInt32());
        Assert.Equal(300, (await A.SendAsync("/user/register",
            [("us", child.Name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "2"), ("aw", "Pedro Pablo"), ("ed", "7"), ("pp", "True")],
            from: ServiceProcess.NewClientAddress())).S);
        Assert.Equal(0, (await A.PostAsync("/game/loadgame", ("player_id", "0"), ("game_id", "1"))).S);
        // A random id has no account either, yet it must get the normal answer and not the deleted
        // one.
        Assert.Equal(0, (await A.PostAsync("/game/trophies", ("player_id", Guid.NewGuid().ToString("N")), ("game_id", "1"))).S);
    }
}

public sealed class SqliteDeletedAccountTests(SqliteServiceFixture fixture) : DeletedAccountTests(fixture), IClassFixture<SqliteServiceFixture>;

public sealed class PostgresDeletedAccountTests(PostgresServiceFixture fixture) : DeletedAccountTests(fixture), IClassFixture<PostgresServiceFixture>;

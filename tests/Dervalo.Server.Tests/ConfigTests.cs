/*
 * Tests the remote configuration document over HTTP: its ETags and 304 answers, the least interval
 * between fetches, the refusal of bad documents, and the file behind it. The tests live in an
 * abstract class that takes a database, and two sealed classes at the end run them on SQLite and
 * on Postgres. Each test starts a server, sets the document through the admin call or by writing
 * the file, and reads it back as a client. Tests that depend on time hand the server a ManualClock
 * and advance it instead of sleeping. Tests that restart a server create the TestStorage first, so
 * that both servers work on the same data.
 */
using System.Net;
using Dervalo.Server.Tests.Support;

namespace Dervalo.Server.Tests;

public abstract class ConfigTests(Database db)
{
    [DatabaseFact]
    public async Task The_document_comes_with_an_ETag_a_304_while_it_is_unchanged_and_a_new_ETag_once_replaced()
    {
        // No fetch interval is passed, and one install fetches four times in a row below, so the
        // test relies on the test server's settings not answering 429 here.
        await using var server = await TestServer.StartAsync(db);
        using var c = await server.InstallAsync();
        var first = await c.GetConfigAsync();
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // With no document put yet the server serves an empty object, and it has an ETag too, so a
        // client can already revalidate it.
        Assert.Equal("{}", first.Body);
        Assert.NotNull(first.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await c.GetConfigAsync(first.ETag)).Status);

        var put = (await c.AdminPutConfigAsync(TestServer.AdminKey, """{"ironsource_enabler": true, "rconf_dvl1_timer_rmbads": 90}""")).Expect();
        Assert.NotEqual(first.ETag, put.Etag);
        var second = await c.GetConfigAsync(first.ETag);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        // The tag returned to the admin must be the one clients are served; the fetch with the old
        // tag gets a full 200 because that tag no longer matches.
        Assert.Equal(put.Etag, second.ETag);
        Assert.True(second.Document!.Value.GetProperty("ironsource_enabler").GetBoolean());
        Assert.Equal(90, second.Document.Value.GetProperty("rconf_dvl1_timer_rmbads").GetInt32());
        Assert.Equal(HttpStatusCode.NotModified, (await c.GetConfigAsync(second.ETag)).Status);

        // The same parameters in another order and spacing are the same document, with the same ETag.
        var again = (await c.AdminPutConfigAsync(TestServer.AdminKey, """{ "rconf_dvl1_timer_rmbads":90,"ironsource_enabler":true }""")).Expect();
        // The two texts differ byte for byte, so the tag has to depend on the parsed parameters
        // and not on the text that was sent.
        Assert.Equal(put.Etag, again.Etag);
    }

    [DatabaseFact]
    public async Task An_install_that_fetches_again_within_the_interval_is_told_when_to_come_back()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(db, clock, "--Dervalo:ConfigMinFetchIntervalSeconds=3600");
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        var first = await a.GetConfigAsync();
        Assert.Equal(HttpStatusCode.OK, first.Status);
        clock.Advance(TimeSpan.FromSeconds(600));
        var early = await a.GetConfigAsync(first.ETag);
        Assert.Equal(HttpStatusCode.TooManyRequests, early.Status);
        // The answer gives the time left, not the whole interval: 3600 - 600 = 3000 seconds.
        Assert.Equal(TimeSpan.FromSeconds(3000), early.RetryAfter);
        Assert.Contains("at most once every 3600 s", early.Body);
        // Each install has its own interval.
        Assert.Equal(HttpStatusCode.OK, (await b.GetConfigAsync()).Status);
        // This brings the clock to exactly 3600 s after the first fetch, so the limit itself is
        // already allowed. It also shows that the refused fetch at 600 s did not restart the
        // interval; otherwise the wait would run to 4200 s.
        clock.Advance(TimeSpan.FromSeconds(3000));
        Assert.Equal(HttpStatusCode.NotModified, (await a.GetConfigAsync(first.ETag)).Status);
        // A 304 counts as a fetch.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await a.GetConfigAsync(first.ETag)).Status);
    }

    [DatabaseFact]
    public async Task A_client_without_credentials_gets_the_document_held_to_the_interval_by_its_address()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(db, clock, "--Dervalo:ConfigMinFetchIntervalSeconds=120");
        // This client holds no install credentials. It can still put the document, because the
        // admin call takes its key as an argument.
        using var anonymous = server.Client();
        using var installed = await server.InstallAsync();
        (await anonymous.AdminPutConfigAsync(TestServer.AdminKey, """{"rconf_dvl1_no_gpgs": true}""")).Expect();
        var first = await anonymous.GetConfigAsync();
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("""{"rconf_dvl1_no_gpgs":true}""", first.Body);
        var again = await anonymous.GetConfigAsync(first.ETag);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.Status);
        // The clock has not moved since the first fetch, so all 120 s remain. The tag sent was
        // current, yet the answer is 429 and not 304: the interval is applied before the tag can
        // save the fetch.
        Assert.Equal(TimeSpan.FromSeconds(120), again.RetryAfter);
        // An install has an interval of its own; wrong credentials are refused, not taken as none.
        Assert.Equal(HttpStatusCode.OK, (await installed.GetConfigAsync()).Status);
        // Only the secret changes; the install id stays. The install has just fetched at this same
        // clock time, so a 401 here and not a 429 shows that credentials are judged before the
        // interval.
        installed.Credentials = installed.Credentials! with { Secret = new string('A', 43) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await installed.GetConfigAsync()).Status);
        clock.Advance(TimeSpan.FromSeconds(120));
        Assert.Equal(HttpStatusCode.NotModified, (await anonymous.GetConfigAsync(first.ETag)).Status);
    }

    /// <summary>
    /// Each row is a document and a fragment that its error must contain. Values are not converted,
    /// so "90" in quotes is no number, and -1 and 1000001 lie one step outside the accepted range.
    /// A repeated name is refused instead of letting the last value win.
    /// </summary>
    public static TheoryData<string, string> RefusedDocuments => new()
    {
        { "[]", "must be a JSON object, not an array" },
        { "\"ironsource_enabler\"", "must be a JSON object, not a string" },
        { """{"rconf_unknown": true}""", "\"rconf_unknown\" is not a configuration parameter" },
        { """{"ironsource_enabler": 1}""", "\"ironsource_enabler\" must be true or false, not a number" },
        { """{"ironsource_enabler": "true"}""", "must be true or false, not a string" },
        { """{"rconf_dvl1_timer_rmbads": true}""", "\"rconf_dvl1_timer_rmbads\" must be a whole number, not a boolean" },
        { """{"rconf_dvl1_timer_rmbads": "90"}""", "must be a whole number, not a string" },
        { """{"rconf_dvl1_timer_rmbads": 1.5}""", "must be a whole number, not a fraction" },
        { """{"rconf_dvl1_timer_rmbads": -1}""", "is -1; it must lie between 0 and 1000000" },
        { """{"rconf_dvl1_timer_rmbads": 1000001}""", "is 1000001; it must lie between 0 and 1000000" },
        { """{"rconf_dvl1_timer_rmbads": null}""", "must be a whole number, not null" },
        { """{"rconf_dvl1_timer_rmbads": 5, "rconf_dvl1_timer_rmbads": 6}""", "Duplicate" },
        { """{"ironsource_enabler": tru}""", "not valid JSON" },
        { """{"'; DROP TABLE installs; --": true}""", "is not a configuration parameter" },
    };

    [DatabaseTheory]
    [MemberData(nameof(RefusedDocuments))]
    public async Task A_document_that_does_not_validate_is_refused_and_the_old_one_stays(string document, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var c = await server.InstallAsync();
        // A valid document goes in first, so that there is something to lose: after the refusal
        // the file must have the same text and clients must get the same ETag.
        var good = (await c.AdminPutConfigAsync(TestServer.AdminKey, """{"rconf_dvl1_helppath_unlocksreward": 3}""")).Expect();
        string fileBefore = File.ReadAllText(server.Storage.ConfigFile);
        var refused = await c.AdminPutConfigAsync(TestServer.AdminKey, document);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(why, refused.Error, StringComparison.Ordinal);
        Assert.Equal(fileBefore, File.ReadAllText(server.Storage.ConfigFile));
        var served = await c.GetConfigAsync();
        Assert.Equal(good.Etag, served.ETag);
        // One row carries SQL in a parameter name; the single install registered above must still
        // be counted.
        Assert.Equal(1, (await server.StatsAsync()).Rows["installs"]);
    }

    [DatabaseFact]
    public async Task An_edit_of_the_file_is_served_within_a_second_and_a_broken_edit_keeps_the_last_good_document()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var storage = TestStorage.Create(db);
        // Written before the server starts, so this is the document it loads. The spaces and line
        // end are not served: the body below is compact.
        File.WriteAllText(storage.ConfigFile, "{ \"rconf_test_offers\": true }\n");
        // The block disposes of the first server before another starts on the same storage. The
        // broken text written last stays on disk, and the start after the block depends on it.
        await using (var server = await StartWithClock(storage, clock))
        {
            using var c = await server.InstallAsync();
            var before = await c.GetConfigAsync();
            Assert.Equal("""{"rconf_test_offers":true}""", before.Body);

            File.WriteAllText(storage.ConfigFile, "{ \"rconf_test_offers\": false, \"rconf_test_offers_played_games\": 4 }\n");
            // Moves past the second within which an edit has to be noticed, without a real wait.
            clock.Advance(TimeSpan.FromSeconds(1.5));
            var edited = await c.GetConfigAsync(before.ETag);
            Assert.Equal(HttpStatusCode.OK, edited.Status);
            Assert.Equal("""{"rconf_test_offers":false,"rconf_test_offers_played_games":4}""", edited.Body);

            File.WriteAllText(storage.ConfigFile, "{ \"rconf_test_offers\": maybe }\n");
            clock.Advance(TimeSpan.FromSeconds(1.5));
            // `maybe` is no JSON value. A 304 for the tag of the earlier edit proves that this
            // document is still in force, though the file no longer holds it.
            Assert.Equal(HttpStatusCode.NotModified, (await c.GetConfigAsync(edited.ETag)).Status);
            Assert.Contains(server.Logs, l => l.Contains("is not usable", StringComparison.Ordinal) && l.Contains("the last good one stays in force", StringComparison.Ordinal));
        }
        // At start a broken file is no document at all: the server refuses to start and says which file and why.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(storage));
        Assert.Contains(storage.ConfigFile, error.Message);
        Assert.Contains("not valid JSON", error.Message);
    }

    [DatabaseFact]
    public async Task A_document_put_by_the_admin_is_in_the_file_and_served_after_a_restart()
    {
        using var storage = TestStorage.Create(db);
        string etag;
        // The first server is gone at the end of this block, so what the second one serves must
        // come from the storage.
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var c = await server.InstallAsync();
            etag = (await c.AdminPutConfigAsync(TestServer.AdminKey, """{"rconf_set_joy_default": true}""")).Expect().Etag;
        }
        // The file has a space after the colon while the served body has none, so the two texts
        // must not be compared directly.
        Assert.Contains("\"rconf_set_joy_default\": true", File.ReadAllText(storage.ConfigFile));
        // Saving must not leave a temporary file behind in the data directory.
        Assert.Empty(Directory.GetFiles(storage.DataDir, "remote-config.json.tmp*"));
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var c = await server.InstallAsync();
            var served = await c.GetConfigAsync();
            // The tag survives the restart, so copies that clients hold remain valid and are not
            // fetched again for nothing.
            Assert.Equal(etag, served.ETag);
            Assert.Equal("""{"rconf_set_joy_default":true}""", served.Body);
        }
    }

    private static async Task<TestServer> StartWithClock(TestStorage storage, ManualClock clock) =>
        await TestServer.StartAsync(storage, clock);
}

/// <summary>
/// xUnit does not run tests on an abstract class; each concrete subclass inherits them all and
/// fixes the database.
/// </summary>
public sealed class ConfigTestsOnSqlite() : ConfigTests(Database.Sqlite);

public sealed class ConfigTestsOnPostgres() : ConfigTests(Database.Postgres), IPostgresTests;

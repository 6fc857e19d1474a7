/*
 * Checks the names players give themselves: where they show, which are refused, who may set them
 * and how often. Names are set through the profile endpoint and read back both there and on the
 * score boards, where a row carries the name beside a tag that does not change with it. One test
 * keeps its storage across two servers to prove that names are stored; another drives a manual
 * clock so that the rate limit can be tested without waiting.
 */
using System.Net;
using Dervalo.Server.Tests.Support;

namespace Dervalo.Server.Tests;

public abstract class ProfileTests(Database db)
{
    private const string Level1 = "leaderboard_level_1";

    [DatabaseFact]
    public async Task A_name_shows_on_every_board_for_everyone_a_new_one_replaces_it_and_a_restart_keeps_it()
    {
        using var storage = TestStorage.Create(db);
        // Declared outside the server blocks so that ben can sign in to the second server with the
        // credentials the first one gave out.
        ServerClient.Credentials ana, ben;
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var a = await server.InstallAsync();
            using var b = await server.InstallAsync();
            ana = a.Credentials!;
            ben = b.Credentials!;
            (await a.PostScoreAsync(Level1, 20_000)).Expect();
            (await b.PostScoreAsync(Level1, 21_000)).Expect();
            (await b.PostScoreAsync("leaderboard_level_2", 30_000)).Expect();

            // Before any name is set the rows carry only the tag.
            Assert.All((await a.GetBoardAsync(Level1)).Expect().Rows, r => Assert.Null(r.Name));
            // An install without a name still has a readable profile: the call succeeds and Name
            // is null.
            Assert.Null((await a.GetProfileAsync()).Expect().Name);

            Assert.Equal("Ana", (await a.PutProfileAsync("Ana")).Expect().Name);
            Assert.Equal("Ben O'Neil", (await b.PutProfileAsync("Ben O'Neil")).Expect().Name);
            var page = (await b.GetBoardAsync(Level1)).Expect();
            // The lower time ranks first, so a with 20,000 ms stands before b with 21,000.
            Assert.Equal(["Ana", "Ben O'Neil"], page.Rows.Select(r => r.Name));
            Assert.Equal("Ben O'Neil", (await a.GetBoardAsync("leaderboard_level_2")).Expect().Rows.Single().Name);

            // A new name replaces the old one everywhere; the tag stays as it was.
            string tag = page.Rows[0].Player;
            (await a.PutProfileAsync("Anaïs")).Expect();
            // Row 0 is still a's, since a new name does not touch the time that decides the order.
            var renamed = (await b.GetBoardAsync(Level1)).Expect().Rows[0];
            Assert.Equal("Anaïs", renamed.Name);
            Assert.Equal(tag, renamed.Player);
            // Three names were set so far but two installs set them: the rename replaced a's row
            // instead of adding one.
            Assert.Equal(2, (await server.StatsAsync()).Rows["profiles"]);
        }
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var b = server.Client();
            b.Credentials = ben;
            Assert.Equal(["Anaïs", "Ben O'Neil"], (await b.GetBoardAsync(Level1)).Expect().Rows.Select(r => r.Name));
            Assert.Equal("Ben O'Neil", (await b.GetProfileAsync()).Expect().Name);
        }
        Assert.NotEqual(ana.InstallId, ben.InstallId);
    }

    /// <summary>
    /// Holds a raw body, the status and a fragment of the error. A readable name that breaks the
    /// naming rules gives 422; a body that is refused before those rules gives 400. "Seventeen
    /// letters" has 17 characters, one over the limit of 16, while 70 letters already fail the cap
    /// of 64 and so get 400. An empty name counts as 0 characters long, but null counts as missing.
    /// The row with U+003D names the equals sign, not the apostrophe before it, which is allowed as
    /// in Ben O'Neil.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadNames => new()
    {
        { """{"name":"A"}""", HttpStatusCode.UnprocessableEntity, "is 1 characters long; a name has 2 to 16" },
        { """{"name":"Seventeen letters"}""", HttpStatusCode.UnprocessableEntity, "a name has 2 to 16" },
        { """{"name":" Ana"}""", HttpStatusCode.UnprocessableEntity, "begins or ends with a space" },
        { """{"name":"Ana  Li"}""", HttpStatusCode.UnprocessableEntity, "two spaces in a row" },
        { """{"name":"--.."}""", HttpStatusCode.UnprocessableEntity, "no letter or digit" },
        { """{"name":"Ana<b>"}""", HttpStatusCode.UnprocessableEntity, "holds U+003C" },
        { """{"name":"' OR 1=1 --"}""", HttpStatusCode.UnprocessableEntity, "holds U+003D" },
        { """{"name":"Ана"}""", HttpStatusCode.UnprocessableEntity, "holds U+0410" },
        { """{"name":"Ana\u0000"}""", HttpStatusCode.BadRequest, "control character (U+0000)" },
        { """{"name":""}""", HttpStatusCode.UnprocessableEntity, "is 0 characters long" },
        { """{"name":42}""", HttpStatusCode.BadRequest, "$.name must be a string, not a number" },
        { """{"name":null}""", HttpStatusCode.BadRequest, "$.name is missing" },
        { """{"name":"Ana","colour":"red"}""", HttpStatusCode.BadRequest, "unknown field \"colour\"" },
        { "{\"name\":\"" + new string('a', 70) + "\"}", HttpStatusCode.BadRequest, "at most 64 are taken" },
    };

    [DatabaseTheory]
    [MemberData(nameof(BadNames))]
    public async Task A_name_of_the_wrong_shape_is_refused_with_what_is_wrong_and_the_old_one_stays(string body, HttpStatusCode status, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        (await a.PutProfileAsync("Ana")).Expect();
        // Sent as raw text because several of the bodies, such as a number for the name or an
        // extra field, could not be made through PutProfileAsync.
        var refused = await a.SendRawAsync(HttpMethod.Put, "/v1/profile", body);
        Assert.Equal(status, refused.Status);
        Assert.Contains(why, refused.Error);
        Assert.Equal("Ana", (await a.GetProfileAsync()).Expect().Name);
    }

    [DatabaseFact]
    public async Task Only_the_install_itself_names_its_player_and_name_changes_have_a_limit()
    {
        // Time stands still until Advance is called, so however slowly the test runs, no name
        // change is given back in between.
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        // Two changes may follow at once, and 10 a minute then gives one back every 6 seconds.
        await using var server = await TestServer.StartAsync(db, clock, "--Dervalo:Limits:Profiles:PerMinute=10", "--Dervalo:Limits:Profiles:Burst=2");
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        (await a.PostScoreAsync(Level1, 20_000)).Expect();

        // Without credentials, or with another install's id and a wrong secret, nothing changes.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.SendRawAsync(HttpMethod.Put, "/v1/profile", """{"name":"Mallory"}""", auth: false)).Status);
        // A real id with another install's real secret: both exist, but they do not belong
        // together.
        string forged = "Bearer " + a.Credentials!.InstallId + "." + b.Credentials!.Secret;
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.SendRawAsync(HttpMethod.Put, "/v1/profile", """{"name":"Mallory"}""", authorization: forged)).Status);
        (await b.PutProfileAsync("Ben")).Expect();
        // The name b has just set lands on b's own profile, and the two refused attempts left a
        // without one.
        Assert.Null((await a.GetBoardAsync(Level1)).Expect().Rows.Single().Name);

        (await a.PutProfileAsync("Ana")).Expect();
        (await a.PutProfileAsync("Anna")).Expect();
        // The third accepted-looking change in a row exceeds the burst of 2. That Ana and Anna
        // both went through shows that neither the two refused attempts nor b's change were
        // charged to a.
        var refused = await a.PutProfileAsync("Annie");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("name changes", refused.Error);
        Assert.Equal("Anna", (await a.GetProfileAsync()).Expect().Name);
        // 60 seconds divided by 10 is 6, just enough for one more change.
        clock.Advance(TimeSpan.FromSeconds(6));
        (await a.PutProfileAsync("Annie")).Expect();
        Assert.Equal("Annie", (await b.GetBoardAsync(Level1)).Expect().Rows.Single().Name);
    }
}

/// <summary>
/// These classes give the inherited tests a database each; the abstract base is not run by itself.
/// </summary>
public sealed class ProfileTestsOnSqlite() : ProfileTests(Database.Sqlite);

public sealed class ProfileTestsOnPostgres() : ProfileTests(Database.Postgres), IPostgresTests;

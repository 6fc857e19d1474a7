/*
 * Kills a server process while sixteen clients post scores and event batches, then starts a new
 * one on the same storage and compares what is stored with what was acknowledged. Each writer
 * notes what it sends before the call and what was acknowledged after it, in shared concurrent
 * collections, so the stored state can be bounded from both sides. The kill comes after 600
 * acknowledged writes or 30 seconds, and all writers have ended before the checks begin. Two
 * sealed classes run the test on SQLite and on Postgres.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.Server.Tests;

/// <summary>The server killed outright while it takes writes: every write it acknowledged is there after a restart.</summary>
public abstract class CrashTests(Database db)
{
    /// <summary>
    /// The server runs as its own process, because it could not be killed outright inside the test
    /// process without ending the test too.
    /// </summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Dervalo.Server.dll");

    private static string[] Args(TestStorage storage) => [.. storage.Args(), .. TestServer.QuietLimits.Where(a => !a.StartsWith("--Logging", StringComparison.Ordinal))];

    [DatabaseFact]
    public async Task A_server_killed_mid_write_loses_no_acknowledged_score_or_event_and_half_a_batch_is_never_stored()
    {
        using var storage = TestStorage.Create(db);
        var installs = new List<Credentials>();
        var ackedScores = new ConcurrentDictionary<string, long>();          // install -> fastest acknowledged time
        var sentScores = new ConcurrentDictionary<string, long>();           // install -> fastest time sent at all
        var ackedEvents = new ConcurrentDictionary<string, byte>();          // install/event id
        var sentBatches = new ConcurrentBag<(string Install, string[] Ids)>();
        // Counts score posts and event batches alike, one for each acknowledged call. The writers
        // share it, hence the Interlocked increments.
        int acknowledged = 0;

        using (var server = ServerProcess.Start(ServerDll, Args(storage)))
        {
            using var registrar = new DervaloClient(server.BaseAddress);
            for (int k = 0; k < 16; k++) installs.Add(await registrar.RegisterAsync());

            using var stop = new CancellationTokenSource();
            // ToArray at the end makes the lazy Select start all writers now; without it none
            // would run before the kill. The list of installs is complete by then, and each writer
            // touches only the score entries of its own install.
            var writers = installs.Select((cred, k) => Task.Run(async () =>
            {
                using var c = new DervaloClient(server.BaseAddress) { Credentials = cred };
                long time = 80_000;
                for (int round = 0; !stop.IsCancellationRequested; round++)
                {
                    try
                    {
                        // Every post is faster than the last, so each one that is acknowledged must be the kept best.
                        time -= 7;
                        // Noted before the post, since the kill can fall between the commit and
                        // the answer. Times go 79993, 79986, 79979 and so on.
                        sentScores[cred.InstallId] = time;
                        var s = await c.PostScoreAsync("leaderboard_level_3", time);
                        if (s.Ok && s.Value!.Results.All(r => r.Improved))
                        {
                            ackedScores[cred.InstallId] = time;
                            Interlocked.Increment(ref acknowledged);
                        }
                        // The round number keeps ids unique within an install, from r0-0 to r0-24
                        // and then r1-0. Different installs use the same ids, which is why the
                        // install is part of each key.
                        var ids = Enumerable.Range(0, 25).Select(e => $"r{round.ToString(CultureInfo.InvariantCulture)}-{e.ToString(CultureInfo.InvariantCulture)}").ToArray();
                        sentBatches.Add((cred.InstallId, ids));
                        var ev = await c.PostEventsAsync(ids.Select(id => new AnalyticsEvent(id, "panel_pause", DateTimeOffset.UtcNow)));
                        if (ev.Ok)
                        {
                            foreach (string id in ids) ackedEvents[cred.InstallId + "/" + id] = 0;
                            Interlocked.Increment(ref acknowledged);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        return; // the server is gone
                    }
                    catch (TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToArray();

            // Kill it while the writes are flowing.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Volatile.Read(ref acknowledged) < 600 && DateTime.UtcNow < deadline) await Task.Delay(5);
            // The kill comes before the cancel, so the writers are still posting when the process
            // dies. The cancel then stops any writer that has not already left through an
            // exception.
            server.Kill();
            stop.Cancel();
            // After this the collections no longer change, and an exception the writers did not
            // expect surfaces here.
            await Task.WhenAll(writers);
            // Without this check a slow or failing server would reach the deadline and the rest
            // would prove little.
            Assert.True(acknowledged >= 600, "the server acknowledged only " + acknowledged + " writes before the kill" + Environment.NewLine + server.Output);
        }

        using (var server = ServerProcess.Start(ServerDll, Args(storage)))
        {
            foreach (var cred in installs)
            {
                using var c = new DervaloClient(server.BaseAddress) { Credentials = cred };
                var me = (await c.GetBoardAsync("leaderboard_level_3", aroundMe: true, limit: 1)).Expect().Me;
                // An install with no acknowledged score is held to nothing. For the others a lower
                // time is faster, so the last one sent is the low end of the range: with 79986
                // acknowledged and 79979 sent, either may be stored.
                if (ackedScores.TryGetValue(cred.InstallId, out long acked))
                {
                    Assert.NotNull(me);
                    // The acknowledged time, or the one in flight at the kill if its commit made it.
                    Assert.InRange(me.TimeMs, sentScores[cred.InstallId], acked);
                }
                var stored = (await c.AdminEventsAsync(TestServer.AdminKey, cred.InstallId)).Expect().Events.Select(e => e.Id).ToHashSet();
                // The slash belongs to the prefix, so an install id that begins another id does
                // not match its keys.
                foreach (var key in ackedEvents.Keys.Where(k => k.StartsWith(cred.InstallId + "/", StringComparison.Ordinal)))
                    Assert.Contains(key[(cred.InstallId.Length + 1)..], stored);
                // A batch is one transaction: all of it or none of it.
                foreach (var (install, ids) in sentBatches.Where(b => b.Install == cred.InstallId))
                {
                    // An unacknowledged batch may be present as a whole, if it was committed and
                    // the answer was lost.
                    int present = ids.Count(stored.Contains);
                    Assert.True(present == 0 || present == ids.Length, $"a batch was stored in part: {present} of {ids.Length}");
                }
            }
            // Acknowledged batches sent again after the restart are replays: refused as such, and nothing is stored twice.
            using (var c = new DervaloClient(server.BaseAddress) { Credentials = installs[0] })
            {
                long before = (await c.AdminStatsAsync(TestServer.AdminKey)).Expect().Rows["events"];
                // More rows than acknowledged events are allowed, for the same reason: a commit
                // whose answer never arrived.
                Assert.True(before >= ackedEvents.Count);
                // The first id is enough to tell, because a writer records all ids of an
                // acknowledged batch together.
                var acked = sentBatches.Where(b => b.Install == installs[0].InstallId && ackedEvents.ContainsKey(b.Install + "/" + b.Ids[0])).Take(5).ToList();
                // Keeps the loop below from passing with nothing to replay.
                Assert.NotEmpty(acked);
                foreach (var (_, ids) in acked)
                    Assert.Equal(HttpStatusCode.Conflict, (await c.PostEventsAsync(ids.Select(id => new AnalyticsEvent(id, "panel_pause", DateTimeOffset.UtcNow)))).Status);
                Assert.Equal(before, (await c.AdminStatsAsync(TestServer.AdminKey)).Expect().Rows["events"]);
            }
        }
    }
}

public sealed class CrashTestsOnSqlite() : CrashTests(Database.Sqlite);

public sealed class CrashTestsOnPostgres() : CrashTests(Database.Postgres), IPostgresTests;

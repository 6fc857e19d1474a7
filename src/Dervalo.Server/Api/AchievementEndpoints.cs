using System.Globalization;
using Dervalo.Server.Catalog;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

internal static class AchievementEndpoints
{
    /// <summary>
    /// <c>POST /v1/achievements</c>: progress on achievements, <c>{"achievements": [{"id": "achievement_level_1_passed", "percent": 100}]}</c>
    /// ("percent" 0..100, 100 when left out: unlocked). Progress only rises; an achievement is unlocked the first
    /// time it reaches 100 and keeps that moment. 200 with where each reported one now stands, in the shape of the GET.
    /// </summary>
    public static async Task Post(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Achievements);
        using var doc = await RequestBody.ReadObjectAsync(ctx, 4096);
        var root = new JsonFields(doc.RootElement, "$");
        var items = root.RequiredArray("achievements", Achievements.All.Length);
        root.EnsureNoOthers();
        long nowMs = s.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var writes = new List<AchievementWrite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var item in items.EnumerateArray())
        {
            string path = "$.achievements[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            var f = JsonFields.Object(item, path);
            string id = f.RequiredString("id", 64);
            if (!Achievements.IsKnown(id)) throw ApiException.BadRequest($"{path}.id \"{Boards.Shorten(id)}\" is not an achievement of the game");
            if (!seen.Add(id)) throw ApiException.BadRequest($"{path}.id \"{id}\" is reported twice in one request");
            double percent = f.OptionalNumber("percent", 0, 100) ?? 100;
            f.EnsureNoOthers();
            writes.Add(new AchievementWrite(install.Id, id, percent, nowMs));
            index++;
        }
        var rows = await s.Writes.Enqueue<AchievementRow[]>(batch =>
        {
            int start = batch.Achievements.Count;
            batch.Achievements.AddRange(writes);
            return () => batch.AchievementRows.AsSpan(start, writes.Count).ToArray();
        });
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new AchievementsAnswer(rows.Select(State).ToArray()), ApiJson.Api.AchievementsAnswer);
    }

    /// <summary>
    /// <c>GET /v1/achievements</c>: the install's achievements,
    /// <c>{"achievements": [{"id": "achievement_level_1_passed", "percent": 100, "unlocked": true, "unlockedAt": "2026-01-31T18:02:11.250Z"}]}</c>;
    /// one never reported is not listed.
    /// </summary>
    public static async Task Get(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Reads);
        var rows = await s.Store.GetAchievementsAsync(install.Id, ctx.RequestAborted);
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new AchievementsAnswer(rows.Select(State).ToArray()), ApiJson.Api.AchievementsAnswer);
    }

    private static AchievementState State(AchievementRow r) =>
        new(r.AchievementId, r.Percent, r.UnlockedMs is not null, r.UnlockedMs is long ms ? Answers.Utc(ms) : null);
}

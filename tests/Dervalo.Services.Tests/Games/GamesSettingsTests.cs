/*
 * Checks how the service settings are read from JSON and what the desktop does with them. Most
 * tests pass text to the Load helper, which writes it to a temporary folder and reads it back
 * through ServiceSettings.Load, while one reads the shipped file. Problems are reported through
 * the log, not by exceptions, so the tests inspect both the settings and the logged lines. The
 * last test starts the desktop services with settings built in code.
 */
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Games;
using Dervalo.Services.Review;

namespace Dervalo.Services.Tests.Games;

public sealed class GamesSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// A fresh log for each test, so the error lines counted belong to that test's file alone.
    /// </summary>
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    private ServiceSettings Load(string text)
    {
        File.WriteAllText(_data.File(ServiceSettings.FileName), text);
        return ServiceSettings.Load(_data.File(ServiceSettings.FileName), _log);
    }

    [Fact]
    public void The_shipped_file_names_every_leaderboard_and_achievement_and_the_game_s_store_page()
    {
        var s = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.FileName), _log);
        // The log is searched for unknown settings too, because a misspelled key would show up
        // there and not as a wrong value.
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.Contains("unknown setting", StringComparison.Ordinal));
        // In the shipped file every identifier is equal to its name.
        foreach (var name in GPGSIds.LeaderboardNames.Concat(GPGSIds.AchievementNames)) Assert.Equal(name, s.Games.Ids[name]);
        Assert.Equal(0.35f, s.Games.RequestSeconds);
        Assert.Equal("market://details?id=com.tavrin.Dervalo", s.Review.StorePage);
        Assert.Equal(30, s.Review.DaysBetweenCards);
        Assert.Equal(StoreLinks.DefaultWebPage, s.StoreWebPage);
    }

    [Fact]
    public void The_table_has_twelve_boards_and_fourteen_achievements_each_presented_on_the_screens()
    {
        Assert.Equal(12, GPGSIds.LeaderboardNames.Count);
        Assert.Equal(14, GPGSIds.AchievementNames.Count);
        // Sequences are compared in order, so the catalog must list its entries in the same order
        // as the identifier table.
        Assert.Equal(GPGSIds.LeaderboardNames, GamesCatalog.Leaderboards.Select(e => e.Name));
        Assert.Equal(GPGSIds.AchievementNames, GamesCatalog.Achievements.Select(e => e.Name));
        // Each name has its own property, holding that name's identifier.
        var ids = new GPGSIds(GPGSIds.LeaderboardNames.Concat(GPGSIds.AchievementNames).ToDictionary(n => n, n => "id-" + n));
        // The "id-" prefix makes each identifier differ from its name, so a property that returned
        // its own name, or another entry's identifier, would fail. The indexer is left out because
        // it needs an argument.
        foreach (var p in typeof(GPGSIds).GetProperties().Where(p => p.PropertyType == typeof(string) && p.GetIndexParameters().Length == 0))
            Assert.Equal("id-" + p.Name, p.GetValue(ids));
        // 12 boards and 14 achievements make 26, so a name without a property, or a property
        // without a name, is noticed.
        Assert.Equal(26, typeof(GPGSIds).GetProperties().Count(p => p.PropertyType == typeof(string) && p.GetIndexParameters().Length == 0));
        Assert.Equal("leaderboard_2_gold", ids.NameOf("id-leaderboard_2_gold"));
        // NameOf goes from identifier to name only; a bare name is not an identifier in this
        // table.
        Assert.Null(ids.NameOf("leaderboard_2_gold"));
    }

    [Fact]
    public void Identifiers_request_time_and_the_review_s_settings_are_read()
    {
        var s = Load("""
            {"games": {"requestSeconds": 1.5, "ids": {"leaderboard_level_1": "CgkI7a-lv1-AB", "achievement_level_1_passed": "CgkI7a-ach1"}},
             "review": {"storePage": "https://store.example/dervalo", "daysBetweenCards": 7},
             "storeWebPage": "https://store.example/apps/{id}"}
            """);
        Assert.Equal(1.5f, s.Games.RequestSeconds);
        Assert.Equal("CgkI7a-lv1-AB", s.Games.Ids.leaderboard_level_1);
        Assert.Equal("CgkI7a-ach1", s.Games.Ids.achievement_level_1_passed);
        // This one is not in the text, so it falls back to its own name: a file may give only some
        // of the identifiers.
        Assert.Equal("leaderboard_level_2", s.Games.Ids.leaderboard_level_2);
        Assert.Equal(new ReviewSettings { StorePage = "https://store.example/dervalo", DaysBetweenCards = 7 }, s.Review);
        // The {id} mark is kept as written; loading does not fill it in.
        Assert.Equal("https://store.example/apps/{id}", s.StoreWebPage);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds one fault and a piece of the error it must cause. Among them are a number out
    /// of range, a fraction where whole days are needed, one identifier used for two boards, and a
    /// web page without {id} or with a scheme that is not accepted.
    /// </summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        { """{"games": {"requestSeconds": -1}}""", "games.requestSeconds" },
        { """{"games": {"requestSeconds": "fast"}}""", "games.requestSeconds" },
        { """{"games": {"ids": {"leaderboard_level_99": "x"}}}""", "\"leaderboard_level_99\" is not a leaderboard or an achievement" },
        { """{"games": {"ids": {"leaderboard_level_1": "same", "leaderboard_level_2": "same"}}}""", "\"same\" is the identifier of both" },
        { """{"games": {"ids": {"leaderboard_level_1": "has space"}}}""", "must be an identifier" },
        { """{"games": {"ids": {"leaderboard_level_1": 7}}}""", "must be an identifier" },
        { """{"games": {"ids": ["x"]}}""", "must be an object of identifiers" },
        { """{"games": true}""", "\"games\" must be an object" },
        { """{"review": {"storePage": "javascript:alert(1)"}}""", "review.storePage" },
        { """{"review": {"daysBetweenCards": 400}}""", "review.daysBetweenCards" },
        { """{"review": {"daysBetweenCards": 2.5}}""", "review.daysBetweenCards" },
        { """{"storeWebPage": "https://store.example/apps"}""", "storeWebPage" },
        { """{"storeWebPage": "file:///etc/{id}"}""", "storeWebPage" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_keeps_the_built_in_one_and_says_which(string text, string said)
    {
        var s = Load(text);
        Assert.Equal(new GamesSettings().RequestSeconds, s.Games.RequestSeconds);
        // Assert.Same asks for the built-in table itself: one bad identifier discards the whole
        // set, not just its own entry.
        Assert.Same(GPGSIds.Default, s.Games.Ids);
        Assert.Equal(new ReviewSettings(), s.Review);
        Assert.Equal(StoreLinks.DefaultWebPage, s.StoreWebPage);
        // Exactly one error is expected, so a single fault must not set off further messages.
        var error = Assert.Single(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(said, error);
    }

    [Fact]
    public void The_desktop_runs_the_local_games_service_and_the_review_card_with_the_settings_also_with_the_services_off()
    {
        // Enabled is false, yet the games service and the review card must still run, since both
        // work locally. The request time of 2 differs from the default, which shows that the
        // settings reach the service.
        var settings = new ServiceSettings
        {
            Enabled = false,
            Games = new GamesSettings { RequestSeconds = 2 },
            StoreWebPage = "https://store.example/apps/{id}",
        };
        var app = new DesktopAppServices(_data.Path, _log);
        // The services are disposed when the method ends, before the class's Dispose removes the
        // folder they work in.
        using var services = DesktopServices.Start(settings, _data.Path, _log, app);
        var games = Assert.IsType<GamesService>(services.Set.Games);
        Assert.True(games.IsAvailable);
        Assert.Equal(2f, games.RequestSeconds);
        Assert.IsType<LocalGamesProvider>(games.Provider);
        Assert.True(Assert.IsType<ReviewService>(services.Set.Review).IsAvailable);
        // Start hands the store page on to the app services object it was given.
        Assert.Equal("https://store.example/apps/{id}", app.StoreWebPage);
    }
}

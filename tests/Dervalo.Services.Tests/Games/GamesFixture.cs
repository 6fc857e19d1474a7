using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Testing;
using Dervalo.Services.Games;

namespace Dervalo.Services.Tests.Games;

/// <summary>
/// One data folder, and the game played headless over it with the local games service: each
/// <see cref="Start"/> is a new run of the game on the folder (a new world, a new service).
/// </summary>
public sealed class GamesFixture : IDisposable
{
    public TempFolder Data { get; } = new();
    public MemoryLog Log { get; } = new();
    /// <summary>31 January 2026, 18:02 UTC: already 1 February on the player's calendar, ten hours ahead.</summary>
    public PlayerClock Clock { get; } = new(new DateTimeOffset(2026, 1, 31, 18, 2, 11, 250, TimeSpan.Zero));

    public void Dispose() => Data.Dispose();

    public string FilePath => Data.File(LocalGamesProvider.FileName);

    public sealed record Run(GameHarness Game, GamesService Games)
    {
        public World World => Game.World;

        /// <summary>Plays frames until <paramref name="condition"/> holds, giving the provider's worker time between frames; fails after 10 s.</summary>
        public void Until(Func<bool> condition, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not happen within 10 s");
                Game.Driver.Frames(1);
                if (!condition()) Thread.Sleep(1);
            }
        }

        /// <summary>Every request is taken in and every callback it posted has run.</summary>
        public void Settle()
        {
            Until(() => Games.RequestsOut == 0 && World.Dispatcher.Pending == 0, "the service settling");
            Game.Driver.Frames(1);
        }

        public string TextOf(string name) =>
            (World.FindAny(name) ?? throw new InvalidOperationException($"no object named '{name}'")).GetComponent<Text>()?.Content
            ?? World.FindAny(name)!.GetComponentInChildren<Text>(includeInactive: true)!.Content;

        public bool Shows(string name) => World.FindAny(name)?.ActiveInHierarchy ?? false;

        /// <summary>Signs in as <paramref name="name"/> through the dialog, as a player would, and waits for the outcome.</summary>
        public SignInResult SignInThroughDialog(string name)
        {
            SignInResult? result = null;
            Games.Authenticate(SignInMode.Interactive, r => result = r);
            Until(() => Shows(SignInDialog.PanelName) || result is not null, "the sign-in dialog");
            if (result is null)
            {
                Game.Driver.Type(name);
                Game.Driver.Click(SignInDialog.PanelName + "_OK");
                Until(() => result is not null, "the sign-in's outcome");
            }
            return result!;
        }

        public bool Report(Action<Action<bool>> report)
        {
            bool? ok = null;
            report(r => ok = r);
            Until(() => ok is not null, "the report's outcome");
            return ok!.Value;
        }
    }

    /// <summary>A new run of the game on the folder, in the menu, with a games service whose requests take <paramref name="requestSeconds"/>.</summary>
    public Run Start(float requestSeconds = 0.1f, IAppServices? app = null)
    {
        var games = new GamesService(new LocalGamesProvider(Data.Path, Log, Clock), Log, new GamesSettings { RequestSeconds = requestSeconds }, Clock);
        var game = new GameHarness(new MemoryPreferenceStore(), new MemoryLog(),
            services: ServiceSet.Unavailable(app) with { Games = games, Analytics = new RecordingAnalytics() });
        return new Run(game, games);
    }
}

/// <summary>A clock a test moves by hand, on a calendar ten hours ahead of UTC.</summary>
public sealed class PlayerClock(DateTimeOffset start) : TimeProvider
{
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+10", TimeSpan.FromHours(10), "UTC+10", "UTC+10");
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => Zone;
    public void Advance(TimeSpan by) => Now += by;
}

/*
 * Exercises the review flow end to end: a service grants or declines a request for a ticket, the
 * ticket launches a card in the running game, and the player's answer becomes the outcome. Start
 * builds a run, Request gets an answer from its service, and Launch goes on until the card is
 * visible; the tests then click or press keys through the harness driver. Operations complete on a
 * game frame, so frames must be stepped before results are read. Runs started within one test
 * share a data folder, a log and a hand-moved clock, which lets a later run see what an earlier
 * one saved.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game.Testing;
using Dervalo.Services.Review;

namespace Dervalo.Services.Tests.Review;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so folder, log and
/// clock start fresh each time. Tests in the same collection do not run in parallel with one
/// another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReviewTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The 250 milliseconds matter: one test reads the saved card time back from disk and compares
    /// it with this clock exactly, so a format that dropped fractions of a second would fail.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 1, 31, 18, 2, 11, 250, TimeSpan.Zero));

    public void Dispose() => _data.Dispose();

    /// <summary>The system's link opener, as the review card reaches it: it records each address and says whether it opened.</summary>
    private sealed class LinkOpener(bool opens) : IAppServices
    {
        /// <summary>
        /// Filled even when the opener is set to fail, so an entry here proves an attempt, not that
        /// a page opened.
        /// </summary>
        public List<string> Opened { get; } = new();
        public string Version => "0.0.0";
        public bool OpenUrl(string url) { Opened.Add(url); return opens; }
        public NetworkReachability Network { get; } = NetworkReachability.None();
        public string SystemDescription => "test";
        public string DeviceModel => "test";
        public string DataFolder => "";
    }

    private sealed record Run(GameHarness Game, ReviewService Review, LinkOpener Links)
    {
        /// <summary>
        /// An absent object and one hidden by itself or by a parent both give false; a test that
        /// needs the card gone altogether checks FindAny for null instead.
        /// </summary>
        public bool Shows(string name) => Game.World.FindAny(name)?.ActiveInHierarchy ?? false;
        public string TextOf(string name) => Game.Object(name).GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.Content;
    }

    /// <summary>A new run of the game on the folder, in the menu, with the review service.</summary>
    private Run Start(bool linksOpen = true, int days = 30)
    {
        // A second call within a test builds a new service on the same folder, so the date of the
        // last card can reach it only through the saved file.
        var review = new ReviewService(_data.Path, _log, new ReviewSettings { DaysBetweenCards = days }, _clock);
        var links = new LinkOpener(linksOpen);
        // The game gets a log of its own, which keeps the counts taken from _log to what the
        // review services wrote.
        var game = new GameHarness(new MemoryPreferenceStore(), new MemoryLog(), services: ServiceSet.Unavailable(links) with { Review = review });
        return new Run(game, review, links);
    }

    /// <summary>
    /// Passes a granted or declined operation back alike, so callers check Error themselves. The
    /// request must still be pending when made and finish within one frame.
    /// </summary>
    private static ReviewOperation<ReviewTicket> Request(Run run)
    {
        var op = run.Review.RequestReviewFlow();
        Assert.False(op.IsDone);
        run.Game.Driver.Frames(1);
        Assert.True(op.IsDone);
        return op;
    }

    /// <summary>A granted request, launched: the card shows.</summary>
    private static ReviewOperation<ReviewOutcome> Launch(Run run)
    {
        var request = Request(run);
        Assert.Equal(ReviewError.None, request.Error);
        var launch = run.Review.LaunchReviewFlow(request.Result!);
        run.Game.Driver.Frames(1);
        Assert.True(run.Shows("Panel_ReviewCard"));
        Assert.False(launch.IsDone);
        return launch;
    }

    [Fact]
    public void The_card_shows_five_stars_and_not_now_and_not_now_closes_it_without_a_rating()
    {
        var run = Start();
        var launch = Launch(run);
        Assert.Equal(ReviewCard.Title, run.TextOf("ReviewCard_Title"));
        // WhyNotClickable gives null when a click would land and a reason otherwise, so null is
        // the passing answer here.
        for (int n = 1; n <= 5; n++) Assert.Null(run.Game.Driver.WhyNotClickable($"ReviewCard_Star{n}", out _));
        Assert.Equal("NOT NOW", run.TextOf("ReviewCard_NotNow"));
        // Nothing beneath the card can be reached while it shows.
        Assert.NotNull(run.Game.Driver.WhyNotClickable("Play_Button", out _));
        run.Game.Driver.Click("ReviewCard_NotNow");
        run.Game.Driver.Frames(1);
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewError.None, launch.Error);
        Assert.Equal(new ReviewOutcome(null, false), launch.Result);
        Assert.Null(run.Game.World.FindAny("Panel_ReviewCard"));
        Assert.Empty(run.Links.Opened);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_open_the_store_page_and_fewer_thank_the_player(int stars, bool store)
    {
        var run = Start();
        var launch = Launch(run);
        run.Game.Driver.Click($"ReviewCard_Star{stars}");
        // Checked with no frame in between: the page is asked for during the click itself, not
        // when the card closes.
        Assert.Equal(store ? ["market://details?id=com.tavrin.Dervalo"] : [], run.Links.Opened);
        Assert.Equal(store ? ReviewCard.ThanksHigh : ReviewCard.ThanksLow, run.TextOf("ReviewCard_Thanks"));
        Assert.False(run.Shows("ReviewCard_Star1"));
        // Choosing a star does not finish the operation; the thanks must be closed first, and the
        // outcome is read a frame later.
        Assert.False(launch.IsDone);
        run.Game.Driver.Click("ReviewCard_Close");
        run.Game.Driver.Frames(1);
        Assert.Equal(new ReviewOutcome(stars, store), launch.Result);
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_is_said_so_and_reported()
    {
        var run = Start(linksOpen: false);
        var launch = Launch(run);
        run.Game.Driver.Click("ReviewCard_Star5");
        Assert.Equal(ReviewCard.ThanksHighNotOpened, run.TextOf("ReviewCard_Thanks"));
        run.Game.Driver.Key(Key.Escape);
        run.Game.Driver.Frames(1);
        // The rating is kept though the page failed to open; the second value tells whether it
        // opened, not whether it was tried.
        Assert.Equal(new ReviewOutcome(5, false), launch.Result);
        Assert.Equal(1, _log.Count("review: the store page market://details?id=com.tavrin.Dervalo could not be opened"));
    }

    [Fact]
    public void The_keyboard_rings_the_stars_lighting_them_up_to_the_one_ringed_and_the_back_key_is_not_now()
    {
        var run = Start();
        var launch = Launch(run);
        var d = run.Game.Driver;
        var ui = run.Game.World.UI;
        d.Key(Key.Down);
        d.Key(Key.Right);
        d.Key(Key.Right);
        // Down brings the ring to the stars and two steps right leave it on the third.
        Assert.Equal("ReviewCard_Star3", ui.Focused?.Name);
        d.Frames(1);
        string Colour(int n) => run.Game.Object($"ReviewCard_Star{n}").GetComponentInChildren<Engine.UI.Text>()!.Color.ToString();
        Assert.Equal(Colour(1), Colour(3));
        Assert.NotEqual(Colour(3), Colour(4));
        d.Key(Key.Escape);
        d.Frames(1);
        Assert.Equal(new ReviewOutcome(null, false), launch.Result);
        // The card uses up the back key, so the same press must not also bring up the exit panel.
        Assert.False(run.Shows("Panel_Exit"));
    }

    [Fact]
    public void After_a_card_the_next_is_declined_for_thirty_days_also_in_a_later_run()
    {
        var run = Start();
        Launch(run);
        run.Game.Driver.Click("ReviewCard_Star2");
        run.Game.Driver.Click("ReviewCard_Close");

        _clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(ReviewError.Declined, Request(run).Error);
        // This makes 29 days, 23:59:59.999 since the card, one millisecond short and still
        // declined. The last step below reaches exactly 30 days, which is enough.
        _clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMilliseconds(1));
        var later = Start();
        var declined = Request(later);
        Assert.Equal(ReviewError.Declined, declined.Error);
        Assert.Null(declined.Result);
        // One decline from each run, as both services write to the shared log.
        Assert.Equal(2, _log.Count("request declined"));

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Launch(later);
    }

    [Fact]
    public void Two_tickets_asked_for_before_a_card_make_one_card()
    {
        var run = Start();
        var a = Request(run);
        var b = Request(run);
        var first = run.Review.LaunchReviewFlow(a.Result!);
        run.Game.Driver.Frames(1);
        run.Game.Driver.Click("ReviewCard_NotNow");
        var second = run.Review.LaunchReviewFlow(b.Result!);
        run.Game.Driver.Frames(1);
        // Both tickets were granted before any card had shown, so the waiting time has to be
        // checked again at launch.
        Assert.Equal(ReviewError.Declined, second.Error);
        Assert.False(run.Shows("Panel_ReviewCard"));
    }

    [Fact]
    public void With_no_days_between_cards_every_request_is_granted()
    {
        var run = Start(days: 0);
        run.Review.LaunchReviewFlow(Request(run).Result!);
        run.Game.Driver.Frames(1);
        run.Game.Driver.Click("ReviewCard_NotNow");
        // The clock has not moved since the first card, so zero elapsed days must satisfy a limit
        // of zero.
        Launch(run);
    }

    [Fact]
    public void A_ticket_works_once_and_only_for_the_service_that_gave_it_and_one_card_shows_at_a_time()
    {
        // Zero days rules out the waiting time as a cause of the refusals below.
        var run = Start(days: 0);
        var request = Request(run);
        var launch = run.Review.LaunchReviewFlow(request.Result!);
        run.Game.Driver.Frames(1);
        var again = run.Review.LaunchReviewFlow(request.Result!);
        var stranger = run.Review.LaunchReviewFlow(new ReviewTicket(Guid.NewGuid()));
        var whileShowing = run.Review.RequestReviewFlow();
        run.Game.Driver.Frames(1);
        // The used ticket is refused as invalid even while its card is up, whereas a new request
        // at that moment gets AlreadyShowing.
        Assert.Equal(ReviewError.InvalidTicket, again.Error);
        Assert.Equal(ReviewError.InvalidTicket, stranger.Error);
        Assert.Equal(ReviewError.AlreadyShowing, whileShowing.Error);
        Assert.Single(run.Game.World.Persistent.Roots, r => r.Name == ReviewCard.CanvasName);
        Assert.False(launch.IsDone);
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"format\": 1, \"lastCardAt\": \"yesterday\"}")]
    [InlineData("{\"format\": 7, \"lastCardAt\": \"2026-01-30T10:00:00.000Z\"}")]
    public void A_damaged_file_is_moved_aside_as_if_no_card_had_shown(string content)
    {
        File.WriteAllText(Path.Combine(_data.Path, ReviewService.FileName), content);
        var run = Start();
        Launch(run);
        Assert.Single(Directory.GetFiles(_data.Path, ReviewService.FileName + ".corrupt-*"));
        // A new service reads the time back from disk while the card is still unanswered, so it is
        // saved on showing, not on closing.
        Assert.Equal(_clock.Now, new ReviewService(_data.Path, _log, clock: _clock).LastCardAt);
    }

    [Fact]
    public void A_QA_script_requests_the_flow_and_plays_the_card()
    {
        var run = Start();
        var output = new StringWriter();
        int failures = new QaScript(run.Game, output).Run(QaScript.Parse("""
            review request
            frames 2
            expect active Panel_ReviewCard
            expect text ReviewCard_NotNow "NOT NOW"
            click ReviewCard_Star4
            expect active ReviewCard_Thanks
            click ReviewCard_Close
            expect inactive Panel_Exit
            review request
            frames 2
            review launch
            """));
        Assert.Equal(1, failures);
        Assert.Contains("line 9: the review service declined the request (Declined)", output.ToString());
        Assert.Contains("line 11: FAILED", output.ToString());
        Assert.Equal(["market://details?id=com.tavrin.Dervalo"], run.Links.Opened);
    }
}

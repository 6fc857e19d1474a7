/*
 * Takes sign-ins from the request to their outcome, through the dialog, silently, and from a
 * script, and checks the result, the saved file and what is on screen. Authenticate hands its
 * outcome to a callback in a later frame, so a test keeps it in a local and runs the game with
 * Until until it is set. The usual order is start, request, wait for the dialog, type or press,
 * then wait for the outcome. Runs of one test share the fixture's folder, which is how a later run
 * finds the player of an earlier one.
 */
using System.Text.Json;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Services.Games;

namespace Dervalo.Services.Tests.Games;

[Collection(GameCollection.Name)]
public sealed class SignInTests : IDisposable
{
    private readonly GamesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The controls inside the dialog carry this name followed by _Title, _Name, _Error, _OK or
    /// _Cancel.
    /// </summary>
    private const string Dialog = SignInDialog.PanelName;

    /// <summary>
    /// For sign-ins that must finish without asking. The wait ends on the outcome or on the dialog,
    /// so an unexpected dialog leaves result null and fails the assertion at once.
    /// </summary>
    private static SignInResult Authenticate(GamesFixture.Run run, SignInMode mode)
    {
        SignInResult? result = null;
        run.Games.Authenticate(mode, r => result = r);
        run.Until(() => result is not null || run.Shows(Dialog), "the sign-in's outcome or its dialog");
        Assert.NotNull(result);
        return result;
    }

    [Fact]
    public void A_name_is_asked_once_and_every_later_run_on_the_folder_signs_in_silently()
    {
        var first = _f.Start();
        Assert.False(first.Games.IsAuthenticated);
        SignInResult? result = null;
        first.Games.Authenticate(SignInMode.Interactive, r => result = r);
        first.Until(() => first.Shows(Dialog), "the sign-in dialog");
        Assert.Equal(SignInDialog.Title, first.TextOf(Dialog + "_Title"));
        // The name on offer is selected: typing replaces it.
        Assert.Equal(GamesService.DefaultPlayerName, first.TextOf(Dialog + "_Name"));
        first.Game.Driver.Type("Ana");
        Assert.Equal("Ana", first.TextOf(Dialog + "_Name"));
        // Typing a name must not finish the sign-in; only the click on OK below may do that.
        Assert.Null(result);
        first.Game.Driver.Click(Dialog + "_OK");
        first.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal(new SignInResult(SignInStatus.Success, "Ana"), result);
        Assert.True(first.Games.IsAuthenticated);
        Assert.Equal("Ana", first.Games.PlayerName);
        Assert.Null(first.World.FindAny(Dialog));
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_f.FilePath)))
            Assert.Equal("Ana", doc.RootElement.GetProperty("player").GetProperty("name").GetString());

        // With a player kept in the folder, even an interactive request must succeed without the
        // dialog. Each mode gets its own run, so neither profits from the other's sign-in in
        // memory.
        foreach (var mode in new[] { SignInMode.Silent, SignInMode.Interactive })
        {
            var later = _f.Start();
            Assert.Equal(new SignInResult(SignInStatus.Success, "Ana"), Authenticate(later, mode));
            Assert.True(later.Games.IsAuthenticated);
            Assert.Null(later.World.FindAny(Dialog));
        }
    }

    /// <summary>
    /// Silent mode may not ask, so with no player in the folder it can only fail, and it leaves no
    /// file behind.
    /// </summary>
    [Fact]
    public void A_silent_sign_in_on_a_folder_where_no_one_signed_in_fails_and_shows_nothing()
    {
        var run = _f.Start();
        var result = Authenticate(run, SignInMode.Silent);
        Assert.Equal(SignInStatus.Failed, result.Status);
        Assert.False(run.Games.IsAuthenticated);
        Assert.Null(run.World.FindAny(Dialog));
        Assert.False(File.Exists(_f.FilePath));
    }

    /// <summary>
    /// Each row is the text typed and the beginning of the expected message. Three spaces get the
    /// same message as nothing at all. "Anastasia Ioanna K" has 18 characters, two over the limit,
    /// while "--" is long enough but has no letter or digit.
    /// </summary>
    public static TheoryData<string, string> BadNames() => new()
    {
        { "", "Type a name of 2 to 16 characters." },
        { "   ", "Type a name of 2 to 16 characters." },
        { "A", "A name needs at least 2 characters." },
        { "Anastasia Ioanna K", "A name has at most 16 characters." },
        { "ana@home", "\"@\" cannot be in a name." },
        { "Ana\u4E2D", "\"\u4E2D\" cannot be in a name." },
        { "Ana  Maria", "A name has no double spaces." },
        { "--", "A name needs a letter or a digit." },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_bad_name_is_refused_with_what_is_wrong_and_the_dialog_stays_until_a_good_one(string typed, string message)
    {
        var run = _f.Start();
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        // The name on offer is selected, so one Backspace empties the field. The row that types
        // nothing depends on this: without it OK would accept the offered name.
        run.Game.Driver.Key(Key.Backspace);
        run.Game.Driver.Type(typed);
        run.Game.Driver.Click(Dialog + "_OK");
        // Gives a wrongly accepted name time to close the dialog, set the result or write the file
        // before these are checked.
        run.Game.Driver.Frames(30);
        Assert.StartsWith(message, run.TextOf(Dialog + "_Error"));
        Assert.True(run.Shows(Dialog));
        Assert.Null(result);
        Assert.False(File.Exists(_f.FilePath));

        // Typing again puts the hint back; a good name (spaces at the ends dropped) then signs in.
        run.World.UI.TextFocus!.Value = "";
        // The ë and the hyphen are allowed, and the outer spaces are dropped before the name is
        // kept, so the result holds "Zoë-Li".
        run.Game.Driver.Type(" Zoë-Li ");
        Assert.Equal(SignInDialog.Hint, run.TextOf(Dialog + "_Error"));
        run.Game.Driver.Click(Dialog + "_OK");
        run.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal(new SignInResult(SignInStatus.Success, "Zoë-Li"), result);
    }

    /// <summary>
    /// The three ways out must end alike: the outcome is Canceled, nothing is written and the
    /// player stays signed out.
    /// </summary>
    [Theory]
    [InlineData("click CANCEL")]
    [InlineData("back key")]
    [InlineData("arrows to CANCEL, then Enter")]
    public void Cancelling_the_dialog_keeps_nothing_and_the_next_sign_in_asks_again(string how)
    {
        var run = _f.Start();
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        var d = run.Game.Driver;
        switch (how)
        {
            case "click CANCEL": d.Click(Dialog + "_Cancel"); break;
            case "back key": d.Key(Key.Escape); break;
            default:
                // The first Down lands on the name field, the second on OK, and Right moves from
                // there to CANCEL. Checking the focus on the way shows which step went wrong if
                // the layout changes.
                d.Key(Key.Down);
                Assert.Equal(Dialog + "_Name", run.World.UI.Focused?.Name);
                d.Key(Key.Down);
                d.Key(Key.Right);
                Assert.Equal(Dialog + "_Cancel", run.World.UI.Focused?.Name);
                d.Key(Key.Enter);
                break;
        }
        run.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal(SignInStatus.Canceled, result!.Status);
        Assert.False(run.Games.IsAuthenticated);
        Assert.False(File.Exists(_f.FilePath));
        // The back key went to the dialog, not to the menu beneath (which would ask to leave the game).
        Assert.False(run.Shows("Panel_Exit"));

        // A cancel is not remembered: the same request must bring up the dialog again in the same
        // run.
        result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog, again");
    }

    [Fact]
    public void Enter_in_the_name_field_signs_in_and_a_gamepad_player_can_keep_the_name_on_offer()
    {
        var run = _f.Start();
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        // The d-pad is the arrows and A is Enter: down to the field, down to OK, press.
        run.Game.Driver.Key(Key.Down);
        // Moving through the field without typing leaves the offered name as it is, so pressing OK
        // signs in under the default name.
        run.Game.Driver.Key(Key.Down);
        Assert.Equal(Dialog + "_OK", run.World.UI.Focused?.Name);
        run.Game.Driver.Key(Key.Enter);
        run.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal(new SignInResult(SignInStatus.Success, GamesService.DefaultPlayerName), result);

        run.Games.SignOut();
        // Lets the work begun by the sign-out finish before the next sign-in is requested.
        run.Settle();
        // Without this reset the later wait for an outcome would end at once on the result of the
        // first sign-in.
        result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        // No focus is moved first: the field takes typing as soon as the dialog shows, and Enter
        // then acts as OK.
        run.Game.Driver.Type("Kim");
        run.Game.Driver.Key(Key.Enter);
        run.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal("Kim", result!.PlayerName);
    }

    [Fact]
    public void After_a_sign_out_a_silent_sign_in_fails_the_name_is_offered_again_and_the_records_stay()
    {
        var run = _f.Start();
        Assert.True(run.SignInThroughDialog("Ana").Succeeded);
        Assert.True(run.Report(cb => run.Games.ReportScore(15_833, "leaderboard_level_1", cb)));
        run.Games.SignOut();
        // The player is signed out as soon as the call returns. The Settle that follows lets the
        // rest finish before another run reads the folder.
        Assert.False(run.Games.IsAuthenticated);
        run.Settle();

        var later = _f.Start();
        Assert.Equal(SignInStatus.Failed, Authenticate(later, SignInMode.Silent).Status);
        later.Games.Authenticate(SignInMode.Interactive, _ => { });
        later.Until(() => later.Shows(Dialog), "the sign-in dialog");
        Assert.Equal("Ana", later.TextOf(Dialog + "_Name"));
        // A different name is given, and the old best time still shows under it: the records stay
        // with the folder's player when the name changes.
        later.Game.Driver.Type("Ana B");
        later.Game.Driver.Click(Dialog + "_OK");
        later.Until(() => later.Games.IsAuthenticated, "the sign-in");
        later.Games.ShowLeaderboardUI();
        later.Settle();
        Assert.Equal("BEST 0:15.83", later.TextOf("leaderboard_level_1_Best"));
        Assert.StartsWith("Ana B ", later.TextOf("Leaderboards_Summary"));
    }

    [Fact]
    public void A_failed_sign_in_leaves_the_player_signed_out_and_the_next_request_tries_again()
    {
        var run = _f.Start();
        ((IScriptableGamesService)run.Games).AnswerNextSignIn(false);
        // The scripted answer takes the place of the dialog, so even an interactive request ends
        // without asking, and nothing is written.
        var failed = Authenticate(run, SignInMode.Interactive);
        Assert.Equal(SignInStatus.Failed, failed.Status);
        Assert.False(run.Games.IsAuthenticated);
        Assert.Null(run.World.FindAny(Dialog));
        Assert.False(File.Exists(_f.FilePath));
        // A failed sign-in leaves the service as if none had been tried, so reports are refused.
        Assert.False(run.Report(cb => run.Games.ReportScore(20_000, "leaderboard_level_1", cb)));

        // The answer was for that request only.
        run.Games.Authenticate(SignInMode.Interactive, _ => { });
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
    }

    [Fact]
    public void A_name_that_cannot_be_kept_fails_the_sign_in_and_closes_the_dialog()
    {
        // A directory where the file's temporary copy goes: every write of the file fails, as on a broken disk.
        Directory.CreateDirectory(_f.FilePath + ".tmp");
        var run = _f.Start();
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Interactive, r => result = r);
        // The dialog still opens, because the trouble starts only when the name has to be written.
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        run.Game.Driver.Type("Ana");
        run.Game.Driver.Click(Dialog + "_OK");
        run.Until(() => result is not null, "the sign-in's outcome");
        Assert.Equal(SignInStatus.Failed, result!.Status);
        // The message must give the cause, and although the name itself was good the player must
        // not count as signed in.
        Assert.Contains("could not write", result.Message);
        Assert.False(run.Games.IsAuthenticated);
        Assert.Null(run.World.FindAny(Dialog));
        Assert.False(File.Exists(_f.FilePath));
    }

    /// <summary>
    /// The script answers one sign-in with fail and the next with ok, and the second signs in under
    /// the default name. Its 20th and last line gives an answer that is neither, so exactly one
    /// failure is counted, and the output names that line and the words it accepts.
    /// </summary>
    [Fact]
    public void A_QA_script_answers_the_next_sign_in_without_the_dialog()
    {
        var run = _f.Start();
        var output = new StringWriter();
        int failures = new Dervalo.Game.Testing.QaScript(run.Game, output).Run(Dervalo.Game.Testing.QaScript.Parse("""
            games answer fail
            games signin
            wait 0.5
            expect inactive GamesBusy
            games answer ok
            games signin
            expect active GamesBusy
            wait 0.5
            expect inactive GamesBusy
            games show leaderboards
            wait 0.5
            expect text Leaderboards_Summary "Player · RANKS ON THIS COMPUTER"
            expect text leaderboard_level_1_Best "NO TIME YET"
            key Escape
            games show achievements
            wait 0.5
            expect active Panel_Achievements
            click Achievements_Close
            expect inactive Panel_Exit
            games answer maybe
            """));
        Assert.Equal(1, failures);
        Assert.Contains("line 20", output.ToString());
        Assert.Contains("games answer ok|fail", output.ToString());
        Assert.Null(run.World.FindAny(Dialog));
        Assert.True(run.Games.IsAuthenticated);
        Assert.Equal(GamesService.DefaultPlayerName, run.Games.PlayerName);
        Assert.Null(run.World.FindAny("Panel_Achievements"));
        Assert.Null(run.World.FindAny("Panel_Leaderboards"));
    }

    /// <summary>
    /// One request joins before the dialog is up and one while it is open. The silent one would
    /// fail alone on an empty folder; here it shares the success of the request it joined.
    /// </summary>
    [Fact]
    public void A_second_request_while_one_is_in_flight_shows_no_second_dialog_and_gets_the_same_outcome()
    {
        var run = _f.Start();
        var results = new List<SignInResult>();
        run.Games.Authenticate(SignInMode.Interactive, results.Add);
        run.Games.Authenticate(SignInMode.Silent, results.Add);
        run.Until(() => run.Shows(Dialog), "the sign-in dialog");
        run.Games.Authenticate(SignInMode.Interactive, results.Add);
        // Leaves time for a second dialog to appear before the children are counted; Single fails
        // on two as well as on none.
        run.Game.Driver.Frames(30);
        Assert.Single(run.World.FindAny("GamesScreens")!.Transform.Children, c => c.GameObject.Name == Dialog);
        run.Game.Driver.Type("Ana");
        run.Game.Driver.Click(Dialog + "_OK");
        run.Until(() => results.Count == 3, "three outcomes");
        Assert.All(results, r => Assert.Equal(new SignInResult(SignInStatus.Success, "Ana"), r));
    }

    [Fact]
    public void The_outcome_reaches_the_game_through_the_dispatcher_never_inside_the_call()
    {
        // With no delay at all an outcome could be ready during the call, which makes this the
        // strictest case for the rule.
        var run = _f.Start(requestSeconds: 0);
        // The scripted success lets a silent request succeed on an empty folder.
        run.Games.AnswerNextSignIn(true);
        SignInResult? result = null;
        run.Games.Authenticate(SignInMode.Silent, r => result = r);
        Assert.Null(result);
        run.Until(() => run.World.Dispatcher.Pending > 0, "the outcome being posted");
        // The outcome is now queued but not delivered. The next frame runs the queue, and only
        // then is the callback called.
        Assert.Null(result);
        run.Game.Driver.Frames(1);
        Assert.True(result!.Succeeded);
    }
}

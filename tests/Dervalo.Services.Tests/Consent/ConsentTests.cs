/*
 * Checks which places require consent, then plays the consent form through a headless game. The
 * region tests turn locale names into territories and ask whether a list of regions needs consent.
 * The form tests build a ConsentService on a temporary folder, hand it to a game, and call
 * StartForm, which asks for the update and then the form. After that they click or press keys and
 * read the service's status and choices. Callbacks arrive on a frame, so a test plays one before
 * it looks at what a Calls object has collected.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Game.Testing;
using Dervalo.Services.Consent;

namespace Dervalo.Services.Tests.Consent;

public sealed class ConsentRegionTests
{
    /// <summary>
    /// The territory is the part after the language, with either separator, and a script part such
    /// as Latn is passed over. The encoding after the dot and the modifier after the at sign are
    /// dropped, so "sr_Latn_RS.UTF-8" gives "RS". A name without a territory gives null, as do an
    /// empty and a null name.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("fr_FR@euro", "FR")]
    [InlineData("en_GB", "GB")]
    [InlineData("en-IE", "IE")]
    [InlineData("sr_Latn_RS.UTF-8", "RS")]
    [InlineData("pt_BR.ISO-8859-1", "BR")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("en", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_locale_name_gives_its_territory(string? locale, string? territory) =>
        Assert.Equal(territory, ConsentRegion.TerritoryOf(locale));

    /// <summary>
    /// RE is Réunion, a part of France with a country code of its own, so the table has to hold
    /// more than the codes of the states themselves. TR and RS are European neighbours outside the
    /// area and must stay out.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("GR", true)]
    [InlineData("NO", true)]
    [InlineData("IS", true)]
    [InlineData("LI", true)]
    [InlineData("GB", true)]
    [InlineData("CH", true)]
    [InlineData("RE", true)]
    [InlineData("US", false)]
    [InlineData("BR", false)]
    [InlineData("TR", false)]
    [InlineData("RS", false)]
    public void The_European_Economic_Area_the_United_Kingdom_and_Switzerland_require_consent(string region, bool required) =>
        Assert.Equal(required, ConsentRegion.Requires([region]));

    [Fact]
    public void The_table_holds_the_twenty_seven_members_the_three_other_EEA_states_the_UK_and_Switzerland()
    {
        // The 27 codes are counted as distinct, so a code typed twice in place of a missing one
        // fails here. With the five others, 32 codes must be in the table. Further entries, such
        // as RE, do not fail this test.
        string[] eu = ["AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE"];
        Assert.Equal(27, eu.Distinct().Count());
        Assert.All(eu.Concat(["IS", "LI", "NO", "GB", "CH"]), c => Assert.Contains(c, ConsentRegion.RequiringConsent));
    }

    /// <summary>
    /// An empty list means the region is unknown, and the cautious answer is to ask.
    /// </summary>
    [Fact]
    public void No_known_region_is_asked_as_one_that_requires_it() => Assert.True(ConsentRegion.Requires([]));

    /// <summary>
    /// Each row gives the variables, the regions they should name, and whether consent is then
    /// required. In the LC_ALL row the German LANG is ignored, so only US remains and no consent is
    /// needed. The last two rows name no territory, and the empty list counts as requiring consent.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string[], bool> Environments() => new()
    {
        { new() { ["LANG"] = "en_US.UTF-8" }, ["US"], false },
        // A desktop's "formats" setting lands in the LC_ variables while LANG keeps the language.
        { new() { ["LANG"] = "en_US.UTF-8", ["LC_TIME"] = "de_DE.UTF-8", ["LC_MONETARY"] = "de_DE.UTF-8" }, ["DE", "US"], true },
        // LC_ALL stands for every category.
        { new() { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "en_US.UTF-8" }, ["US"], false },
        { new() { ["LC_MESSAGES"] = "fr_CH" }, ["CH"], true },
        { new() { ["LANG"] = "C.UTF-8" }, [], true },
        { new(), [], true },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_locale_variables_name_the_regions_and_any_one_requiring_consent_decides(Dictionary<string, string> env, string[] regions, bool required)
    {
        // The variables are looked up through a function, so the result does not depend on the
        // machine running the test. A variable missing from the row reads as null.
        var found = ConsentRegion.FromLocaleVariables(name => env.GetValueOrDefault(name));
        // Both sides are sorted because the order of the regions does not matter, but duplicates
        // still count: DE, named by two variables in one row, must come back once.
        Assert.Equal(regions.Order(), found.Order());
        Assert.Equal(required, ConsentRegion.Requires(found));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because Game changes
/// static state that another running game would share.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ConsentFormTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with an empty folder.
    /// Services created within one test share it, and that is how a restart is played.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// With required set, the answer is forced and the regions do not matter. With null, the
    /// regions decide. Each call creates a new service on the same folder, with nothing carried
    /// over in memory.
    /// </summary>
    private ConsentService Consent(bool? required = true, string[]? regions = null) =>
        new(_data.Path, _log, required, () => regions ?? []);

    /// <summary>
    /// The whole game, headless, over the menu, with this consent service. The game's own consent
    /// check counts as done in this process, so each test asks the service itself, step by step.
    /// </summary>
    private static GameHarness Game(ConsentService consent)
    {
        // The static state is reset first and the flag set after it, both before the harness
        // builds the game. In the other order the reset could undo the flag.
        ProcessState.Reset();
        Dervalo.Game.Services.CMP.isCMPchecked = true;
        return new(new MemoryPreferenceStore(), new MemoryLog(), freshProcess: false, services: ServiceSet.Unavailable() with { Consent = consent });
    }

    /// <summary>
    /// Keeps every call in a list, so a test sees how often a callback ran as well as what it was
    /// given. A list equal to [null] means exactly one call, without an error.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<FormError?> Results = new();
        public Action<FormError?> Callback => e => Results.Add(e);
    }

    /// <summary>The update and the form, as the game's consent check asks them; the form is showing afterwards.</summary>
    private static Calls StartForm(GameHarness g, ConsentService consent)
    {
        var updated = new Calls();
        consent.Update(new ConsentRequestParameters(false), updated.Callback);
        // The callback must not run inside Update itself; it is due on the frame that follows.
        Assert.Empty(updated.Results);
        g.Driver.Frames(1);
        Assert.Equal([null], updated.Results);
        // The returned calls stay empty while the form waits for an answer. If no form is needed,
        // they already hold one null when this method returns.
        var dismissed = new Calls();
        consent.LoadAndShowConsentFormIfRequired(dismissed.Callback);
        g.Driver.Frames(1);
        return dismissed;
    }

    [Fact]
    public void ACCEPT_allows_both_and_the_answer_reaches_the_game_on_the_next_frame()
    {
        var consent = Consent();
        var g = Game(consent);
        var dismissed = StartForm(g, consent);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds);
        Assert.True(g.IsActive("ConsentForm"));
        Assert.Equal(ConsentForm.Title, g.Object("Consent_Title").GetComponent<Engine.UI.Text>()!.Content);
        // A null reason means the button can be clicked; otherwise the reason says what prevents
        // it.
        Assert.Null(g.Driver.WhyNotClickable("Consent_Accept", out _));
        // The menu beneath cannot be reached while the form shows.
        Assert.NotNull(g.Driver.WhyNotClickable("Play_Button", out _));

        g.Driver.Click("Consent_Accept");
        g.Driver.Frames(1);
        Assert.Equal([null], dismissed.Results);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds);
        // The first value is personalised ads and the second is analytics.
        Assert.Equal(new ConsentChoices(true, true), consent.Choices);
        Assert.Null(g.World.FindAny("ConsentForm"));
        Assert.True(File.Exists(consent.FilePath));
    }

    [Fact]
    public void MANAGE_OPTIONS_then_confirming_nothing_declines_everything_and_no_ad_may_be_requested()
    {
        // The options page is confirmed untouched, so both switches keep their starting position,
        // off.
        var consent = Consent();
        var g = Game(consent);
        var dismissed = StartForm(g, consent);
        g.Driver.Click("Consent_ManageOptions");
        Assert.False(g.IsActive("ConsentForm"));
        Assert.True(g.IsActive("ConsentOptions"));
        // Nothing is switched on until the player does it.
        Assert.True(g.IsActive("Consent_PersonalisedAds_Off"));
        Assert.True(g.IsActive("Consent_Analytics_Off"));

        g.Driver.Click("Consent_Confirm");
        g.Driver.Frames(1);
        Assert.Equal([null], dismissed.Results);
        // Obtained says that the question was answered, not that anything was allowed. Ads may be
        // requested when at least one choice is on: (false, true) and (true, false) permit them in
        // the tests below, while (false, false) does not.
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds);
        Assert.Equal(new ConsentChoices(false, false), consent.Choices);
    }

    [Fact]
    public void The_keyboard_walks_the_form_and_the_back_key_is_the_form_s_own()
    {
        var consent = Consent();
        var g = Game(consent);
        var dismissed = StartForm(g, consent);
        var ui = g.World.UI;
        // The first arrow key gives the focus to the first button; from there the arrows move
        // between buttons.
        g.Driver.Key(Key.Down);
        Assert.Equal("Consent_Accept", ui.Focused?.Name);
        g.Driver.Key(Key.Right);
        Assert.Equal("Consent_ManageOptions", ui.Focused?.Name);
        g.Driver.Key(Key.Enter);
        Assert.True(g.IsActive("ConsentOptions"));

        // Back from the options goes to the first page, and never reaches the menu's exit question.
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("ConsentForm"));
        Assert.False(g.IsActive("ConsentOptions"));
        // On the first page the back key does nothing: the form stays, and no result is reported,
        // because leaving without an answer is not possible.
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("ConsentForm"));
        Assert.False(g.IsActive("Panel_Exit"));
        Assert.Empty(dismissed.Results);

        // Reopens the options from the first page, again with Down to take the focus.
        g.Driver.Key(Key.Down);
        g.Driver.Key(Key.Right);
        g.Driver.Key(Key.Enter);
        g.Driver.Key(Key.Down);
        Assert.Equal("Consent_PersonalisedAds", ui.Focused?.Name);
        g.Driver.Key(Key.Down);
        Assert.Equal("Consent_Analytics", ui.Focused?.Name);
        // Space flips the focused switch. Personalised ads was passed over without a press, so the
        // outcome is (false, true).
        g.Driver.Key(Key.Space);
        Assert.True(g.IsActive("Consent_Analytics_On"));
        g.Driver.Key(Key.Down);
        Assert.Equal("Consent_Confirm", ui.Focused?.Name);
        g.Driver.Key(Key.Enter);
        g.Driver.Frames(1);
        Assert.Equal([null], dismissed.Results);
        Assert.Equal(new ConsentChoices(false, true), consent.Choices);
        Assert.True(consent.CanRequestAds);
        // The form has gone; the back key is the menu's again.
        g.Driver.Key(Key.Escape);
        Assert.True(g.IsActive("Panel_Exit"));
    }

    [Fact]
    public void The_answer_is_kept_so_a_later_start_on_the_folder_does_not_ask_again()
    {
        // The first run stores (true, false). The second service and game on the same folder must
        // find that answer without help from the first.
        var first = Consent();
        var g1 = Game(first);
        StartForm(g1, first);
        g1.Driver.Click("Consent_ManageOptions");
        g1.Driver.Click("Consent_PersonalisedAds");
        g1.Driver.Click("Consent_Confirm");

        var second = Consent();
        var g2 = Game(second);
        var dismissed = StartForm(g2, second);
        // No form was needed, so the callback has already run, once and without an error.
        Assert.Equal([null], dismissed.Results);
        Assert.Null(g2.World.FindAny("ConsentForm"));
        Assert.Equal(ConsentStatus.Obtained, second.ConsentStatus);
        Assert.Equal(new ConsentChoices(true, false), second.Choices);
        Assert.True(second.CanRequestAds);

        // The privacy options reopen the choices as they stand; back closes them unchanged.
        var closed = new Calls();
        second.ShowPrivacyOptionsForm(closed.Callback);
        g2.Driver.Frames(1);
        Assert.True(g2.IsActive("Consent_PersonalisedAds_On"));
        Assert.True(g2.IsActive("Consent_Analytics_Off"));
        g2.Driver.Key(Key.Escape);
        g2.Driver.Frames(1);
        Assert.Equal([null], closed.Results);
        Assert.Equal(new ConsentChoices(true, false), second.Choices);

        var changed = new Calls();
        second.ShowPrivacyOptionsForm(changed.Callback);
        g2.Driver.Frames(1);
        // This switch stands on from the stored answer, so one click turns it off and leaves
        // (false, false).
        g2.Driver.Click("Consent_PersonalisedAds");
        g2.Driver.Click("Consent_Confirm");
        g2.Driver.Frames(1);
        Assert.Equal([null], changed.Results);
        Assert.False(second.CanRequestAds);
        // A third service reads the folder, which proves that the change was stored and not only
        // held by the second one.
        Assert.Equal(new ConsentChoices(false, false), Consent().Reload().Choices);
    }

    [Fact]
    public void Where_consent_is_not_required_no_form_shows_ads_may_be_requested_and_the_privacy_options_say_so()
    {
        // Null leaves the decision to the regions, and US alone does not require consent.
        var consent = Consent(required: null, regions: ["US"]);
        var g = Game(consent);
        var dismissed = StartForm(g, consent);
        Assert.Equal([null], dismissed.Results);
        Assert.Null(g.World.FindAny("ConsentForm"));
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.NotRequired, consent.PrivacyOptionsRequirementStatus);
        Assert.True(consent.CanRequestAds);

        var options = new Calls();
        consent.ShowPrivacyOptionsForm(options.Callback);
        g.Driver.Frames(1);
        // Asking for the privacy options where there are none gives one callback carrying an
        // error, and not silence.
        Assert.NotNull(Assert.Single(options.Results));
    }

    [Fact]
    public void A_region_that_requires_consent_shows_the_form()
    {
        // One region that requires consent is enough, even when it is listed after one that does
        // not.
        var consent = Consent(required: null, regions: ["US", "DE"]);
        var g = Game(consent);
        StartForm(g, consent);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.True(g.IsActive("ConsentForm"));
    }

    [Fact]
    public void The_form_before_the_update_and_a_second_form_while_one_shows_are_errors()
    {
        var consent = Consent();
        var g = Game(consent);
        var early = new Calls();
        // Update has not been called yet, so this must report an error. The failed attempt must
        // not block the proper sequence that follows.
        consent.LoadAndShowConsentFormIfRequired(early.Callback);
        g.Driver.Frames(1);
        Assert.NotNull(Assert.Single(early.Results));

        StartForm(g, consent);
        var again = new Calls();
        consent.LoadAndShowConsentFormIfRequired(again.Callback);
        g.Driver.Frames(1);
        // The second request is refused with its own code, and the canvas is counted to show that
        // no second form was laid over the first.
        Assert.Equal(3, Assert.Single(again.Results)!.ErrorCode);
        Assert.Single(g.World.Persistent.Roots, r => r.Name == "ConsentCanvas");
    }

    /// <summary>
    /// The rows are text that is not JSON, a string where a boolean belongs, and a well-formed
    /// answer given to form version 0. If the last were accepted, the status would be Obtained and
    /// no form would show.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"format\": 1, \"formVersion\": 1, \"personalisedAds\": \"yes\", \"analytics\": true}")]
    [InlineData("{\"format\": 1, \"formVersion\": 0, \"personalisedAds\": true, \"analytics\": true}")]
    public void A_damaged_or_outdated_answer_asks_again(string content)
    {
        File.WriteAllText(_data.File(ConsentService.FileName), content);
        var consent = Consent();
        var g = Game(consent);
        StartForm(g, consent);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.True(g.IsActive("ConsentForm"));
    }

    [Fact]
    public void A_player_under_the_age_of_consent_is_not_offered_personalised_ads()
    {
        var consent = Consent();
        var g = Game(consent);
        // StartForm is not used because it sends false for the age tag. The form is requested
        // straight after the update with no frame between, so only the callbacks wait for a frame,
        // not the update's effect.
        consent.Update(new ConsentRequestParameters(TagForUnderAgeOfConsent: true), _ => { });
        consent.LoadAndShowConsentFormIfRequired(_ => { });
        g.Driver.Frames(1);
        g.Driver.Click("Consent_Accept");
        // ACCEPT normally gives (true, true); with the tag set, personalised ads stays off and
        // only analytics is allowed.
        Assert.Equal(new ConsentChoices(false, true), consent.Choices);
    }

    [Fact]
    public void A_QA_script_clicks_through_the_form_by_its_names()
    {
        var consent = Consent();
        var g = Game(consent);
        StartForm(g, consent);
        var output = new StringWriter();
        // Run returns the number of failed steps. The script switches on analytics alone before
        // confirming, hence (false, true) at the end.
        int failures = new QaScript(g, output).Run(QaScript.Parse("""
            expect active ConsentForm
            expect text Consent_Accept "ACCEPT"
            click Consent_ManageOptions
            expect active Consent_Analytics_Off
            click Consent_Analytics
            expect active Consent_Analytics_On
            expect text Consent_Analytics "ANALYTICS"
            click Consent_Confirm
            expect inactive Panel_Exit
            """));
        // The script's output is passed as the message, so a failure shows which step went wrong
        // and not just a count.
        Assert.True(failures == 0, output.ToString());
        Assert.Equal(new ConsentChoices(false, true), consent.Choices);
    }
}


file static class ConsentServiceTestExtensions
{
    /// <summary>The answer as a new start on the folder reads it.</summary>
    public static ConsentService Reload(this ConsentService s)
    {
        // No game or frame stands behind this call, so the stored choices must be in place by the
        // time Update returns. The service is returned to let the caller read them in the same
        // expression.
        s.Update(new ConsentRequestParameters(false), _ => { });
        return s;
    }
}

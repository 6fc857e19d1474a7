using System.Globalization;

namespace Dervalo.Server.Catalog;

public enum ParameterType { Text, Number }

public sealed record EventParameter(string Name, ParameterType Type);

/// <summary>What may follow a name's fixed prefix.</summary>
public abstract record NameSuffix
{
    public abstract bool Accepts(string suffix);

    /// <summary>A decimal integer in [Min, Max], plain digits without leading zeros (a level index, a skin number).</summary>
    public sealed record Integer(int Min, int Max) : NameSuffix
    {
        public override bool Accepts(string s) =>
            s.Length is > 0 and <= 9 && (s == "0" || s[0] != '0') && s.All(char.IsAsciiDigit)
            && int.Parse(s, CultureInfo.InvariantCulture) is int n && n >= Min && n <= Max;
    }

    /// <summary>One of a fixed set of texts (the consent SDK's status names, the unlock numbers).</summary>
    public sealed record OneOf(params string[] Values) : NameSuffix
    {
        public override bool Accepts(string s) => Values.Contains(s, StringComparer.Ordinal);
    }

    /// <summary>A short tag of letters, digits and underscores (a cross-promoted product's tag).</summary>
    public sealed record Tag(int MaxLength) : NameSuffix
    {
        public override bool Accepts(string s) => s.Length > 0 && s.Length <= MaxLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    }
}

/// <summary>A family of event names: the prefix alone when <see cref="Suffix"/> is null, else the prefix and a value.</summary>
public sealed record EventForm(string Prefix, NameSuffix? Suffix = null, EventParameter[]? Parameters = null)
{
    public EventParameter[] Parameters { get; } = Parameters ?? [];

    public bool Matches(string name) =>
        Suffix is null ? name == Prefix : name.Length > Prefix.Length && name.StartsWith(Prefix, StringComparison.Ordinal) && Suffix.Accepts(name[Prefix.Length..]);
}

/// <summary>
/// Every analytics event the game logs, the one table the server checks uploads against. A name is fixed, or a fixed
/// prefix and a value; only the ad impression carries parameters, all six of them required.
/// </summary>
public static class AnalyticsEvents
{
    public const int MaxNameLength = 64;
    public const int MaxTextLength = 100;

    private static readonly NameSuffix Skin = new NameSuffix.Integer(0, 10);
    private static readonly NameSuffix OfferedSkin = new NameSuffix.Integer(2, 10);
    private static readonly NameSuffix FinishedLevel = new NameSuffix.Integer(1, 12);
    private static readonly NameSuffix SceneIndex = new NameSuffix.Integer(0, 13);
    private static readonly NameSuffix UnlockNumber = new NameSuffix.OneOf("2", "3", "4", "5", "22", "23", "24", "25");
    private static readonly NameSuffix ConsentStatus = new NameSuffix.OneOf("Unknown", "NotRequired", "Required", "Obtained");
    private static readonly NameSuffix ProductTag = new NameSuffix.Tag(40);

    public static readonly EventParameter[] AdImpressionParameters =
    [
        new("ad_platform", ParameterType.Text),
        new("ad_source", ParameterType.Text),
        new("ad_unit_name", ParameterType.Text),
        new("ad_format", ParameterType.Text),
        new("currency", ParameterType.Text),
        new("value", ParameterType.Number),
    ];

    public static readonly EventForm[] Forms =
    [
        // menu controller
        new("panel_credits"), new("panel_pause"),
        // level select
        new("panel_random_level"),
        new("load_level_1"), new("load_level_2"), new("load_level_3"), new("load_level_4"), new("load_level_5"),
        new("load_level_6"), new("load_level_7"),
        new("load_level_1_2"), new("load_level_2_2"), new("load_level_3_2"), new("load_level_4_2"), new("load_level_5_2"),
        new("load_level_with_skin_", Skin),
        // level loading
        new("load_level_next"), new("load_level_same"), new("end_level_volcano"), new("end_time_volcano"),
        new("load_level_random_easy"), new("load_level_random_medium"), new("load_level_random_hard"),
        // rewarded level unlock
        new("panel_openLevelUnlockVideoAd"), new("panel_LevelUnlockVideoAd_Exceeded"), new("panel_LevelUnlockVideoAd_noAdToShow"),
        new("panel_skins_level_locked_", Skin), new("panel_exitLevelUnlockVideoAd"),
        new("ad_rewardedRewarded_unlocklevel_", UnlockNumber), new("ad_rewardedRewarded_unlocklevel"),
        new("ad_rewardedRewarded_unlocklevel_skins_", UnlockNumber),
        new("ad_Rewarded_load_level_ID_", SceneIndex), new("game_openControlsAfterRV_"),
        // help path
        new("helppath_panel_more_credits"), new("helppath_displayed"), new("helppath_used_all"),
        // rewarded extras
        new("panel_blockwend_level"), new("load_level_7_afterRV"), new("panel_volcano"), new("panel_rembads"), new("panel_rembads_dismissed"),
        // skins and skin offers
        new("Skins_Selected_", Skin), new("panel_test_offer_after_skin_selected"), new("panel_chooseLevel_after_skin_selected"),
        new("panel_offers_did_not_shown"), new("test_offer_skin_", OfferedSkin), new("panel_test_offer"),
        // settings and controls, high scores
        new("panel_settings"), new("steering_joystick"), new("steering_swipe"), new("controls_joystick"), new("controls_swipe"),
        new("panel_highscores"),
        // external links
        new("facebook_url_opened"), new("youtube_url_opened"), new("moregames_url_opened"),
        new("crosspromo_", ProductTag), new("crosspromo_paused_", ProductTag), new("crosspromo_pause_", ProductTag),
        // level end
        new("end_level_", FinishedLevel), new("end_level_random"),
        // consent and privacy
        new("cmp_status_", ConsentStatus),
        new("gdpr_privacypolicy"), new("gdpr_privacypolicy_ads"), new("gdpr_privacypolicy_analytics"),
        new("gdpr_ads_disabled"), new("gdpr_ads_enabled"), new("gdpr_analytics_disabled"), new("gdpr_analytics_enabled"),
        // rating
        new("panel_rate"), new("rate_remider"), new("rate_lowRateGiven"), new("rate_highRateGiven"), new("rate_notGivenThisTime"),
        new("rate_highRateGivenAfterLowRate"), new("rate_openurl"),
        // ads
        new("custom_ad_impression", null, AdImpressionParameters),
        new("ad_rewardedOpened"), new("ad_rewardedFailed"), new("ad_rewardedLeaving"),
        new("ad_rewardedReward_offer"), new("ad_rewardedReward_offer_", OfferedSkin),
        new("ad_rewardedReward_blockwend"), new("ad_rewardedReward_rembads_menu"), new("ad_rewardedReward_volcano"),
        new("ad_rewardedReward_rembads"), new("ad_rewardedReward_helppath"), new("ad_rewardedReward_helppath_lvl_id_", SceneIndex),
        new("ad_rewardedReward"), new("ad_rewardedReward_10_reached"),
        new("ad_interstitialOpened"), new("ad_interstitialFailed"), new("ad_interstitialShowFailed"), new("ad_interstitialLeaving"),
        new("ad_bannerOpened"), new("ad_bannerFailed"), new("ad_bannerLeaving"), new("panel_shop"),
    ];

    private static readonly Dictionary<string, EventForm> Fixed =
        Forms.Where(f => f.Suffix is null).ToDictionary(f => f.Prefix, StringComparer.Ordinal);
    private static readonly EventForm[] Prefixed = Forms.Where(f => f.Suffix is not null).ToArray();

    /// <summary>The form a name belongs to, or null when the game never logs such a name.</summary>
    public static EventForm? Find(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength) return null;
        if (Fixed.TryGetValue(name, out var form)) return form;
        foreach (var f in Prefixed)
            if (f.Matches(name)) return f;
        return null;
    }
}

/*
 * Exercises the ads service as a game would use it: which application keys and units start it, and
 * how video and interstitial loads end as the network and the fill change. Each test builds its
 * own AdWorld, calls its Ads, moves game time on with Seconds or Frames, and then reads the ad
 * state, the events the game heard and the log. State may change at once, but events are heard in
 * a later frame, so the order of calls and the length of each wait are part of the case. Both
 * classes share one xUnit collection, which keeps their tests from running in parallel with each
 * other.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;
using Dervalo.Services.Ads;

namespace Dervalo.Services.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class AdStartUpTests
{
    /// <summary>
    /// A null reason marks a key that must be accepted; any other text must appear in the refusal.
    /// The length is judged before the characters: the 27-character key also holds letters outside
    /// a-f, yet its length is what gets reported. The key with a leading space is 8 characters long
    /// only if it is not trimmed, and the full-width 5 is a Unicode digit but not one of 0-9.
    /// </summary>
    [Theory]
    [InlineData("5d8e2b71", null)]
    [InlineData("00000000", null)]
    [InlineData("abcdef09", null)]
    [InlineData("", "no application key was given")]
    [InlineData("5D8E2B71", "it has uppercase letters")]
    [InlineData("5d8e2b7", "it has 7 characters, not 8")]
    [InlineData("5d8e2b712", "it has 9 characters, not 8")]
    [InlineData("5d8e2b7g", "it has characters other than 0-9 and a-f")]
    [InlineData(" 5d8e2b7", "it has characters other than 0-9 and a-f")]
    [InlineData("5d8e-b71", "it has characters other than 0-9 and a-f")]
    [InlineData("５d8e2b71", "it has characters other than 0-9 and a-f")]
    [InlineData("secret-api-token-0123456789", "it has 27 characters, not 8")]
    public void Only_8_lowercase_hexadecimal_characters_are_a_key_and_a_refused_one_means_no_ads(string key, string? why)
    {
        var w = new AdWorld();
        w.Ads.Init(key, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        w.Seconds(3);
        if (why is null)
        {
            Assert.True(w.Ads.IsRewardedVideoAvailable);
            Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            return;
        }
        // Single also fails on a second match, so one Init that names three units must log the
        // refusal once, not once per unit.
        var line = Assert.Single(w.Log.Lines, l => l.Contains("the application key is refused", StringComparison.Ordinal));
        Assert.StartsWith("ERROR", line);
        Assert.Contains(why, line);
        Assert.Contains("no rewarded video, interstitial, banner ads in this run", line);
        // A malformed key may be something else pasted in the wrong place: the log never repeats it.
        if (key.Length > 0) Assert.DoesNotContain(key, line);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        w.Ads.LoadInterstitial();
        w.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Seconds(3);
        Assert.False(w.Ads.IsInterstitialReady);
        Assert.False(w.Active(HouseAdNetwork.BannerName));
        Assert.False(w.Active(HouseAdNetwork.RewardedName));
        // Assert.All passes on an empty list, so it is the list of names below that proves all
        // three calls were answered. A refused network still reports a failure for each call, in
        // call order, and the game is not left waiting.
        Assert.All(w.Events.Errors, e => Assert.Equal(AdErrorCodes.NotInitialised, e.Error.Code));
        Assert.Equal(["is load failed", "bn load failed", "rv show failed"], w.Events.Names);
    }

    [Fact]
    public void Each_unit_starts_on_its_own_and_a_second_key_does_not_replace_the_first()
    {
        var w = new AdWorld();
        w.Ads.Init(AdWorld.Key, AdUnit.RewardedVideo);
        // The first accepted key holds for the run: this call with another key leaves the
        // interstitial unit off. The repeat with the first key below is harmless and must not log
        // a second initialisation.
        w.Ads.Init("0123abcd", AdUnit.Interstitial);
        w.Ads.Init(AdWorld.Key, AdUnit.RewardedVideo);
        Assert.True(w.Ads.IsInitialised(AdUnit.RewardedVideo));
        Assert.False(w.Ads.IsInitialised(AdUnit.Interstitial));
        Assert.False(w.Ads.IsInitialised(AdUnit.Banner));
        Assert.Equal(1, w.Log.Count("ads: rewarded video initialised"));
        Assert.Equal(1, w.Log.Count("initialised with another application key"));
        w.Ads.Init(AdWorld.Key);
        Assert.Equal(1, w.Log.Count("initialisation named no ad units"));
    }

    [Fact]
    public void The_build_s_key_is_the_setting_s_and_the_shipped_settings_carry_a_valid_one()
    {
        // Reads the settings from a Shipped folder beside the test binaries, so the build has to
        // copy the file there for this test to run.
        var shipped = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.FileName), new MemoryLog());
        Assert.True(AdSettings.IsValidAppKey(shipped.Ads.AppKey, out _));
        Assert.Equal(15, shipped.Ads.VideoSeconds);
        var w = new AdWorld(shipped.Ads);
        // No Init is called here, so the key must come from the settings handed to AdWorld.
        Assert.Equal(shipped.Ads.AppKey, w.Ads.ApplicationKey);
        Assert.Equal("", Engine.Services.ServiceSet.Unavailable().Ads.ApplicationKey);
    }

    [Fact]
    public void The_integration_check_and_the_debug_switch_write_what_the_network_is_doing()
    {
        var w = new AdWorld();
        w.Ads.ValidateIntegration();
        Assert.Contains(w.Log.Lines, l => l.Contains("units initialised: none", StringComparison.Ordinal));
        w.StartAll();
        // Set before the two seconds below are run, so the switch is in force for what the network
        // does in them; the last two checks read the log after that.
        w.Ads.SetAdaptersDebug(true);
        w.Ads.ValidateIntegration();
        Assert.Contains(w.Log.Lines, l => l.Contains("application key accepted", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("units initialised: rewarded video, interstitial, banner", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("network reachable", StringComparison.Ordinal));
        w.Seconds(2);
        Assert.Contains(w.Log.Lines, l => l.Contains("ads: rewarded video loaded", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("ads: event rewarded video availability changed", StringComparison.Ordinal));
    }
}

[Collection(GameCollection.Name)]
public sealed class AdLoadTests
{
    [Fact]
    public void A_video_becomes_available_after_the_load_delay_and_the_game_hears_it_in_the_next_frame()
    {
        var w = new AdWorld(new AdSettings { AppKey = AdWorld.Key, LoadDelaySeconds = 1.5 });
        w.Ads.Init(AdWorld.Key, AdUnit.RewardedVideo);
        // 1.4 s stops just short of the 1.5 s load delay; the next step then goes on for at most
        // 30 frames until the video is there.
        w.Seconds(1.4f);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        Assert.True(w.Game.Driver.Until(() => w.Ads.IsRewardedVideoAvailable, 30));
        // Taken between the frame that made the video available and the one that delivers the
        // event. The event is recorded under this same count, not one more, so reading it after
        // the next frame would break the comparison.
        int decided = w.World.Clock.FrameCount;
        Assert.Empty(w.Events.Heard);
        w.Frames(1);
        Assert.Equal([(decided, "rv available")], w.Events.Heard);
    }

    /// <summary>
    /// The two offline rows differ only in when the network is missing: absent at the start gives
    /// NoInternet, lost during the load gives ConnectionLost. A code of 0 means no error is
    /// expected.
    /// </summary>
    public static TheoryData<double, bool, bool, string, int> InterstitialLoads() => new()
    {
        // fill, online at the start, lost during the load: what the game hears, and the error code if any.
        { 1, true, false, "is ready", 0 },
        { 0, true, false, "is load failed", AdErrorCodes.NoFill },
        { 1, false, false, "is load failed", AdErrorCodes.NoInternet },
        { 1, true, true, "is load failed", AdErrorCodes.ConnectionLost },
    };

    [Theory]
    [MemberData(nameof(InterstitialLoads))]
    public void An_interstitial_load_follows_the_fill_and_what_the_services_can_reach(double fill, bool online, bool lostMidway, string heard, int code)
    {
        var w = new AdWorld(new AdSettings { AppKey = AdWorld.Key, LoadDelaySeconds = 1, FillInterstitial = fill }, online: online);
        w.Ads.Init(AdWorld.Key, AdUnit.Interstitial);
        w.Ads.LoadInterstitial();
        w.Seconds(0.5f);
        // With a load delay of 1 s, half a second is midway. The further second brings the total
        // to 1.5 s, past the end of the load in each case.
        if (lostMidway) w.App.IsInternetReachable = false;
        w.Seconds(1);
        Assert.Equal([heard], w.Events.Names);
        Assert.Equal(heard == "is ready", w.Ads.IsInterstitialReady);
        if (code != 0) Assert.Equal(code, Assert.Single(w.Events.Errors).Error.Code);
    }

    [Fact]
    public void A_video_follows_the_network_going_away_and_coming_back()
    {
        var w = new AdWorld();
        w.StartWithVideo();
        w.App.IsInternetReachable = false;
        // An event is heard a frame after the change behind it, so two frames leave room both to
        // notice the loss and to deliver the event.
        w.Frames(2);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        Assert.Equal([true, false], w.Events.Availability);
        w.Ads.ShowRewardedVideo("Rewarded_Test");
        w.Frames(1);
        Assert.Equal(AdErrorCodes.NothingToShow, Assert.Single(w.Events.Errors).Error.Code);
        Assert.False(w.Active(HouseAdNetwork.RewardedName));

        w.App.IsInternetReachable = true;
        // A returning network does not bring the withdrawn video back at once: after 0.5 s there
        // is still none, and by 1.5 s a load has had time to finish.
        w.Seconds(0.5f);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        w.Seconds(1);
        Assert.True(w.Ads.IsRewardedVideoAvailable);
        Assert.Equal([true, false, true], w.Events.Availability);
    }

    [Fact]
    public void A_video_load_cut_off_by_the_network_is_not_available_and_is_tried_again_when_it_returns()
    {
        var w = new AdWorld(new AdSettings { AppKey = AdWorld.Key, LoadDelaySeconds = 2 });
        w.Ads.Init(AdWorld.Key, AdUnit.RewardedVideo);
        w.Seconds(1);
        w.App.IsInternetReachable = false;
        w.Seconds(3);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        // Availability events mark changes only. The video was never available, so the failed load
        // shows up in the log and not here.
        Assert.Empty(w.Events.Availability);
        Assert.Equal(1, w.Log.Count("rewarded video load failed: the network went away during the load"));
        w.App.IsInternetReachable = true;
        // The 2.2 s cover a whole new 2 s load, so the test does not rely on the first second of
        // the broken one being counted.
        w.Seconds(2.2f);
        Assert.True(w.Ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void Without_fill_no_video_comes_until_the_fill_returns_and_switching_it_off_withdraws_one()
    {
        var w = new AdWorld(new AdSettings { AppKey = AdWorld.Key, LoadDelaySeconds = 1, FillRewarded = 0 });
        w.Ads.Init(AdWorld.Key, AdUnit.RewardedVideo);
        w.Seconds(5);
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        w.Ads.SetFill(AdUnit.RewardedVideo, true);
        w.Seconds(1.2f);
        Assert.True(w.Ads.IsRewardedVideoAvailable);
        w.Ads.SetFill(AdUnit.RewardedVideo, false);
        // Checked before any frame runs: switching the fill off withdraws a loaded video at once,
        // while the matching event needs the frame below.
        Assert.False(w.Ads.IsRewardedVideoAvailable);
        w.Frames(1);
        Assert.Equal([true, false], w.Events.Availability);

        w.Ads.Init(AdWorld.Key, AdUnit.Interstitial);
        w.LoadInterstitial();
        // The same holds for an interstitial that is already loaded: it stops being ready at once,
        // and showing it then fails with NothingToShow.
        w.Ads.SetFill(AdUnit.Interstitial, false);
        Assert.False(w.Ads.IsInterstitialReady);
        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.Equal(AdErrorCodes.NothingToShow, w.Events.Errors[^1].Error.Code);
    }
}

using Dervalo.Engine;
using Dervalo.Game.Content;
using Dervalo.Game.Services;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// A panel made as the shop will make its own, over the live menu: four content groups, hidden until
/// the panel shows, and a checker attached in one line. The network is a system state the test
/// switches, and each time the checker asks is counted.
/// </summary>
public sealed class CheckedPanel
{
    public CheckedPanel(bool online, bool ownNotice = false)
    {
        Online = online;
        var app = new HeadlessAppServices { Network = new NetworkReachability(() => { Asked++; return Online; }) };
        Game = new GameHarness(services: ServiceSet.Unavailable(app) with { Analytics = new RecordingAnalytics() });
        var canvas = Game.Gui.Panel_Start!.Transform.Parent!;
        Panel = Ui.Group(canvas, "Panel_Fixture", active: false);
        Groups = ["gold", "others", "uniforms", "content"];
        var made = Groups.Select(n => Ui.Group(Panel.Transform, n)).ToArray();
        var notice = ownNotice ? Ui.Label(Panel.Transform, "own_notice", "OFFLINE", 40, Color.White).GameObject : null;
        notice?.SetActive(false);
        Checker = InternetChecker.Attach(Panel, made[0], made[1], made[2], made[3], notice);
        Notice = Checker.offline_shop_text!;
    }

    public GameHarness Game { get; }
    public GameObject Panel { get; }
    public InternetChecker Checker { get; }
    public string[] Groups { get; }
    /// <summary>The fixture's own notice: the menu's shop has one of the same name.</summary>
    public GameObject Notice { get; }
    public bool Online { get; set; }
    public int Asked { get; private set; }

    /// <summary>Shows the panel; its checker starts in the next frame, as a panel a player opens.</summary>
    public void Open()
    {
        Panel.SetActive(true);
        Game.Driver.Frames(1);
    }

    public bool ContentShown => Groups.All(Game.IsActive) && !Notice.ActiveInHierarchy;
    public bool OfflineShown => Groups.All(g => !Game.IsActive(g)) && Notice.ActiveInHierarchy;
}

public class InternetCheckerTests
{
    [Fact]
    public void Online_at_start_the_content_shows_the_notice_is_hidden_and_nothing_asks_again()
    {
        var p = new CheckedPanel(online: true);
        p.Open();
        Assert.True(p.ContentShown);
        Assert.True(p.Checker.stopPinging);
        Assert.Equal(1, p.Asked);
        p.Game.Driver.Seconds(10);
        Assert.Equal(1, p.Asked);
        Assert.Equal(0, p.Checker.i);
    }

    [Fact]
    public void Offline_at_start_hides_the_content_and_the_third_re_check_brings_it_back_nine_seconds_after_start()
    {
        var p = new CheckedPanel(online: false);
        p.Open();
        Assert.True(p.OfflineShown);
        Assert.False(p.Checker.stopPinging);
        p.Game.Driver.Seconds(7);
        p.Online = true;
        Assert.True(p.OfflineShown);
        p.Game.Driver.Seconds(1.9f);
        Assert.True(p.OfflineShown, "the second re-check was at 6 s; the third is due at 9 s");
        Assert.Equal(2, p.Checker.i);
        p.Game.Driver.Seconds(0.2f);
        Assert.True(p.ContentShown);
        Assert.Equal(3, p.Checker.i);
        Assert.True(p.Checker.stopPinging);
        Assert.Equal(4, p.Asked);
        p.Game.Driver.Seconds(30);
        Assert.Equal(4, p.Asked);
    }

    [Fact]
    public void Offline_for_a_minute_checks_every_three_seconds_eighteen_times_then_never_again_and_the_notice_stays()
    {
        var p = new CheckedPanel(online: false);
        p.Open();
        var times = new List<float>();
        int asked = p.Asked;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            p.Game.Driver.Frames(1);
            if (p.Asked != asked) { times.Add(p.Game.World.Clock.Time); asked = p.Asked; }
        }
        Assert.Equal(18, p.Checker.i);
        Assert.Equal(19, p.Asked);
        Assert.Equal(18, times.Count);
        // 3, 6, ... 54 s after the first check, each to within a frame.
        float first = times[0] - 3;
        for (int k = 0; k < times.Count; k++) Assert.InRange(times[k] - first, 3 * (k + 1) - 0.02f, 3 * (k + 1) + 0.02f);
        Assert.True(p.OfflineShown);
        // The counter is never reset: coming online now is not noticed by this object.
        p.Online = true;
        p.Game.Driver.Seconds(10);
        Assert.True(p.OfflineShown);
    }

    [Fact]
    public void Going_offline_while_the_content_shows_changes_nothing()
    {
        var p = new CheckedPanel(online: true);
        p.Open();
        p.Online = false;
        p.Game.Driver.Seconds(10);
        Assert.True(p.ContentShown);
        Assert.Equal(1, p.Asked);
    }

    [Fact]
    public void A_panel_that_brings_its_own_notice_gets_that_one_and_a_script_s_network_switch_is_what_it_sees()
    {
        var p = new CheckedPanel(online: true, ownNotice: true);
        Assert.Equal("own_notice", p.Notice.Name);
        p.Game.World.Services.App.Network.Override = false;
        p.Open();
        Assert.True(p.OfflineShown);
        p.Game.World.Services.App.Network.Override = true;
        p.Game.Driver.Seconds(3.1f);
        Assert.True(p.ContentShown);
    }

    [Fact]
    public void Nothing_is_checked_until_the_panel_first_shows()
    {
        var p = new CheckedPanel(online: false);
        p.Game.Driver.Seconds(5);
        Assert.Equal(0, p.Asked);
        Assert.All(p.Groups, g => Assert.False(p.Game.IsActive(g)));
    }
}

/*
 * Starts the game on a memory store and checks when GDPRboot switches on the remote-configuration
 * object and the four ad objects. One Journal serves as both ad network and analytics, so a
 * request for an interstitial becomes a line the tests can count. A test stores keys first, then
 * starts the game, then sets the static start-up flag where it needs it, and only then calls the
 * boot object. GDPRboot.Instance is replaced when the menu loads again, while isIronsourceEnabled
 * and firstLoadInter are static and outlast a scene change.
 */
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services;

/// <summary>The object that switches the services on: the remote configuration after consent, the ad objects once a run.</summary>
public sealed class ServiceObjectsTests
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the journal starts empty and
    /// the counts cover one case only.
    /// </summary>
    private readonly Journal _journal = new();

    /// <summary>Records when its object is switched on, into a list the test shares.</summary>
    private sealed class Woken : Component
    {
        /// <summary>
        /// Must be set before the object is switched on, since Awake adds to it without a null
        /// check.
        /// </summary>
        public List<string>? Order;
        protected override void Awake() => Order!.Add(Name);
    }

    private GameHarness Start(Action<IPreferenceStore>? stored = null)
    {
        var prefs = new MemoryPreferenceStore();
        // Keys go in before the harness is built, because the first scene start already reads
        // them.
        stored?.Invoke(prefs);
        return new GameHarness(prefs, services: ServiceSet.Unavailable() with { Ads = _journal, Analytics = _journal });
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_scene_start_the_remote_configuration_object_is_switched_on_only_for_a_player_whose_acceptance_is_on_record(bool accepted, bool on)
    {
        var g = Start(p => { if (accepted) p.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag); });
        Assert.Equal(on, g.Object("FirebaseOBJ").ActiveSelf);
        Assert.Equal(on, GDPRboot.Instance!.isFirebaseEnabled);
        // The ad objects wait for the remote switch, whatever the consent.
        Assert.All(new[] { "IS_Init", "IS_Rewarded", "IS_Banner", "IS_Inter" }, n => Assert.False(g.Object(n).ActiveSelf));
    }

    public static TheoryData<bool, bool, bool> Conditions() => new()
    {
        // remote switch stored, analytics up (consent given and start-up begun), ads start
        { false, false, false },
        { true, false, false },
        { false, true, false },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void The_ads_start_only_with_both_consent_and_the_remote_switch(bool remoteSwitch, bool analyticsUp, bool start)
    {
        var g = Start(p => { if (remoteSwitch) p.SetString(PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag); });
        // Set by hand in both directions, so the check below reads the row's value and not one
        // left in the static.
        firebase_init_zyq.isFirebaseInit = analyticsUp;
        GDPRboot.Instance!.Check_toStartIronsource();
        Assert.Equal(start, ServiceAsserts.AdsStarted(g));
        Assert.Equal(start, GDPRboot.Instance.isInitiated);
        // Compares the whole journal: a start asks for exactly one interstitial, and the other
        // three rows must not reach the ad network at all, scene start included.
        Assert.Equal(start ? ["ads load interstitial"] : [], _journal.Lines);
    }

    [Fact]
    public void The_ad_objects_start_in_their_order_once_and_a_second_call_does_nothing()
    {
        var g = Start(p => p.SetString(PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag));
        firebase_init_zyq.isFirebaseInit = true;
        var order = new List<string>();
        var boot = GDPRboot.Instance!;
        // The objects are still inactive here, so Awake waits until they are switched on and Order
        // is set in time.
        foreach (var go in new[] { boot.IS_Init!, boot.IS_Rewarded!, boot.IS_Banner!, boot.IS_Inter! }) go.AddComponent<Woken>().Order = order;
        _journal.OnLoadInterstitial = () => order.Add("first interstitial");

        boot.Check_toStartIronsource();
        // The interstitial object comes before the banner, unlike the order in which the recorders
        // were added, and the request follows all four.
        Assert.Equal(["IS_Init", "IS_Rewarded", "IS_Inter", "IS_Banner", "first interstitial"], order);
        Assert.True(GDPRboot.isIronsourceEnabled);
        Assert.True(GDPRboot.firstLoadInter);

        boot.Check_toStartIronsource();
        // Five entries are the four objects and one request; a repeat of either would make the
        // list longer.
        Assert.Equal(5, order.Count);
        // A new menu in the same run has fresh ad objects and never switches them on.
        g.World.Scenes.LoadScene(LevelCatalog.MenuId);
        g.WaitForScene(LevelCatalog.MenuId);
        // Instance is read again because boot still points at the old menu's object.
        GDPRboot.Instance!.Check_toStartIronsource();
        Assert.False(g.Object("IS_Init").ActiveSelf);
        // isInitiated is kept per instance and is false again here, so the rule of one start a run
        // has to rest on state that outlives the menu.
        Assert.False(GDPRboot.Instance.isInitiated);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    public void The_first_interstitial_is_asked_for_only_when_none_is_ready(bool ready, bool firstLoad, int requests)
    {
        Start();
        _journal.InterstitialReady = ready;
        GDPRboot.Instance!.LoadInterstitial();
        Assert.Equal(firstLoad, GDPRboot.firstLoadInter);
        Assert.Equal(requests, _journal.Lines.Count(l => l == "ads load interstitial"));
    }

    [Fact]
    public void After_the_first_request_each_scene_start_asks_again_while_none_is_ready()
    {
        var g = Start();
        GDPRboot.Instance!.LoadInterstitial();
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        // One request came from the direct call and one from the start of level 1.
        Assert.Equal(2, _journal.Lines.Count(l => l == "ads load interstitial"));
        _journal.InterstitialReady = true;
        g.Gui.Menu_Button();
        g.WaitForScene(LevelCatalog.MenuId);
        // Still two: the menu's start finds an interstitial ready and asks for nothing.
        Assert.Equal(2, _journal.Lines.Count(l => l == "ads load interstitial"));
    }

    [Fact]
    public void An_object_reference_left_unset_is_skipped()
    {
        var g = Start(p => p.SetString(PrefKeys.RconfIronsourceEnabled, PrefKeys.RconfIronsourceEnabledTag));
        var boot = GDPRboot.Instance!;
        // Only the references are cleared; the objects stay in the scene, so the banner can still
        // be looked up below and shown to be off.
        boot.IS_Banner = null;
        boot.FirebaseOBJ = null;
        boot.Start_All_Plugins();
        Assert.True(g.Object("IS_Init").ActiveSelf && g.Object("IS_Inter").ActiveSelf);
        Assert.False(g.Object("IS_Banner").ActiveSelf);
        // Both flags are set although two references were null, so they do not prove that each
        // object was switched on.
        Assert.True(boot.isFirebaseEnabled && boot.isInitiated);
        Assert.Equal(0, g.World.FaultCount);
    }
}

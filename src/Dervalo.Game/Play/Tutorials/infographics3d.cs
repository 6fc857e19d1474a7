using Dervalo.Engine;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>
/// A swipe hint zone on the path of the first levels, shown once per installation and only with
/// swipe controls. Its kind is its object's name: "infographics_STOP", "infographics_LEFT",
/// "infographics_RIGHT" or "infographics_UP". The seen-mark is written when the player reaches
/// the LEFT zone, so one who quits before it sees the hints again.
/// </summary>
public sealed class infographics3d : Component
{
    public const string Stop = "infographics_STOP", Left = "infographics_LEFT", Right = "infographics_RIGHT", Up = "infographics_UP";

    public GameObject? slide_up;
    public GameObject? slide_infographics;
    /// <summary>A further hint object removed with the zone.</summary>
    public GameObject? infoToDestroy;
    /// <summary>The scene's swipe detector, whose tap flag switches the STOP hint to its second slide.</summary>
    public SwipeManager? swipeManager;
    public bool Triggered;
    public bool firstTimeInfo;
    public bool setPrefs;

    protected override void Start()
    {
        if (!Prefs.HasKey(PrefKeys.FirstTimeInfo2) && Prefs.HasKey(PrefKeys.ControlsSwipe))
        {
            firstTimeInfo = true;
            setPrefs = true;
        }
    }

    protected override void OnTriggerEnter(Component other) => Triggered = true;

    protected override void OnTriggerExit(Component other)
    {
        if (Name != Stop || !Triggered) return;
        // The zone goes at the end of the frame; its frame step must not show the slide again first.
        Triggered = false;
        slide_up?.SetActive(false);
        slide_infographics?.SetActive(false);
        Destroy(GameObject);
    }

    /// <summary>Some swipe was recognised in this frame.</summary>
    internal static bool SwipeHappened => SwipeManager.swipeDirection is >= Swipe.Up and <= Swipe.UpRight;

    protected override void Update()
    {
        if (!firstTimeInfo || !Triggered) return;
        bool swiped = SwipeHappened;
        switch (Name)
        {
            case Stop: StopHint(swiped); break;
            case Left: LeftHint(swiped); break;
            case Right: TurnHint(swiped, removeAlsoInfo: true); break;
            case Up: TurnHint(swiped, removeAlsoInfo: false); break;
        }
    }

    /// <summary>
    /// The STOP zone shows its first slide, then its second once the runner was stopped with a tap; any
    /// swipe ends it with both slides.
    /// </summary>
    private void StopHint(bool swiped)
    {
        slide_infographics?.SetActive(true);
        if (swipeManager is { StopCharacter: true })
        {
            slide_up?.SetActive(true);
            slide_infographics?.SetActive(false);
        }
        if (!swiped) return;
        if (slide_up is not null) Destroy(slide_up);
        if (slide_infographics is not null) Destroy(slide_infographics);
        Destroy(GameObject);
    }

    /// <summary>The LEFT zone shows its slide and marks the hints seen; a swipe ends it and the further hint.</summary>
    private void LeftHint(bool swiped)
    {
        slide_infographics?.SetActive(true);
        if (setPrefs)
        {
            Prefs.SetString(PrefKeys.FirstTimeInfo2, PrefKeys.FirstTimeInfo2Tag);
            setPrefs = false;
        }
        if (!swiped) return;
        Destroy(GameObject);
        if (infoToDestroy is not null) Destroy(infoToDestroy);
    }

    /// <summary>The RIGHT and UP zones show their slide until a swipe hides it and ends the zone (RIGHT also the further hint).</summary>
    private void TurnHint(bool swiped, bool removeAlsoInfo)
    {
        slide_infographics?.SetActive(true);
        if (!swiped) return;
        slide_infographics?.SetActive(false);
        Destroy(GameObject);
        if (removeAlsoInfo && infoToDestroy is not null) Destroy(infoToDestroy);
    }
}

using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>
/// A one-picture swipe hint shown from the level's start, with swipe controls, until the first
/// swipe; then it marks itself seen for good. The three kinds differ only in their key and picture.
/// </summary>
public abstract class SingleSlideHint : Component
{
    public GameObject? slide_infographics;
    public bool firstTimeInfo;
    public bool setPrefs;

    protected abstract string Key { get; }
    protected abstract string Mark { get; }

    protected override void Start()
    {
        if (!Prefs.HasKey(Key) && Prefs.HasKey(PrefKeys.ControlsSwipe))
        {
            firstTimeInfo = true;
            setPrefs = true;
        }
    }

    protected override void Update()
    {
        if (!firstTimeInfo) return;
        slide_infographics?.SetActive(true);
        if (!infographics3d.SwipeHappened) return;
        if (setPrefs)
        {
            Prefs.SetString(Key, Mark);
            setPrefs = false;
        }
        if (slide_infographics is not null) Destroy(slide_infographics);
        Destroy(GameObject);
    }
}

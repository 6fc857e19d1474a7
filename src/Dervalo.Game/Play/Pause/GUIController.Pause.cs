using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The in-level pause: the II button, the back key and the window losing focus stop the game clock
/// behind the pause panel; RESUME starts it again.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>The level is being played: not paused, not finished, not on its way out.</summary>
    public bool IsPlaying =>
        currentLevelID != LevelCatalog.MenuId
        && !_loadPending
        && !(Panel_Pause?.ActiveInHierarchy ?? false)
        && !(EndLevel_Panel?.ActiveInHierarchy ?? false)
        && !(LoadingScreen?.ActiveInHierarchy ?? false);

    public void Pause_Button()
    {
        // The load waits half a second on the game clock: stopped now, it would wait until the player
        // resumed, and then leave the level under the pause panel's RESUME.
        if (_loadPending) return;
        Panel_Pause!.SetActive(true);
        OnScreen_GUI!.SetActive(false);
        Hide_Banner();
        Clock.TimeScale = 0f;
        LogEvent("panel_pause");
    }

    public void UnPause_Button()
    {
        Clock.TimeScale = 1f;
        OnScreen_GUI!.SetActive(true);
        Panel_Pause!.SetActive(false);
        Show_Banner();
    }

    /// <summary>
    /// RESTART on the pause panel: the same level from its start, as the end panel's replay. The load
    /// waits on the game clock, so the clock runs again first, as the pause panel's MENU does.
    /// </summary>
    public void Restart_Button()
    {
        if (_loadPending) return;
        Clock.TimeScale = 1f;
        Load_ID_SameLevel();
    }

    /// <summary>Escape in a level: pauses a running level and resumes a paused one.</summary>
    public void Pause_Toggle()
    {
        if (currentLevelID == LevelCatalog.MenuId || Panel_Pause is null) return;
        if (Panel_Pause.ActiveInHierarchy) UnPause_Button();
        else if (IsPlaying) Pause_Button();
    }

    /// <summary>
    /// The app went to the background or came back. The ad network hears both; a level that was being
    /// played pauses itself, so the player comes back to the pause panel and not to a run that went on.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        World.Services.Ads.OnApplicationPause(paused);
        if (paused && Panel_Pause is not null && IsPlaying) Pause_Button();
    }
}

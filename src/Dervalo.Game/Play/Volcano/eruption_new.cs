using System.Collections;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Props;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Play.Volcano;

/// <summary>
/// The volcano level's two endings and its cameras. When the countdown reaches zero the eruption
/// plays and the failure panel follows; when the runner reaches the boat, the boat sails away with
/// the runner aboard while the volcano erupts behind it, and the end-of-level panel follows.
/// </summary>
public sealed class eruption_new : Component
{
    public const float FineDetail = 5f;
    public const float PlayDetail = 50f;
    public static readonly Vector3 TeleportOffset = new(-9f, 0.1f, 295f);

    public timer? timerScript;
    public EndTimer2? EndTimer2Script;
    public TriggerHappyEnd? TriggerHappyEndScript;
    public musicSwitcher? musicSwitcherScript;
    /// <summary>The light colour fade; the eruption raises its <see cref="SmoothLightColorChange.changeLightColor"/>.</summary>
    public SmoothLightColorChange? SmoothLightScript;
    public GameObject? eruptionCamera, startCamera, normalCamera, HappyEndCamera, TheEndCamera;
    public GameObject? BoatWithMaze, BoatEmpty;
    public GameObject? TheEndText;
    public GameObject? WaterFar;
    public GameObject? MazeCharacterOff;
    public Light? DirLight;
    public GameObject? lawa;
    public GameObject? MoreSmoke, MoreSmokeFailCam;
    public GameObject? ExitArrow;
    public GameObject? audioSourceSteps;
    public Transform? PlayerTeleport;
    public GameObject? FinishLightBoat;
    public bool stopHappyEnd;
    /// <summary>The island's terrain, whose detail the cut scenes raise.</summary>
    public TerrainDetail? Terrain;

    private bool _blowStarted;

    protected override void Start()
    {
        StartLevel();
        lawa?.SetActive(false);
        TheEndText?.SetActive(false);
        BoatWithMaze?.SetActive(false);
    }

    public void StartLevel() => SetDetail(FineDetail);

    /// <summary>The start control: from the start camera to play.</summary>
    public void PlayLevel()
    {
        startCamera?.SetActive(false);
        normalCamera?.SetActive(true);
        SetDetail(PlayDetail);
    }

    private void SetDetail(float error)
    {
        if (Terrain is not null) Terrain.heightmapPixelError = error;
    }

    public void EnableBoatLights() => FinishLightBoat?.SetActive(true);
    public void DisableBoatLights() => FinishLightBoat?.SetActive(false);

    public void TeleportMazeToBoat()
    {
        // The offset is a design number, forward +z, like every other in the play code.
        if (PlayerTeleport is not null) PlayerTeleport.Position += GameAxes.Local(TeleportOffset);
    }

    protected override void Update()
    {
        if (timerScript is { eruption: true })
        {
            eruptionCamera?.SetActive(true);
            normalCamera?.SetActive(false);
            if (!_blowStarted)
            {
                _blowStarted = true;
                StartRoutine(Blow());
            }
        }
        else
        {
            eruptionCamera?.SetActive(false);
        }

        // Once the volcano has blown the boat is gone with it: no closing sequence over the failure.
        if (TriggerHappyEndScript is { HappyEndingStart: true } && !stopHappyEnd && !_blowStarted) StartRoutine(HappyEnd());
    }

    public IEnumerator Blow()
    {
        ExitArrow?.SetActive(false);
        EndTimer2Script?.OffGUIvolcano();
        audioSourceSteps?.SetActive(false);
        DisableBoatLights();
        yield return Wait.Seconds(2f);
        MoreSmokeFailCam?.SetActive(true);
        MoreSmoke?.SetActive(true);
        if (SmoothLightScript is not null) SmoothLightScript.changeLightColor = true;
        yield return Wait.Seconds(8f);
        EndTimer2Script?.EndPanelFailed?.SetActive(true);
    }

    public IEnumerator HappyEnd()
    {
        if (stopHappyEnd) yield break;
        ExitArrow?.SetActive(false);
        DisableBoatLights();
        stopHappyEnd = true;
        musicSwitcherScript?.StopAllAudio();
        audioSourceSteps?.SetActive(false);
        musicSwitcherScript?.WaterAmbient();
        if (DirLight is not null) DirLight.Intensity = 0.55f;
        SetDetail(FineDetail);
        BoatEmpty?.SetActive(false);
        MazeCharacterOff?.SetActive(false);
        WaterFar?.SetActive(true);
        BoatWithMaze?.SetActive(true);
        normalCamera?.SetActive(false);
        HappyEndCamera?.SetActive(true);
        EndTimer2Script?.OffGUIvolcano();

        yield return Wait.Seconds(5f);
        musicSwitcherScript?.EruptionSound();
        yield return Wait.Seconds(1f);
        MoreSmoke?.SetActive(true);
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(8f);

        HappyEndCamera?.SetActive(false);
        TheEndCamera?.SetActive(true);
        MoreSmoke?.SetActive(false);
        musicSwitcherScript?.StopAllAudio();
        musicSwitcherScript?.FinishMusic();
        musicSwitcherScript?.WaterAmbient();
        TheEndText?.SetActive(true);

        yield return Wait.Seconds(6f);
        if (EndTimer2Script is not null)
        {
            EndTimer2Script.EndOfLevel = true;
            EndTimer2Script.EndLevelPanel();
        }
        // The panel is see-through: the caption would show between its lines.
        TheEndText?.SetActive(false);
    }
}

using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>
/// The first level's card of the keys: which run (or turn, in swipe mode), which jumps and which
/// pauses. Shown once per installation, in either scheme, from the level's start until the player
/// has been on the move for <see cref="showSeconds"/>; then it marks itself seen for good. A player
/// who leaves before that sees it again next time, as the swipe hints do.
/// </summary>
public sealed class KeysHint : Component
{
    public const string JoystickKeys = "W A S D TO RUN", JoystickLine = "or the arrows  ·  SPACE jumps  ·  ESC pauses";
    public const string SwipeKeys = "A AND D TURN, W RUNS ON", SwipeLine = "S turns round  ·  SPACE jumps  ·  ESC pauses";
    /// <summary>Where the card stands under the clock: at the swipe hints' place in joystick mode, below
    /// them in swipe mode, where the first level shows them from its start.</summary>
    public const float JoystickY = 120f, SwipeY = 310f;

    public GameObject? card;
    public Engine.UI.Text? keys, line;
    public UltimateController? joystick;
    public CameraRelativeControl? swipe;
    /// <summary>Game time on the move before the card goes: long enough to read it while starting off.</summary>
    public float showSeconds = 4f;
    public bool firstTimeInfo;

    private float _moving;

    protected override void Start()
    {
        bool schemeChosen = Prefs.HasKey(PrefKeys.ControlsJoystick) || Prefs.HasKey(PrefKeys.ControlsSwipe);
        firstTimeInfo = schemeChosen && !Prefs.HasKey(PrefKeys.Desktop.FirstTimeInfoKeys);
        bool joy = Prefs.HasKey(PrefKeys.ControlsJoystick);
        if (keys is not null) keys.Content = joy ? JoystickKeys : SwipeKeys;
        if (line is not null) line.Content = joy ? JoystickLine : SwipeLine;
        if (card?.GetComponent<Engine.UI.UIElement>() is { } el) el.Position = el.Position with { Y = joy ? JoystickY : SwipeY };
        card?.SetActive(firstTimeInfo);
    }

    protected override void Update()
    {
        if (!firstTimeInfo) return;
        if (OnTheMove()) _moving += Clock.DeltaTime;
        if (_moving < showSeconds) return;
        Prefs.SetString(PrefKeys.Desktop.FirstTimeInfoKeys, PrefKeys.Desktop.FirstTimeInfoKeysTag);
        firstTimeInfo = false;
        if (card is not null) Destroy(card);
    }

    private bool OnTheMove()
    {
        if (joystick is { Enabled: true }) return World.Input.GetStick(InputSystem.MovementStick).LengthSquared() > 0.01f;
        return swipe is { moveForward: true, isJoystickControl: false };
    }
}

using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Game.Menus.Settings;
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

    // The card names the keys the player has: the first key of each move, jump and pause.
    private static string K(KeyBindings b, InputAction a) => KeyNames.Of(First(b, a));

    private static Key First(KeyBindings b, InputAction a)
    {
        for (int s = 0; s < KeyBindings.Slots; s++) if (b.KeyAt(a, s) != Key.None) return b.KeyAt(a, s);
        return Key.None;
    }

    private static string Rest(KeyBindings b) => $"{K(b, InputAction.Jump)} jumps  ·  {K(b, InputAction.Pause)} pauses";

    public static string JoystickKeysFor(KeyBindings b) =>
        $"{K(b, InputAction.MoveUp)} {K(b, InputAction.MoveLeft)} {K(b, InputAction.MoveDown)} {K(b, InputAction.MoveRight)} TO RUN";

    /// <summary>The arrows are named as such while each move keeps its arrow as its second key.</summary>
    public static string JoystickLineFor(KeyBindings b)
    {
        bool arrows = b.KeyAt(InputAction.MoveUp, 1) == Key.Up && b.KeyAt(InputAction.MoveLeft, 1) == Key.Left
            && b.KeyAt(InputAction.MoveDown, 1) == Key.Down && b.KeyAt(InputAction.MoveRight, 1) == Key.Right;
        return arrows ? "or the arrows  ·  " + Rest(b) : Rest(b);
    }

    public static string SwipeKeysFor(KeyBindings b) =>
        $"{K(b, InputAction.MoveLeft)} AND {K(b, InputAction.MoveRight)} TURN, {K(b, InputAction.MoveUp)} RUNS ON";

    public static string SwipeLineFor(KeyBindings b) => $"{K(b, InputAction.MoveDown)} turns round  ·  " + Rest(b);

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
        var b = World.Input.Bindings;
        if (keys is not null) keys.Content = joy ? JoystickKeysFor(b) : SwipeKeysFor(b);
        if (line is not null) line.Content = joy ? JoystickLineFor(b) : SwipeLineFor(b);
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

/*
 * Each frame chooses one of the idle, run and jump clips and plays it on the Animation found in
 * Start, unless the joystick preference key exists, in which case Update does nothing.
 */
using Animation = Dervalo.Engine.Animation.Animation;
using Dervalo.Engine;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.State;

#pragma warning disable CS8981 // the component keeps the lower-case name the scenes and other components know it by
namespace Dervalo.Game.Play.Runner;

/// <summary>Swipe mode and the menu: picks the model's clip from the runner's state each frame.</summary>
public sealed class animations : Component
{
    public CameraRelativeControl? JoyRightScript;
    public string LevelName = "";
    public bool isJoystickControl;

    private Animation? _anim;
    private bool _inMenu;

    protected override void Start()
    {
        LevelName = World.Scenes.ActiveName;
        _inMenu = LevelCatalog.CurrentKind(World) == LevelKind.Menu;
        // Only the key's presence counts, not its value, and it is read once here.
        isJoystickControl = Prefs.HasKey(PrefKeys.ControlsJoystick);
        _anim = GetComponent<Animation>();
    }

    protected override void Update()
    {
        if (isJoystickControl || _anim is null) return;
        if (_inMenu) { PlayOnly("idle"); return; }
        if (JoyRightScript?.character is not { } character) return;
        bool grounded = character.IsGrounded;
        // Being airborne wins over moveForward: with both, the first test fails on grounded and
        // jump plays.
        if (JoyRightScript.moveForward && grounded) PlayOnly("run");
        else if (!grounded) PlayOnly("jump");
        else PlayOnly("idle");
    }

    private void PlayOnly(string clip) => _anim!.Play(clip);
}

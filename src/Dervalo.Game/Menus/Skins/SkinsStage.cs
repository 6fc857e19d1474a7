using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Skins;

/// <summary>
/// Poses the menu camera from its animator: "cameraMenuStart" glides from wherever the camera is to
/// the skins stand, "cameraMenuBack" glides back to the start-screen view. Each glide is shorter than
/// the 0.9 seconds the menu waits before it shows the next page, so a page never appears mid-move.
/// <para>
/// Both views are aimed for a landscape window, the runner right of centre and clear of the menu
/// column or the skins card. A narrower window shows less of a view across, and a portrait one would
/// cut the runner in half at its right edge; below 16:9 each view turns toward the runner, step by step
/// with the window's shape, until in a portrait window the runner's middle stands at
/// <see cref="narrowX"/> (home) or <see cref="standNarrowX"/> (stand) across.
/// </para>
/// <para>
/// A window taller than wide has the skins card along its bottom (<see cref="standRoom"/> says how
/// much of the window it leaves above): the stand view then steps back along its line to the runner
/// until the runner and its stand fill <see cref="standFill"/> of that room's height, centred across
/// and tipped down so that the runner's middle is the room's.
/// </para>
/// </summary>
public sealed class MenuCameraRig : Component
{
    /// <summary>Seconds one glide takes.</summary>
    public const float GlideSeconds = 0.8f;

    public Vector3 homePosition, standPosition;
    /// <summary>The two views as aimed for a landscape window.</summary>
    public Quaternion homeRotation = Quaternion.Identity, standRotation = Quaternion.Identity;
    /// <summary>The point both views keep in sight: the runner's middle.</summary>
    public Vector3 subject;
    public float wideAspect = 16f / 9f;
    public float narrowAspect = 9f / 16f;
    /// <summary>Where the subject stands across a portrait window, 0 at the left edge and 1 at the right:
    /// below the menu column at home, as far right as it stays whole beside the skins card at the stand.</summary>
    public float narrowX = 0.72f, standNarrowX = 0.76f;
    /// <summary>For a window size, the part of its height from the top (0..1) the skins page leaves
    /// free for the runner at the stand, or null where the page sits beside it.</summary>
    public Func<int, int, float?>? standRoom;
    /// <summary>
    /// For a window size, the band across it (left and right edges in pixels) the skins page leaves
    /// free for the runner between the card's arrows, or null where the view as aimed leaves it room.
    /// </summary>
    public Func<int, int, (float Left, float Right)?>? standBand;
    /// <summary>The runner's width as framed between the arrows, in metres: its widest skins with air either side.</summary>
    public float standSubjectWidth = 1.7f;
    /// <summary>The height framed, in metres from the stand's foot (the runner's tallest headwear reaches
    /// about 2.3, so a little air is left over it), and the part of the free room's height it is framed to fill.</summary>
    public float standSubjectHeight = 2.6f, standFill = 0.85f;

    private Animator _animator = null!;
    private string? _state;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _lastTime;
    private Quaternion _home = Quaternion.Identity, _stand = Quaternion.Identity;
    private Vector3 _standAt;
    private int _fittedStamp = -1;

    /// <summary>Sets both views and the animator states; the camera starts at home.</summary>
    public void Setup(Vector3 home, Vector3 homeTarget, Vector3 stand, Vector3 standTarget)
    {
        Transform.Position = stand;
        Transform.LookAt(standTarget);
        standPosition = stand; standRotation = Transform.Rotation;
        Transform.Position = home;
        Transform.LookAt(homeTarget);
        homePosition = home; homeRotation = Transform.Rotation;
    }

    protected override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _animator.AddState(new AnimationClip(GUIController.CameraMenuStartState, GlideSeconds, WrapMode.ClampForever));
        _animator.AddState(new AnimationClip(GUIController.CameraMenuBackState, GlideSeconds, WrapMode.ClampForever));
    }

    /// <summary>True while the camera rests at (or heads for) the skins stand.</summary>
    public bool AtStand => _animator.CurrentState == GUIController.CameraMenuStartState;

    protected override void LateUpdate()
    {
        bool resized = World.Screen.SizeStamp != _fittedStamp;
        if (resized) Fit();
        var state = _animator.CurrentState;
        if (state is null)
        {
            // No glide yet: the camera stands at home.
            if (resized) Transform.Rotation = _home;
            return;
        }
        // A state played again restarts its time; either way the glide starts afresh.
        bool restarted = state != _state || _animator.StateTime < _lastTime;
        _lastTime = _animator.StateTime;
        if (restarted)
        {
            // A glide starts from where the camera is, so turning back halfway does not jump.
            _state = state;
            _fromPosition = Transform.Position;
            _fromRotation = Transform.Rotation;
        }
        bool toStand = state == GUIController.CameraMenuStartState;
        float t = Math.Clamp(_animator.StateTime / GlideSeconds, 0f, 1f);
        float s = t * t * (3 - 2 * t);
        Transform.Position = Vector3.Lerp(_fromPosition, toStand ? _standAt : homePosition, s);
        Transform.Rotation = Quaternion.Slerp(_fromRotation, toStand ? _stand : _home, s);
    }

    private void Fit()
    {
        _fittedStamp = World.Screen.SizeStamp;
        _home = Fitted(homePosition, homeRotation, narrowX);
        _standAt = standPosition;
        _stand = Fitted(standPosition, standRotation, standNarrowX);
        if (standRoom?.Invoke(World.Screen.Width, World.Screen.Height) is float room && room > 0 && GameObject.GetComponent<Camera>() is { } camera)
            (_standAt, _stand) = Framed(camera, room);
        else if (standBand?.Invoke(World.Screen.Width, World.Screen.Height) is { } band && band.Right > band.Left && GameObject.GetComponent<Camera>() is { } cam)
            (_standAt, _stand) = FramedBeside(cam, band.Left, band.Right);
    }

    /// <summary>The stand view for a window whose top <paramref name="room"/> (0..1 of its height) is free.</summary>
    private (Vector3 Position, Quaternion Rotation) Framed(Camera camera, float room)
    {
        float tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        float distance = standSubjectHeight / (2 * tan * room * standFill);
        var away = standPosition - subject;
        var position = subject + Vector3.Normalize(away) * distance;
        var look = MathUtil.LookRotation(Vector3.Normalize(subject - position), Vector3.UnitY);
        // The room's middle is room / 2 down from the top: 1 - room above the window's middle, from -1 to 1.
        float tip = MathF.Atan((1 - room) * tan);
        return (position, Quaternion.Normalize(look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tip)));
    }

    /// <summary>
    /// The stand view for a window that leaves the runner only the band from <paramref name="left"/> to
    /// <paramref name="right"/> (pixels): stepped back along its line to the runner until the runner fits
    /// the band across and <see cref="standFill"/> of the window's height, and turned so that the
    /// runner stands in the band's middle.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) FramedBeside(Camera camera, float left, float right)
    {
        int width = World.Screen.Width, height = World.Screen.Height;
        float aspect = width / (float)height;
        float tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        float byHeight = standSubjectHeight / (2 * tan * standFill);
        float byWidth = standSubjectWidth * width / (2 * tan * aspect * (right - left));
        float distance = MathF.Max(byHeight, byWidth);
        var away = Vector3.Normalize(standPosition - subject);
        var position = subject + away * distance;
        var look = MathUtil.LookRotation(-away, Vector3.UnitY);
        // Across the window from -1 to 1: where the band's middle is, and the turn that puts the runner there.
        float across = (left + right) / width - 1;
        float turn = MathF.Atan(across * tan * aspect);
        return (position, Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * look));
    }

    /// <summary>A view aimed for landscape, turned about the vertical to keep the subject whole in this window.</summary>
    private Quaternion Fitted(Vector3 position, Quaternion aimed, float across)
    {
        var camera = GameObject.GetComponent<Camera>();
        int width = World.Screen.Width, height = World.Screen.Height;
        if (camera is null || width <= 0 || height <= 0) return aimed;
        float aspect = width / (float)height;
        if (aspect >= wideAspect) return aimed;
        var d = subject - position;
        float angle = MathF.Atan2(Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, aimed)), Vector3.Dot(d, Vector3.Transform(-Vector3.UnitZ, aimed)));
        float tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        // Across the window from -1 to 1: where the subject stands in the landscape shape, and where
        // it is wanted in this one.
        float wide = MathF.Tan(angle) / (tan * wideAspect);
        float k = MathUtil.Clamp01((wideAspect - aspect) / (wideAspect - narrowAspect));
        float wanted = wide + (2 * across - 1 - wide) * k;
        float turn = angle - MathF.Atan(wanted * tan * aspect);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn) * aimed);
    }
}

/// <summary>
/// Turns the menu character on its stand while the camera looks at it there, and eases it back to
/// facing the start screen's camera when the camera leaves.
/// </summary>
public sealed class SkinStand : Component
{
    /// <summary>Degrees per second while shown on the stand.</summary>
    public float turnSpeed = 45f;
    public MenuCameraRig? rig;

    private Quaternion _rest;
    private float _yaw;

    protected override void Start() => _rest = Transform.LocalRotation;

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (rig is { AtStand: true }) _yaw = (_yaw + turnSpeed * dt) % 360f;
        else if (_yaw != 0)
        {
            // Back the shorter way round.
            float back = _yaw > 180 ? 360 - _yaw : -_yaw;
            float step = MathF.Min(MathF.Abs(back), 240f * dt) * MathF.Sign(back);
            _yaw = (_yaw + step + 360f) % 360f;
            if (MathF.Abs(back) - MathF.Abs(step) < 0.01f) _yaw = 0;
        }
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathF.PI / 180f);
    }
}

using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus;

/// <summary>
/// Poses the menu camera from its animator: "cameraMenuStart" glides from wherever the camera is to
/// the skins stand, "cameraMenuBack" glides back to the start-screen view. Each glide is shorter than
/// the 0.9 seconds the menu waits before it shows the next page, so a page never appears mid-move.
/// </summary>
public sealed class MenuCameraRig : Component
{
    /// <summary>Seconds one glide takes.</summary>
    public const float GlideSeconds = 0.8f;

    public Vector3 homePosition, standPosition;
    public Quaternion homeRotation = Quaternion.Identity, standRotation = Quaternion.Identity;

    private Animator _animator = null!;
    private string? _state;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _lastTime;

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
        var state = _animator.CurrentState;
        if (state is null) return;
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
        Transform.Position = Vector3.Lerp(_fromPosition, toStand ? standPosition : homePosition, s);
        Transform.Rotation = Quaternion.Slerp(_fromRotation, toStand ? standRotation : homeRotation, s);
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

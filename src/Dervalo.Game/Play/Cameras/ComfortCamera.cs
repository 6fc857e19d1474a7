using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Cameras;

/// <summary>
/// Holds the play camera to the player's comfort settings, read each frame so a change shows at once:
/// the field of view, the boom's distance, and with reduced motion followers that keep up with the
/// runner at once instead of gliding and swinging after it.
/// </summary>
public sealed class ComfortCamera : Component
{
    public Camera? view;
    public KeepRunnerInView? sight;
    public SmoothFollowM3? glide;
    public SmoothFollowWithCameraBumper? bumper;

    private float _glideTime = float.NaN, _damping = float.NaN, _rotationDamping = float.NaN;
    private bool _smoothRotation;

    protected override void Start()
    {
        if (glide is not null) _glideTime = glide.dampTime;
        if (bumper is not null) { _damping = bumper.damping; _rotationDamping = bumper.rotationDamping; _smoothRotation = bumper.smoothRotation; }
        Apply();
    }

    // Before the physics steps of the frame, so the followers step with what the page set.
    protected override void Update() => Apply();

    public void Apply()
    {
        var prefs = World.Prefs;
        if (view is not null) view.FieldOfView = Comfort.FieldOfView.Read(prefs);
        bool still = Comfort.ReducedMotion(prefs);
        if (sight is not null)
        {
            sight.distanceFactor = Comfort.DistanceFactor(prefs);
            sight.reducedMotion = still;
        }
        if (glide is not null && !float.IsNaN(_glideTime)) glide.dampTime = still ? 0f : _glideTime;
        if (bumper is not null && !float.IsNaN(_damping))
        {
            // A damping this high reaches the wanted place within a step.
            bumper.damping = still ? 1e4f : _damping;
            bumper.rotationDamping = still ? 1e4f : _rotationDamping;
            bumper.smoothRotation = !still && _smoothRotation;
        }
    }
}

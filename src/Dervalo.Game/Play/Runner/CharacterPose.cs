using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Animation;
using Dervalo.Game.Content;
using Animation = Dervalo.Engine.Animation.Animation;

namespace Dervalo.Game.Play.Runner;

/// <summary>
/// Poses the runner's limbs from its animation's clips each frame: every playing clip gives limb
/// angles at its own time, and the angles are blended by the clips' weights, so a cross-fade
/// blends the poses. Sits on the model beside its <see cref="Animation"/>; the pose goes to
/// whichever skin below it is shown.
/// </summary>
public sealed class CharacterPose : Component
{
    public const string Idle = "idle", Run = "run", Jump = "jump";

    /// <summary>The runner's three clips: idle and run loop, the jump holds its last pose.</summary>
    public static void AddClips(Animation anim)
    {
        anim.AddClip(new AnimationClip(Idle, 2f));
        anim.AddClip(new AnimationClip(Run, 0.6f));
        anim.AddClip(new AnimationClip(Jump, 0.35f, WrapMode.ClampForever));
    }

    /// <summary>Limb swings in degrees (positive swings forward) and the body's lift.</summary>
    public readonly record struct Pose(float ArmL, float ArmR, float LegL, float LegR, float Lift);

    /// <summary>The pose of one clip at a time into it.</summary>
    public static Pose Sample(string clip, float time, float length)
    {
        float phase = length > 0 ? time / length * MathF.Tau : 0;
        switch (clip)
        {
            case Run:
            {
                float s = MathF.Sin(phase);
                return new Pose(-50 * s, 50 * s, 40 * s, -40 * s, 0.06f * MathF.Abs(MathF.Cos(phase)));
            }
            case Jump:
            {
                float k = length > 0 ? MathUtil.Clamp01(time / length) : 1;
                return new Pose(-150 * k, -150 * k, 55 * k, -25 * k, 0);
            }
            default:
            {
                float s = MathF.Sin(phase);
                return new Pose(4 * s, -4 * s, 0, 0, 0.015f * s);
            }
        }
    }

    private Animation? _anim;
    private Transform?[][] _limbs = [];
    private GameObject[] _skins = [];

    protected override void Start()
    {
        _anim = GetComponent<Animation>();
        var skins = new List<GameObject>();
        var limbs = new List<Transform?[]>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            var body = t.Find(CharacterModels.BodyName);
            if (body is null) continue;
            skins.Add(t.GameObject);
            limbs.Add([t.Find(CharacterModels.ArmLName), t.Find(CharacterModels.ArmRName), t.Find(CharacterModels.LegLName), t.Find(CharacterModels.LegRName), t]);
        }
        _skins = skins.ToArray();
        _limbs = limbs.ToArray();
    }

    /// <summary>The blended pose of every playing clip, by weight.</summary>
    public Pose Current()
    {
        if (_anim is null) return default;
        float w = 0, al = 0, ar = 0, ll = 0, lr = 0, lift = 0;
        AddState(Idle, ref w, ref al, ref ar, ref ll, ref lr, ref lift);
        AddState(Run, ref w, ref al, ref ar, ref ll, ref lr, ref lift);
        AddState(Jump, ref w, ref al, ref ar, ref ll, ref lr, ref lift);
        if (w <= 0) return default;
        return new Pose(al / w, ar / w, ll / w, lr / w, lift / w);
    }

    private void AddState(string name, ref float w, ref float al, ref float ar, ref float ll, ref float lr, ref float lift)
    {
        var s = _anim![name];
        if (s is null || !s.Enabled || s.Weight <= 0) return;
        var p = Sample(name, s.Time, s.Clip.Length);
        w += s.Weight;
        al += p.ArmL * s.Weight; ar += p.ArmR * s.Weight; ll += p.LegL * s.Weight; lr += p.LegR * s.Weight; lift += p.Lift * s.Weight;
    }

    protected override void LateUpdate()
    {
        if (_anim is null) return;
        var pose = Current();
        for (int i = 0; i < _skins.Length; i++)
        {
            if (!_skins[i].ActiveSelf) continue;
            var l = _limbs[i];
            Swing(l[0], pose.ArmL); Swing(l[1], pose.ArmR); Swing(l[2], pose.LegL); Swing(l[3], pose.LegR);
            // The whole skin rises and falls with the stride, limbs included.
            if (l[4] is { } skin) skin.LocalPosition = new Vector3(0, pose.Lift, 0);
        }
    }

    // The model faces -z, so a forward swing turns the limb's lower end toward -z: a positive turn about x.
    private static void Swing(Transform? limb, float degrees)
    {
        if (limb is not null) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
    }
}

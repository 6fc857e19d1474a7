using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Volcano;

/// <summary>
/// What the volcano does while it erupts, on top of the two sequences' steps (which it only watches):
/// a rumble that shakes the cut-scene camera and reddens the crater from the moment the eruption is
/// due, then, when the sequences show the smoke, the blast: lava thrown from the crater, lava running
/// down the slopes, the crater's glow lighting the smoke, and a harder shake dying down to a tremor.
/// A player who asked for reduced motion gets all of it but the shaking.
/// <para>
/// The eruption is due when the countdown raises its flag, or five seconds into the closing sequence
/// (when its eruption sound plays); the blast comes with the first frame either smoke shows.
/// </para>
/// </summary>
public sealed class EruptionShow : Component
{
    /// <summary>Seconds into the closing sequence at which its eruption sound plays.</summary>
    public const float ClosingRumbleAt = 5f;
    /// <summary>Seconds the lava takes from the crater's rim to the foot of its run.</summary>
    public const float FlowSeconds = 8f;
    /// <summary>The shake's strength, in world units: during the rumble, at the blast, and the tremor it dies to.</summary>
    public const float RumbleShake = 0.18f, BlastShake = 0.7f, TremorShake = 0.1f;

    public timer? clock;
    public eruption_new? sequences;
    public GameObject? smoke, smokeFailCam;
    /// <summary>The lava runs (the level's <c>lawa</c>), each a row of pieces from the rim down, shown in turn.</summary>
    public GameObject? lava;
    public readonly List<GameObject[]> flows = new();
    public Light? glow;
    public Material? craterMaterial;
    /// <summary>The glare over the crater, clear until the eruption lights it.</summary>
    public Material? halo;
    public GameObject? haloObject;
    /// <summary>The lava bombs thrown from the crater, and where they start from.</summary>
    public readonly List<Transform> bombs = new();
    public Vector3 ventAt;

    /// <summary>Whether the rumble has begun, and whether the blast has.</summary>
    public bool Rumbling => _rumbleAt is not null;
    public bool Erupting => _blastAt is not null;
    /// <summary>The offset the cut-scene cameras stand at this frame (zero with reduced motion).</summary>
    public Vector3 Shake { get; private set; }
    /// <summary>How far the lava has run, 0 to 1.</summary>
    public float FlowProgress { get; private set; }

    private float? _rumbleAt, _blastAt, _closingSeenAt;
    private Color _craterRest;
    private readonly List<(Vector3 Velocity, float Age, float Life)> _flight = new();
    private GameRandom _rng = new(5);

    protected override void Start()
    {
        if (craterMaterial is not null) _craterRest = craterMaterial.Color;
        foreach (var b in bombs) b.GameObject.SetActive(false);
        foreach (var f in flows) foreach (var piece in f) piece.SetActive(false);
    }

    protected override void Update()
    {
        float now = Clock.Time;
        if (_rumbleAt is null)
        {
            if (clock is { eruption: true }) _rumbleAt = now;
            if (sequences is { stopHappyEnd: true })
            {
                _closingSeenAt ??= now;
                if (now - _closingSeenAt >= ClosingRumbleAt) _rumbleAt = now;
            }
        }
        if (_blastAt is null && ((smoke?.ActiveSelf ?? false) || (smokeFailCam?.ActiveSelf ?? false)))
        {
            _blastAt = now;
            _rumbleAt ??= now;
            lava?.SetActive(true);
        }
        if (_rumbleAt is not float rumble) return;

        float sinceRumble = now - rumble;
        float strength = _blastAt is float blast
            ? TremorShake + (BlastShake - TremorShake) * MathF.Exp(-(now - blast) / 1.2f)
            : RumbleShake * MathUtil.Clamp01(sinceRumble / 1.5f);
        bool still = Prefs.HasKey(PrefKeys.Desktop.ReducedMotion);
        Shake = still ? Vector3.Zero : strength * new Vector3(
            MathF.Sin(now * 31f) * 0.6f + MathF.Sin(now * 17.3f) * 0.4f,
            MathF.Sin(now * 23.7f + 1f) * 0.5f + MathF.Sin(now * 41.1f) * 0.3f,
            MathF.Sin(now * 27.9f + 2f) * 0.5f);

        // The crater reddens and brightens with the rumble, and flickers once the lava flies.
        float heat = _blastAt is null ? MathUtil.Clamp01(sinceRumble / 2f) * 0.5f : 1f;
        float flicker = 0.85f + 0.15f * MathF.Sin(now * 13f) * MathF.Sin(now * 7.1f);
        if (glow is not null)
        {
            glow.GameObject.SetActive(true);
            glow.Intensity = (0.4f + 3.2f * heat) * flicker;
        }
        if (craterMaterial is not null)
            craterMaterial.Color = Color.Lerp(_craterRest, new Color(1f, 0.9f, 0.45f), heat * flicker);
        if (halo is not null)
        {
            halo.Color = halo.Color.WithAlpha(0.45f * heat * flicker);
            if (haloObject is { ActiveSelf: false }) haloObject.SetActive(true);
        }

        if (_blastAt is not float blastAt) return;
        FlowProgress = MathUtil.Clamp01((now - blastAt) / FlowSeconds);
        foreach (var f in flows)
            for (int i = 0; i < f.Length; i++)
            {
                bool shown = FlowProgress * f.Length > i;
                if (f[i].ActiveSelf != shown) f[i].SetActive(shown);
            }
        Throw(Clock.DeltaTime);
    }

    /// <summary>The lava bombs: each flies from the vent on its own arc and is thrown again when it falls back.</summary>
    private void Throw(float dt)
    {
        // The blast throws half of them at once; the rest follow, one by one.
        while (_flight.Count < bombs.Count) _flight.Add(Launch(stagger: _flight.Count % 2 == 1));
        for (int i = 0; i < bombs.Count; i++)
        {
            var (v, age, life) = _flight[i];
            age += dt;
            if (age >= life) { (v, age, life) = Launch(stagger: false); }
            _flight[i] = (v, age, life);
            var b = bombs[i];
            if (age < 0) { b.GameObject.SetActive(false); continue; }
            b.GameObject.SetActive(true);
            b.Position = ventAt + v * age + new Vector3(0, -4.9f * age * age, 0);
        }
    }

    private (Vector3, float, float) Launch(bool stagger)
    {
        float a = _rng.Range(0f, MathF.Tau), out_ = _rng.Range(2f, 7f), up = _rng.Range(13f, 22f);
        var v = new Vector3(MathF.Cos(a) * out_, up, MathF.Sin(a) * out_);
        // Back down a few units below the vent: the time the arc takes to fall there.
        float life = (up + MathF.Sqrt(up * up + 2 * 9.8f * 6f)) / 9.8f;
        return (v, stagger ? -_rng.Range(0f, life) : 0f, life);
    }
}

/// <summary>
/// A smoke column: puffs rise from its foot, swell and thin out as they climb, and start over from the
/// foot, so the column stands and billows for as long as its object shows.
/// </summary>
public sealed class SmokePlume : Component
{
    public float height = 30f, rise = 4f, spread = 6f;
    public readonly List<(Transform Puff, Material Material, float Phase, Vector2 Drift)> puffs = new();

    protected override void Update()
    {
        float t = Clock.Time;
        foreach (var (puff, material, phase, drift) in puffs)
        {
            float k = ((t * rise / height) + phase) % 1f;
            float size = 0.6f + 2.2f * k;
            puff.LocalPosition = new Vector3(drift.X * k * spread, k * height, drift.Y * k * spread);
            puff.LocalScale = new Vector3(size);
            var c = Color.Lerp(new Color(0.16f, 0.14f, 0.14f), new Color(0.42f, 0.41f, 0.41f), k);
            material.Color = c.WithAlpha(0.9f * (1 - k * k));
        }
    }
}

/// <summary>
/// The boat with the runner on board sails off while it shows: it gathers way over its first seconds
/// and then keeps a steady speed out to sea, rocking on the swell, the runner waving back at the island.
/// </summary>
public sealed class BoatSail : Component
{
    public Vector3 heading = -Vector3.UnitZ;
    /// <summary>Metres a second once under way, and the seconds it takes to get there.</summary>
    public const float Speed = 4f, Gather = 3f;
    public float speed = Speed, gather = Gather;
    /// <summary>The riders' waving arms (one rider shows).</summary>
    public readonly List<Transform> wavers = new();

    private Vector3 _from;
    private Quaternion _rest;
    private float _shownAt = float.NaN;

    /// <summary>How far the boat has gone <paramref name="t"/> seconds after it set off.</summary>
    public static float Distance(float t, float speed, float gather) =>
        t <= 0 ? 0 : t < gather ? speed * t * t / (2 * gather) : speed * gather / 2 + speed * (t - gather);

    protected override void Start()
    {
        _from = Transform.Position;
        _rest = Transform.Rotation;
    }

    protected override void OnEnable() => _shownAt = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_shownAt)) _shownAt = Clock.Time;
        float t = Clock.Time - _shownAt;
        var bob = new Vector3(0, 0.08f * MathF.Sin(t * 1.9f), 0);
        Transform.Position = _from + heading * Distance(t, speed, gather) + bob;
        var rock = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * MathF.Sin(t * 1.3f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.06f * MathF.Sin(t * 1.7f + 1f));
        Transform.Rotation = _rest * rock;
        var wave = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2.5f + 0.35f * MathF.Sin(t * 6f));
        foreach (var arm in wavers) arm.LocalRotation = wave;
    }
}

/// <summary>
/// A cut-scene camera: it stands where it was put (or keeps its place beside <see cref="follow"/>),
/// looks at its target, and takes the eruption's shake.
/// </summary>
public sealed class CutCamera : Component
{
    public Transform? follow;
    /// <summary>The point looked at; with <see cref="follow"/>, mixed toward the followed object by <see cref="followLook"/>.</summary>
    public Vector3 lookAt;
    public float followLook;
    public EruptionShow? eruption;

    private Vector3 _home, _offset;

    protected override void Start()
    {
        _home = Transform.Position;
        if (follow is not null) _offset = _home - follow.Position;
    }

    protected override void LateUpdate()
    {
        var shake = eruption?.Shake ?? Vector3.Zero;
        var at = follow is not null ? follow.Position + _offset : _home;
        var target = follow is not null ? Vector3.Lerp(lookAt, follow.Position, followLook) : lookAt;
        Transform.Position = at + shake;
        Transform.LookAt(target + shake * 0.3f);
    }
}

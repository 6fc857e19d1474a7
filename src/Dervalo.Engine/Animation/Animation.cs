/*
 * Tracks how far named clips have played and how strongly each one counts; it computes no poses,
 * only the times and weights a drawer can read. Animation and Animator components add themselves
 * to the world's AnimationSystem when enabled and leave it when disabled, and its Advance passes
 * the time step on to them. Animation can blend several states at once, while Animator holds a
 * single current state without weights. Clips must be added before they can be played by name.
 */
namespace Dervalo.Engine.Animation;

public enum WrapMode { Once, Loop, ClampForever }

/// <summary>A named clip: its length and how it wraps. Poses are sampled by whoever draws it.</summary>
public sealed class AnimationClip(string name, float length, WrapMode wrap = WrapMode.Loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public WrapMode Wrap { get; } = wrap;
}

/// <summary>One clip's playback inside an <see cref="Animation"/>: time, weight and fade.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;
    public AnimationClip Clip { get; }
    public float Time { get; internal set; }
    public float Weight { get; internal set; }
    internal float TargetWeight;
    /// <summary>
    /// Weight change per second of game time, set by CrossFade.
    /// </summary>
    internal float FadeSpeed;
    public bool Enabled { get; internal set; }
    public float Speed { get; set; } = 1f;
    /// <summary>
    /// A clip without length reads as finished (1), whereas Animator reports 0 for one.
    /// </summary>
    public float NormalizedTime => Clip.Length > 0 ? Time / Clip.Length : 1f;
}

/// <summary>Plays named clips; a cross-fade blends the weights linearly over the fade time (game time).</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding a second clip under the same name replaces the state, so playback of the old one is
    /// lost.
    /// </summary>
    public void AddClip(AnimationClip clip) => _states[clip.Name] = new AnimationState(clip);
    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimationState> States => _states.Values;

    /// <summary>Plays one clip alone at full weight, stopping the others. A clip already playing
    /// keeps its time, so asking for it every frame does not hold it at its first pose.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var target)) return false;
        // Must be read before the loop, which disables the target too.
        bool wasPlaying = target.Enabled;
        foreach (var s in _states.Values) { s.Enabled = false; s.Weight = 0; s.TargetWeight = 0; }
        target.Enabled = true; target.Weight = 1; target.TargetWeight = 1;
        if (!wasPlaying) target.Time = 0;
        return true;
    }

    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_states.TryGetValue(name, out var target)) return false;
        if (fadeLength <= 0) return Play(name);
        // The rate suits a full swing from 0 to 1: a fade of 0.5 s gives 2 per second, so a state
        // already at 0.5 arrives after 0.25 s.
        float speed = 1f / fadeLength;
        foreach (var s in _states.Values)
        {
            if (s == target) continue;
            s.TargetWeight = 0; s.FadeSpeed = speed;
        }
        // A state still fading out keeps its time and weight, so fading back to it continues
        // without a jump. A disabled one has weight 0 and fades in from there.
        if (!target.Enabled) { target.Enabled = true; target.Time = 0; }
        target.TargetWeight = 1; target.FadeSpeed = speed;
        return true;
    }

    /// <summary>
    /// Also true while a clip fades out, or holds its end under ClampForever.
    /// </summary>
    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.Enabled;
    public bool IsPlayingAny => _states.Values.Any(s => s.Enabled);

    protected internal override void OnEnable() => World.Animation.Add(this);
    protected internal override void OnDisable() => World.Animation.Remove(this);

    internal void Advance(float dt)
    {
        foreach (var s in _states.Values)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            // Speed is left out here, so a slowed clip still fades in the time asked for.
            if (s.Weight != s.TargetWeight) s.Weight = MathUtil.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * dt);
            // Testing the target as well spares a state that is only starting its fade-in at
            // weight 0.
            if (s.TargetWeight == 0 && s.Weight <= 0) { s.Enabled = false; continue; }
            if (s.Clip.Length <= 0) continue;
            // The remainder keeps the overshoot: at length 2, a time of 2.25 becomes 0.25.
            if (s.Clip.Wrap == WrapMode.Loop) s.Time %= s.Clip.Length;
            else if (s.Time >= s.Clip.Length)
            {
                s.Time = s.Clip.Length;
                // Once drops out at the end without a fade; ClampForever stays enabled and keeps
                // its weight.
                if (s.Clip.Wrap == WrapMode.Once) { s.Enabled = false; s.Weight = 0; }
            }
        }
    }
}

/// <summary>A state machine reduced to what the game drives: play a named state, read it back.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float Speed { get; set; } = 1f;

    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>
    /// Restarts from 0 even if the state is already current, unlike Animation.Play. An unknown name
    /// is logged and leaves the current state running.
    /// </summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state)) { World.Log.Error($"animator on '{Name}' has no state '{state}'"); return; }
        CurrentState = state; StateTime = 0;
    }

    public float NormalizedTime => CurrentState is { } s && _states[s].Length > 0 ? StateTime / _states[s].Length : 0;

    protected internal override void OnEnable() => World.Animation.Add(this);
    protected internal override void OnDisable() => World.Animation.Remove(this);

    internal void Advance(float dt)
    {
        if (CurrentState is null) return;
        StateTime += dt * Speed;
        var clip = _states[CurrentState];
        // A looping clip of zero length goes to the clamp below, since a remainder by zero would
        // give NaN.
        if (clip.Wrap == WrapMode.Loop && clip.Length > 0) StateTime %= clip.Length;
        else if (StateTime > clip.Length) StateTime = clip.Length;
    }
}

/// <summary>Advances animations on game time, so a paused game freezes its characters.</summary>
public sealed class AnimationSystem
{
    private readonly List<Component> _active = new();
    /// <summary>
    /// A component listed twice would advance at double speed.
    /// </summary>
    internal void Add(Component c) { if (!_active.Contains(c)) _active.Add(c); }
    internal void Remove(Component c) => _active.Remove(c);

    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _active.Count; i++)
        {
            switch (_active[i])
            {
                case Animation a: a.Advance(dt); break;
                case Animator m: m.Advance(dt); break;
            }
        }
    }
}

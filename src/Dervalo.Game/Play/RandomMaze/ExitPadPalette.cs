using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// A random maze's exit pad in the player's palette: with the safe palette it glows in the safe arrow
/// colour and gets a wide blue rim, the finish's shape in every level. Each copy of the exit finds its
/// own pad and rim by name.
/// </summary>
public sealed class ExitPadPalette : Component
{
    public const string PadName = "ExitPad", RimName = "ExitRim";

    /// <summary>The pad's glow in the usual palette.</summary>
    public static readonly Color UsualColor = new(1f, 0.85f, 0.25f), UsualGlow = new(0.6f, 0.45f, 0.05f);

    private MeshRenderer? _pad;
    private GameObject? _rim;
    private bool? _shown;

    /// <summary>The palette on show now (null before the first frame).</summary>
    public bool? Safe => _shown;

    protected override void Start()
    {
        _pad = GameObject.FindDescendant(PadName)?.GetComponent<MeshRenderer>();
        _rim = GameObject.FindDescendant(RimName);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        bool safe = Comfort.SafePalette(Prefs);
        if (_shown == safe) return;
        _shown = safe;
        if (_pad?.Material is { } m)
        {
            // The exits share one material, and every one of them follows the same setting.
            m.Color = safe ? Comfort.SafeCues.ExitArrow : UsualColor;
            m.Emission = safe ? Comfort.SafeCues.ExitGlow : UsualGlow;
        }
        _rim?.SetActive(safe);
    }
}

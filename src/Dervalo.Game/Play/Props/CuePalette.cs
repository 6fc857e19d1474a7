using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Props;

/// <summary>
/// Paints a level's cues in the player's palette and gives them the shapes that go with it: with the
/// safe palette the floor arrows are doubled (a chevron pair), the help path is dashed, and the finish
/// pad gets a raised frame, so none of them is told by its colour alone. Follows the setting as it changes.
/// </summary>
public sealed class CuePalette : Component
{
    public Material? arrows, exitArrow, helpPath, finishFrame;
    /// <summary>The help path's ribbon, drawn in the usual palette; its dashes, drawn in the safe one.</summary>
    public MeshRenderer? pathRibbon, pathDashes;
    /// <summary>What the safe palette adds: the arrows' second chevrons and the finish pad's frame.</summary>
    public readonly List<GameObject> safeShapes = new();

    private bool? _shown;

    /// <summary>The palette on show now (null before the first frame).</summary>
    public bool? Safe => _shown;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool safe = Comfort.SafePalette(Prefs);
        if (_shown == safe) return;
        _shown = safe;
        var c = safe ? Comfort.SafeCues : Comfort.UsualCues;
        if (arrows is not null) { arrows.Color = c.Arrow; arrows.Emission = c.ArrowGlow; }
        if (exitArrow is not null) { exitArrow.Color = c.ExitArrow; exitArrow.Emission = c.ExitGlow; }
        if (helpPath is not null) helpPath.Color = c.HelpPath;
        if (finishFrame is not null) finishFrame.Color = c.FinishFrame;
        if (pathRibbon is not null) pathRibbon.Enabled = !safe;
        if (pathDashes is not null) pathDashes.Enabled = safe;
        foreach (var go in safeShapes) go.SetActive(safe);
    }
}

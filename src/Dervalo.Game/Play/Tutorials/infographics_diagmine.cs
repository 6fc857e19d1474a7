using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>The hint that in the Blockwend world only straight swipes turn.</summary>
public sealed class infographics_diagmine : SingleSlideHint
{
    protected override string Key => PrefKeys.FirstTimeInfoDiagMine;
    protected override string Mark => PrefKeys.FirstTimeInfoDiagMineTag;
}

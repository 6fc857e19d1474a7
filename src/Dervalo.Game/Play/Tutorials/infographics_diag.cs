using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>The hint that diagonal swipes turn the runner by 45 degrees.</summary>
public sealed class infographics_diag : SingleSlideHint
{
    protected override string Key => PrefKeys.FirstTimeInfoDiag;
    protected override string Mark => PrefKeys.FirstTimeInfoDiagTag;
}

using Dervalo.Game.State;

namespace Dervalo.Game.Play.Tutorials;

/// <summary>The hint that in this maze only straight swipes turn.</summary>
public sealed class infographics_nondiag : SingleSlideHint
{
    protected override string Key => PrefKeys.FirstTimeInfoNonDiag;
    protected override string Mark => PrefKeys.FirstTimeInfoNonDiagTag;
}

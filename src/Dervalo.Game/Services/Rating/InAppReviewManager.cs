using System.Collections;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Game.Services.Rating;

/// <summary>
/// Asks the store's in-app review for its card: a request for the review flow, then, when the
/// service grants it, the launch of the flow with the ticket it gave. Whether a card shows is the
/// service's own decision; a refused request ends quietly.
/// </summary>
public sealed class InAppReviewManager : Component
{
    /// <summary>The review service of the request in hand.</summary>
    public IReview? _reviewManager;

    /// <summary>The ticket of the request in hand, until its flow has been launched and answered.</summary>
    public ReviewTicket? _playReviewInfo;

    public void RatePanel_prepare() => StartRoutine(RequestReviewInfoObject());

    public IEnumerator RequestReviewInfoObject()
    {
        _reviewManager = World.Services.Review;
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewError.None || request.Result is null) yield break;
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
    }
}

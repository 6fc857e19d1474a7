namespace Dervalo.Engine.Services;

public enum ReviewError
{
    None,
    /// <summary>The service's own rule says no card now (one was shown not long ago).</summary>
    Declined,
    /// <summary>There is no review service here.</summary>
    Unavailable,
    /// <summary>The ticket was not issued by this service, or was used already.</summary>
    InvalidTicket,
    /// <summary>A review card is showing already.</summary>
    AlreadyShowing,
}

/// <summary>A request's leave to show the review card once.</summary>
public sealed record ReviewTicket(Guid Id);

/// <summary>What the player did with the review card.</summary>
/// <param name="Stars">1 to 5; null when the player chose not now.</param>
/// <param name="StorePageOpened">The game's store page was handed to the system to open.</param>
public sealed record ReviewOutcome(int? Stars, bool StorePageOpened)
{
    public bool Dismissed => Stars is null;
}

/// <summary>
/// One step of the review flow, finished later on the main thread: a staged routine waits on
/// <see cref="IsDone"/>, other code listens to <see cref="Completed"/>.
/// </summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }
    public ReviewError Error { get; private set; }
    /// <summary>What the step gave, when <see cref="Error"/> is None.</summary>
    public T? Result { get; private set; }

    /// <summary>Raised once, when the step finishes; a handler added after that runs at once.</summary>
    public event Action<ReviewOperation<T>>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<ReviewOperation<T>>? _completed;

    /// <summary>Finishes the step (on the main thread); a second call is ignored.</summary>
    public void Finish(T? result, ReviewError error)
    {
        if (IsDone) return;
        (Result, Error, IsDone) = (error == ReviewError.None ? result : null, error, true);
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    public static ReviewOperation<T> Failed(ReviewError error)
    {
        var op = new ReviewOperation<T>();
        op.Finish(null, error);
        return op;
    }
}

/// <summary>
/// The in-app review: a request for the flow, which the service may decline by its own rule, and
/// the launch of the flow with the ticket the request gave, which shows the service's card.
/// </summary>
public interface IReview
{
    bool IsAvailable { get; }
    ReviewOperation<ReviewTicket> RequestReviewFlow();
    /// <summary>Shows the card; finishes when the player has answered it.</summary>
    ReviewOperation<ReviewOutcome> LaunchReviewFlow(ReviewTicket ticket);
}

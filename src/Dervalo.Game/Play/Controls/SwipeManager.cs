using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;

namespace Dervalo.Game.Play.Controls;

public enum Swipe { None = 0, Up = 1, Down = 2, Left = 3, Right = 4, UpLeft = 5, UpRight = 6 }

/// <summary>
/// Turns each frame's touches into one swipe direction that the runner, the tutorials and the
/// footsteps read in the same frame. Only the first finger counts; a short travel is a tap, which
/// stops the runner. On the desktop the keys swipe too: each press of W, A, S or D (or an arrow) is a
/// swipe that way, read through the same table, whatever else is held, so a player holding W who
/// taps A turns left; W and A pressed together are a swipe up and left. A gamepad's stick swipes by
/// being pushed out from rest.
/// </summary>
public sealed class SwipeManager : Component
{
    /// <summary>How far the stick must be pushed from rest to count as a swipe, and how near rest it must come back.</summary>
    public const float StickSwipeThreshold = 0.5f, StickRestThreshold = 0.3f;

    public float minSwipeLength = 200;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;
    public static Swipe swipeDirection = Swipe.None;
    public bool StopCharacter;
    public bool itsTap;

    private bool _stickOut;

    protected override void Update()
    {
        if (InputTakenByUI()) { swipeDirection = Swipe.None; return; }
        DetectSwipe();
    }

    /// <summary>
    /// A page over everything (an ad) has the keys and the stick to itself, and the UI keeps a finger
    /// that came down on one of its buttons or on such a page, until it lifts, even once the page has
    /// gone: none of them steers the runner. The stick is still followed, so one held through the
    /// page does not swipe when it goes.
    /// </summary>
    private bool InputTakenByUI()
    {
        var input = World.Input;
        bool covered = World.UI.TopmostModal() is not null;
        if (covered) StickFlicked(input.GetStick(InputSystem.MovementStick));
        return covered || (input.TouchCount > 0 && input.IsTakenByUI(input.GetTouch(0).FingerId));
    }

    public void DetectSwipe()
    {
        var input = World.Input;
        var stick = input.GetStick(InputSystem.MovementStick);
        var fromKeys = KeySwipe(input, out bool keysHeld);
        // The keys move the stick too; while they do, only their presses swipe.
        bool stickSwiped = StickFlicked(stick) && !keysHeld;
        if (input.TouchCount == 0)
        {
            swipeDirection = Swipe.None;
            var swiped = fromKeys ?? (stickSwiped ? Classify(Vector2.Normalize(stick)) : null);
            if (swiped is { } direction)
            {
                swipeDirection = direction;
                StopCharacter = false;
            }
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            firstPressPos = touch.Position;
            itsTap = false;
            // A swipe is seen in the frame its finger lifts only. Kept through a touch that begins in
            // the very next frame, it would turn the runner again in every frame of that touch.
            swipeDirection = Swipe.None;
        }
        if (touch.Phase != TouchPhase.Ended) return;
        secondPressPos = touch.Position;
        currentSwipe = secondPressPos - firstPressPos;
        if (currentSwipe.Length() < minSwipeLength)
        {
            swipeDirection = Swipe.None;
            StopCharacter = true;
            itsTap = true;
            return;
        }
        currentSwipe = Vector2.Normalize(currentSwipe);
        if (Classify(currentSwipe) is { } result)
        {
            swipeDirection = result;
            StopCharacter = false;
        }
    }

    private static readonly (InputAction Action, Vector2 Way)[] SwipeActions =
    [
        (InputAction.MoveUp, new(0, 1)), (InputAction.MoveDown, new(0, -1)),
        (InputAction.MoveLeft, new(-1, 0)), (InputAction.MoveRight, new(1, 0)),
    ];

    /// <summary>The swipe of the movement keys pressed this frame, together; <paramref name="held"/>: any of them is down.</summary>
    private static Swipe? KeySwipe(InputSystem input, out bool held)
    {
        held = false;
        var way = Vector2.Zero;
        foreach (var (action, dir) in SwipeActions)
        {
            if (input.GetAction(action) || input.GetActionDown(action)) held = true;
            if (input.GetActionDown(action)) way += dir;
        }
        way = Vector2.Clamp(way, new Vector2(-1), new Vector2(1));
        return way == Vector2.Zero ? null : Classify(Vector2.Normalize(way));
    }

    /// <summary>The stick went out past the threshold this frame after being near rest.</summary>
    private bool StickFlicked(Vector2 stick)
    {
        float len = stick.Length();
        if (!_stickOut && len >= StickSwipeThreshold) { _stickOut = true; return true; }
        if (_stickOut && len <= StickRestThreshold) _stickOut = false;
        return false;
    }

    /// <summary>The direction of a normalised travel, or null for a swipe downward and sideways,
    /// which changes nothing. Comparisons are strict, so each boundary goes to the next row.</summary>
    public static Swipe? Classify(Vector2 v)
    {
        float x = v.X, y = v.Y;
        if (y > 0 && x > -0.35f && x < 0.35f) return Swipe.Up;
        if (y < 0 && x > -0.35f && x < 0.35f) return Swipe.Down;
        if (y > -0.35f && y < 0.35f && x < 0) return Swipe.Left;
        if (y > -0.35f && y < 0.35f && x > 0) return Swipe.Right;
        if (y > 0 && x < 0) return Swipe.UpLeft;
        if (y > 0 && x > 0) return Swipe.UpRight;
        return null;
    }
}

/// <summary>
/// Sets the detector's shortest swipe for the window it is drawn in. The 200 pixels of the phone's
/// scene are a fifth of a 1080-pixel-wide phone screen; in a desktop window that is a long drag (more
/// than a quarter of a 720-pixel-high window, half of a small one), and a shorter drag is read as a
/// tap, which stops the runner when the player meant to turn it. The length follows the interface's
/// own scale, never longer than 200.
/// </summary>
public sealed class SwipeLengthToWindow : Component
{
    public float referenceLength = 200;
    /// <summary>The canvas whose scale the length follows (the in-play interface's).</summary>
    public Engine.UI.Canvas? canvas;

    private SwipeManager? _detector;
    private int _fittedStamp = -1;

    // Before the detector's own step: only a resize changes the length.
    protected override void Update()
    {
        if (World.Screen.SizeStamp == _fittedStamp) return;
        // Looked up here, not when this is added: it is added to the object before the detector.
        _detector ??= GameObject.GetComponent<SwipeManager>();
        if (_detector is null || canvas is null) return;
        _fittedStamp = World.Screen.SizeStamp;
        _detector.minSwipeLength = referenceLength * MathF.Min(1f, canvas.ComputeScale(World.Screen.Width, World.Screen.Height));
    }
}

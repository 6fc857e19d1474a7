using System.Numerics;
using Dervalo.Engine.Input;
using Dervalo.Game.Play.Controls;

namespace Dervalo.Game.Tests.Play.Controls;

public class SwipeManagerTests
{
    public static TheoryData<string, float, float, Swipe?> Directions() => new()
    {
        { "straight up", 0f, 1f, Swipe.Up },
        { "just inside the upward band", 0.3499f, 0.9368f, Swipe.Up },
        { "x exactly 0.35 goes to the diagonal", 0.35f, 0.9367f, Swipe.UpRight },
        { "x exactly -0.35 goes to the diagonal", -0.35f, 0.9367f, Swipe.UpLeft },
        { "straight down", 0f, -1f, Swipe.Down },
        { "down and slightly right", 0.3f, -0.954f, Swipe.Down },
        { "left", -1f, 0f, Swipe.Left },
        { "right", 1f, 0f, Swipe.Right },
        { "right and slightly down", 0.95f, -0.31f, Swipe.Right },
        { "y exactly 0.35 to the left goes to the diagonal", -0.9367f, 0.35f, Swipe.UpLeft },
        { "y exactly 0.35 to the right goes to the diagonal", 0.9367f, 0.35f, Swipe.UpRight },
        { "y exactly -0.35 to the right is ignored", 0.9367f, -0.35f, null },
        { "down-left is ignored", -0.7071f, -0.7071f, null },
        { "down-right is ignored", 0.7071f, -0.7071f, null },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_normalised_travel_falls_into_the_first_matching_row(string name, float x, float y, Swipe? expected)
    {
        Assert.True(SwipeManager.Classify(new Vector2(x, y)) == expected, $"{name}: got {SwipeManager.Classify(new Vector2(x, y))}");
    }

    // In a window of the interface's reference size (1920x1080) the shortest swipe is the scene's 200 pixels.
    private static (PlayFixture, SwipeManager) Fixture()
    {
        var f = new PlayFixture(joystick: false, width: 1920, height: 1080);
        return (f, f.Rig.Swipes);
    }

    // A drag of a fifth of the window's height turns the runner in any window; a short one still stops it.
    [Theory]
    [InlineData(540, 960, 150, 90)]
    [InlineData(1280, 720, 150, 120)]
    [InlineData(1920, 1080, 200, 199)]
    [InlineData(3840, 2160, 200, 199)]
    public void The_shortest_swipe_follows_the_window(int width, int height, float swipe, float tap)
    {
        var f = new PlayFixture(joystick: false, width: width, height: height);
        var sm = f.Rig.Swipes;
        f.Swipe(0, tap);
        Assert.True(sm.StopCharacter, $"a drag of {tap} px in {width}x{height} is not a tap");
        Assert.False(f.Rig.Swipe.moveForward);
        f.Swipe(0, swipe);
        Assert.False(sm.StopCharacter, $"a drag of {swipe} px in {width}x{height} is not a swipe");
        Assert.True(f.Rig.Swipe.moveForward);
    }

    [Fact]
    public void A_travel_of_199_pixels_is_a_tap_and_200_is_a_swipe()
    {
        var (f, sm) = Fixture();
        f.Swipe(0, 199);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
        Assert.True(sm.StopCharacter);
        Assert.True(sm.itsTap);

        var c = new Vector2(640, 360);
        f.World.Input.Enqueue(InputEvent.Down(0, c));
        f.Driver.Frames(1);
        Assert.False(sm.itsTap);
        f.World.Input.Enqueue(InputEvent.Up(0, c + new Vector2(0, 200)));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.Up, SwipeManager.swipeDirection);
        Assert.False(sm.StopCharacter);
        // Seen for exactly the frame in which the finger lifted.
        f.Driver.Frames(1);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
    }

    [Fact]
    public void A_swipe_down_and_sideways_changes_nothing()
    {
        var (f, sm) = Fixture();
        f.Swipe(0, 150);   // a tap first: the flags it leaves must survive
        var c = new Vector2(640, 360);
        f.World.Input.Enqueue(InputEvent.Down(0, c));
        f.Driver.Frames(1);
        f.World.Input.Enqueue(InputEvent.Up(0, c + new Vector2(-300, -300)));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
        Assert.True(sm.StopCharacter);
        Assert.False(sm.itsTap);   // cleared when this touch began, not set again
    }

    [Fact]
    public void With_two_fingers_only_the_first_is_classified()
    {
        var (f, sm) = Fixture();
        var c = new Vector2(640, 360);
        f.World.Input.Enqueue(InputEvent.Down(0, c));
        f.World.Input.Enqueue(InputEvent.Down(1, c + new Vector2(100, 0)));
        f.Driver.Frames(1);
        // The second finger swipes up and lifts: ignored while the first stays down.
        f.World.Input.Enqueue(InputEvent.Up(1, c + new Vector2(100, 400)));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
        f.World.Input.Enqueue(InputEvent.Up(0, c + new Vector2(400, 0)));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.Right, SwipeManager.swipeDirection);
    }

    [Fact]
    public void The_movement_stick_swipes_once_per_push_out_from_rest()
    {
        var (f, _) = Fixture();
        var seen = new List<Swipe>();
        void Frame() { f.Driver.Frames(1); seen.Add(SwipeManager.swipeDirection); }
        f.Stick(-1, 0); Frame(); Frame(); Frame();
        f.Stick(0, 0); Frame();
        f.Stick(-0.7071f, 0.7071f); Frame();
        f.Stick(0.2f, 0.1f); Frame();        // not near rest enough? 0.22 is: the next push counts
        f.Stick(0, -1); Frame();
        f.Stick(-0.7071f, -0.7071f); Frame(); // still out: no new swipe
        Assert.Equal([Swipe.Left, Swipe.None, Swipe.None, Swipe.None, Swipe.UpLeft, Swipe.None, Swipe.Down, Swipe.None], seen);
    }

    /// <summary>Frames of held keys (as the desktop sends them, each key also moving the stick) and the swipe each frame shows.</summary>
    public static TheoryData<string, Key[][], Swipe[]> KeyFrames() => new()
    {
        { "each press swipes once, holding it swipes no more", [[Key.W], [Key.W], [Key.W], []], [Swipe.Up, Swipe.None, Swipe.None, Swipe.None] },
        { "a key tapped while another is held swipes its way", [[Key.W], [Key.W, Key.A], [Key.W], [Key.W, Key.D]], [Swipe.Up, Swipe.Left, Swipe.None, Swipe.Right] },
        { "the arrows swipe as the letters do", [[Key.Left], [], [Key.Down], []], [Swipe.Left, Swipe.None, Swipe.Down, Swipe.None] },
        { "two keys pressed together swipe the diagonal between them", [[Key.W, Key.A], [], [Key.Up, Key.Right]], [Swipe.UpLeft, Swipe.None, Swipe.UpRight] },
        { "down and sideways together is no swipe", [[Key.S, Key.A]], [Swipe.None] },
    };

    // The keys swipe on their presses alone, not through the stick they also move: a player holding
    // W to keep running who taps A turns left, where the stick, pushed out already, would not swipe.
    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void Each_movement_key_pressed_is_a_swipe_that_way(string what, Key[][] frames, Swipe[] expected)
    {
        var (f, _) = Fixture();
        var held = new HashSet<Key>();
        var seen = new List<Swipe>();
        foreach (var keys in frames)
        {
            foreach (var k in held.Except(keys).ToList()) { f.World.Input.Enqueue(InputEvent.Release(k)); held.Remove(k); }
            foreach (var k in keys.Except(held).ToList()) { f.World.Input.Enqueue(InputEvent.Press(k)); held.Add(k); }
            float x = (keys.Any(k => k is Key.D or Key.Right) ? 1 : 0) - (keys.Any(k => k is Key.A or Key.Left) ? 1 : 0);
            float y = (keys.Any(k => k is Key.W or Key.Up) ? 1 : 0) - (keys.Any(k => k is Key.S or Key.Down) ? 1 : 0);
            var stick = x != 0 && y != 0 ? Vector2.Normalize(new Vector2(x, y)) : new Vector2(x, y);
            f.World.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, stick.X, stick.Y));
            f.Driver.Frames(1);
            seen.Add(SwipeManager.swipeDirection);
        }
        Assert.True(expected.SequenceEqual(seen), $"{what}: {string.Join(", ", seen)}");
    }

    // A touch that begins in the very frame after a swipe lifted does not carry that swipe: the
    // runner turns once for the swipe, not once more in every frame the next finger is held down.
    [Fact]
    public void A_touch_right_after_a_swipe_clears_it_so_a_held_finger_does_not_keep_turning_the_runner()
    {
        var (f, _) = Fixture();
        var runner = f.Rig.Player.Transform;
        float yaw0 = GameAxes.ToEuler(runner.Rotation).Y;
        var c = new Vector2(640, 360);
        f.World.Input.Enqueue(InputEvent.Down(0, c));
        f.Driver.Frames(1);
        f.World.Input.Enqueue(InputEvent.Up(0, c + new Vector2(-300, 0)));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.Left, SwipeManager.swipeDirection);
        f.World.Input.Enqueue(InputEvent.Down(0, c));
        f.Driver.Frames(1);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
        f.Driver.Frames(10);
        Assert.Equal(Swipe.None, SwipeManager.swipeDirection);
        float turned = ((GameAxes.ToEuler(runner.Rotation).Y - yaw0) % 360 + 360) % 360;
        Assert.Equal(270f, turned, 0.1f);
        f.World.Input.Enqueue(InputEvent.Up(0, c));
        f.Driver.Frames(1);
        Assert.True(f.Rig.Swipes.itsTap);
    }
}

using System.Numerics;
using Dervalo.Engine.Input;
using Dervalo.Engine.Testing;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Tests.Core;

public class InputActionAndStickTests
{
    /// <summary>Events queued before each frame, and what the Jump action reads in that frame
    /// ("d" down this frame, "h" held, "u" up this frame, "-" nothing).</summary>
    public static TheoryData<string, InputEvent[][], string[]> JumpSequences() => new()
    {
        {
            "Space presses and releases the action",
            [[InputEvent.Press(Key.Space)], [], [InputEvent.Release(Key.Space)], []],
            ["dh", "h", "u", "-"]
        },
        {
            "a gamepad's action event does the same",
            [[InputEvent.PressAction(InputAction.Jump)], [InputEvent.ReleaseAction(InputAction.Jump)]],
            ["dh", "u"]
        },
        {
            "a key and the pad together: held until both let go, one press and one release",
            [[InputEvent.Press(Key.Space)], [InputEvent.PressAction(InputAction.Jump)], [InputEvent.Release(Key.Space)], [InputEvent.ReleaseAction(InputAction.Jump)]],
            ["dh", "h", "h", "u"]
        },
        {
            "a tap within one frame still gives a press and then a release",
            [[InputEvent.PressAction(InputAction.Jump), InputEvent.ReleaseAction(InputAction.Jump)], []],
            ["dh", "u"]
        },
        {
            // Fingers, keys and actions each change once a frame, apart: finger 0 and a key
            // changing in the same frame hold nothing of the pad back.
            "a finger and a key changing in the same frame leave the pad's tap as it is",
            [[InputEvent.Down(0, new Vector2(5, 5)), InputEvent.Press(Key.Enter), InputEvent.PressAction(InputAction.Jump), InputEvent.ReleaseAction(InputAction.Jump)], []],
            ["dh", "u"]
        },
        {
            "other keys are not bound",
            [[InputEvent.Press(Key.Enter), InputEvent.Press(Key.W)], [InputEvent.Release(Key.Enter)]],
            ["-", "-"]
        },
    };

    [Theory]
    [MemberData(nameof(JumpSequences))]
    public void The_jump_action_follows_its_key_and_its_events(string name, InputEvent[][] frames, string[] expected)
    {
        var w = new World();
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            foreach (var e in frame) w.Input.Enqueue(e);
            w.Step(TestWorld.Frame);
            var s = (w.Input.GetActionDown(InputAction.Jump) ? "d" : "") + (w.Input.GetAction(InputAction.Jump) ? "h" : "") + (w.Input.GetActionUp(InputAction.Jump) ? "u" : "");
            seen.Add(s == "" ? "-" : s);
        }
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join(" ", seen)}");
    }

    [Fact]
    public void Back_is_released_by_escape_or_by_the_back_action()
    {
        var w = new World();
        w.Input.Enqueue(InputEvent.PressAction(InputAction.Back));
        w.Step(TestWorld.Frame);
        Assert.False(w.Input.BackReleased);
        w.Input.Enqueue(InputEvent.ReleaseAction(InputAction.Back));
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.BackReleased);
        Assert.False(w.Input.GetKeyUp(Key.Escape));
    }

    public static TheoryData<float, float, float, float> Offsets() => new()
    {
        // finger offset from the centre in screen pixels (y down), and the stick it reads (y up)
        { 0, 0, 0, 0 },
        { 9, 0, 0, 0 },            // inside the 10% dead zone of a 100-pixel radius
        { 100, 0, 1, 0 },
        { 0, -55, 0, 0.5f },       // up on the screen is +y: half way past the dead zone
        { -300, 0, -1, 0 },        // past the rim: clamped
        { 60, 80, 0.6f, -0.8f },   // the rim, down-right
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void A_finger_over_the_stick_reads_as_its_offset(float dx, float dy, float x, float y)
    {
        var center = new Vector2(200, 500);
        var v = Joystick.Offset(center + new Vector2(dx, dy), center, 100, 0.1f);
        Assert.Equal(x, v.X, 0.001f);
        Assert.Equal(y, v.Y, 0.001f);
    }

    [Fact]
    public void Dragging_the_on_screen_stick_holds_the_named_stick_and_letting_go_hands_it_back()
    {
        Joystick? stick = null;
        var w = TestWorld.With(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Movement", canvas.Transform);
            var img = go.AddComponent<Image>();
            // 1920x1080 reference on a 1280x720 screen: a 300-pixel base is 200 pixels there.
            img.Place(0, 1, 90, -90, 300, 300);
            img.Pivot = new Vector2(0, 1);
            stick = go.AddComponent<Joystick>();
        });
        w.Run(2);
        var driver = new HeadlessDriver(w);
        var rect = w.FindAny("Movement")!.GetComponent<Image>()!.Rect;
        var center = w.UI.ToTouch(rect.Center);
        float radius = rect.Width / 2;

        w.Input.Enqueue(InputEvent.SetStick("Movement", 0.2f, 0.3f));   // what the keyboard said
        w.Input.Enqueue(InputEvent.Down(0, center));
        driver.Frames(1);
        Assert.True(stick!.IsHeld);
        Assert.Equal(Vector2.Zero, w.Input.GetStick("Movement"));
        w.Input.Enqueue(InputEvent.Move(0, center + new Vector2(radius, 0)));
        driver.Frames(1);
        Assert.Equal(new Vector2(1, 0), w.Input.GetStick("Movement"));
        w.Input.Enqueue(InputEvent.Up(0, center + new Vector2(radius, 0)));
        driver.Frames(2);
        Assert.False(stick.IsHeld);
        Assert.Equal(new Vector2(0.2f, 0.3f), w.Input.GetStick("Movement"));

        // A touch that begins outside the base does not grab it.
        w.Input.Enqueue(InputEvent.Down(1, center + new Vector2(radius * 1.5f, 0)));
        driver.Frames(1);
        Assert.False(stick.IsHeld);
    }
}

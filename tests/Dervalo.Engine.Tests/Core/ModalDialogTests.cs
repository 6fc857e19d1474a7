/*
 * Tests modal overlays inside a running World: key focus, routing of the back key, failing
 * handlers and which touches belong to the UI. Scene builds the world and runs two frames, and
 * Press queues a key down and up and runs two more, so assertions read a state the frames have
 * already worked through. The page polls input in its own Update while the dialog is told through
 * an event, so comparing the two counts shows who received the key.
 */
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Tests.Core;

public class ModalDialogTests
{
    /// <summary>Notes the back key in its frame step, as a page's back handling does.</summary>
    private sealed class BackListener : Component
    {
        public int Backs;
        protected override void Update() { if (World.Input.BackReleased) Backs++; }
    }

    /// <summary>
    /// Puts one button on a lower canvas and a modal overlay with two buttons on a canvas of sort
    /// order 10. The builder lambda assigns page and dialog, so the null-forgiving return relies on
    /// it having run by the end of Run(2).
    /// </summary>
    private static (World World, BackListener Page, Image Dialog, List<string> Clicks) Scene()
    {
        var clicks = new List<string>();
        BackListener? page = null;
        Image? dialog = null;
        var w = TestWorld.With(s =>
        {
            page = s.Create("page").AddComponent<BackListener>();
            var under = Widgets.Canvas(s, "Under");
            Widgets.Button(under.Transform, "Beneath", "BENEATH", Color.White, 0, 0, 100, 100, 200, 100, 30, Color.Black).OnClick(() => clicks.Add("Beneath"));
            var over = Widgets.Canvas(s, "Over", sortOrder: 10);
            dialog = Widgets.Overlay(over.Transform, "Dialog", new Color(0, 0, 0, 0.5f));
            dialog.Modal = true;
            Widgets.Button(dialog.Transform, "Yes", "YES", Color.White, 0.5f, 0.5f, -150, 0, 200, 100, 30, Color.Black).OnClick(() => clicks.Add("Yes"));
            Widgets.Button(dialog.Transform, "No", "NO", Color.White, 0.5f, 0.5f, 150, 0, 200, 100, 30, Color.Black).OnClick(() => clicks.Add("No"));
        });
        w.Run(2);
        return (w, page!, dialog!, clicks);
    }

    /// <summary>
    /// Queues the release together with the press, so no key is left held down for the next call.
    /// </summary>
    private static void Press(World w, Key k)
    {
        w.Input.Enqueue(InputEvent.Press(k));
        w.Input.Enqueue(InputEvent.Release(k));
        w.Run(2);
    }

    [Fact]
    public void A_modal_dialog_is_walked_by_the_arrows_even_where_key_navigation_is_off_and_nothing_beneath_is_reached()
    {
        var (w, _, _, clicks) = Scene();
        Assert.False(w.UI.KeyNavigation);
        Press(w, Key.Down);
        Assert.Equal("Yes", w.UI.Focused?.Name);
        Press(w, Key.Right);
        Assert.Equal("No", w.UI.Focused?.Name);
        Press(w, Key.Left);
        // This second Left starts on Yes, already the leftmost button. Focus must stay there:
        // wrapping round would put it on No.
        Press(w, Key.Left);
        Assert.Equal("Yes", w.UI.Focused?.Name);
        Press(w, Key.Enter);
        Assert.Equal(["Yes"], clicks);
        Assert.DoesNotContain(w.UI.FocusableButtons(), b => b.Name == "Beneath");
    }

    [Fact]
    public void The_back_key_goes_to_the_topmost_dialog_and_not_to_the_page_beneath_until_it_closes()
    {
        var (w, page, dialog, _) = Scene();
        int dialogBacks = 0;
        dialog.BackPressed += () => dialogBacks++;
        Press(w, Key.Escape);
        Assert.Equal(1, dialogBacks);
        Assert.Equal(0, page.Backs);

        // Hiding the object is what closes the dialog here. The counts carry on from the first
        // press, so the dialog must stay at 1 while the page goes from 0 to 1.
        dialog.GameObject.SetActive(false);
        w.Run(1);
        Press(w, Key.Escape);
        Assert.Equal(1, dialogBacks);
        Assert.Equal(1, page.Backs);
        Assert.Null(w.UI.TopmostModal());
    }

    [Fact]
    public void A_back_handler_that_throws_is_a_fault_of_its_own_and_the_frame_goes_on()
    {
        var (w, page, dialog, _) = Scene();
        dialog.BackPressed += () => throw new InvalidOperationException("broken handler");
        int after = 0;
        // Subscribed after the throwing handler, so it runs only if each subscriber is invoked on
        // its own; a plain multicast call would stop at the first exception.
        dialog.BackPressed += () => after++;
        Press(w, Key.Escape);
        Assert.Equal(1, w.FaultCount);
        Assert.Equal(1, after);
        // A handler that throws has still used up the key, so it does not fall through to the
        // page.
        Assert.Equal(0, page.Backs);
    }
    /// <summary>Where each finger came down, seen from a component that reads touches for play.</summary>
    public static TheoryData<bool, string?, bool> Fingers() => new()
    {
        // the dialog shows, the button the finger comes down on (none: an empty corner), the UI takes it
        { true, null, true },
        { true, "Yes", true },
        { false, "Beneath", true },
        { false, null, false },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void A_finger_that_comes_down_on_a_button_or_under_a_modal_dialog_is_the_ui_s_until_it_lifts(bool dialogUp, string? button, bool taken)
    {
        var (w, _, dialog, _) = Scene();
        if (!dialogUp) { dialog.GameObject.SetActive(false); w.Run(1); }
        var corner = new System.Numerics.Vector2(w.Screen.Width - 20, w.Screen.Height - 20);
        var at = button is null ? corner : w.Find(button)!.GetComponent<UIElement>()!.Rect.Center;
        // The corner and the button centre are both UI positions, while input events carry touch
        // positions.
        var touch = w.UI.ToTouch(at);
        w.Input.Enqueue(InputEvent.Down(3, touch));
        w.Run(1);
        Assert.Equal(taken, w.Input.IsTakenByUI(3));
        // Still the UI's after the dialog has gone, and in the frame it lifts; then forgotten.
        dialog.GameObject.SetActive(false);
        w.Run(1);
        Assert.Equal(taken, w.Input.IsTakenByUI(3));
        w.Input.Enqueue(InputEvent.Up(3, touch));
        w.Run(1);
        // The lifted finger is still listed for this one frame, so its owner must be readable
        // until the next.
        Assert.Equal(TouchPhase.Ended, w.Input.GetTouch(0).Phase);
        Assert.Equal(taken, w.Input.IsTakenByUI(3));
        w.Run(1);
        Assert.False(w.Input.IsTakenByUI(3));
        // The next finger 3 that comes down on nothing is the game's.
        w.Input.Enqueue(InputEvent.Down(3, w.UI.ToTouch(corner)));
        // The same id comes down again, so a mark left over from the earlier touch would show up
        // here as true.
        w.Run(1);
        Assert.False(w.Input.IsTakenByUI(3));
    }
}

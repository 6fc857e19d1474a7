using System.Numerics;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;

namespace Dervalo.Engine.Testing;

/// <summary>
/// Drives a world without a window, at a fixed 1/60 s step, through the same input path a player
/// uses: clicks land as touches at a widget's centre, keys as press and release.
/// </summary>
public sealed class HeadlessDriver(World world)
{
    public const float Step = 1f / 60f;

    public World World { get; } = world;

    /// <summary>When set, a game-code fault during a frame throws at once (tests want the first fault).</summary>
    public bool ThrowOnFault { get; set; } = true;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            int before = World.FaultCount;
            World.Step(Step);
            if (ThrowOnFault && World.FaultCount != before)
                throw new InvalidOperationException($"game code failed in frame {World.Clock.FrameCount}: {World.LastFault?.Message}", World.LastFault);
        }
    }

    /// <summary>Advances at least <paramref name="seconds"/> of real time, in whole frames.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>Why a click on NAME would not reach it, or null when it would.</summary>
    public string? WhyNotClickable(string name, out Vector2 center)
    {
        center = default;
        // A player clicks what they see: of several objects of one name, the one on screen.
        var go = World.Find(name) ?? World.FindAny(name);
        if (go is null) return $"no object named '{name}'";
        return WhyNotClickable(go, out center);
    }

    /// <summary>Why a click on this object would not reach it, or null when it would.</summary>
    public string? WhyNotClickable(GameObject go, out Vector2 center)
    {
        center = default;
        string name = go.Name;
        if (go.IsDestroyed) return $"'{name}' is destroyed";
        if (!go.ActiveInHierarchy) return $"'{name}' is not active";
        var el = go.GetComponent<UIElement>();
        if (el is null) return $"'{name}' is not a UI element";
        World.UI.Layout();
        center = el.Rect.Center;
        var button = go.GetComponent<Button>();
        var hit = button is not null ? World.UI.ButtonAt(center)?.GameObject : World.UI.TopmostAt(center)?.GameObject;
        if (hit != go) return hit is null ? $"nothing clickable at the centre of '{name}'" : $"'{name}' is covered by '{hit.Name}'";
        if (button is { Interactable: false }) return $"'{name}' is not interactable";
        return null;
    }

    /// <summary>Clicks a UI object at its centre: touch down in one frame, up in the next.</summary>
    public void Click(string name) =>
        Click(World.Find(name) ?? World.FindAny(name) ?? throw new InvalidOperationException($"cannot click: no object named '{name}'"));

    public void Click(GameObject go)
    {
        var why = WhyNotClickable(go, out var center);
        if (why is not null) throw new InvalidOperationException("cannot click: " + why);
        var touch = World.UI.ToTouch(center);
        World.Input.Enqueue(InputEvent.Down(0, touch));
        Frames(1);
        World.Input.Enqueue(InputEvent.Up(0, touch));
        Frames(1);
    }

    public void Key(Key key)
    {
        World.Input.Enqueue(InputEvent.Press(key));
        Frames(1);
        World.Input.Enqueue(InputEvent.Release(key));
        Frames(1);
    }

    /// <summary>Types <paramref name="text"/> on the keyboard in one frame, as the system's layout would hand it over.</summary>
    public void Type(string text)
    {
        World.Input.Enqueue(InputEvent.Typed(text));
        Frames(1);
    }

    /// <summary>A one-finger drag from the screen centre by (dx, dy) pixels, y up, over a few frames.</summary>
    public void Swipe(float dx, float dy, int frames = 6)
    {
        var start = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        World.Input.Enqueue(InputEvent.Down(0, start));
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            World.Input.Enqueue(InputEvent.Move(0, start + new Vector2(dx, dy) * (i / (float)frames)));
            Frames(1);
        }
        World.Input.Enqueue(InputEvent.Up(0, start + new Vector2(dx, dy)));
        Frames(1);
    }

    public void Tap()
    {
        var c = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        World.Input.Enqueue(InputEvent.Down(0, c));
        Frames(1);
        World.Input.Enqueue(InputEvent.Up(0, c));
        Frames(1);
    }

    public void Stick(float x, float y)
    {
        World.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, x, y));
        Frames(1);
    }
}

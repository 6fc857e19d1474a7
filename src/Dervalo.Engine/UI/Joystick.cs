using System.Numerics;
using Dervalo.Engine.Input;

namespace Dervalo.Engine.UI;

/// <summary>
/// An on-screen stick: a finger (or the mouse) that goes down inside the round base drags the knob,
/// and the input's stick of the same name reads the knob's offset, each axis -1..1, y up, exactly
/// zero inside the dead zone. While no finger holds it, the knob shows what the keyboard or a
/// gamepad says, so the player sees one control whichever device steers.
/// </summary>
public sealed class Joystick : Component
{
    private int _finger = -1;

    /// <summary>The stick this control holds; its object's name unless set.</summary>
    public string? StickName { get; set; }
    public Image? Knob { get; set; }
    /// <summary>Offsets below this fraction of the radius read as rest.</summary>
    public float DeadZone { get; set; } = 0.1f;
    public bool IsHeld => _finger >= 0;

    private string Stick => StickName ?? Name;

    protected internal override void Update()
    {
        var el = GameObject.GetComponent<UIElement>();
        if (el is null) return;
        var input = World.Input;
        var rect = el.Rect;
        float radius = MathF.Min(rect.Width, rect.Height) / 2f;
        if (radius <= 0) return;
        var center = rect.Center;

        if (_finger < 0)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase != TouchPhase.Began || input.IsTakenByUI(t.FingerId)) continue;
                if (Vector2.Distance(World.UI.ToScreen(t.Position), center) > radius) continue;
                _finger = t.FingerId;
                break;
            }
        }

        Vector2 value;
        if (_finger >= 0)
        {
            int index = -1;
            for (int i = 0; i < input.TouchCount; i++) if (input.GetTouch(i).FingerId == _finger) { index = i; break; }
            var touch = index >= 0 ? input.GetTouch(index) : default;
            if (index < 0 || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release();
                value = input.GetStick(Stick);
            }
            else
            {
                value = Offset(World.UI.ToScreen(touch.Position), center, radius, DeadZone);
                input.HoldStick(Stick, value);
            }
        }
        else value = input.GetStick(Stick);

        if (Knob is not null)
        {
            // Reference pixels, y down, as UI positions are.
            float travel = radius / MathF.Max(el.Scale, 1e-6f) - Knob.Size.X / 2f;
            Knob.Position = new Vector2(value.X, -value.Y) * MathF.Max(travel, 0f);
        }
    }

    /// <summary>The stick value of a finger at <paramref name="screen"/> (y down) over a base at
    /// <paramref name="center"/>: clamped to the unit circle, zero inside the dead zone and rescaled
    /// outside it so the full range stays reachable.</summary>
    public static Vector2 Offset(Vector2 screen, Vector2 center, float radius, float deadZone)
    {
        var v = new Vector2(screen.X - center.X, center.Y - screen.Y) / radius;
        float len = v.Length();
        if (!float.IsFinite(len) || len <= deadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        v = v / len * scaled;
        return new Vector2(v.X + 0f, v.Y + 0f);
    }

    private void Release()
    {
        _finger = -1;
        World.Input.HoldStick(Stick, null);
    }

    protected internal override void OnDisable()
    {
        if (_finger >= 0) Release();
    }
}

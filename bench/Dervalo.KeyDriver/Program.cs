using System.Globalization;
using System.Numerics;
using Dervalo.Engine.Input;
using Dervalo.Game.Play;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Testing;

// The keys a player presses to take a level in joystick mode along the solver's way, for xdotool to
// press in the game's window (qa/keyboard-run.sh). The autopilot plays the level headless with the
// eight directions of W, A, S and D; its presses and releases, timed, are the plan. The plan is then
// played back headless, as the window will get it, as recorded and with every press and release
// moved by up to --jitter milliseconds either way, each run reporting its finish and stuck time.
//
//   dotnet run -c Release --project bench/Dervalo.KeyDriver -- [--level N] [--out FILE] [--jitter MS] [--trials N]
//
// FILE gets xdotool's commands (keydown, keyup, sleep), one a line; the exit code is 0 when every
// playback finished without a moment stuck.

int level = 1, trials = 20;
float jitterMs = 30;
string? outPath = null;
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--level": level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--out": outPath = args[++i]; break;
        case "--jitter": jitterMs = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--trials": trials = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
    }
}

const float Frame = 1f / 60f;
var plan = Record(level);
Console.WriteLine($"level {level}: {plan.Count} presses and releases over {plan[^1].Time:F2} s");

bool allClear = true;
var rng = new Random(level);
for (int t = 0; t <= trials; t++)
{
    var shifted = t == 0 ? plan : plan.Select(e => e with { Time = MathF.Max(0, e.Time + (float)(rng.NextDouble() * 2 - 1) * jitterMs / 1000f) }).OrderBy(e => e.Time).ToList();
    var (finished, line, longest) = Replay(level, shifted);
    bool clear = finished && longest < RunMeter.SpeedWindow;
    allClear &= clear;
    Console.WriteLine($"{(t == 0 ? "as recorded" : $"jittered {t,2}")}: {line}{(clear ? "" : "  <-- NOT CLEAR")}");
}

if (outPath is not null)
{
    using var w = new StreamWriter(outPath);
    float at = 0;
    foreach (var e in plan)
    {
        if (e.Time > at) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sleep {e.Time - at:F3}"));
        w.WriteLine($"{(e.Down ? "keydown" : "keyup")} {e.Key.ToString().ToLowerInvariant()}");
        at = e.Time;
    }
    Console.WriteLine($"xdotool commands written to {outPath}");
}
return allClear ? 0 : 1;

// The autopilot's run, as key presses and releases timed from the first press.
static List<KeyEvent> Record(int level)
{
    var g = GameHarness.InLevel(level, joystick: true);
    var meter = g.World.FindObjectOfType<RunMeter>()!;
    AutoplayDirector.StartPilot(g.World);
    var events = new List<KeyEvent>();
    var held = new HashSet<Key>();
    float? first = null;
    int frame = 0;
    for (; frame < 60 * 300 && !meter.Finished; frame++)
    {
        g.Driver.Frames(1);
        var now = KeysOf(g.World.Input.GetStick(InputSystem.MovementStick));
        float time = frame * Frame;
        if (now.Count > 0) first ??= time;
        foreach (var k in held.Except(now).ToList()) { events.Add(new(time - (first ?? time), k, false)); held.Remove(k); }
        foreach (var k in now.Except(held).ToList()) { events.Add(new(time - (first ?? time), k, true)); held.Add(k); }
    }
    if (!meter.Finished) throw new InvalidOperationException($"the autopilot did not finish level {level}");
    // The keys held at the finish are let go a moment after it, as a player does on the end panel.
    float end = frame * Frame - (first ?? 0) + 0.2f;
    foreach (var k in held) events.Add(new(end, k, false));
    return events;
}

// The keys a stick of the autopilot's eight directions stands for.
static HashSet<Key> KeysOf(Vector2 stick)
{
    var keys = new HashSet<Key>();
    if (stick.Y > 0.3f) keys.Add(Key.W);
    if (stick.Y < -0.3f) keys.Add(Key.S);
    if (stick.X > 0.3f) keys.Add(Key.D);
    if (stick.X < -0.3f) keys.Add(Key.A);
    return keys;
}

// Plays the keys into a fresh level, turned into the stick as the desktop does (of two opposite keys
// the later wins), and returns what the level's meter made of the run.
static (bool Finished, string Line, float Longest) Replay(int level, List<KeyEvent> plan)
{
    var g = GameHarness.InLevel(level, joystick: true);
    var meter = g.World.FindObjectOfType<RunMeter>()!;
    var held = new HashSet<Key>();
    int next = 0, lastX = 0, lastY = 0;
    var sent = Vector2.Zero;
    for (int frame = 0; frame < 60 * 300 && !meter.Finished; frame++)
    {
        float time = frame * Frame;
        while (next < plan.Count && plan[next].Time <= time)
        {
            var e = plan[next++];
            if (e.Down)
            {
                held.Add(e.Key);
                if (e.Key is Key.D) lastX = 1; else if (e.Key is Key.A) lastX = -1;
                else if (e.Key is Key.W) lastY = 1; else lastY = -1;
            }
            else held.Remove(e.Key);
        }
        float x = Axis(held.Contains(Key.D), held.Contains(Key.A), lastX), y = Axis(held.Contains(Key.W), held.Contains(Key.S), lastY);
        var stick = x != 0 && y != 0 ? Vector2.Normalize(new Vector2(x, y)) : new Vector2(x, y);
        if (stick != sent) { g.World.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, stick.X, stick.Y)); sent = stick; }
        g.Driver.Frames(1);
        if (next >= plan.Count && held.Count == 0 && frame > plan[^1].Time * 60 + 120) break;
    }
    var at = meter.runner!.Position;
    var map = g.World.FindObjectOfType<Dervalo.Game.Content.LevelMap>()!;
    return (meter.Finished, meter.Finished ? meter.Line() : $"not finished: {meter.Frames} frames, the runner at {map.Grid.CellAt(at)} ({at.X:F2}, {at.Z:F2}), the goal at {map.Route[^1]}; stuck {meter.StuckSeconds:F2} s, longest {meter.LongestStuck:F2} s", meter.LongestStuck);
}

static float Axis(bool plus, bool minus, int last) => plus && minus ? last : plus ? 1 : minus ? -1 : 0;

internal readonly record struct KeyEvent(float Time, Key Key, bool Down);

using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.Volcano;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Autoplay;

/// <summary>
/// Plays a level as a player would: it follows the solver's way through the maze and steers only
/// through the input path, holding the joystick "Movement" as the keys W, A, S and D would in
/// joystick mode and drawing swipes with finger 0 in swipe mode. Where a level waits for its start control, it presses it first.
/// </summary>
public sealed class MazeAutopilot : Component
{
    /// <summary>Finger travel of one drawn swipe, in pixels: well past the shortest swipe.</summary>
    public const float SwipePixels = 320f;

    /// <summary>How close to a cell centre counts as there, as a share of the cell.</summary>
    public float arriveShare = 0.14f;

    private LevelMap? _map;
    private LevelGoal? _goal;
    private TriggerHappyEnd? _boat;
    private Transform? _player;
    private List<GridPos> _path = new();
    private int _index;
    private bool _joystick;
    private int _busyFrames;
    private GameObject? _startControl;
    private bool _startControlSought;
    private Vector3 _lastPos;
    private int _stillFrames;
    private bool _stopped;

    /// <summary>The runner stood on the goal cell, entered the finish, or was taken aboard the boat.</summary>
    public bool Reached { get; private set; }

    /// <summary>Frames the autopilot has played.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Where the runner is, for a report when a run fails.</summary>
    public string Describe()
    {
        if (_map is null || _player is null) return "no level map or player found";
        var cell = _map.Grid.CellAt(_player.Position);
        return $"runner at {cell} ({_player.Position.X:F1}, {_player.Position.Y:F1}, {_player.Position.Z:F1}), {Math.Max(0, _path.Count - 1 - _index)} cells from the goal";
    }

    protected override void Start()
    {
        _map = World.FindObjectOfType<LevelMap>();
        _goal = World.FindObjectOfType<LevelGoal>();
        _boat = World.FindObjectOfType<TriggerHappyEnd>();
        _player = FindPlayer();
        _joystick = Prefs.HasKey(PrefKeys.ControlsJoystick);
        if (_map is not null) _path = _map.Route.ToList();
        if (_player is not null) _lastPos = _player.Position;
    }

    private Transform? FindPlayer()
    {
        var all = World.Lifecycle.AwakeComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i].GameObject.Tag == "Player" && all[i].GameObject.ActiveInHierarchy) return all[i].Transform;
        return World.Find("Player")?.Transform;
    }

    protected override void Update()
    {
        if (_map is null) return;
        _player ??= FindPlayer();
        if (_player is null) return;
        FramesPlayed++;
        if (_busyFrames > 0) { _busyFrames--; TrackMotion(); return; }

        // A level that waits for its start control is started first, as a player would.
        if (PressStartControl()) return;

        var grid = _map.Grid;
        var pos = _player.Position;
        var cell = grid.CellAt(pos);
        Follow(cell);
        // The finish stops a runner as it enters; where a boat waits beyond it, the way goes on, and
        // ends where the boat takes the runner aboard, short of the boat's own cell.
        bool throughFinish = _goal is { Reached: true } && _map.Grid.Layout.Boat is null;
        bool aboard = _boat is { HappyEndingStart: true };
        if (Reached || throughFinish || aboard || _index >= _path.Count - 1 && Near(pos, _path[^1]))
        {
            Reached = true;
            Finish();
            return;
        }
        var next = _path[Math.Min(_index + 1, _path.Count - 1)];
        if (_joystick) Steer(pos, next);
        else Swipe(pos, cell);
        TrackMotion();
    }

    /// <summary>Marks the goal as reached (the finish trigger tells the autopilot).</summary>
    public void GoalReached() => Reached = true;

    private void TrackMotion()
    {
        if (_player is null) return;
        var p = _player.Position;
        var moved = new Vector2(p.X - _lastPos.X, p.Z - _lastPos.Z).Length();
        _stillFrames = moved < 0.005f ? _stillFrames + 1 : 0;
        _lastPos = p;
    }

    private bool Near(Vector3 pos, GridPos cell)
    {
        var c = _map!.Grid.Center(cell);
        return new Vector2(pos.X - c.X, pos.Z - c.Z).Length() <= _map.Grid.Cell * arriveShare;
    }

    /// <summary>Moves along the way as the runner advances; a runner pushed off it gets a new way from where it stands.</summary>
    private void Follow(GridPos cell)
    {
        var pos = _player!.Position;
        for (int k = _index; k < _path.Count && k <= _index + 3; k++)
        {
            if (_path[k] != cell) continue;
            _index = k;
            break;
        }
        // Arrived at the centre of the next cell: that one is now the cell to leave.
        while (_index + 1 < _path.Count && Near(pos, _path[_index + 1])) _index++;
        if (_path[_index] != cell && _map!.Grid.Layout.IsWalkable(cell) && !_path.Contains(cell))
        {
            var again = MazeSolver.ShortestPath(_map.Grid.Layout, cell, _path[^1]);
            if (again is not null) { _path = again; _index = 0; }
        }
    }

    private void Steer(Vector3 pos, GridPos next)
    {
        var target = _map!.Grid.Center(next);
        var d = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        if (d.LengthSquared() < 1e-6f) { SetStick(Vector2.Zero); return; }
        d = Vector3.Normalize(d);
        var cam = MainCamera();
        var fwd = cam is null ? -Vector3.UnitZ : new Vector3(cam.Forward.X, 0, cam.Forward.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var stick = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
        SetStick(AsKeys(stick));
    }

    // The octant of the keys held last (0 is W alone, counting a quarter of a turn each two to the right), or -1.
    private int _keys = -1;

    /// <summary>
    /// The stick as a keyboard player's keys give it: one of the eight directions W, A, S and D and
    /// their pairs make, full length. A direction between two of them changes the keys held only once
    /// it is well past the middle, as a player does not flick between W and W+D every frame.
    /// </summary>
    private Vector2 AsKeys(Vector2 want)
    {
        float angle = MathF.Atan2(want.X, want.Y) * MathUtil.Rad2Deg;
        if (_keys >= 0)
        {
            float off = MathF.Abs(Wrap(angle - _keys * 45f));
            if (off > 22.5f + KeyHysteresis) _keys = -1;
        }
        if (_keys < 0) _keys = ((int)MathF.Round(angle / 45f) % 8 + 8) % 8;
        float a = _keys * 45f * MathUtil.Deg2Rad;
        var v = new Vector2(MathF.Round(MathF.Sin(a)), MathF.Round(MathF.Cos(a)));
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    /// <summary>Degrees past the middle between two key directions before the keys change.</summary>
    private const float KeyHysteresis = 10f;

    private static float Wrap(float deg) { deg %= 360f; if (deg > 180f) deg -= 360f; if (deg < -180f) deg += 360f; return deg; }

    private void SetStick(Vector2 p) => World.Input.Enqueue(InputEvent.SetStick(InputSystem.MovementStick, p.X, p.Y));

    /// <summary>The camera the joystick runner steers by: the one it found at its start, else the main one drawn.</summary>
    private Transform? MainCamera()
    {
        if (UltimateController.Instance is { mainCamera: { } steering }) return steering;
        var cams = World.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].GameObject.Tag == "MainCamera") return cams[i].Transform;
        return null;
    }

    private void Swipe(Vector3 pos, GridPos cell)
    {
        var grid = _map!.Grid;
        var here = _path[_index];
        var next = _path[Math.Min(_index + 1, _path.Count - 1)];
        var want = MazeSolver.DirectionOf(here, next);
        var heading = LevelGrid.Nearest(_player!.Forward);
        bool standing = _stillFrames >= 3;
        if (standing)
        {
            Gesture(MazeSolver.QuarterTurns(heading, want));
            return;
        }
        if (heading == want) return;
        // Turn on the centre of the cell where the way bends: the swipe lands a frame after it is drawn.
        var c = grid.Center(here);
        var h = LevelGrid.Direction(heading);
        float ahead = Vector3.Dot(new Vector3(c.X - pos.X, 0, c.Z - pos.Z), h);
        float perFrame = 6f * Clock.DeltaTime;
        if (ahead <= perFrame * 1.5f) Gesture(MazeSolver.QuarterTurns(heading, want));
    }

    /// <summary>Draws a swipe that turns the runner by the given quarter turns (0 runs straight on).</summary>
    private void Gesture(int quarterTurns)
    {
        var d = quarterTurns switch
        {
            0 => new Vector2(0, SwipePixels),
            1 => new Vector2(SwipePixels, 0),
            2 => new Vector2(0, -SwipePixels),
            _ => new Vector2(-SwipePixels, 0),
        };
        var start = SwipeOrigin();
        World.Input.Enqueue(InputEvent.Down(0, start));
        World.Input.Enqueue(InputEvent.Up(0, start + d));
        // Down lands next frame, the lift the frame after; the runner turns then.
        _busyFrames = 3;
        _stillFrames = 0;
    }

    /// <summary>Where a finger touches to draw: the middle of the screen, below the top bar, clear of buttons.</summary>
    private Vector2 SwipeOrigin() => new(World.Screen.Width / 2f, World.Screen.Height * 0.45f);

    private bool PressStartControl()
    {
        // Only the volcano level has one; look once rather than walk the scene every frame.
        if (!_startControlSought) { _startControl = World.FindAny("PlayLevel"); _startControlSought = true; }
        var go = _startControl;
        if (go is null || !go.ActiveInHierarchy) return false;
        var el = go.GetComponent<UIElement>();
        if (el is null) return false;
        var at = World.UI.ToTouch(el.Rect.Center);
        World.Input.Enqueue(InputEvent.Down(0, at));
        World.Input.Enqueue(InputEvent.Up(0, at));
        _busyFrames = 3;
        return true;
    }

    private void Finish()
    {
        if (_stopped) return;
        _stopped = true;
        if (_joystick) SetStick(Vector2.Zero);
        else
        {
            // A tap stops the runner where it stands.
            var at = SwipeOrigin();
            World.Input.Enqueue(InputEvent.Down(0, at));
            World.Input.Enqueue(InputEvent.Up(0, at));
        }
    }

    protected override void OnDestroy()
    {
        if (_joystick) SetStick(Vector2.Zero);
    }
}

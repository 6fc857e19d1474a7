/*
 * Checks the maze spawner and the choice of scenery in small worlds put together by hand, without
 * the menu or the rest of the game. SpawnerFixture registers one scene with a generator, an
 * inactive exit template, a player and a popup, loads it, and normally runs two frames, in which
 * the spawner builds the maze, places the player and hooks up the exits. The tests then compare
 * the scene with the generator's cells. Cells are 3 wide and 2.5 deep, so cell (x, y) is at (3x,
 * -2.5y) and swapped axes show. The theme test builds a world of its own.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Testing;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.RandomMaze;

/// <summary>The maze spawner on its own: a generator, an exit template, a plain player under a parent, an empty popup.</summary>
internal sealed class SpawnerFixture
{
    public World World { get; }
    public HeadlessDriver Driver { get; }
    /// <summary>
    /// This and the next four are filled in by the scene callback, so they must not be read before
    /// the scene has loaded.
    /// </summary>
    public MazeEngine Engine { get; private set; } = null!;
    public mazeSpawnerGenMazes Spawner { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public GameObject Popup { get; private set; } = null!;
    public GameObject Template { get; private set; } = null!;

    /// <summary>
    /// The size given here holds only while no difficulty flag is set, since a flag replaces it.
    /// With startFrames false the caller runs the first frame itself and can look at the state
    /// right after it.
    /// </summary>
    public SpawnerFixture(MazePlacement? placement = null, int width = 5, int height = 4, int seed = 1, bool startFrames = true)
    {
        World = new World(new WorldOptions { RandomSeed = seed });
        World.Scenes.Register(0, "level_random", scene =>
        {
            Engine = scene.Create("MazeGenerator").AddComponent<MazeEngine>();
            Engine.width = width; Engine.height = height;
            Engine.pieces = new MazePieceSizes(CellWidth: 3f, CellDepth: 2.5f);
            // Without a placement the generator keeps its own default.
            if (placement is not null) Engine.placement = placement;
            Template = scene.Create("ExitTrigger");
            Template.AddComponent<ExitTrigger>();
            LevelPhysics.AddTrigger(Template, new Vector3(2, 2, 2), Vector3.Zero);
            // Inactive, so Exits does not find the template and counts only what the spawner made
            // from it.
            Template.SetActive(false);
            var holder = scene.Create("PlayerHolder");
            // Far from the origin on purpose: a player left under this parent, or placed by its
            // local position, would end up well away from its start cell.
            holder.Transform.Position = new Vector3(40, 5, 40);
            Player = new GameObject("Player", holder.Transform);
            Popup = scene.Create("Popup_EndLevel");
            Popup.SetActive(false);
            Spawner = scene.Create("mazeSpawnerGenMazes").AddComponent<mazeSpawnerGenMazes>();
            // The references are set in the scene callback, before the first frame in which the
            // spawner uses them.
            Spawner.mazeEngine = Engine;
            Spawner.exitTrigger = Template;
            Spawner.mazePlayer = Player;
            Spawner.Popup_EndLevel = Popup;
        });
        World.Scenes.LoadScene(0);
        Driver = new HeadlessDriver(World);
        if (startFrames) Driver.Frames(2);
    }

    /// <summary>
    /// Searches again on each call, so exits made by a later build are included.
    /// </summary>
    public List<ExitTrigger> Exits()
    {
        var all = new List<ExitTrigger>();
        World.FindObjectsOfType(all);
        return all;
    }
}

public class RandomMazeSpawnerTests
{
    public static TheoryData<bool, bool, bool, int> Difficulties => new()
    {
        // easy, medium, hard flags -> cells a side (0: the generator keeps its scene-set 5 x 4)
        { false, false, false, 0 },
        { true, false, false, 7 },
        { false, true, false, 12 },
        { false, false, true, 20 },
        // Were two flags ever set, the larger size is taken, as the steps run easy, medium, hard.
        { true, false, true, 20 },
        { true, true, false, 12 },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void The_difficulty_sets_the_maze_size_and_the_maze_is_built_in_the_first_frame(bool easy, bool medium, bool hard, int cells)
    {
        // The difficulty flags are static, so those left by an earlier test are cleared first.
        // They are cleared again at the end, or they would change the maze size in other tests.
        ProcessState.Reset();
        (setRandomMazeButton.easyMaze, setRandomMazeButton.mediumMaze, setRandomMazeButton.hardMaze) = (easy, medium, hard);
        var f = new SpawnerFixture(startFrames: false);
        // One frame: the scene switches in, starts, and its first frame builds the maze.
        f.Driver.Frames(1);
        var maze = f.Engine.Maze!;
        // Zero in the table means no flag was set, so the fixture's 5 x 4 must come through
        // unchanged.
        Assert.Equal(cells == 0 ? (5, 4) : (cells, cells), (maze.Width, maze.Height));
        Assert.False(f.Spawner.needGenerateNewMaze);
        f.Driver.Frames(3);
        Assert.Same(maze, f.Engine.Maze);
        // After three more frames there is still one set of walls under the generator, so the maze
        // is built once and not on each frame.
        Assert.Single(f.World.ActiveScene!.Roots.Single(r => r.Name == "MazeGenerator").Transform.Children, c => c.GameObject.Name == "MazeGeometry");
        ProcessState.Reset();
    }

    [Fact]
    public void The_player_leaves_its_parent_and_stands_above_the_first_start_cell()
    {
        var f = new SpawnerFixture(new MazePlacement(StartPlacement.Random, FinishPlacement.FarthestOnBorder), width: 9, height: 6, seed: 5);
        var s = f.Engine.StartCells[0];
        // Having no parent is not enough: the player must also be among the scene's roots, or it
        // would have dropped out of the scene.
        Assert.Null(f.Player.Transform.Parent);
        Assert.Contains(f.Player, f.World.ActiveScene!.Roots);
        // Start cell (4, 2), for example, gives (12, 0.9, -5).
        Assert.Equal(new Vector3(s.X * 3f, 0.9f, -s.Y * 2.5f), f.Player.Transform.Position);
        // It looks down a passage out of its cell, not at a wall.
        var facing = f.Player.Transform.Forward;
        var way = GameAxesSide(facing);
        Assert.True(f.Engine.Maze!.IsOpen(s, way), $"the player at {s} faces {way}, which is walled");
    }

    /// <summary>
    /// Turns a direction into the side it mostly points to. North is towards negative z, so (0.2,
    /// 0, -0.9) gives North; when x and z are equally long, z decides.
    /// </summary>
    private static Side GameAxesSide(Vector3 forward) =>
        MathF.Abs(forward.X) > MathF.Abs(forward.Z) ? (forward.X > 0 ? Side.East : Side.West) : (forward.Z < 0 ? Side.North : Side.South);

    [Fact]
    public void With_no_start_cell_the_player_stands_at_one_above_the_origin()
    {
        var f = new SpawnerFixture(new MazePlacement(StartPlacement.None, FinishPlacement.FarthestOnBorder));
        Assert.Empty(f.Engine.StartCells);
        // The height is 1 here, not the 0.9 used above a start cell.
        Assert.Equal(new Vector3(0, 1, 0), f.Player.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_finish_cell_gets_an_exit_under_the_generator_and_each_calls_the_finish(int finishes)
    {
        var f = new SpawnerFixture(new MazePlacement(FinishCount: finishes), width: 8, height: 8);
        var exits = f.Exits();
        Assert.Equal(finishes, f.Engine.FinishCells.Count);
        Assert.Equal(finishes, exits.Count);
        Assert.False(f.Template.ActiveSelf);
        // Sets are compared because the exits may be found in any order. The counts were checked
        // before, since a set would hide duplicates.
        var expected = f.Engine.FinishCells.Select(c => new Vector3(c.X * 3f, 1, -c.Y * 2.5f)).ToHashSet();
        Assert.Equal(expected, exits.Select(e => e.Transform.LocalPosition).ToHashSet());
        Assert.All(exits, e => Assert.Same(f.Engine.Transform, e.Transform.Parent));
        // With no handler an exit would do nothing, and with two it would run the finish twice.
        Assert.All(exits, e => Assert.Equal(1, e.HandlerCount));
        // Any exit ends the run; the popup shows.
        exits[^1].Enter();
        Assert.True(f.Popup.ActiveSelf);
    }

    [Fact]
    public void A_maze_built_again_hooks_each_exit_up_once()
    {
        var f = new SpawnerFixture(new MazePlacement(FinishCount: 2), width: 6, height: 6);
        // The fixture's frames have already built one maze, so this is the second build.
        f.Spawner.generateNewMaze();
        var exits = f.Exits();
        // Only a lower bound: exits from the first build may still be found, but each one found
        // must have a single handler.
        Assert.True(exits.Count >= f.Engine.FinishCells.Count, $"{exits.Count} exits for {f.Engine.FinishCells.Count} finish cells");
        Assert.All(exits, e => Assert.Equal(1, e.HandlerCount));
    }

    [Fact]
    public void Walking_into_an_exit_is_what_ends_the_run()
    {
        var f = new SpawnerFixture(new MazePlacement(FinishCount: 2), width: 6, height: 6);
        f.World.Physics.Gravity = Vector3.Zero;
        var walker = new GameObject("Walker");
        f.World.ActiveScene!.Add(walker);
        var cc = walker.AddComponent<CharacterController>();
        // The centre is at half the height, so the capsule reaches from 0 to 1.8 above the
        // walker's position, which is therefore at its feet.
        cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        f.Driver.Frames(2);
        // Checked while the walker stands where it was created, so that only the move into the
        // exit can be what shows the popup.
        Assert.False(f.Popup.ActiveSelf);
        var exit = f.Exits()[1];
        // Exits are centred one unit above the floor, so this puts the walker's feet on it.
        walker.Transform.Position = exit.Transform.Position - new Vector3(0, 1, 0);
        f.Driver.Frames(3);
        Assert.True(f.Popup.ActiveSelf);
    }

    [Fact]
    public void The_walls_are_solid_where_the_maze_is_closed_and_open_where_it_is_not()
    {
        var f = new SpawnerFixture(width: 6, height: 5, seed: 9);
        var maze = f.Engine.Maze!;
        for (int y = 0; y < maze.Height; y++)
            for (int x = 0; x < maze.Width; x++)
            {
                var c = new Cell(x, y);
                var from = new Vector3(x * 3f, 1f, -y * 2.5f);
                // Each ray runs from one cell's centre to the next one's, 3 to the east or 2.5 to
                // the north, and so crosses the wall between them. Two sides are enough between
                // neighbours, as a cell's west side is the east side of the cell beside it.
                foreach (var (side, dir, reach) in new[] { (Side.East, Vector3.UnitX, 3f), (Side.North, -Vector3.UnitZ, 2.5f) })
                {
                    bool hit = f.World.Physics.Raycast(from, dir, out _, reach);
                    // Stepping out of the maze counts as closed and is tested first. In this 6 x 5
                    // maze, east of (5, 2) is (6, 2), which lies outside, so the ray must hit the
                    // outer wall.
                    bool closed = !maze.Contains(Maze.Step(c, side)) || !maze.IsOpen(c, side);
                    Assert.True(closed == hit, $"the {side} side of {c}: closed {closed}, ray hit {hit}");
                }
            }
        // And the floor holds the runner up everywhere in the maze.
        Assert.True(f.World.Physics.Raycast(new Vector3(maze.Width * 3f - 3f, 1f, -maze.Height * 2.5f + 2.5f), -Vector3.UnitY, out var ground, 5f));
        // The ray fell from the centre of the last cell, (5, 4), at x = 18 - 3 = 15 and z = -12.5
        // + 2.5 = -10. The floor's top there is at 0.
        Assert.Equal(0f, ground.Point.Y, 3);
    }

    [Fact]
    public void A_maze_of_oblong_cells_is_built_without_a_map_for_the_autopilot()
    {
        // The fixture's cells are 3 by 2.5: solid and drawn, but the solver's map needs square cells.
        var f = new SpawnerFixture(width: 4, height: 4);
        Assert.NotEmpty(f.Engine.Geometry!.Colliders);
        // Having colliders but no map shows that leaving the map out does not stop the walls from
        // being built.
        Assert.Null(f.Engine.Geometry.Map);
        Assert.Null(f.Engine.GetComponent<Game.Content.LevelMap>());
    }

    /// <summary>
    /// Number, ground shown, whether snow falls, and wall texture. One number serves for both the
    /// ground and the wall.
    /// </summary>
    public static TheoryData<int, string, bool, string> Themes => new()
    {
        { 0, "env_green", false, "blue" }, { 1, "env_desert", false, "green" }, { 2, "env_snow", true, "red" },
    };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_shows_its_ground_alone_and_each_number_picks_its_wall_texture(int number, string shown, bool snow, string wall)
    {
        var world = new World(new WorldOptions { RandomSeed = 1 });
        generateRandomEnvironment env = null!;
        world.Scenes.Register(0, "level_random", scene =>
        {
            env = scene.Create("generateRandomEnvironment").AddComponent<generateRandomEnvironment>();
            env.env_green = scene.Create("env_green");
            env.env_desert = scene.Create("env_desert");
            env.env_snow = scene.Create("env_snow");
            env.snowParticle = scene.Create("snowParticle");
            // Off at the start, so in the snow case something has to turn it on.
            env.snowParticle.SetActive(false);
            // The textures are told apart by name only; their pixels do not matter here.
            env.blueTex = new Engine.Rendering.Texture2D("blue", 1, 1, new byte[4]);
            env.greenTex = new Engine.Rendering.Texture2D("green", 1, 1, new byte[4]);
            env.redTex = new Engine.Rendering.Texture2D("red", 1, 1, new byte[4]);
            env.standardColor = new Engine.Rendering.Material("standardColor", Color.White);
        });
        world.Scenes.LoadScene(0);
        new HeadlessDriver(world).Frames(2);
        // These are the numbers the component drew for itself in the first frames. They are then
        // overwritten and applied again, so the ground shown for the draw must also be switched
        // off.
        Assert.InRange(env.environmentNumber, 0, 2);
        Assert.InRange(env.wallColorNumber, 0, 2);
        env.environmentNumber = number; env.wallColorNumber = number;
        env.ApplyEnvironment();
        env.ApplyWallColor();
        foreach (var name in new[] { "env_green", "env_desert", "env_snow" })
            Assert.Equal(name == shown, world.FindAny(name)!.ActiveSelf);
        Assert.Equal(snow, env.snowParticle!.ActiveSelf);
        Assert.Equal(wall, env.standardColor!.Texture!.Name);
    }
}

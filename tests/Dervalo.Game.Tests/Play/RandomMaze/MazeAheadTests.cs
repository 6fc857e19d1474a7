using System.Diagnostics;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Services;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.RandomMaze;

/// <summary>The random level's maze carved ahead, while its scene builds, and mazes of any size.</summary>
public class MazeAheadTests
{
    /// <summary>The random page's difficulty pressed in the menu, the level waited for (a worker may build it).</summary>
    private static GameHarness Choose(string button, bool onWorker, int seed = 1, Action<Scene>? onLoad = null, int debugSize = 0)
    {
        var g = new GameHarness(seed: seed);
        mazeSpawnerGenMazes.debugMazeSize = debugSize;
        firebase_init_zyq.isFirebaseInit = true;
        g.Prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        g.World.Scenes.BuildOnWorker = onWorker;
        if (onLoad is not null) g.World.Scenes.SceneLoaded += s => { if (s.BuildIndex == LevelCatalog.RandomLevelId) onLoad(s); };
        g.Driver.Click("Play_Button");
        g.Driver.Click("Arrow_Right");
        g.Driver.Click("Open_Random");
        g.Driver.Click(button);
        // A worker is a real thread, which a loaded machine may keep waiting: the frames wait in real time.
        var deadline = Stopwatch.StartNew();
        while (!(g.World.Scenes.ActiveBuildIndex == LevelCatalog.RandomLevelId && !g.World.Scenes.IsLoading) && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            g.Driver.Frames(1);
            if (onWorker) Thread.Sleep(1);
        }
        g.Driver.Frames(2);
        return g;
    }

    private static MazeEngine Engine(GameHarness g) => g.World.FindObjectOfType<MazeEngine>()!;

    [Theory]
    [InlineData("SetEasyMaze_Button", false)]
    [InlineData("SetMediumMaze_Button", true)]
    [InlineData("SetHardMaze_Button", true)]
    [InlineData("SetHardMaze_Button", false)]
    public void The_maze_carved_while_the_scene_builds_is_taken_and_is_the_maze_its_first_frame_would_carve(string button, bool onWorker)
    {
        try
        {
            var ahead = Choose(button, onWorker);
            var taken = Engine(ahead);
            Assert.True(taken.TookPrepared, "the first frame carved its own maze");
            // A new wall material after the build no longer fits the maze carved ahead: the first frame carves one.
            var fresh = Choose(button, onWorker, onLoad: s => s.Find("MazeGenerator")!.GetComponent<MazeEngine>()!.wallMaterial = new Material("other", Color.White));
            var carved = Engine(fresh);
            Assert.False(carved.TookPrepared);
            Assert.Equal(carved.Maze!.ToRows(), taken.Maze!.ToRows());
            Assert.Equal(carved.StartCells, taken.StartCells);
            Assert.Equal(carved.FinishCells, taken.FinishCells);
            // The world's numbers went on from the same point either way.
            Assert.True(ahead.World.Random.SameStateAs(fresh.World.Random), "the numbers after the maze differ");
            // The maze not taken left nothing behind: one maze, solid, with one map.
            foreach (var g in new[] { ahead, fresh })
            {
                Assert.Single(g.World.ActiveScene!.Roots.Single(r => r.Name == "MazeGenerator").Transform.Children, c => c.GameObject.Name == "MazeGeometry");
                var exit = Engine(g).FinishCells[0];
                var above = new Vector3(exit.X * Engine(g).PieceWidth, 5, -exit.Y * Engine(g).PieceHeight);
                Assert.True(g.World.Physics.Raycast(above, -Vector3.UnitY, out var floor, 10f) && floor.Collider.Name == "FloorCollider", "no floor under the exit");
                Assert.NotNull(Engine(g).GetComponent<LevelMap>());
            }
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void The_maze_is_not_solid_and_has_no_map_until_the_scene_starts()
    {
        try
        {
            var g = new GameHarness();
            setRandomMazeButton.hardMaze = true;
            // Looked at as the scene switches in, before its objects start.
            (bool Maze, bool Map, bool Solid, bool Walls)? atSwitch = null;
            g.World.Scenes.SceneLoaded += s =>
            {
                var generator = s.Find("MazeGenerator")!;
                var engine = generator.GetComponent<MazeEngine>()!;
                atSwitch = (engine.Maze is not null, engine.GetComponent<LevelMap>() is not null,
                    generator.Transform.Find("MazeGeometry/MazeColliders")!.GameObject.ActiveSelf,
                    generator.Transform.Find("MazeGeometry/MazeWalls0")!.GameObject.GetComponent<MeshRenderer>()!.Mesh is not null);
            };
            g.World.Scenes.LoadScene(LevelCatalog.RandomLevelId);
            g.Driver.Frames(1);
            // Its walls are there to be drawn (and readied behind the loading screen), nothing else yet.
            Assert.Equal((false, false, false, true), atSwitch);
            Assert.True(Engine(g).TookPrepared);
            Assert.True(g.World.FindAny("MazeColliders")!.ActiveInHierarchy);
            Assert.NotNull(Engine(g).GetComponent<LevelMap>());
        }
        finally { ProcessState.Reset(); }
    }

    public static TheoryData<int, bool, bool, bool, int> Sizes => new()
    {
        // the debugging size, easy, medium, hard chosen -> cells a side
        { 0, false, false, false, 10 },
        { 0, false, true, false, 12 },
        { 60, true, false, false, 60 },
        { 1000, false, false, true, 1000 },
        { 5000, false, false, false, 1000 },
        { -3, false, false, true, 20 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_debugging_size_stands_over_the_difficulty_chosen_up_to_a_thousand(int debug, bool easy, bool medium, bool hard, int cells)
    {
        try
        {
            mazeSpawnerGenMazes.debugMazeSize = debug;
            (setRandomMazeButton.easyMaze, setRandomMazeButton.mediumMaze, setRandomMazeButton.hardMaze) = (easy, medium, hard);
            Assert.Equal((cells, cells), mazeSpawnerGenMazes.ChosenSize(10, 10));
        }
        finally { ProcessState.Reset(); }
    }

    [Fact]
    public void A_maze_of_three_hundred_cells_a_side_loads_behind_the_loading_screen_solid_and_playable()
    {
        try
        {
            var g = Choose("SetEasyMaze_Button", onWorker: true, debugSize: 300);
            var engine = Engine(g);
            Assert.True(engine.TookPrepared);
            Assert.Equal((300, 300), (engine.Maze!.Width, engine.Maze.Height));
            Assert.Equal("RANDOM MAZE 300 x 300", g.Object("LevelTitle").GetComponent<Engine.UI.Text>()!.Content);
            // The walls are two box sets, not an object a box.
            var sets = new List<BoxSetCollider>();
            g.World.FindObjectsOfType(sets);
            Assert.Equal(2, sets.Count);
            Assert.Equal(engine.Geometry!.Colliders.Length, sets.Sum(s => s.Count));
            // The runner stands on the start cell, and the map covers the maze.
            var start = engine.StartCells[0];
            var player = g.Object("Player").Transform.Position;
            Assert.Equal((start.X * engine.PieceWidth, -start.Y * engine.PieceHeight), (player.X, player.Z));
            var map = engine.GetComponent<LevelMap>()!;
            Assert.Equal((601, 601), (map.Grid.Layout.Width, map.Grid.Layout.Height));
            // The ghost's steps to the finish came with the map, for this maze: the spawn is the
            // route's length away, and its next cell one step less.
            Assert.NotNull(map.StepsToFinish);
            Assert.Equal(map.Route.Count - 1, map.StepsToFinish![map.Route[0]]);
            Assert.Equal(map.Route.Count - 2, map.StepsToFinish[map.Route[1]]);
            // A 900-unit maze is wider than the camera reaches: blocks out of reach hold no mesh.
            var blocks = g.World.FindObjectOfType<MazeWallBlocks>()!;
            Assert.InRange(blocks.BlocksMade, 1, blocks.BlockCount - 1);
            // A few seconds of the autopilot's play.
            var pilot = Dervalo.Game.Play.Autoplay.AutoplayDirector.StartPilot(g.World);
            g.Driver.Seconds(5);
            Assert.True(Vector3.Distance(player, g.Object("Player").Transform.Position) > 3, $"the runner did not get far: {pilot.Describe()}");
        }
        finally { ProcessState.Reset(); }
    }
}

public class MazeWallBlocksTests
{
    [Fact]
    public void Blocks_hold_meshes_only_within_the_camera_s_reach_made_one_a_step_and_let_go_far_behind()
    {
        var world = new World(new WorldOptions());
        MazeWallBlocks blocks = null!;
        Camera cam = null!;
        var geo = MazeGeometry.Build(MazeGenerator.Generate(200, 200, new GameRandom(4)));
        world.Scenes.Register(0, "maze", scene =>
        {
            cam = scene.Create("Main Camera").AddComponent<Camera>();
            cam.Far = 100f;
            var root = scene.Create("MazeGeometry");
            blocks = MazeWallBlocks.Add(root.Transform, geo, new Material("wall", Color.White), Vector3.Zero, cam.Far);
            blocks.camera = cam;
        });
        world.Scenes.LoadScene(0);
        world.Step(1f / 60);
        bool InReach(int i, Vector3 eye, float margin)
        {
            var (min, max) = geo.WallBlockBounds(i);
            return Vector3.Max(Vector3.Max(min - eye, eye - max), Vector3.Zero).Length() <= cam.Far + margin;
        }
        // At the start: the blocks near the origin, and only they.
        int n = blocks.BlockCount;
        Assert.Equal(Enumerable.Range(0, n).Count(i => InReach(i, Vector3.Zero, MazeWallBlocks.MakeMargin)), blocks.BlocksMade);
        Assert.All(Enumerable.Range(0, n), i => Assert.Equal(InReach(i, Vector3.Zero, MazeWallBlocks.MakeMargin), blocks.IsMade(i)));

        // The camera crosses to the far corner: one block is made a step, nearest first, until all in reach are.
        var far = new Vector3(560, 7, -560);
        cam.Transform.Position = far;
        int wanted = Enumerable.Range(0, n).Count(i => InReach(i, far, MazeWallBlocks.MakeMargin));
        int steps = 0;
        while (Enumerable.Range(0, n).Any(i => InReach(i, far, MazeWallBlocks.MakeMargin) && !blocks.IsMade(i)) && steps < 1000)
        {
            int before = Enumerable.Range(0, n).Count(blocks.IsMade);
            world.Step(1f / 60);
            steps++;
            Assert.True(Enumerable.Range(0, n).Count(i => InReach(i, far, 1e9f) && blocks.IsMade(i)) <= before + 1, "more than one block made in a step");
        }
        Assert.Equal(wanted, steps);
        // Those near the origin are far behind now and let go: every mesh in hand is within keeping reach.
        Assert.All(Enumerable.Range(0, n), i => Assert.True(!blocks.IsMade(i) || InReach(i, far, MazeWallBlocks.KeepMargin), $"block {i} is kept out of reach"));
        Assert.False(blocks.IsMade(0));
        Assert.Equal(Enumerable.Range(0, n).Count(blocks.IsMade), blocks.BlocksMade);
        // A made block's mesh is the geometry's.
        int last = n - 1;
        var mesh = world.FindAny("MazeWalls" + last)!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(geo.BuildWallMesh(last).Vertices, mesh.Vertices);
    }
}

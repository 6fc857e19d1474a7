using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Game.Menus.LevelSelect;
using Dervalo.Game.Testing;

// Headless cost of one frame of the real game, steady state: the figures a frame budget is checked
// against, then the maze generator's cost by size.
// Run in Release: dotnet run -c Release --project bench/Dervalo.Bench [-- --frames N | --maze]
int frames = 20_000;
bool mazeOnly = args.Contains("--maze");
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;

if (mazeOnly) return Dervalo.Bench.MazeBench.Run() ? 0 : 1;
Console.WriteLine($"Dervalo headless frame benchmark, {frames} frames per scene, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
var results = new List<(string Scene, double Micros, double Bytes)>();

var game = new GameHarness();
results.Add(Measure("menu (scene 0)", game.World, frames));

game.Gui.Load_Level_From_List(1);
game.WaitForScene(1);
results.Add(Measure("level (scene 1)", game.World, frames));

game.Gui.Menu_Button();
game.WaitForScene(0);

// The credits sit on the settings page.
game.Gui.Open_Settings_Menu();
game.Driver.Frames(1);
game.Driver.Click("Open_Credits");
results.Add(Measure("menu with the credits roll", game.World, frames));

// The runner in a 20 by 20 maze, in each control scheme.
Dervalo.Bench.BenchMaze.Register(game.World);
game.Prefs.SetString("Controls_Joystick", "cojo");
game.World.Scenes.LoadScene(Dervalo.Bench.BenchMaze.BuildIndex);
game.WaitForScene(Dervalo.Bench.BenchMaze.BuildIndex);
results.Add(Measure("maze 20x20, joystick running", game.World, frames, Dervalo.Bench.BenchMaze.Steer));
game.Prefs.DeleteKey("Controls_Joystick");
game.World.Scenes.LoadScene(Dervalo.Bench.BenchMaze.BuildIndex);
game.WaitForScene(Dervalo.Bench.BenchMaze.BuildIndex);
results.Add(Measure("maze 20x20, swipe running", game.World, frames, Dervalo.Bench.BenchMaze.SwipeSteer));

// The largest handcrafted level, its runner steered the same way in each scheme.
int largest = Enumerable.Range(1, 12).MaxBy(id => Dervalo.Game.Levels.LevelLibrary.ForLevel(id)!.Width * Dervalo.Game.Levels.LevelLibrary.ForLevel(id)!.Height);
var largestLayout = Dervalo.Game.Levels.LevelLibrary.ForLevel(largest)!;
string largestName = $"level {largest} ({largestLayout.Width}x{largestLayout.Height})";
foreach (var (scheme, key, tag, steer) in new[] { ("joystick", "Controls_Joystick", "cojo", Dervalo.Bench.BenchMaze.Steer), ("swipe", "Controls_Swipe", "cosw", Dervalo.Bench.BenchMaze.SwipeSteer) })
{
    game.Prefs.DeleteKey("Controls_Joystick");
    game.Prefs.DeleteKey("Controls_Swipe");
    game.Prefs.SetString(key, tag);
    game.World.Scenes.LoadScene(largest);
    game.WaitForScene(largest);
    results.Add(Measure($"{largestName}, {scheme} running", game.World, frames, steer));
}

// The hard random maze as generated, in joystick mode.
game.Prefs.DeleteKey("Controls_Swipe");
game.Prefs.SetString("Controls_Joystick", "cojo");
setRandomMazeButton.hardMaze = true;
game.World.Scenes.LoadScene(13);
game.WaitForScene(13);
results.Add(Measure("random maze 20x20 (scene 13), joystick", game.World, frames, Dervalo.Bench.BenchMaze.Steer));


Console.WriteLine();
Console.WriteLine($"{"scene",-38} {"us/frame",10} {"bytes/frame",12}");
foreach (var (scene, micros, bytes) in results) Console.WriteLine($"{scene,-38} {micros,10:F2} {bytes,12:F1}");
bool ok = results.All(r => r.Micros < 50 && r.Bytes == 0);
Console.WriteLine(ok ? "target met: under 50 us per frame, no allocation per frame" : "TARGET MISSED: under 50 us per frame and no allocation per frame");
bool mazeOk = Dervalo.Bench.MazeBench.Run();
return ok && mazeOk ? 0 : 1;

static (string, double, double) Measure(string name, World world, int frames, Action<World, int>? perFrame = null)
{
    const float step = 1f / 60f;
    // Warm up until tiered compilation has settled, then measure the steady state.
    for (int i = 0; i < 3000; i++) { perFrame?.Invoke(world, i); world.Step(step); }
    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    var sw = new Stopwatch();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Start();
    for (int i = 0; i < frames; i++) { perFrame?.Invoke(world, i); world.Step(step); }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    if (bytes > 0) Console.WriteLine($"{name}: {bytes} bytes allocated over {frames} frames");
    return (name, sw.Elapsed.TotalMicroseconds / frames, bytes / (double)frames);
}

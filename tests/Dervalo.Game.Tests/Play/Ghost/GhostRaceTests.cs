using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Play.Autoplay;
using Dervalo.Game.Play.Ghost;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.Timer;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Play.Ghost;

/// <summary>A level raced against its best run, as a player runs it again and again.</summary>
public class GhostRaceTests
{
    private const int Level = 1;

    private static GameHarness Game(TempFolder folder, MemoryLog? log = null)
    {
        var g = new GameHarness(log: log, services: ServiceSet.Unavailable(new HeadlessAppServices { DataFolder = folder.Path }) with { Analytics = new RecordingAnalytics() });
        g.Gui.Controls_Joystick();
        return g;
    }

    private static void Load(GameHarness g, int level = Level)
    {
        g.Gui.Load_Level_From_List(level);
        g.WaitForScene(level);
    }

    private static string GhostPath(TempFolder folder, int level = Level) => GhostFiles.PathOf(folder.Path, level, "");

    /// <summary>One frame of a run: the clock, where the runner's model stood, and where the ghost stood (null: none shown).</summary>
    private readonly record struct Seen(float Clock, Vector3 Runner, Vector3? Ghost, bool Running);

    /// <summary>
    /// The autopilot runs the level to its finish; <paramref name="standFirst"/> seconds on the clock
    /// are lost first, standing at the spawn with the clock already going.
    /// </summary>
    private static List<Seen> Run(GameHarness g, float standFirst = 0)
    {
        var clock = g.World.FindObjectOfType<timer>()!;
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        var model = g.Object("PlayerModel").Transform;
        var seen = new List<Seen>();
        void Look() => seen.Add(new Seen(clock.guiTime, model.Position, g.World.FindAny("Ghost")?.Transform.Position, clock.timerStart && clock.Enabled));
        if (standFirst > 0)
        {
            clock.StartLineCrossed();
            for (int i = 0; i < standFirst * 60; i++) { g.Driver.Frames(1); Look(); }
        }
        var pilot = AutoplayDirector.StartPilot(g.World);
        for (int i = 0; i < 60 * 120 && !end.EndOfLevel; i++) { g.Driver.Frames(1); Look(); }
        Assert.True(end.EndOfLevel, $"the autopilot did not finish: {pilot.Describe()}");
        g.Driver.Frames(2);
        return seen;
    }

    /// <summary>RUN AGAIN on the end panel, until the level is built anew and started.</summary>
    private static void Again(GameHarness g)
    {
        var old = g.World.ActiveScene;
        g.Driver.Click("Load_ID_SameLevel");
        Assert.True(g.Driver.Until(() => g.World.ActiveScene != old && !g.World.Scenes.IsLoading, 600), "the level did not load again");
        g.Driver.Frames(2);
    }

    private static Text Label(GameHarness g, string name) => g.Object(name).GetComponent<Text>()!;

    /// <summary>Where the runner of a recorded run stood at <paramref name="clock"/>, between the two frames around it.</summary>
    private static Vector3 Where(List<Seen> run, float clock)
    {
        var moving = run.Where(s => s.Running).ToList();
        if (clock <= moving[0].Clock) return moving[0].Runner;
        for (int i = 1; i < moving.Count; i++)
            if (moving[i].Clock >= clock)
            {
                var (a, b) = (moving[i - 1], moving[i]);
                return Vector3.Lerp(a.Runner, b.Runner, (clock - a.Clock) / MathF.Max(1e-6f, b.Clock - a.Clock));
            }
        return moving[^1].Runner;
    }

    [Fact]
    public void Only_a_new_best_becomes_the_ghost_and_the_next_runs_race_it_with_splits()
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        Load(g);
        Assert.Null(g.World.FindAny("Ghost"));
        Assert.False(g.IsActive(GhostLabels.SplitName));

        // A slow first finish: the level's first best time, and its first ghost.
        var slow = Run(g, standFirst: 1.5f);
        int slowMs = g.Prefs.GetInt("0HScoreHedgeGP");
        var ghost = GhostRun.Read(File.ReadAllBytes(GhostPath(folder)), Level, "");
        Assert.Equal(slowMs, ghost.FinishMs);
        Assert.Equal(GhostRun.FramesFor(slowMs), ghost.Frames.Count);
        Assert.True(ghost.FirstThirdMs > 1500 && ghost.FirstThirdMs < ghost.SecondThirdMs && ghost.SecondThirdMs < ghost.FinishMs, $"{ghost.FirstThirdMs} {ghost.SecondThirdMs} {ghost.FinishMs}");
        Assert.Equal("", Label(g, GhostLabels.FinishSplitName).Content);

        // The second run races that ghost, and is faster: the new best and the new ghost.
        Again(g);
        var race = g.World.FindObjectOfType<GhostRace>()!;
        Assert.NotNull(race.Ghost);
        var shown = new List<(string At, string Value, Color Colour)>();
        race.GameObject.AddComponent<SplitWatch>().seen = shown;
        var fast = Run(g);
        int fastMs = g.Prefs.GetInt("0HScoreHedgeGP");
        Assert.True(fastMs < slowMs - 1000, $"{fastMs} vs {slowMs}");

        // The ghost ran where the first run ran at each moment of the clock: sampled ten times a
        // second it cuts a corner by a little, and it keeps time. Set a frame early or late against
        // the recorded run it is farther off than on time.
        var running = fast.Where(s => s.Running).ToList();
        float Off(Seen s, float shift) => Vector3.Distance(s.Ghost!.Value, Where(slow, s.Clock + shift));
        var mean = Enumerable.Range(-3, 7).ToDictionary(f => f, f => running.Average(s => Off(s, f / 60f)));
        float worst = running.Max(s => Off(s, 0));
        Assert.True(mean[0] < 0.05f && worst < 0.25f, $"the ghost was {mean[0]:0.000} m off the recorded run on average, {worst:0.000} m at most");
        Assert.Equal(0, mean.MinBy(kv => kv.Value).Key);
        // Before its clock ran it waited where its run started.
        Assert.All(fast.Where(s => !s.Running && s.Clock == 0), s => Assert.True(Vector3.Distance(s.Ghost!.Value, Where(slow, 0)) < 0.02f));

        // Splits at the start line, the thirds and the finish, ahead by what the first run lost.
        Assert.Equal(["START", "1/3", "2/3"], shown.Select(s => s.At));
        foreach (var (at, value, colour) in shown.Skip(1))
        {
            Assert.StartsWith("-", value);
            Assert.Equal(GhostSplits.Ahead, colour);
            Assert.InRange(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), -2.5, -1.3);
        }
        var finish = Label(g, GhostLabels.FinishSplitName);
        Assert.Equal(GhostLabels.FinishLine((fastMs - slowMs) / 1000.0), finish.Content);
        Assert.Equal(GhostSplits.Ahead, finish.Color);
        Assert.True(g.IsActive(GhostLabels.FinishSplitName));
        var second = GhostRun.Read(File.ReadAllBytes(GhostPath(folder)), Level, "");
        Assert.Equal(fastMs, second.FinishMs);

        // A slower third run is behind all the way, and leaves the ghost as it was.
        var before = File.ReadAllBytes(GhostPath(folder));
        Again(g);
        shown.Clear();
        g.World.FindObjectOfType<GhostRace>()!.GameObject.AddComponent<SplitWatch>().seen = shown;
        Run(g, standFirst: 1f);
        Assert.Equal(fastMs, g.Prefs.GetInt("0HScoreHedgeGP"));
        Assert.Equal(before, File.ReadAllBytes(GhostPath(folder)));
        Assert.All(shown.Skip(1), s => Assert.Equal(GhostSplits.Behind, s.Colour));
        Assert.StartsWith("VS GHOST  +", Label(g, GhostLabels.FinishSplitName).Content);
        Assert.Equal(0, g.World.FaultCount);
    }

    /// <summary>Notes each split as it appears under the clock.</summary>
    private sealed class SplitWatch : Component
    {
        public List<(string At, string Value, Color Colour)>? seen;
        private string _last = "";

        protected override void LateUpdate()
        {
            var value = World.FindAny(GhostLabels.SplitName)!;
            var at = World.FindAny(GhostLabels.SplitAtName)!.GetComponent<Text>()!;
            if (!value.ActiveSelf || at.Content == _last) return;
            _last = at.Content;
            var text = value.GetComponent<Text>()!;
            seen!.Add((at.Content, text.Content, text.Color));
        }
    }

    [Fact]
    public void With_the_ghost_switched_off_none_runs_and_no_split_shows_but_a_new_best_still_becomes_the_ghost()
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        Load(g);
        Run(g, standFirst: 1f);
        var first = File.ReadAllBytes(GhostPath(folder));

        g.Driver.Click("Menu_Button");
        g.WaitForScene(LevelCatalog.MenuId);
        g.Driver.Click("Open_Settings_Menu");
        Assert.True(g.IsActive("Ghost_On"));
        g.Driver.Click(GhostSwitch.RowName);
        Assert.True(g.Prefs.HasKey("Player_NoGhost"));
        Assert.True(g.IsActive("Ghost_Off"));
        Assert.False(g.IsActive("Ghost_On"));

        Load(g);
        var seen = Run(g);
        Assert.All(seen, s => Assert.Null(s.Ghost));
        Assert.False(g.IsActive(GhostLabels.SplitName));
        Assert.Equal("", Label(g, GhostLabels.FinishSplitName).Content);
        Assert.NotEqual(first, File.ReadAllBytes(GhostPath(folder)));
        Assert.Equal(g.Prefs.GetInt("0HScoreHedgeGP"), GhostRun.Read(File.ReadAllBytes(GhostPath(folder)), Level, "").FinishMs);
    }

    [Fact]
    public void A_damaged_ghost_is_passed_over_with_a_line_in_the_log_and_the_next_best_run_replaces_it()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(GhostFiles.FolderOf(folder.Path));
        File.WriteAllBytes(GhostPath(folder), "DVGH\u0001 cut short"u8.ToArray());
        var log = new MemoryLog();
        var g = Game(folder, log);
        Load(g);
        Assert.Contains(log.Lines, l => l.Contains("ghost: passing over") && l.Contains("level-01.ghost") && l.Contains("cut short"));
        Assert.Null(g.World.FindAny("Ghost"));
        Run(g);
        Assert.Equal(g.Prefs.GetInt("0HScoreHedgeGP"), GhostRun.Read(File.ReadAllBytes(GhostPath(folder)), Level, "").FinishMs);
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void A_finish_slower_than_a_best_kept_before_the_ghost_existed_records_none()
    {
        using var folder = new TempFolder();
        var g = Game(folder);
        BestTimes.Offer(g.Prefs, "Hedge", 5f, 5000, "0:00:05");
        Load(g);
        Run(g);
        Assert.Equal(5000, g.Prefs.GetInt("0HScoreHedgeGP"));
        Assert.False(File.Exists(GhostPath(folder)));
    }

    [Fact]
    public void A_run_without_a_data_folder_races_nothing_and_says_why_its_best_is_not_kept()
    {
        var log = new MemoryLog();
        var g = new GameHarness(log: log);
        g.Gui.Controls_Joystick();
        Load(g);
        Run(g);
        Assert.Contains(log.Lines, l => l.Contains("ghost: a new best of") && l.Contains("not kept: this run has no data folder"));
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void A_run_that_may_not_write_into_its_data_folder_keeps_no_ghost_and_says_so()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        var prefs = new Engine.Storage.FilePreferenceStore(folder.Path, log, readOnlyReason: "another game holds the folder");
        var g = new GameHarness(prefs, log, services: ServiceSet.Unavailable(new HeadlessAppServices { DataFolder = folder.Path }) with { Analytics = new RecordingAnalytics() });
        g.Gui.Controls_Joystick();
        Load(g);
        Run(g);
        Assert.Contains(log.Lines, l => l.Contains("not kept: this run writes nothing into the data folder"));
        Assert.False(Directory.Exists(GhostFiles.FolderOf(folder.Path)));
    }
}

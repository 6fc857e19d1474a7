/*
 * Pins down how the command line becomes launch options or a refusal. Each case hands an argument
 * array to LaunchOptions.Parse, which either returns the options with a null error, or returns
 * null with a reason in the out parameter. Accepted lines are checked by the values read and by
 * the defaults left for what was not given; refused ones by the start of the reason. The last test
 * goes through Program.Main instead, to see the refusal as a user gets it: exit code, error text
 * and no data folder.
 */
namespace Dervalo.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void No_arguments_start_a_normal_window()
    {
        var o = LaunchOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Compared as one pair, so a failure shows width and height together.
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Scripted);
        Assert.False(o.Fullscreen);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The values are chosen to show more than that they arrive: 800 by 600 differs from the
        // 1280 by 720 default, -7 shows that a value may begin with a dash without being taken for
        // an option, and 1000 is the largest maze size accepted, since 1001 is refused below.
        var o = LaunchOptions.Parse(
            ["--data-dir", "/tmp/x", "--screenshot", "shot.png", "--frames", "30", "--fullscreen", "--width", "800", "--height", "600", "--seed", "-7", "--no-msaa", "--dump-audio", "/tmp/sounds", "--frame-log", "f.txt", "--autoplay", "12", "--controls", "swipe", "--maze-size", "1000"],
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.True(o.Fullscreen);
        Assert.True(o.NoMultisampling);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(-7, o.Seed);
        Assert.Equal("f.txt", o.FrameLogPath);
        Assert.Equal("/tmp/sounds", o.DumpAudioDir);
        Assert.Equal((12, "swipe"), (o.Autoplay, o.Controls));
        Assert.Equal(1000, o.MazeSize);
        // No argument is called scripted: it follows from others, and either --screenshot or
        // --frames is enough to set it.
        Assert.True(o.Scripted);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, 60, true)]   // a screenshot alone runs one second
    [InlineData(new[] { "--frames", "5" }, 5, true)]            // frames alone is a timing run
    public void Scripted_runs_know_their_length(string[] args, int frames, bool scripted)
    {
        var o = LaunchOptions.Parse(args, out _);
        Assert.NotNull(o);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(scripted, o.Scripted);
    }

    /// <summary>
    /// The first string of a row is the start of the expected reason; the rest become the argument
    /// array through params. A row that ends in an option's name therefore tests a missing value,
    /// and "" or " " a blank one. Numeric rows sit just outside the limits, such as 0 and 14 for
    /// levels 1 to 13, or are not whole numbers. The rows with several options are mostly pairs
    /// that are valid alone but refuse to go together.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("unknown argument 'shot.png'", "shot.png")]
    [InlineData("--frames needs", "--screenshot", "a.png", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--width needs", "--width", "10")]
    [InlineData("--height needs", "--height", "-720")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("--autoplay needs a level number from 1 to 13", "--autoplay", "14")]
    [InlineData("--autoplay needs a level number from 1 to 13", "--autoplay", "0")]
    [InlineData("--maze-size needs a number of cells a side from 1 to 1000", "--maze-size", "1001")]
    [InlineData("--maze-size needs a number of cells a side from 1 to 1000", "--maze-size", "0")]
    [InlineData("--maze-size needs a number of cells a side from 1 to 1000", "--maze-size", "20x20")]
    [InlineData("--maze-size needs a number of cells a side from 1 to 1000", "--maze-size")]
    [InlineData("--controls needs joystick or swipe", "--controls", "mouse")]
    [InlineData("--controls needs joystick or swipe", "--controls")]
    [InlineData("--autoplay is a demo in the window", "--headless", "--script", "a.qa", "--autoplay", "3")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--data-dir needs", "--data-dir", "")]
    [InlineData("--script needs", "--script", " ")]
    [InlineData("--dump-audio needs", "--dump-audio")]
    [InlineData("--dump-audio needs", "--dump-audio", " ")]
    [InlineData("--screenshot needs", "--screenshot", "")]
    [InlineData("--frame-log needs", "--frame-log")]
    [InlineData("--frame-log needs", "--frame-log", " ")]
    [InlineData("--frame-log needs a window", "--headless", "--script", "a.qa", "--frame-log", "f.txt")]
    [InlineData("--script runs with --headless", "--script", "a.qa")]
    [InlineData("--screenshot needs a window", "--headless", "--script", "a.qa", "--screenshot", "a.png")]
    [InlineData("--maze-code needs a maze code, such as KFW2F-W9B5B", "--maze-code")]
    [InlineData("--maze-code KFW2F-W9B5C: it has a typo", "--maze-code", "KFW2F-W9B5C")]
    [InlineData("--maze-code KFW2F: a maze code has 10 characters, and this one has 5", "--maze-code", "KFW2F")]
    [InlineData("--maze-code KFW2F-W9BOB: 'O' is not in maze codes", "--maze-code", "KFW2F-W9BOB")]
    [InlineData("--maze-code builds the random maze, level 13; --autoplay 4 plays another", "--maze-code", "KFW2F-W9B5B", "--autoplay", "4")]
    [InlineData("--maze-code starts the game in its maze", "--headless", "--script", "a.qa", "--maze-code", "KFW2F-W9B5B")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.NotNull(error);
        // Only the start is compared, so a reason may go on to explain more without breaking the
        // row.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_script_may_set_the_scene_for_a_screenshot()
    {
        // A script without --headless is refused when it stands alone, as a row above shows; a
        // screenshot beside it makes the pair valid, and the run keeps its window, so Headless
        // stays false.
        var o = LaunchOptions.Parse(["--script", "a.qa", "--screenshot", "a.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("a.qa", "a.png", false), (o.ScriptPath, o.ScreenshotPath, o.Headless));
    }

    [Fact]
    public void The_data_directory_defaults_to_the_users_application_data()
    {
        var o = LaunchOptions.Parse([], out _)!;
        var dir = o.ResolveDataDir();
        // The parent folder depends on the user and the platform, so only the last name and the
        // path being absolute can be checked.
        Assert.Equal("Dervalo", Path.GetFileName(dir));
        Assert.True(Path.IsPathRooted(dir));
        var given = LaunchOptions.Parse(["--data-dir", "rel/dir"], out _)!;
        // A relative folder is resolved against the current directory, so the expected path is
        // worked out the same way here.
        Assert.Equal(Path.GetFullPath("rel/dir"), given.ResolveDataDir());
    }

    [Fact]
    public void The_service_options_are_read()
    {
        var o = LaunchOptions.Parse(["--config-url", "http://127.0.0.1:8080/config.json", "--no-services", "--consent", "required"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("http://127.0.0.1:8080/config.json", o.ConfigUrl);
        Assert.True(o.NoServices);
        Assert.Equal("required", o.Consent);
        // Consent has three states: the two accepted words, and null when the option is absent.
        Assert.Equal("not-required", LaunchOptions.Parse(["--consent", "not-required"], out _)!.Consent);
        Assert.Equal("http://127.0.0.1:5080", LaunchOptions.Parse(["--server", "http://127.0.0.1:5080"], out _)!.Server);
        var plain = LaunchOptions.Parse([], out _)!;
        Assert.Null(plain.ConfigUrl);
        Assert.False(plain.NoServices);
        Assert.Null(plain.Consent);
        Assert.Null(plain.Server);
    }

    [Fact]
    public void The_ad_options_are_read_and_a_fill_may_be_given_per_format()
    {
        var o = LaunchOptions.Parse(["--ad-key", "0123abcd", "--ad-fill", "rewarded=0.25", "--ad-fill", "banner=0", "--ad-load-delay", "0.5", "--ad-video", "20"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("0123abcd", o.AdKey);
        // A repeated --ad-fill adds an entry instead of replacing the one before, and the entries
        // keep the order of the command line. A rate of 0 is valid and differs from giving no rate
        // at all.
        Assert.Equal([(Engine.Services.AdUnit.RewardedVideo, 0.25), (Engine.Services.AdUnit.Banner, 0.0)], o.AdFills);
        Assert.Equal((0.5, 20.0), (o.AdLoadDelay, o.AdVideoSeconds));
        // A malformed key is the network's to refuse when the game starts it, with its reason in the log.
        Assert.Equal("KEY", LaunchOptions.Parse(["--ad-key", "KEY"], out _)!.AdKey);
        var plain = LaunchOptions.Parse([], out _)!;
        Assert.Null(plain.AdKey);
        // Without the option the list is empty, not null.
        Assert.Empty(plain.AdFills);
    }

    /// <summary>
    /// The fill rows fail in turn for a missing "=", an unknown format, a rate too large, and NaN,
    /// which compares false with every number and so slips past a check that only looks for too
    /// small or too large.
    /// </summary>
    [Theory]
    [InlineData("--ad-key needs", "--ad-key")]
    [InlineData("--ad-fill needs FORMAT=RATE", "--ad-fill", "rewarded")]
    [InlineData("--ad-fill needs FORMAT=RATE", "--ad-fill", "video=1")]
    [InlineData("--ad-fill needs FORMAT=RATE", "--ad-fill", "banner=2")]
    [InlineData("--ad-fill needs FORMAT=RATE", "--ad-fill", "banner=NaN")]
    [InlineData("--ad-load-delay needs seconds from 0 to 60", "--ad-load-delay", "-1")]
    [InlineData("--ad-video needs seconds from 1 to 300", "--ad-video", "0")]
    [InlineData("--ad-video needs seconds from 1 to 300", "--ad-video", "fifteen")]
    public void Bad_ad_options_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// For --server the reason carries the particular cause after the colon; a missing value is
    /// reported as an empty address.
    /// </summary>
    [Theory]
    [InlineData("--config-url needs", "--config-url")]
    [InlineData("--config-url needs", "--config-url", " ")]
    [InlineData("--consent needs required or not-required", "--consent", "yes")]
    [InlineData("--consent needs required or not-required", "--consent")]
    [InlineData("--server needs the server's http or https address: the server address is empty", "--server")]
    [InlineData("--server needs the server's http or https address: 'ftp://127.0.0.1/' is not an http or https address", "--server", "ftp://127.0.0.1/")]
    [InlineData("--server needs the server's http or https address: the server address holds a user name or password", "--server", "http://ops:pw@127.0.0.1:5080")]
    public void Bad_service_options_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }

    [Theory]
    [InlineData("KFW2F-W9B5B")]
    [InlineData("kfw2fw9b5b")]
    public void A_maze_code_is_read_as_its_maze_and_the_help_shows_one(string written)
    {
        // Both spellings, with the hyphen in capitals and without it in small letters, must give
        // the same maze. Level 13 is the random maze that a code builds, so --autoplay 13 agrees
        // with it, where --autoplay 4 is refused above.
        var o = LaunchOptions.Parse(["--maze-code", written, "--autoplay", "13"], out var error);
        Assert.Null(error);
        Assert.Equal(Dervalo.Game.Mazes.MazeCode.Example, o!.StartMaze);
        Assert.Contains("--maze-code CODE", LaunchOptions.Usage);
        Assert.Contains("e.g. --maze-code " + Dervalo.Game.Mazes.MazeCode.Example.Text, LaunchOptions.Usage);
    }

    [Fact]
    public void A_bad_maze_code_ends_the_program_with_code_2_before_it_touches_a_data_folder()
    {
        // A fresh random name that is not created here, so finding the folder afterwards could
        // only mean that Main made it.
        var folder = Path.Combine(Path.GetTempPath(), "dervalo-bad-code-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        int code;
        // Console.Error belongs to the whole process, so it is put back even if Main throws;
        // otherwise later tests would write into this test's buffer.
        try { code = Program.Main(["--data-dir", folder, "--maze-code", "KFW2F-W9B5C"]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        // The code is the example with its last letter changed from B to C. Main puts the
        // program's name before the reason that Parse gives.
        Assert.StartsWith("Dervalo: --maze-code KFW2F-W9B5C: it has a typo: its last character does not match the others", error.ToString());
        Assert.False(Directory.Exists(folder));
    }
}

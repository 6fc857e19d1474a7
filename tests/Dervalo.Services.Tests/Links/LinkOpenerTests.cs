/*
 * Checks that a link opener either refuses an address with one log line or hands it to a program
 * as a single argument, and that its settings are read with fallbacks. RecordingOpener stands in
 * for that program: it writes a shell script that notes its arguments in a file, and Calls reads
 * the file back. The script runs in another process, so a test awaits the launch's Exited task
 * before it reads the calls. Tests that start the script are skipped on Windows. The settings
 * tests load JSON from a temporary folder and follow the values into the desktop services.
 */
using System.Text;
using Dervalo.Engine;
using Dervalo.Services.Links;

namespace Dervalo.Services.Tests.Links;

/// <summary>A fact that starts a shell script as the opener; Windows has no /bin/sh.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text set in the constructor makes xUnit report the test as skipped with this reason,
    /// not as passed.
    /// </summary>
    public UnixFactAttribute() { if (OperatingSystem.IsWindows()) Skip = "starts a /bin/sh script as the opener"; }
}

/// <summary>
/// The same skip for tests with data rows, which a fact cannot take.
/// </summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute() { if (OperatingSystem.IsWindows()) Skip = "starts a /bin/sh script as the opener"; }
}

/// <summary>
/// An opener that records what it was given: each call appends its argument count and then each
/// argument, NUL-terminated, as one line of <see cref="Calls"/>.
/// </summary>
public sealed class RecordingOpener : IDisposable
{
    /// <summary>
    /// Holds both the script and its record, because the script writes beside itself.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The script records the call before it exits, so an opener made to fail with another exit
    /// code still shows what it was given.
    /// </summary>
    public RecordingOpener(int exitCode = 0)
    {
        Program = _folder.File("opener.sh");
        // A call with the one argument x adds 1, NUL, x, NUL and a line break to the file. The
        // count comes first so that empty or split arguments can be told apart. Arguments are
        // noted as they are, so one that holds a line break would spoil the record.
        File.WriteAllText(Program,
            "#!/bin/sh\n" +
            "{ printf '%s\\0' \"$#\"; for a in \"$@\"; do printf '%s\\0' \"$a\"; done; printf '\\n'; } >> \"$(dirname \"$0\")/calls\"\n" +
            $"exit {exitCode}\n");
        // The script can be started directly only with the execute bit set; the call is skipped on
        // Windows, where it is not supported.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Program { get; }

    /// <summary>Each call's arguments, in the order the calls were made.</summary>
    public List<string[]> Calls()
    {
        var path = _folder.File("calls");
        // The script creates the file on its first call, so no file means that nothing was
        // started.
        if (!File.Exists(path)) return [];
        var calls = new List<string[]>();
        foreach (var line in File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The text 1, NUL, x, NUL splits into "1", "x" and an empty last piece. The count
            // picks out parts[1..2], which leaves that last piece out but would keep an argument
            // that is really empty.
            var parts = line.Split('\0');
            int count = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            calls.Add(parts[1..(1 + count)]);
        }
        return calls;
    }

    public void Dispose() => _folder.Dispose();
}

public sealed class LinkOpenerTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly RecordingOpener _opener = new();

    public void Dispose() => _opener.Dispose();

    /// <summary>
    /// Settings passed in replace the default ones altogether, so such a test must name its own
    /// opener; the recorder is used only when none are given.
    /// </summary>
    private LinkOpener Opener(LinkSettings? settings = null) =>
        new(_log) { Settings = settings ?? new LinkSettings { Opener = _opener.Program } };

    /// <summary>
    /// The value holds %3D and %26, the escaped = and &amp;. They must stay escaped on the way to
    /// the store page, or the one referrer would fall apart into several parameters.
    /// </summary>
    private const string Referrer = "&referrer=utm_source%3DDVL1%26utm_medium%3DCrosspromo%26anid%3Dadmob";

    public static TheoryData<string, string> Refused => new()
    {
        // address, what the log line says about it
        { "file:///etc/passwd", "the scheme \"file\" is not opened from the game (only web pages are)" },
        { "javascript:alert(1)", "the scheme \"javascript\" is not opened from the game (only web pages are)" },
        { "dervalo://unlock/all", "the scheme \"dervalo\" is not opened from the game (only web pages are)" },
        { "intent://details#Intent;scheme=market;end", "the scheme \"intent\" is not opened from the game (only web pages are)" },
        { "https://example.com/two words", "it holds a space" },
        { "https://example.com/\"quoted\"", "it holds a quote" },
        { "https://example.com/\n--help", "it holds a line break" },
        { "https://example.com/\r", "it holds a line break" },
        { "https://example.com/\u0007", "it holds a control character" },
        { "https://example.com/caf\u00e9", "it holds a character outside ASCII (U+00E9)" },
        { "https://ex\u00e4mple.com/", "it holds a character outside ASCII (U+00E4)" },
        { "https://example.com/`id`", "it holds \"`\", which an address carries only written as %60" },
        { "https://example.com/a|b", "it holds \"|\", which an address carries only written as %7C" },
        { "https://example.com/a\\b", "it holds \"\\\", which an address carries only written as %5C" },
        { "https://example.com/<script>", "it holds \"<\", which an address carries only written as %3C" },
        { "https://example.com/100%", "it holds a % that is not followed by two hex digits" },
        { "https://example.com/%zz", "it holds a % that is not followed by two hex digits" },
        { "", "there is no address" },
        { "example.com/page", "it is not an address (no scheme)" },
        { "--help", "it is not an address (no scheme)" },
        { "-https://example.com", "it is not an address (no scheme)" },
        { "https://", "it is not a web address with a host" },
        { "https:relative/page", "it is not a web address with a host" },
        { "market://search?q=maze", "it is not the store page of an application (market://details?id=...)" },
        { "market://details?id=com.tavrin.Dervalo&id=com.other.App", "the parameter \"id\" is given twice" },
        { "market://details?referrer=x", "it names no application (id=...)" },
        { "fb://profile/1234", "it is not a social network's page (fb://page/ followed by the page's number)" },
        { "fb://page/12ab", "it is not a social network's page (fb://page/ followed by the page's number)" },
        { "https://example.com/" + new string('a', 2048), "it is longer than 2048 characters" },
    };

    /// <summary>A refused address starts nothing, and the log says why, with the address written safely on one line.</summary>
    [UnixTheory]
    [MemberData(nameof(Refused))]
    public async Task An_address_outside_the_rules_is_refused_with_a_line_and_starts_nothing(string url, string why)
    {
        var links = Opener();
        Assert.Null(links.Resolve(url, out var refusal));
        Assert.Equal(why, refusal);
        Assert.Null(links.Open(url));
        // Resolve and Open have both refused the address by now, so a single line means that only
        // Open writes to the log.
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith($"ERROR link not opened, {why}: ", line);
        // Some of the refused addresses hold line breaks; written raw, they would split the entry
        // into two.
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        // Give an opener that was wrongly started the time to write.
        await Task.Delay(50);
        Assert.Empty(_opener.Calls());
    }

    /// <summary>
    /// Web addresses pass through letter for letter, including capitals in the scheme and host and
    /// characters a shell would act on, such as ; and $(. Only store and social addresses are
    /// rewritten to web pages: the store page keeps the referrer, and the social page gets the
    /// number at its end.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        // address, exactly what the opener gets as its one argument
        { "https://example.com/a;b$(reboot)", "https://example.com/a;b$(reboot)" },
        { "http://example.com/?q='x'&y=(1)*2+3,4!@", "http://example.com/?q='x'&y=(1)*2+3,4!@" },
        { "https://example.com/caf%C3%A9#top", "https://example.com/caf%C3%A9#top" },
        { "HTTPS://Example.COM/Path", "HTTPS://Example.COM/Path" },
        { "market://details?id=com.tavrin.Glimmerfall" + Referrer,
          "https://play.google.com/store/apps/details?id=com.tavrin.Glimmerfall" + Referrer },
        { "market://details?id=com.tavrin.Dervalo", "https://play.google.com/store/apps/details?id=com.tavrin.Dervalo" },
        { "fb://page/104862751903218", "https://www.facebook.com/104862751903218" },
    };

    /// <summary>The opener is a program given the address as its only argument: nothing splits, quotes or runs it.</summary>
    [UnixTheory]
    [MemberData(nameof(Accepted))]
    public async Task An_accepted_address_reaches_the_opener_as_exactly_one_argument(string url, string argument)
    {
        var links = Opener();
        Assert.Equal(argument, links.Resolve(url, out _));
        var launch = links.Open(url);
        Assert.NotNull(launch);
        // The task yields the program's exit code. It must be awaited before Calls, since the
        // record is written by the other process; the limit keeps a stuck opener from hanging the
        // test.
        Assert.Equal(0, await launch.Exited.WaitAsync(TimeSpan.FromSeconds(20)));
        var call = Assert.Single(_opener.Calls());
        Assert.Equal([argument], call);
        // The log names the address that was handed over, which for store and social links is the
        // web page and not the address asked for.
        Assert.Contains(_log.Lines, l => l == $"INFO link handed to {_opener.Program}: {argument}");
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_web_pages_of_store_and_social_addresses_are_settings()
    {
        var links = new LinkOpener(_log)
        {
            StoreWebPage = "https://store.example/app/{id}",
            Settings = new LinkSettings { SocialWebPage = "https://social.example/pages/{id}/" },
        };
        // The id fills {id}, and the other parameters are added behind it. This page has no query
        // yet, so referrer starts one with ?; the default page already has one, and there it
        // follows with &.
        Assert.Equal("https://store.example/app/com.tavrin.Quillrun?referrer=x", links.Resolve("market://details?id=com.tavrin.Quillrun&referrer=x", out _));
        // What stands after {id} in the setting is kept, here the closing slash.
        Assert.Equal("https://social.example/pages/42/", links.Resolve("fb://page/42", out _));
    }

    [UnixFact]
    public async Task An_opener_that_cannot_open_the_page_is_a_line_in_the_log_and_nothing_more()
    {
        using var failing = new RecordingOpener(exitCode: 3);
        var links = Opener(new LinkSettings { Opener = failing.Program });
        var launch = links.Open("https://example.com/");
        // The program did start, so Open returns a launch; that the page could not be opened is
        // known only from the exit code.
        Assert.NotNull(launch);
        Assert.Equal(3, await launch.Exited.WaitAsync(TimeSpan.FromSeconds(20)));
        // The Exited handler logs before it completes the task.
        Assert.Contains(_log.Lines, l => l == $"ERROR link not opened: {failing.Program} could not open https://example.com/ (exit code 3)");
    }

    [Fact]
    public void Without_a_program_to_open_links_the_log_says_so_and_nothing_throws()
    {
        // The random name makes sure that no such program exists. A failed start must come back as
        // null with one line in the log, not as an exception.
        var links = Opener(new LinkSettings { Opener = Path.Combine(Path.GetTempPath(), "no-such-opener-" + Guid.NewGuid().ToString("N")) });
        Assert.Null(links.Open("https://example.com/"));
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("ERROR link not opened: there is no program here to open it with; ", line);
        Assert.EndsWith(": https://example.com/", line);
    }

    [UnixFact]
    public async Task A_folder_is_handed_over_whole_and_a_missing_one_is_refused()
    {
        using var folder = new TempFolder();
        // The spaces, the semicolon and the $(x) would break the path apart or run something if a
        // shell read it; it must arrive as one unchanged argument.
        var shots = Path.Combine(folder.Path, "screen shots; $(x)");
        Directory.CreateDirectory(shots);
        var links = Opener();
        var launch = links.OpenFolder(shots);
        Assert.NotNull(launch);
        await launch.Exited.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal([shots], Assert.Single(_opener.Calls()));

        Assert.Null(links.OpenFolder(Path.Combine(folder.Path, "gone")));
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR folder not opened, there is no folder ", StringComparison.Ordinal));
        // Still the one call made for the existing folder: the missing one is refused before any
        // program is started.
        Assert.Single(_opener.Calls());
    }
}

/// <summary>
/// Covers how link settings get from the JSON file, or from its defaults, to the opener that the
/// desktop uses.
/// </summary>
public sealed class LinkSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Each call overwrites the same file, but the log keeps growing, so counts taken after a later
    /// load include the lines of earlier loads in that test.
    /// </summary>
    private ServiceSettings Load(string text)
    {
        File.WriteAllText(_data.File(ServiceSettings.FileName), text);
        return ServiceSettings.Load(_data.File(ServiceSettings.FileName), _log);
    }

    [Fact]
    public void The_shipped_file_opens_links_with_the_system_s_opener_and_maps_store_and_social_pages_to_the_web()
    {
        // Reads the settings file found in the test's output folder. It names no opener, so Opener
        // is null, and loading it must log no error.
        var s = ServiceSettings.Load(Path.Combine(AppContext.BaseDirectory, "Shipped", ServiceSettings.FileName), _log);
        Assert.Null(s.LinkOpening.Opener);
        Assert.Equal("https://www.facebook.com/{id}", s.LinkOpening.SocialWebPage);
        Assert.Equal("https://play.google.com/store/apps/details?id={id}", s.StoreWebPage);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_opener_and_the_web_pages_are_read_and_a_bad_value_keeps_its_built_in_one_with_a_line()
    {
        var s = Load("""{"storeWebPage": "https://store.example/{id}", "links": {"opener": "/opt/open-it", "socialWebPage": "https://social.example/{id}"}}""");
        Assert.Equal("/opt/open-it", s.LinkOpening.Opener);
        Assert.Equal("https://social.example/{id}", s.LinkOpening.SocialWebPage);
        Assert.Equal("https://store.example/{id}", s.StoreWebPage);

        // Three values are bad: a page with the file scheme, an opener with a line break and a
        // page with the javascript scheme. Each falls back by itself, which gives the three lines
        // counted below. The unknown "colour" is only ignored, with a line of its own.
        var bad = Load("""{"storeWebPage": "file:///{id}", "links": {"opener": "open\nrm -rf /", "socialWebPage": "javascript:{id}", "colour": 1}}""");
        Assert.Equal(new LinkSettings(), bad.LinkOpening);
        Assert.Equal(StoreLinks.DefaultWebPage, bad.StoreWebPage);
        Assert.Equal(3, _log.Count("it keeps its built-in value"));
        Assert.Equal(1, _log.Count("unknown setting \"links.colour\" ignored"));

        // Text where an object belongs costs the whole section, not the load: the link settings
        // all take their defaults.
        Assert.Equal(new LinkSettings(), Load("""{"links": "xdg-open"}""").LinkOpening);
        Assert.Equal(1, _log.Count("\"links\" must be an object"));
    }

    [Fact]
    public void The_desktop_s_opener_takes_the_settings()
    {
        // The services are built without the settings, so the values checked below can only have
        // been handed over by DesktopServices.Start.
        var app = new DesktopAppServices(_data.Path, _log);
        var settings = new ServiceSettings { ConsentRequired = false, Enabled = false, StoreWebPage = "https://store.example/{id}", LinkOpening = new LinkSettings { Opener = "/opt/open-it" } };
        using var services = DesktopServices.Start(settings, _data.Path, _log, app);
        Assert.Equal("/opt/open-it", app.Links.Settings.Opener);
        // Resolve starts no program, so the opener named in the settings does not need to exist.
        Assert.Equal("https://store.example/com.tavrin.Dervalo", app.Links.Resolve("market://details?id=com.tavrin.Dervalo", out _));
    }
}

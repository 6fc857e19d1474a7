using System.Text;
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.StoreCrashChild;

// Writes one frame after another into the store in the given directory, as fast as it can, and
// reports each frame on stdout only after its Commit has returned. The crash test kills this
// process at random and checks that the store never went backwards past a reported frame.
if (args.Length == 2 && args[0] == "no-fds") return Scenarios.StartWithoutFileHandles(args[1]);
if (args.Length == 2 && args[0] == "full-disk") return Scenarios.FillTheDisk(args[1]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Dervalo.StoreCrashChild <directory> | no-fds <directory> | full-disk <directory>");
    return 64;
}

var log = new StderrLog();
var store = new FilePreferenceStore(args[0], log);
int frame = store.GetInt(CrashFrame.FrameKey, 0);
using var stdout = Console.OpenStandardOutput();
while (true)
{
    frame++;
    CrashFrame.Write(store, frame);
    store.Commit();
    if (store.IsDirty)
    {
        Console.Error.WriteLine($"ERROR frame {frame} did not commit");
        return 2;
    }
    // One write call per line: a pipe write this small is atomic, so a kill never leaves half a line.
    stdout.Write(Encoding.ASCII.GetBytes($"committed {frame}\n"));
    stdout.Flush();
}

internal sealed class StderrLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine("INFO " + message);
    public void Error(string message) => Console.Error.WriteLine("ERROR " + message);
}

// Files that a long or killed run leaves behind stay bounded: rotated logs, stale temporaries, one
// line for an error that repeats every frame.
using Orchard.Engine;
using Orchard.TestSupport;
using Xunit;

namespace Orchard.Engine.Tests.Logging;

public class LeftoverAndGrowthTests
{
    [Fact]
    public void Log_file_rotates_by_size_and_keeps_two_old_files()
    {
        using var dir = new TempDir();
        string path = dir["logs/orchard.log"];
        using (var sink = new FileLogSink(path, maxBytes: 1000, keptFiles: 2))
        {
            // A line has at least 50 characters, so 200 of them come to 10,000 bytes or more. That
            // is far beyond three files of 1000, so the oldest files have to be dropped.
            for (int i = 0; i < 200; i++)
                sink.Write(DateTime.Now, LogType.Log, $"line {i:D4} " + new string('x', 40), string.Empty);
        }
        Assert.True(new FileInfo(path).Length < 1000);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // Nothing is lost between the kept files: the newest line is in the current file, the
        // lines before it in ".1", in order.
        Assert.Contains("line 0199", File.ReadAllText(path) + File.ReadAllText(path + ".1"));
        var older = File.ReadAllLines(path + ".1");
        // Padding the numbers to four digits makes text order agree with the order of writing;
        // unpadded, 10 would sort before 9.
        Assert.All(older.Zip(older.Skip(1)), p => Assert.True(string.CompareOrdinal(p.First, p.Second) < 0));
        long total = Directory.GetFiles(dir["logs"]).Sum(f => new FileInfo(f).Length);
        // One current and two old files of up to 1000 bytes, with 100 bytes of slack for each,
        // make 3300.
        Assert.True(total < 3 * 1100, $"the logs hold {total} bytes");
    }

    [Fact]
    public void A_log_already_past_its_size_is_rotated_when_opened()
    {
        using var dir = new TempDir();
        string path = dir.Write("orchard.log", new string('o', 5000));
        // The file already holds 5000 bytes against a limit of 1000, so it must be moved aside
        // whole before "fresh" is written.
        using (var sink = new FileLogSink(path, maxBytes: 1000))
            sink.Write(DateTime.Now, LogType.Log, "fresh", string.Empty);
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.Contains("fresh", File.ReadAllText(path));
    }

    [Fact]
    public void Stale_preference_temporaries_are_removed_at_start_and_a_live_process_keeps_its_own()
    {
        using var dir = new TempDir();
        int deadPid = DeadPid();
        // The name carries the writer's process id and then a number. Only a temporary whose id
        // parses and belongs to no running process may go; the three below each miss one of these
        // conditions or the file name itself.
        string stale = dir.Write($".{Preferences.FileName}.{deadPid}.1.tmp", "{ half");
        string other = dir.Write($".{Preferences.FileName}.notapid.1.tmp", "kept");
        string live = dir.Write($".{Preferences.FileName}.{Environment.ProcessId}.99999.tmp", "another thread mid-write");
        string unrelated = dir.Write(".something.else.1.1.tmp", "kept");
        // The constructor alone does the cleaning, so nothing is read or saved here.
        _ = new Preferences(dir.Path);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void A_repeating_error_is_written_once_then_counted()
    {
        var logger = new Logger();
        var lines = new List<string>();
        logger.AddSink(new ListSink(lines));
        var error = new RepeatingError(logger);
        // The first failure is written at once and the other 49 are only counted.
        for (int i = 0; i < 50; i++) error.Fail("Preferences could not be saved: disk full");
        Assert.Single(lines);
        // A different message ends the run, so the count for the old one is written before the new
        // line.
        error.Fail("Preferences could not be saved: read-only");
        // The read-only error occurred once, so its end adds no count line, and a second success
        // has nothing left to report.
        error.Succeeded();
        error.Succeeded();
        Assert.Equal(new[]
        {
            "Preferences could not be saved: disk full",
            "Preferences could not be saved: disk full (repeated 49 more times)",
            "Preferences could not be saved: read-only",
        }, lines);
    }

    [Fact]
    public void Preferences_that_cannot_be_saved_log_one_line_however_many_frames_pass()
    {
        using var scene = TestScene.Create();
        // Leaves a changed value behind, so the frames below have something to save.
        scene.World.Preferences.SetInt("a", 1);
        // A directory where the file's temporary copy goes makes every save fail.
        Directory.CreateDirectory(Path.Combine(scene.DataDir, $".{Preferences.FileName}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp"));
        // The blocked name contains this thread's id, so the steps have to run on the same thread
        // as the line above.
        scene.Step(30);
        Assert.Single(scene.Log.Messages, l => l.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks for a process id that is not in use by stepping down from 4,000,000 and taking the
    /// first without an entry under /proc. The last return is reached only if every id tried has
    /// one.
    /// </summary>
    private static int DeadPid()
    {
        for (int pid = 4_000_000; pid > 100_000; pid -= 7919)
            if (!Directory.Exists("/proc/" + pid)) return pid;
        return int.MaxValue - 1;
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(DateTime time, LogType type, string message, string stackTrace) { lock (lines) lines.Add(message); }
    }
}

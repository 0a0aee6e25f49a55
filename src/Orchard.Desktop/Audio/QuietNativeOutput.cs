// Runs a native call with the process's standard output and error sent to a scratch file: the
// sound library and the system's sound layer print dozens of lines when no device is there, and
// one warning of our own says the same, with the first of their lines as the reason.
using System.Runtime.InteropServices;

namespace Orchard.Desktop.Audio;

internal static partial class QuietNativeOutput
{
    public static string Run(Action call)
    {
        if (!OperatingSystem.IsLinux()) { call(); return ""; }
        string scratch = Path.Combine(Path.GetTempPath(), "orchard-native-" + Environment.ProcessId + ".txt");
        Console.Out.Flush();
        Console.Error.Flush();
        int file = Open(scratch, 0x41 | 0x200, 0x180); // O_WRONLY | O_CREAT | O_TRUNC, 0600
        if (file < 0) { call(); return ""; }
        int savedOut = Dup(1), savedErr = Dup(2);
        try
        {
            Dup2(file, 1);
            Dup2(file, 2);
            call();
        }
        finally
        {
            Flush(IntPtr.Zero); // the C library's buffers belong to the scratch file
            if (savedOut >= 0) { Dup2(savedOut, 1); Close(savedOut); }
            if (savedErr >= 0) { Dup2(savedErr, 2); Close(savedErr); }
            Close(file);
        }
        try { return File.ReadAllText(scratch).Trim(); }
        catch (IOException) { return ""; }
        finally { try { File.Delete(scratch); } catch (IOException) { } }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}

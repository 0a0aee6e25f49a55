// Test-only pause points: a child-process test names a point in an environment variable, the
// program says so on standard error when it gets there and then holds that thread for good, and
// the test kills the process at exactly that point.
namespace Orchard.Engine;

public static class TestPausePoint
{
    /// <summary>
    /// When the environment variable <paramref name="variable"/> equals <paramref name="point"/>,
    /// writes <paramref name="line"/> to standard error and blocks the calling thread until the
    /// process ends; otherwise returns at once.
    /// </summary>
    public static void At(string variable, string point, string line)
    {
        if (Environment.GetEnvironmentVariable(variable) != point) return;
        Console.Error.WriteLine(line);
        Console.Error.Flush();
        new ManualResetEventSlim(false).Wait();
    }
}

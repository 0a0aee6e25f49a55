// The test assembly doubles as a small program for checks that need a fresh process.
namespace Orchard.Lua.Tests;

public static class Program
{
    public static int Main(string[] args)
        => args.Length > 0 && args[0] == Jit.JitChild.Command ? Jit.JitChild.Run(args[1..]) : 0;
}

// Compiles the fixture schemas with the real schema compiler once per test run.
using System.Diagnostics;
using System.Reflection;

namespace Orchard.Lua.Tests.Protobuf;

/// <summary>
/// Runs protoc from the Google.Protobuf.Tools package:
/// <c>protoc --include_imports -I Protos -o shop.pb shop2.proto shop3.proto</c>.
/// </summary>
public sealed class ProtoFixture
{
    // Compiled once per process: two fixtures copying and starting the compiler at the same time
    // race (an executable still open for writing in a forked child cannot be started).
    private static readonly Lazy<(string Path, byte[] Bytes)> s_compiled = new(Compile, LazyThreadSafetyMode.ExecutionAndPublication);

    public string SetPath => s_compiled.Value.Path;
    public byte[] Set => s_compiled.Value.Bytes;

    private static (string, byte[]) Compile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orchard-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string tools = typeof(ProtoFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ProtobufTools").Value!;
        string arch = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        string protoc = Path.Combine(tools, "tools", arch, "protoc");
        // package extraction may drop the execute bit: run a private copy
        string exe = Path.Combine(dir, "protoc");
        File.Copy(protoc, exe);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string protos = Path.Combine(AppContext.BaseDirectory, "Protos");
        string setPath = Path.Combine(dir, "shop.pb");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            ArgumentList = { "--include_imports", "-I", protos, "-o", setPath, "shop2.proto", "shop3.proto" },
        };
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        File.Delete(exe);
        if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + err);
        return (setPath, File.ReadAllBytes(setPath));
    }

    /// <summary>A state with the modules open and the fixture schema loaded as global "pb".</summary>
    internal LuaState NewState()
    {
        var s = TestState.Create();
        s.SetGlobal("schema", Set);
        s.SetGlobal("schema_path", SetPath);
        s.DoString("pb = require 'pb' assert(pb.load(schema))");
        return s;
    }
}

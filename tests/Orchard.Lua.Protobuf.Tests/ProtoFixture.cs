// Compiles the fixture schemas with the real schema compiler once per test run.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// Runs protoc from the Google.Protobuf.Tools package:
/// <c>protoc --include_imports -I Protos -o shop.pb shop2.proto shop3.proto</c>, and the other sets
/// the tests ask for by <see cref="Compile"/>.
/// </summary>
public sealed class ProtoFixture
{
    // Compiled once per process: two fixtures copying and starting the compiler at the same time
    // race (an executable still open for writing in a forked child cannot be started).
    private static readonly object s_compilerLock = new();
    private static readonly ConcurrentDictionary<string, (string Path, byte[] Bytes)> s_sets = new();

    public string SetPath => Shop.Path;
    public byte[] Set => Shop.Bytes;
    private static (string Path, byte[] Bytes) Shop => Compile(true, "shop2.proto", "shop3.proto");

    /// <summary>The directory of the fixture .proto files.</summary>
    public static string ProtoDir => Path.Combine(AppContext.BaseDirectory, "Protos");

    /// <summary>The directory of the well-known .proto files shipped with the compiler.</summary>
    public static string WellKnownDir => Path.Combine(ToolsDir, "tools");

    private static string ToolsDir => typeof(ProtoFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "ProtobufTools").Value!;

    /// <summary>A descriptor set of <paramref name="files"/> (with their imports when asked), compiled once.</summary>
    public static (string Path, byte[] Bytes) Compile(bool includeImports, params string[] files)
        => s_sets.GetOrAdd((includeImports ? "+" : "-") + string.Join(",", files), _ =>
        {
            lock (s_compilerLock) return Run(includeImports, files);
        });

    private static (string, byte[]) Run(bool includeImports, string[] files)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orchard-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string arch = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        string protoc = Path.Combine(ToolsDir, "tools", arch, "protoc");
        // package extraction may drop the execute bit: run a private copy
        string exe = Path.Combine(dir, "protoc");
        File.Copy(protoc, exe);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string setPath = Path.Combine(dir, "set.pb");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (includeImports) psi.ArgumentList.Add("--include_imports");
        foreach (var a in new[] { "-I", ProtoDir, "-I", WellKnownDir, "-o", setPath }) psi.ArgumentList.Add(a);
        foreach (var f in files) psi.ArgumentList.Add(f);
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

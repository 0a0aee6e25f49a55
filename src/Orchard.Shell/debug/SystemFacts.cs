// The facts the console's system page lists, read once: the device stand-ins of the helpers, the
// machine's memory and processor from /proc, and what the window host reported of its graphics.
using System.Globalization;
using Extension;
using Orchard.Engine;

namespace Orchard.Shell.Debug;

/// <summary>What a window host knows of the graphics device; "none" headless.</summary>
public sealed class GraphicsFacts
{
    /// <summary>
    /// The world's services hold one shared instance, so a host that sets these properties changes
    /// what later callers of Of see. SystemFacts.Read copies the strings into its lines, so values
    /// set after that read do not reach facts already built.
    /// </summary>
    public static GraphicsFacts Of(World world) => world.Services.GetOrAdd(() => new GraphicsFacts());

    public string Vendor { get; set; } = "none";
    public string Renderer { get; set; } = "none";
    public string Version { get; set; } = "none";
    public string ShadingLanguage { get; set; } = "none";
}

public sealed class SystemFacts
{
    /// <summary>
    /// Filled by Read. Lines writes to slots 2, 3 and the last one, so it needs an instance that
    /// came from Read, not one with this empty default.
    /// </summary>
    private string[] _fixed = Array.Empty<string>();

    /// <summary>The three copyable identifier fields.</summary>
    public string[] Selectable { get; private set; } = Array.Empty<string>();

    public static SystemFacts Read(World world)
    {
        var shell = Framework.ShellContext.Of(world);
        var gpu = GraphicsFacts.Of(world);
        // Integer division drops the remainder: 16303428 kB becomes 16303, shown as "16303MB".
        long memoryMb = MemTotalKb() / 1000;
        var facts = new SystemFacts
        {
            Selectable = new[]
            {
                "设备标识：" + shell.DeviceUniqueIdentifier,
                "UUID：" + Safe(XDevice.GetUUID),
                "IMSI：" + Safe(XDevice.GetIMSI),
            },
        };
        // The order is a contract with Lines, which fills the empty slots by index. An entry
        // inserted before the resolution or dpi slot, or appended after orientation, makes it
        // overwrite the wrong line.
        facts._fixed = new[]
        {
            "LanguageCode：" + Safe(() => XDevice.GetLanguageCode().ToString(CultureInfo.InvariantCulture)),
            "LanguageName：" + Safe(XDevice.GetLanguageName),
            "", // resolution, live
            "", // dpi, live
            "操作系统：" + Safe(XDevice.GetOSVersion),
            "系统内存：" + memoryMb.ToString(CultureInfo.InvariantCulture) + "MB",
            "处理器：" + CpuModel(),
            "处理器数量：" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
            "显卡：" + gpu.Renderer,
            "显卡类型：OpenGL " + gpu.Version,
            "显存：0MB",
            "显卡标识：0",
            "显卡供应商：" + gpu.Vendor,
            "显卡供应商标识码：0",
            "设备模式：" + Safe(XDevice.GetDeviceName),
            "设备名称：" + Environment.MachineName,
            "设备类型：Desktop",
            "", // orientation, live
        };
        return facts;
    }

    /// <summary>The label lines, with the screen's live values filled in.</summary>
    public string[] Lines(World world)
    {
        // The live slots are rewritten in place at each call, and the caller receives the field's
        // own array, so an array kept from an earlier call changes too.
        var screen = world.Screen;
        _fixed[2] = "分辨率：" + screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + screen.Height.ToString(CultureInfo.InvariantCulture);
        _fixed[3] = "DPI：" + screen.Dpi.ToString(CultureInfo.InvariantCulture);
        _fixed[^1] = "屏幕旋转：" + screen.Orientation;
        return _fixed;
    }

    /// <summary>
    /// A getter that throws or returns null leaves its label with an empty value instead of
    /// stopping the whole read.
    /// </summary>
    private static string Safe(Func<string> read)
    {
        try { return read() ?? ""; }
        catch (Exception) { return ""; }
    }

    private static long MemTotalKb()
    {
        try
        {
            // For "MemTotal:   16303428 kB", skipping the nine-character label, trimming and
            // taking the first word leaves 16303428.
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(9).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception) { }
        // Reached when the file is unreadable, lacks the line or holds no valid number; the page
        // then shows "0MB".
        return 0;
    }

    private static string CpuModel()
    {
        try
        {
            // The first matching entry answers for the whole machine. The text after the first
            // colon is trimmed; without such a line the result is "unknown".
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and >= 0)
                    return line[(i + 1)..].Trim();
        }
        catch (Exception) { }
        return "unknown";
    }
}

// Every fixed text the console shows, so the font atlas is sure to hold their glyphs.
namespace Orchard.Shell.Debug;

/// <summary>
/// Keeps the console's labels as compile-time constants and joins them into one string, which
/// DebugGui.Of hands to the font builder as the characters the atlas must hold.
/// </summary>
internal static class DebugTexts
{
    public const string Title = "日志窗口";
    public const string Expand = "展开";
    public const string Collapse = "收起";
    public const string ClearLog = "清除日志";
    public const string ServerLabel = "连接服务器：";
    public const string Connected = "已连接";
    public const string NotConnected = "未连接";
    public const string NetworkLabel = "网络状态：";
    public const string UnloadAssets = "卸载未使用的资源";
    public const string RunGc = "使用GC垃圾回收";
    public const string CloseConsole = "关闭DebugView";
    public const string QuitProgram = "退出程序";
    public const string SlotHeading = "slot 操作界面";
    public const string CheatLabel = "slot作弊器：";
    public const string ClearCheat = "清除作弊器";

    /// <summary>
    /// The trailing literals cover labels that the pages write inline, such as the memory and
    /// environment lines. A label added there needs its characters added here too, unless
    /// DebugGui's own ranges already hold them.
    /// </summary>
    public const string All =
        Title + Expand + Collapse + ClearLog + ServerLabel + Connected + NotConnected + NetworkLabel + UnloadAssets + RunGc
        + CloseConsole + QuitProgram + SlotHeading + CheatLabel + ClearCheat
        + "总内存：已占用内存：空闲中内存：托管堆总量已用" + "设备标识：分辨率：操作系统：系统内存：处理器：处理器数量：显卡：显卡类型：显存：显卡标识：显卡供应商：显卡供应商标识码：设备模式：设备名称：设备类型：屏幕旋转："
        + "项目名称：项目ID：公司名称：产品名称：项目版本：包名：引擎版本地址无";
}

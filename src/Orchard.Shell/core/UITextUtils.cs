// The shell's own start-up texts, shown in English whatever the device language.
namespace Framework;

public static class UITextUtils
{
    private static readonly Dictionary<string, string> strs_en = new(StringComparer.Ordinal)
    {
        ["正在解压游戏资源...不需要消耗流量"] = "Extracting the files...Not consuming your network traffic.",
        ["游戏资源加载失败..."] = "Failed to load the game...",
        ["游戏资源解压完成"] = "Extract the files successfully",
        ["正在下载游戏资源..."] = "Downloading files...",
        ["正在检测游戏版本..."] = "Checking for update...",
        ["游戏资源下载失败..."] = "Failed to download the files...",
        ["正在启动游戏..."] = "Starting...",
        ["首次进入游戏需要初始化游戏资源,此过程不需要消耗流量"] = "First time entering game need to initialize game resources, this process doesn’t need data",
        ["系统提示"] = "System Hint",
        ["取消"] = "Cancel",
        ["确认"] = "Confirm",
    };

    /// <summary>The English text for a known start-up text; anything else unchanged.</summary>
    public static string Get(string text) => text is not null && strs_en.TryGetValue(text, out var en) ? en : text!;

    /// <summary>The loading bar's percentage: "100%" from 1 up, else one decimal rounded half to even.</summary>
    public static string FormatProgress(float pro)
    {
        if (pro >= 1f) return "100%";
        float percent = pro * 100f;
        return MathF.Round(percent, 1, MidpointRounding.ToEven).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}

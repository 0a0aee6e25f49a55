using Framework;

namespace Orchard.Shell.Tests.Core;

public class UITextUtilsTests
{
    [Theory]
    [InlineData("正在解压游戏资源...不需要消耗流量", "Extracting the files...Not consuming your network traffic.")]
    [InlineData("游戏资源加载失败...", "Failed to load the game...")]
    [InlineData("游戏资源解压完成", "Extract the files successfully")]
    [InlineData("确认", "Confirm")]
    [InlineData("not in the table", "not in the table")]
    [InlineData("", "")]
    public void Get_translates_known_texts_and_passes_others(string text, string expected)
        => Assert.Equal(expected, UITextUtils.Get(text));

    [Theory]
    [InlineData(0f, "0.0%")]
    [InlineData(0.5f, "50.0%")]
    [InlineData(0.25f, "25.0%")]
    [InlineData(0.9999f, "100.0%")]
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "100%")]
    [InlineData(0.00125f, "0.1%")]
    [InlineData(0.12345f, "12.3%")]
    public void Progress_text_table(float pro, string expected)
        => Assert.Equal(expected, UITextUtils.FormatProgress(pro));
}

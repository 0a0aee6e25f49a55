// The debug console's immediate-mode GUI runs without a window: a context, its font atlas and one
// frame's draw lists are built on the CPU, so console pages can be tested headless.
using System.Numerics;
using ImGuiNET;

namespace Orchard.Shell.Tests.Debug;

[Collection(ImmediateGuiCollection.Name)]
public class ImmediateGuiTests
{
    [Fact]
    public void One_frame_builds_draw_lists_headless()
    {
        var context = ImGui.CreateContext();
        try
        {
            ImGui.SetCurrentContext(context);
            var io = ImGui.GetIO();
            io.DisplaySize = new Vector2(800, 600);
            io.DeltaTime = 1f / 60f;
            // A frame needs a built font atlas; the pixels would go to the GPU in a window.
            io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int width, out int height, out int bytesPerPixel);
            Assert.NotEqual(IntPtr.Zero, pixels);
            Assert.True(width > 0 && height > 0);
            Assert.Equal(4, bytesPerPixel);

            ImGui.NewFrame();
            ImGui.SetNextWindowPos(new Vector2(10, 10));
            ImGui.SetNextWindowSize(new Vector2(300, 200));
            ImGui.Begin("Log");
            ImGui.Text("[12:00:00 Log] hello");
            bool pressed = ImGui.Button("Clear");
            ImGui.End();
            ImGui.Render();

            Assert.False(pressed);
            var data = ImGui.GetDrawData();
            Assert.True(data.CmdListsCount > 0);
            Assert.True(data.TotalVtxCount > 0 && data.TotalIdxCount > 0);
            Assert.Equal(new Vector2(800, 600), data.DisplaySize);
        }
        finally
        {
            ImGui.DestroyContext(context);
        }
    }
}

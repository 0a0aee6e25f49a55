// The sample's list templates, packed and loaded as a screen would: each one lays its items out
// on the first frame, with the editor values the template gives.
using Orchard.Engine;

namespace Orchard.Shell.Tests.Widgets;

public class SampleListTemplateTests
{
    public static TheoryData<string, string> Templates => new()
    {
        // template, item names after the first frame
        { "ListLong", "0 1 2 3 4 5 6 7 8 9 10" },
        { "ListAccordion", "0 1 2 3 4 5 6 7 8" },
        { "ListVariable", "0 1 2 3 4 5 6" },
        { "ListCarousel", "0 1 2 3" },
        { "ListTicker", "0 1 2 3 4" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_list_template_loads_and_lays_its_items_out(string template, string names)
    {
        using var s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithSample();
        s.Res.IsTrans = () => true;
        s.Res.Initialize();
        var prefab = s.Res.LoadPrefab(template);
        Assert.NotNull(prefab);
        var list = SceneObject.Instantiate(prefab, s.ViewCamera.Transform);
        s.Step(2);
        Assert.Equal(names, string.Join(" ", list.Transform.Children.Select(c => c.SceneObject.Name).OrderBy(int.Parse)));
        Assert.Empty(s.Log.Failures);
        switch (template)
        {
            case "ListLong":
                var l = list.GetComponent<UISwapScrollView>()!;
                Assert.Equal((99_999, 80, 440f), (l.maxIndex, l.rowSpacing, l.extents));
                break;
            case "ListCarousel":
                var c = list.GetComponent<UISwapMoveScrollView>()!;
                Assert.Equal((MoveType.BySpacing, 3f, 300), (c.moveType, c.moveInterval, c.columnSpacing));
                break;
        }
    }
}

// A clipped scroll list under the view camera for the recycling-list tests: a panel with a scroll
// view, items laid out from the top (or the left) as the editor would, each item dragging the list.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

internal sealed class ListRig
{
    public readonly TestScene Scene;
    public readonly SceneObject ListObject;
    public readonly Panel Panel;
    public readonly ScrollView Scroll;
    public readonly List<SceneObject> Items = new();
    public readonly bool Horizontal;

    /// <summary>
    /// <paramref name="items"/> items of <paramref name="itemSize"/> units square, the clip
    /// <paramref name="clip"/> units long along the axis and 300 across, centred on the panel's
    /// origin; item k starts at line k / ranks, column k % ranks of a <paramref name="spacing"/> grid.
    /// </summary>
    public ListRig(TestScene scene, bool horizontal, int items, int ranks = 1, int spacing = 100, int itemSize = 100, float clip = 400)
    {
        Scene = scene;
        Horizontal = horizontal;
        ListObject = scene.LayerChild(scene.ViewCamera, "List");
        Panel = ListObject.AddComponent<Panel>();
        Panel.Clipping = Clipping.HardClip;
        Panel.BaseClipRegion = horizontal ? new Vector4(0, 0, clip, 300) : new Vector4(0, 0, 300, clip);
        Scroll = ListObject.AddComponent<ScrollView>();
        Scroll.Movement = horizontal ? Movement.Horizontal : Movement.Vertical;
        Scroll.SmoothDragStart = false;
        float across = (ranks - 1) * spacing / 2f;
        var first = horizontal ? new Vector3(-clip / 2 + itemSize / 2f, across, 0) : new Vector3(-across, clip / 2 - itemSize / 2f, 0);
        for (int k = 0; k < items; k++)
        {
            int line = k / ranks, column = k % ranks;
            var at = horizontal
                ? first + new Vector3(line * spacing, -column * spacing, 0)
                : first + new Vector3(column * spacing, -line * spacing, 0);
            Items.Add(AddItem("item" + k, at, itemSize, itemSize));
        }
    }

    public SceneObject AddItem(string name, Vector3 at, int width, int height, Transform? parent = null)
    {
        var item = Scene.LayerChild(parent?.SceneObject ?? ListObject, name, at);
        item.AddComponent<Sprite>().SetDimensions(width, height);
        item.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0);
        item.AddComponent<DragScrollView>();
        return item;
    }

    public T Add<T>(Action<T>? configure = null) where T : Component, new()
    {
        var list = ListObject.AddComponent<T>();
        configure?.Invoke(list);
        return list;
    }

    /// <summary>Drags the content by <paramref name="units"/> along the list's axis with the pointer, from the clip centre.</summary>
    public void Drag(float units, int moves = 4)
    {
        var from = TestScene.ScreenOf(3, -3);
        var by = Horizontal ? new Vector2(units, 0) : new Vector2(0, units);
        Scene.Pointer.Drag(from, from + by, moves);
    }

    /// <summary>The panel's position along the axis.</summary>
    public float Along => Horizontal ? ListObject.Transform.LocalPosition.X : ListObject.Transform.LocalPosition.Y;

    public static int IndexOf(SceneObject item) => int.Parse(item.Name, System.Globalization.CultureInfo.InvariantCulture);
}

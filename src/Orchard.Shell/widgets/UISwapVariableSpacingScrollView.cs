// A recycling list whose items may each have their own size: every item is placed edge to edge
// after its neighbour, measured by a named sizing widget inside it, with the list's spacing as the gap.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Ui;

public class UISwapVariableSpacingScrollView : UISwapScrollView
{
    public string byWidgetName = "";
    [NotSerialized] public Widget? tempWidget;

    /// <summary>The text logged when an item has no sizing widget.</summary>
    public static string NoSizingWidget(string byWidgetName, string item) => $"No sizing widget named '{byWidgetName}' under item '{item}'";

    /// <summary>The item's sizing widget, its direct child named <see cref="byWidgetName"/>; logs and returns null when there is none.</summary>
    public Widget? SizingWidget(Transform item)
    {
        var children = item.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var c = children[k];
            if (c.SceneObject.Name == byWidgetName && c.SceneObject.GetComponent<Widget>() is { } w) return tempWidget = w;
        }
        Orchard.Engine.Log.Error(NoSizingWidget(byWidgetName, item.SceneObject.Name));
        return null;
    }

    // The sizing widget's rectangle in the list's space: x min, y min, x max, y max.
    private static Vector4 Rect(Transform item, Widget w)
    {
        var d = w.DrawingDimensions;
        var at = w.Transform.LocalPosition + item.LocalPosition;
        return new Vector4(at.X + d.X, at.Y + d.Y, at.X + d.Z, at.Y + d.W);
    }

    private Transform? Named(int index)
    {
        for (int k = 0; k < childCount; k++)
        {
            var c = mChildren[k];
            if (EngineObject.IsAlive(c) && TryIndexOf(c, out int i) && i == index) return c;
        }
        return null;
    }

    /// <summary>Fills the item first, then puts it edge to edge before the next item (for the first of the run) or after the previous one.</summary>
    public override void SetItemPosition(Transform item, int index)
    {
        StopMoving(item);
        SetIndex(item, index);
        UpdateItem(item, index);
        bool before = index == lastRealIndex - childCount + 1;
        var neighbour = Named(before ? index + 1 : index - 1);
        if (neighbour is null || neighbour == item)
        {
            base.SetItemPosition(item, index);
            return;
        }
        var own = SizingWidget(item);
        var other = own is null ? null : SizingWidget(neighbour);
        if (own is null || other is null)
        {
            base.SetItemPosition(item, index);
            return;
        }
        var n = Rect(neighbour, other);
        var d = own.DrawingDimensions;
        var wl = own.Transform.LocalPosition;
        var otherAt = other.Transform.LocalPosition + neighbour.LocalPosition;
        float x, y;
        if (mHorizontal)
        {
            // Widget's left (or right) edge against the neighbour's, across: the neighbour's line.
            float widgetX = before ? n.X - columnSpacing - d.Z : n.Z + columnSpacing - d.X;
            x = widgetX - wl.X;
            y = otherAt.Y - wl.Y;
        }
        else
        {
            float widgetY = before ? n.W + rowSpacing - d.Y : n.Y - rowSpacing - d.W;
            y = widgetY - wl.Y;
            x = otherAt.X - wl.X;
        }
        // The script has filled the item already; whether it shows it is the script's call.
        item.LocalPosition = new Vector3(x, y, item.LocalPosition.Z);
    }

    /// <summary>Re-places the items in index order from the first of the run, so the sizes flow again.</summary>
    public override void UpdateItems()
    {
        EnsureSetup();
        if (childCount == 0) return;
        int start = ((lastRealIndex - childCount + 1) % childCount + childCount) % childCount;
        for (int step = 0; step < childCount; step++)
        {
            var item = mChildren[(start + step) % childCount];
            if (!EngineObject.IsAlive(item)) continue;
            SetItemPosition(item, TryIndexOf(item, out int i) ? i : step);
        }
        mScroll?.InvalidateBounds();
    }

    /// <summary>One recycling step: the first item goes after the last when the last one's far edge is inside the window, or the other way round.</summary>
    protected override void OnMove(Panel panel)
    {
        if (maxIndex > 0 && maxIndex < childCount) return;
        if (childCount == 0 || mPanel is null) return;
        var last = Named(lastRealIndex);
        var first = Named(lastRealIndex - childCount + 1);
        if (last is null || first is null || last == first) return;
        var lw = SizingWidget(last);
        var fw = lw is null ? null : SizingWidget(first);
        if (lw is null || fw is null) return;
        var clip = mPanel.FinalClipRegion;
        var own = Transform.LocalPosition;
        var l = Rect(last, lw);
        var f = Rect(first, fw);
        l += new Vector4(own.X, own.Y, own.X, own.Y);
        f += new Vector4(own.X, own.Y, own.X, own.Y);
        if (mHorizontal)
        {
            float h = clip.Z * 0.5f, c = center.X;
            // Never take an item still showing: a short run would swap back and forth.
            if (l.Z < c + h && f.Z <= c - h && (maxIndex < 0 || lastRealIndex < maxIndex))
            {
                int i = IndexOf(first);
                lastRealIndex++;
                SetItemPosition(first, i + childCount);
            }
            else if (f.X > c - h && l.X >= c + h && (maxIndex < 0 || lastRealIndex >= childCount))
            {
                int i = IndexOf(last);
                lastRealIndex--;
                SetItemPosition(last, i - childCount);
            }
            else return;
        }
        else
        {
            float h = clip.W * 0.5f, c = center.Y;
            if (l.Y > c - h && f.Y >= c + h && (maxIndex < 0 || lastRealIndex < maxIndex))
            {
                int i = IndexOf(first);
                lastRealIndex++;
                SetItemPosition(first, i + childCount);
            }
            else if (f.W < c + h && l.W <= c - h && (maxIndex < 0 || lastRealIndex >= childCount))
            {
                int i = IndexOf(last);
                lastRealIndex--;
                SetItemPosition(last, i - childCount);
            }
            else return;
        }
        mScroll?.InvalidateBounds();
    }

    /// <summary>Renames an item and moves it at once by the deleted item's size and a gap; the script is not asked.</summary>
    public override void MoveItemPosition(Transform item, int index, Transform deleteItem)
    {
        StopMoving(item);
        SetIndex(item, index);
        if (!item.SceneObject.ActiveInHierarchy) return;
        var w = SizingWidget(deleteItem);
        if (w is null) return;
        var p = item.LocalPosition;
        item.LocalPosition = mHorizontal ? p with { X = p.X - (w.Width + columnSpacing) } : p with { Y = p.Y + w.Height + rowSpacing };
    }

    /// <summary>Removes one data entry: later items close the gap at once and the deleted item is refilled at the far end.</summary>
    public override void DelteItem(Transform deleteItem)
    {
        EnsureSetup();
        if (maxIndex < 0) return;
        int g = IndexOf(deleteItem);
        for (int k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            if (item == deleteItem || !EngineObject.IsAlive(item)) continue;
            int b = IndexOf(item);
            if (b > g) MoveItemPosition(item, b - 1, deleteItem);
        }
        maxIndex -= 1;
        StopMoving(deleteItem);
        TweenEngine.Of(World).KillByTarget(deleteItem);
        SetItemPosition(deleteItem, lastRealIndex);
        mScroll?.InvalidateBounds();
    }
}

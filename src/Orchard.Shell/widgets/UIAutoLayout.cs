// Chains widgets edge to edge (top to bottom or left to right) around one that stays put, centres
// such a chain, or sizes a background to a label's printed text, after a script filled them.
// Widgets parked far along z (the hiding convention) and inactive ones drop out of the chain.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

public class UIAutoLayout : Behaviour
{
    private const string AdaptionCall = "DoAdaption";
    /// <summary>Widgets at this local z or beyond are hidden and skipped.</summary>
    public const float HiddenZ = 10000f;

    public int fixedIndex;
    public List<Widget> adaptionWidgets = new();
    public bool isStartAdaption = true;
    public float spacing;
    public AdaptionType adaptionType = AdaptionType.TopToBottom;
    public Label? label;
    public Widget? background;
    public Vector2 sizeOffset;
    [NotSerialized] public Vector2 lastItemPos;

    private readonly List<Widget> _shown = new();
    private Action? _doAdaption;

    protected override void Start()
    {
        if (isStartAdaption) CallLater(AdaptionCall, 0.05f, _doAdaption ??= DoAdaption);
    }

    /// <summary>The position of the last widget a top-to-bottom layout placed.</summary>
    public Vector2 GetLastItemPos() => lastItemPos;

    /// <summary>Appends a widget to the chain (laid out on the next <see cref="DoAdaption"/>).</summary>
    public void AddAdaptionWidget(Widget widget) => adaptionWidgets.Add(widget);

    public void DoAdaption()
    {
        if (adaptionType == AdaptionType.AdaptionBgSizeByLb)
        {
            if (label is null || background is null)
            {
                Log.Error("Please set label and background in " + SceneObject.Name);
                return;
            }
        }
        else if (adaptionWidgets.Count == 0)
        {
            Log.Error("Please set adaptionWidgets in " + SceneObject.Name);
            return;
        }
        _shown.Clear();
        foreach (var w in adaptionWidgets)
            if (w is not null && EngineObject.IsAlive(w) && w.SceneObject.ActiveSelf && w.Transform.LocalPosition.Z < HiddenZ) _shown.Add(w);
        if (adaptionType == AdaptionType.AdaptionBgSizeByLb) { SizeBackground(); return; }
        if (_shown.Count == 0) return;
        switch (adaptionType)
        {
            case AdaptionType.TopToBottom: TopToBottom(); break;
            case AdaptionType.LeftToRight: LeftToRight(); break;
            case AdaptionType.CenteredByHorizontal:
            {
                float sum = 0;
                foreach (var w in _shown) sum += w.Width;
                var first = _shown[0];
                SetX(first, first.PivotOffset.X * first.Width - (sum + spacing * (_shown.Count - 1)) * 0.5f);
                fixedIndex = 0;
                LeftToRight();
                break;
            }
            case AdaptionType.CenteredByVertical:
            {
                float sum = 0;
                foreach (var w in _shown) sum += w.Height;
                var first = _shown[0];
                SetY(first, (sum + spacing * (_shown.Count - 1)) * 0.5f - (1f - first.PivotOffset.Y) * first.Height);
                fixedIndex = 0;
                TopToBottom();
                break;
            }
        }
    }

    private void CheckFixed()
    {
        if ((uint)fixedIndex >= (uint)_shown.Count)
            throw new ArgumentOutOfRangeException(nameof(fixedIndex), $"fixedIndex {fixedIndex} is outside the {_shown.Count} shown widgets of {SceneObject.Name}.");
    }

    private void TopToBottom()
    {
        CheckFixed();
        for (int i = fixedIndex; i > 0; i--)
        {
            Widget cur = _shown[i], up = _shown[i - 1];
            float py = cur.PivotOffset.Y, pyUp = up.PivotOffset.Y;
            SetY(up, cur.Transform.LocalPosition.Y + (1f - py) * cur.Height + pyUp * up.Height + spacing);
            Placed(up);
        }
        for (int i = fixedIndex; i < _shown.Count - 1; i++)
        {
            Widget cur = _shown[i], down = _shown[i + 1];
            float py = cur.PivotOffset.Y, pyDown = down.PivotOffset.Y;
            SetY(down, cur.Transform.LocalPosition.Y - (py * cur.Height + (1f - pyDown) * down.Height + spacing));
            Placed(down);
        }
    }

    private void LeftToRight()
    {
        CheckFixed();
        for (int i = fixedIndex; i > 0; i--)
        {
            Widget cur = _shown[i], left = _shown[i - 1];
            SetX(left, cur.Transform.LocalPosition.X - (cur.PivotOffset.X * cur.Width + (1f - left.PivotOffset.X) * left.Width + spacing));
        }
        for (int i = fixedIndex; i < _shown.Count - 1; i++)
        {
            Widget cur = _shown[i], right = _shown[i + 1];
            SetX(right, cur.Transform.LocalPosition.X + (1f - cur.PivotOffset.X) * cur.Width + right.PivotOffset.X * right.Width + spacing);
        }
    }

    private void SizeBackground()
    {
        var printed = label!.PrintedSize;
        background!.SetDimensions((int)(printed.X + sizeOffset.X), (int)(printed.Y + sizeOffset.Y));
    }

    private void Placed(Widget w)
    {
        var p = w.Transform.LocalPosition;
        lastItemPos = new Vector2(p.X, p.Y);
    }

    private static void SetX(Widget w, float x)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private static void SetY(Widget w, float y)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}

// Hides and reveals cells of a grid drawn in a texture-clipped panel (a slot window's symbol
// cells): the panel clips with a 16-bit mask texture whose alpha is 0 over hidden cells.
using Orchard.Engine;
using Orchard.Ui;

public class UITextureMask : Behaviour
{
    public int rowNum = 3;
    public int columnNum = 5;
    public float width = 100f;
    public float height = 100f;
    public float leftOffset;
    public float rightOffset;
    public float topOffset;
    public float bottomOffset;
    [NotSerialized] public bool mIsClipped;
    [NotSerialized] public Texture2D? mTexClip;
    [NotSerialized] public float mUnitWidth;
    [NotSerialized] public float mUnitHeight;
    [NotSerialized] public float mOffsetX;
    [NotSerialized] public float mOffsetY;
    [NotSerialized] public int mTotalWidth;
    [NotSerialized] public int mTotalHeight;

    private Panel? _panel;
    private Texture2D? _previousClip;
    private bool _hasPrevious;

    protected override void Awake() => Build();

    // Makes the mask for the panel's current size and hands it to the panel.
    private void Build()
    {
        _panel = GetComponent<Panel>();
        if (_panel is null)
        {
            Log.Warning($"UITextureMask on '{SceneObject.Name}' has no panel to clip; it does nothing.");
            return;
        }
        var size = _panel.ViewSize;
        mTotalWidth = Math.Max(1, (int)size.X);
        mTotalHeight = Math.Max(1, (int)size.Y);
        mUnitWidth = (size.X - leftOffset - rightOffset) / columnNum;
        mUnitHeight = (size.Y - topOffset - bottomOffset) / rowNum;
        mOffsetX = (width - mUnitWidth) * 0.5f;
        mOffsetY = (height - mUnitHeight) * 0.5f;
        if (!_hasPrevious) { _previousClip = _panel.ClipTexture; _hasPrevious = true; }
        // A rebuilt mask replaces ours: the old one is freed first, never left behind.
        mTexClip?.Unload();
        mTexClip = new Texture2D(mTotalWidth, mTotalHeight, TextureFormat.Argb4444) { Name = "mask of " + SceneObject.Name, Filter = FilterMode.Point };
        _panel.ClipTexture = mTexClip;
        mIsClipped = true;
        Reset();
    }

    // Switched off, the panel clips with what it had before; switched on again, with the mask.
    protected override void OnEnable()
    {
        if (_panel is not null && mTexClip is not null && EngineObject.IsAlive(_panel)) _panel.ClipTexture = mTexClip;
    }

    protected override void OnDisable()
    {
        if (_panel is not null && EngineObject.IsAlive(_panel) && ReferenceEquals(_panel.ClipTexture, mTexClip)) _panel.ClipTexture = _previousClip;
    }

    /// <summary>Shows every cell.</summary>
    public void Reset()
    {
        if (!mIsClipped || mTexClip is null) return;
        var t = mTexClip;
        int max = t.MaxRawAlpha;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetRawAlpha(x, y) != max) t.SetRawAlpha(x, y, max);
        mIsClipped = false;
        t.Apply();
    }

    /// <summary>Shows (<paramref name="isShow"/>) or hides one cell; rows from the top, columns from the left, both from 1.</summary>
    public void UpdateMaskTexture(int row, int column, bool isShow)
    {
        if (row < 1 || row > rowNum || column < 1 || column > columnNum)
        {
            Log.Error("Illegal row or column");
            return;
        }
        if (mTexClip is null) return;
        int top = (int)(mUnitHeight * (rowNum - row + 1) + mOffsetY);
        int bottom = (int)(mUnitHeight * (rowNum - row) - mOffsetY);
        int right = (int)(mUnitWidth * column + mOffsetX);
        int left = (int)(mUnitWidth * (column - 1) - mOffsetX);
        // The margins move the cell; the texture's edges bound it only after that, so an
        // oversized cell next to a margin never reaches past the texture.
        left = Math.Clamp(left + (int)leftOffset, 0, mTotalWidth);
        right = Math.Clamp(right + (int)leftOffset, 0, mTotalWidth);
        bottom = Math.Clamp(bottom + (int)bottomOffset, 0, mTotalHeight);
        top = Math.Clamp(top + (int)bottomOffset, 0, mTotalHeight);
        Log.Info("UITextureMask.UpdateMaskTexture " + (isShow ? "True" : "False") + " " + row + "x" + column + " " + left + "," + bottom + " - " + right + "," + top);
        var t = mTexClip;
        int alpha = isShow ? t.MaxRawAlpha : 0;
        for (int y = bottom; y < top; y++)
            for (int x = left; x < right; x++)
                if (t.GetRawAlpha(x, y) != alpha) t.SetRawAlpha(x, y, alpha);
        mIsClipped = true;
        t.Apply();
    }

    /// <summary>A check by hand: rebuilds the mask and hides one random cell.</summary>
    public void UpdateMaskTexture()
    {
        Build();
        if (mTexClip is null) return;
        var random = WorldRandom.Of(World);
        int row = random.Next(1, rowNum + 1), column = random.Next(1, columnNum + 1);
        Log.Info("UITextureMask random cell " + row + "x" + column);
        UpdateMaskTexture(row, column, false);
    }

    protected override void OnDestroy()
    {
        if (_panel is not null && EngineObject.IsAlive(_panel) && ReferenceEquals(_panel.ClipTexture, mTexClip))
            _panel.ClipTexture = _previousClip;
        mTexClip?.Unload();
        mTexClip = null;
    }
}

// A reel drawn with a perspective bend: each slot has its own x and its own corner deformation of
// the symbol sprite, and an item between two slots blends their values.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

public class UIEndlessSwapOffsetScroll : UIEndlessSwapScroll
{
    public const int VERTS_COUNT = 4;

    /// <summary>The text logged for an item whose sprite cannot take corner offsets.</summary>
    public const string NotOffsetSprite = "The sprite type is not Type.VertexOffset";

    [NotSerialized] public List<Sprite?> mSprites = new();
    [NotSerialized] public float[] ySpacing = Array.Empty<float>();
    [NotSerialized] public float[] xPos = Array.Empty<float>();
    [NotSerialized] public Vector2[][] vertsOffset = Array.Empty<Vector2[]>();
    [NotSerialized] public Vector3 tempPos;

    private bool _warned;
    private Vector3 _blendedAt = new(float.NaN);

    protected override void OnSetUp()
    {
        mSprites = new List<Sprite?>(childCount);
        ySpacing = new float[childCount];
        xPos = new float[childCount];
        vertsOffset = new Vector2[childCount][];
        float reelY = Transform.LocalPosition.Y;
        for (int k = 0; k < childCount; k++)
        {
            var child = mChildren[k];
            var sprite = child.SceneObject.GetComponent<Sprite>();
            mSprites.Add(sprite);
            ySpacing[k] = child.LocalPosition.Y + reelY;
            xPos[k] = child.LocalPosition.X;
            vertsOffset[k] = sprite is OffsetSprite o ? o.Offsets : new Vector2[VERTS_COUNT];
        }
    }

    protected override void Move()
    {
        base.Move();
        Blend();
    }

    // The bounce moves the reel after the frame step (and its last step puts it at rest): blend
    // again once tweens have run, whenever the reel moved since the last blend.
    protected override void LateUpdate()
    {
        if (Transform.LocalPosition != _blendedAt) Blend();
    }

    protected override void OnRepositioned() => Blend();

    /// <summary>Gives every item the blend of the two slots it lies between.</summary>
    public void Blend()
    {
        if (ySpacing.Length != childCount || childCount == 0) return;
        _blendedAt = Transform.LocalPosition;
        float reelY = _blendedAt.Y;
        int last = childCount - 1;
        for (int i = 0; i < childCount; i++)
        {
            var child = mChildren[i];
            if (!EngineObject.IsAlive(child)) continue;
            float y = child.LocalPosition.Y + reelY;
            int j = -1;
            for (int s = 0; s < last; s++)
                if (y > ySpacing[s + 1]) { j = s; break; }
            if (j < 0)
            {
                // At or below the last slot: that slot's values.
                Apply(i, child, last, last, 0f);
                continue;
            }
            float t = (y - ySpacing[j + 1]) / rowSpacing;
            Apply(i, child, j, j + 1, t);
        }
    }

    // Slot a's values at t = 1, slot b's at t = 0.
    private void Apply(int i, Transform child, int a, int b, float t)
    {
        if (mSprites[i] is not OffsetSprite sprite)
        {
            // Only a corner-offset sprite can bend; any other item is left as it is (said once per reel).
            if (!_warned)
            {
                _warned = true;
                Orchard.Engine.Log.Error(NotOffsetSprite);
            }
            return;
        }
        float ct = Math.Clamp(t, 0f, 1f);
        for (int v = 0; v < VERTS_COUNT; v++)
        {
            var from = vertsOffset[b][v];
            var to = vertsOffset[a][v];
            if (a != b && Vector2.DistanceSquared(from, to) < 1e-10f) continue;
            sprite.SetOffset(v, from + (to - from) * ct);
        }
        if (xPos[a] != xPos[b] || a == b)
        {
            tempPos = new Vector3(xPos[b] + t * (xPos[a] - xPos[b]), child.LocalPosition.Y, 0);
            if (child.LocalPosition != tempPos) child.LocalPosition = tempPos;
        }
    }
}

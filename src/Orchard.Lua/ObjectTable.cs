// Managed objects seen by scripts: one slot per live object, addressed by index from userdata.
namespace Orchard.Lua;

/// <summary>
/// Slot table of the objects that scripts hold. A slot lives while at least one userdata names
/// it; the userdata's finaliser releases it. Main thread only.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    private int[] _userdata = new int[256];
    private int[] _nextFree = new int[256];
    private int _freeHead = -1;
    private int _count = 1; // slot 0 is never used, so 0 can mean "none"
    private readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Live => _index.Count;

    public object? this[int slot] => (uint)slot < (uint)_count ? _items[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _index.TryGetValue(o, out slot);

    /// <summary>Slot of <paramref name="o"/>, making one when it has none.</summary>
    public int SlotOf(object o)
    {
        if (_index.TryGetValue(o, out int slot)) return slot;
        if (_freeHead >= 0) { slot = _freeHead; _freeHead = _nextFree[slot]; }
        else
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _userdata, _count * 2);
                Array.Resize(ref _nextFree, _count * 2);
            }
            slot = _count++;
        }
        _items[slot] = o;
        _userdata[slot] = 0;
        _index[o] = slot;
        return slot;
    }

    public void AddUserdata(int slot) => _userdata[slot]++;

    /// <summary>A userdata naming <paramref name="slot"/> was collected.</summary>
    public void ReleaseUserdata(int slot)
    {
        if ((uint)slot >= (uint)_count || _items[slot] is not { } o) return;
        if (--_userdata[slot] > 0) return;
        _index.Remove(o);
        _items[slot] = null;
        _nextFree[slot] = _freeHead;
        _freeHead = slot;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _index.Clear();
        _freeHead = -1;
        _count = 1;
    }
}

namespace Morrowcrate.Platform.Objects;

/// <summary>
/// Dense list of components taking part in one hook. Removal leaves a hole that is skipped
/// during iteration and squeezed out at the end of the frame, so hooks may add and remove
/// components while the list is being walked, without allocating.
/// </summary>
internal sealed class HookList
{
    private readonly int _hook;
    private Component?[] _items = new Component?[64];
    private int _count, _holes;

    public HookList(int hook) => _hook = hook;

    public int Count => _count;
    public Component? this[int index] => _items[index];
    public int LiveCount => _count - _holes;

    public void Add(Component c)
    {
        if (c.HookSlots[_hook] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        c.HookSlots[_hook] = _count++;
    }

    public void Remove(Component c)
    {
        int slot = c.HookSlots[_hook];
        if (slot < 0) return;
        _items[slot] = null;
        c.HookSlots[_hook] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c.HookSlots[_hook] = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

namespace Motorcade.Engine;

/// <summary>
/// The behaviours that receive one kind of per-frame call, kept in creation order. Removal clears a
/// membership bit and the list is compacted once per frame, so enabling and disabling during a frame is
/// cheap and a behaviour disabled mid-phase receives no further call in that phase.
/// </summary>
internal sealed class CallList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;
    private bool _holes;
    private readonly byte _bit;
    private readonly List<Behaviour> _pending = new();
    private int _iterating;

    public CallList(byte bit) { _bit = bit; }

    public int Count => _count;
    public Behaviour this[int i] => _items[i];

    public bool IsMember(Behaviour b) => (b.Membership & _bit) != 0;

    public void Add(Behaviour b)
    {
        b.Membership |= _bit;
        if ((b.Presence & _bit) != 0) return;
        b.Presence |= _bit;
        if (_iterating > 0) { _pending.Add(b); return; }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if ((b.Membership & _bit) == 0) return;
        b.Membership &= (byte)~_bit;
        _holes = true;
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        if (--_iterating > 0) return;
        for (int i = 0; i < _pending.Count; i++) Insert(_pending[i]);
        _pending.Clear();
    }

    private void Insert(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (_count == 0 || _items[_count - 1].Serial < b.Serial) { _items[_count++] = b; return; }
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid].Serial < b.Serial) lo = mid + 1; else hi = mid;
        }
        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = b;
        _count++;
    }

    public void Compact()
    {
        if (!_holes || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if ((b.Membership & _bit) != 0) _items[w++] = b;
            else b.Presence &= (byte)~_bit;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}

using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// A scrolling grid that makes only the cells it shows: a few rows more than fit in the view,
/// handed from item to item as the content scrolls, so a folder of thousands of files costs no
/// more than one of twenty.
/// </summary>
internal sealed class VirtualGrid<TCell> where TCell : class
{
    readonly RectTransform _content;
    readonly ScrollRect _scroll;
    readonly int _columns;
    readonly float _cellW, _cellH, _gap, _inset;
    readonly List<(RectTransform rt, TCell cell)> _pool = new();
    readonly Action<TCell, int> _bind;
    readonly Func<RectTransform, TCell> _make;
    readonly float _viewHeight;
    int _count;
    int _firstRow = -1;

    public RectTransform viewport { get; }

    public int count => _count;

    /// <summary>Columns run from the right (the screen is laid out right to left).</summary>
    public bool mirrored { get; private set; }

    /// <summary>Follows the screen's direction: cells made from now on are reflected inside, and every cell is placed again.</summary>
    public void SetMirrored(bool on)
    {
        if (mirrored == on) return;
        mirrored = on;
        Refresh();
    }

    public VirtualGrid(RectTransform area, int columns, float cellW, float cellH, float gap, float inset,
        Func<RectTransform, TCell> make, Action<TCell, int> bind)
    {
        _columns = columns;
        _cellW = cellW;
        _cellH = cellH;
        _gap = gap;
        _inset = inset;
        _make = make;
        _bind = bind;
        viewport = area;
        area.gameObject.AddComponent<Image>().color = Color.white; // the mask's shape; not drawn
        area.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        _scroll = area.gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.movementType = ScrollRect.MovementType.Elastic;
        _content = HostUi.Rect(area, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        _scroll.content = _content;
        _scroll.viewport = area;
        _viewHeight = area.rect.height > 0 ? area.rect.height : 1000;
    }

    public float rowHeight => _cellH + _gap;

    /// <summary>Starts over with a new number of items, scrolled to the top.</summary>
    public void Reset(int count)
    {
        _count = count;
        int rows = (count + _columns - 1) / _columns;
        _content.sizeDelta = new Vector2(0, rows * rowHeight + _inset);
        _content.anchoredPosition = Vector2.zero;
        _scroll.StopMovement();
        _firstRow = -1;
        Refresh();
    }

    /// <summary>Every frame: re-binds the cells when the view has moved by a row.</summary>
    public void Tick()
    {
        int first = FirstRow();
        if (first != _firstRow) Refresh();
    }

    /// <summary>Re-binds every shown cell (an item changed).</summary>
    public void Refresh()
    {
        float view = viewport.rect.height > 0 ? viewport.rect.height : _viewHeight;
        int rowsShown = (int)MathF.Ceiling(view / rowHeight) + 2;
        int needed = rowsShown * _columns;
        while (_pool.Count < needed)
        {
            var rt = HostUi.Rect(_content, "Cell" + _pool.Count, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(_cellW, _cellH), new Vector2(0, 1));
            var cell = _make(rt);
            if (mirrored) Mirroring.ReflectChildren(rt);
            _pool.Add((rt, cell));
        }
        _firstRow = FirstRow();
        for (int i = 0; i < _pool.Count; i++)
        {
            int item = _firstRow * _columns + i;
            var (rt, cell) = _pool[i];
            bool shown = i < needed && item < _count;
            if (rt.gameObject.activeSelf != shown) rt.gameObject.SetActive(shown);
            if (!shown) continue;
            int row = item / _columns, col = item % _columns;
            // The cell's own rectangle is placed here in both directions; a reflection of the screen only reaches inside it.
            var corner = new Vector2(mirrored ? 1 : 0, 1);
            rt.anchorMin = rt.anchorMax = rt.pivot = corner;
            float x = _inset + col * (_cellW + _gap);
            rt.anchoredPosition = new Vector2(mirrored ? -x : x, -(_gap + row * rowHeight));
            _bind(cell, item);
        }
    }

    /// <summary>The items on screen now, first to last.</summary>
    public (int first, int last) Visible()
    {
        float view = viewport.rect.height > 0 ? viewport.rect.height : _viewHeight;
        float top = Math.Max(0, _content.anchoredPosition.y);
        int first = (int)(top / rowHeight) * _columns;
        int last = Math.Min(_count - 1, (int)((top + view) / rowHeight + 1) * _columns - 1);
        return (first, last);
    }

    public int cellCount => _pool.Count;

    /// <summary>The cell at a pool position and the item it shows, when it shows one.</summary>
    public bool TryGetShown(int index, out TCell cell, out int item)
    {
        cell = _pool[index].cell;
        item = _firstRow * _columns + index;
        return _pool[index].rt.gameObject.activeSelf;
    }

    /// <summary>Scrolls so that the item's row is at the top (tests, keyboard).</summary>
    public void ScrollTo(int item)
    {
        _content.anchoredPosition = new Vector2(0, item / _columns * rowHeight);
        Tick();
    }

    int FirstRow()
    {
        float top = _content.anchoredPosition.y;
        int row = (int)MathF.Floor(top / rowHeight) - 1;
        int rows = (_count + _columns - 1) / _columns;
        return Math.Clamp(row, 0, Math.Max(0, rows - 1));
    }
}

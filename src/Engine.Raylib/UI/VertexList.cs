/*
 * Collects triangle vertices in one array that doubles when full and is emptied by resetting the
 * count. The span and the indexer look straight into that array, so finish adding before holding
 * on to either: growth moves the list to a new array.
 */
using Zentrova.Engine.Drawing;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>A growable vertex array reused frame after frame, so building meshes allocates nothing once warm.</summary>
internal sealed class VertexList
{
    DrawVertex[] _items;

    /// <summary>
    /// Needs a capacity of at least 1, since doubling 0 never makes room.
    /// </summary>
    public VertexList(int capacity = 64) => _items = new DrawVertex[capacity];

    public int count { get; private set; }

    public ReadOnlySpan<DrawVertex> span => new(_items, 0, count);

    /// <summary>
    /// Checked against the array's length, not count, so an index past count reaches leftover
    /// vertices.
    /// </summary>
    public ref DrawVertex this[int i] => ref _items[i];

    public void Clear() => count = 0;

    public void Add(in DrawVertex v)
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[count++] = v;
    }

    public void Add(Vector3 position, Vector2 uv, Color color) => Add(new DrawVertex(position, uv, color));

    public void AddRange(ReadOnlySpan<DrawVertex> vertices)
    {
        foreach (ref readonly var v in vertices) Add(v);
    }

    /// <summary>Two triangles over a rectangle given by its corners and texture rect.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        var a = new DrawVertex(new Vector3(x0, y0, 0f), new Vector2(u0, v0), c);
        var b = new DrawVertex(new Vector3(x0, y1, 0f), new Vector2(u0, v1), c);
        var d = new DrawVertex(new Vector3(x1, y1, 0f), new Vector2(u1, v1), c);
        var e = new DrawVertex(new Vector3(x1, y0, 0f), new Vector2(u1, v0), c);
        // Both triangles share the a–d diagonal and wind the same way.
        Add(a); Add(b); Add(d);
        Add(a); Add(d); Add(e);
    }
}

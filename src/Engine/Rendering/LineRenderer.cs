namespace Zentrova.Engine;

/// <summary>
/// A polyline through <see cref="positionCount"/> points, in world space or its object's space.
/// Writes outside the point range are logged and ignored.
/// </summary>
public class LineRenderer : Renderer
{
    [SerializeField] Vector3[] m_Positions = new Vector3[2];

    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    /// <summary>Number of points; growing keeps the existing points and adds (0, 0, 0).</summary>
    public int positionCount
    {
        get => m_Positions.Length;
        set
        {
            if (value < 0) value = 0;
            if (value == m_Positions.Length) return;
            Array.Resize(ref m_Positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Positions.Length)
        {
            Log.Error($"LineRenderer.SetPosition index {index} out of bounds on '{name}' ({m_Positions.Length} points)");
            return;
        }
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Positions.Length)
        {
            Log.Error($"LineRenderer.GetPosition index {index} out of bounds on '{name}' ({m_Positions.Length} points)");
            return Vector3.zero;
        }
        return m_Positions[index];
    }

    /// <summary>Sets the first points from the array (as many as both hold); the point count stays.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, m_Positions, Math.Min(positions.Length, m_Positions.Length));
    }

    /// <summary>Copies the points into the array (as many as fit); returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, m_Positions.Length);
        Array.Copy(m_Positions, positions, n);
        return n;
    }
}

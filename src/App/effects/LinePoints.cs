using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The shared step of the line helpers: point i follows object i; later points keep theirs.</summary>
internal static class LinePoints
{
    public static void Follow(Component helper, LineRenderer? line, Transform[]? points)
    {
        if (line == null)
        {
            EffectLog.Missing(helper, nameof(LineRenderer));
            return;
        }
        if (points is null) return;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null)
            {
                EffectLog.Missing(helper, "object for point " + i);
                return;
            }
            line.SetPosition(i, p.position);
        }
    }
}

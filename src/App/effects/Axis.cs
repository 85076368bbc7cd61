namespace Zentrova.App;

/// <summary>Which size-over-lifetime multipliers follow the beat.</summary>
public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
    XYZ = 3,
}

namespace Zentrova.App;

/// <summary>Which components of a scale follow the beat.</summary>
public enum Axiss
{
    All = 0,
    x = 1,
    y = 2,
    z = 3,
}

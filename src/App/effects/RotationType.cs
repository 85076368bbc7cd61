namespace Zentrova.App;

/// <summary>Whether a gradient's beat drives a spin speed or the angle itself.</summary>
public enum RotationType
{
    BySpeed = 0,
    Inherent = 1,
}

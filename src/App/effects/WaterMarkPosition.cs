namespace Zentrova.App;

/// <summary>Where the export's watermark logo goes.</summary>
public enum WaterMarkPosition
{
    TopRandom = 0,
    BottomRandom = 1,
    Random = 2,
    TopLeft = 3,
    TopRight = 4,
    BottomLeft = 5,
    BottomRight = 6,
}

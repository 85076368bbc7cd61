using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The spectrum source: publishes the level of the lowest band once per frame.</summary>
public partial class AudioSpectrum : Behaviour
{
    /// <summary>The current spectrum level, one value for the whole process; kept across scenes.</summary>
    public static float spectrumValue;
}

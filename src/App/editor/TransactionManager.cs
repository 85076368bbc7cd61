using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The transition manager: builds the transition list and restarts every slideshow when the
/// song starts again. For now it holds only what the song player calls; the list, the
/// thumbnails and the restarts themselves are filled in with the slideshow.
/// </summary>
public class TransactionManager : Behaviour
{
    public static TransactionManager? instance;

    public override void Awake() => instance = this;

    /// <summary>Restarts every thumbnail's slideshow from its first photo.</summary>
    public virtual void RestartTransactionInPreview() { }

    /// <summary>Restarts the slideshow of the transition copy shown in the preview.</summary>
    public virtual void RestartTransactionInPrafab() { }
}

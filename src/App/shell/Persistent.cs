using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The rule of the objects that live across scene loads: the first instance wins.</summary>
public static class Persistent
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance and keeps its object across loads; when an
    /// instance already exists, destroys the newcomer's object at once and returns false.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance != null)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}

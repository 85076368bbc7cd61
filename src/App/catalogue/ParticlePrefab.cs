using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Describes a built-in template: its number, the template object, its picture and name.</summary>
[Serializable]
public class ParticlePrefab
{
    public int UniqueID;
    public GameObject? Prefab;
    public Sprite? _Thumbnail;
    public string _Name = "";
}

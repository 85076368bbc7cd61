using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The catalogue document the host sends: categories of downloaded templates.</summary>
[Serializable]
public class ParticleJsonData
{
    public string name = "ParticalInfo";
    public List<ParticleCat> ParticalDetails = new();
}

/// <summary>One category of the catalogue.</summary>
[Serializable]
public class ParticleCat
{
    public string ParticleCatName = "Birthday";
    public string ParticalCatImg = "Birthday Select Cat Image";
    public List<ParticalInfo> ParticalInfo = new();
}

/// <summary>One downloaded template of the catalogue; every value is text, none when its key is missing.</summary>
[Serializable]
public class ParticalInfo
{
    public string? UniqueIDNo;
    public string? BundlePath;
    public string? DecryptedBundlePath;
    public string? ImgPath;
    public string? ThemeName;
    public string? prefbName;
    public string? downloadAt;
    public string? NewFlag;
}

/// <summary>The request to the host for a loadable bundle file, waiting for its answer.</summary>
[Serializable]
public class WaitingForDecryptedData
{
    public string UniqueNo = "";
    public string ThumbnailPath = "";
    public string ThemeName = "";
    public string PrefabName = "";
    public GameObject? ParticleButton;
    public string DownloadAt = "";
    public string NewFlag = "";

    public bool isPending => !string.IsNullOrEmpty(UniqueNo);

    public void Clear()
    {
        UniqueNo = ThumbnailPath = ThemeName = PrefabName = "";
        ParticleButton = null;
    }
}

/// <summary>The picture registered for a category name, if any.</summary>
public struct CategoryData
{
    public Sprite? sprite;
    public bool isItNewCategory;
}

/// <summary>A picture for catalogue categories of a known name.</summary>
[Serializable]
public class NewCategorySpriteRegister
{
    public string CategoryName = "";
    public Sprite? CategorySprite;
}

/// <summary>A built-in category: its name, icon and templates.</summary>
[Serializable]
public class CategoryList
{
    public string CategoryName = "";
    public Sprite? CatIcon;
    public ParticleList _myParticleList = new();
}

/// <summary>The templates of a built-in category and the items made for them.</summary>
[Serializable]
public class ParticleList
{
    public GameObject? _ParticleButton;
    public ParticlePrefab[] _particlePrefab = Array.Empty<ParticlePrefab>();
    [NonSerialized] public Transform? ParticleButtonParent;
    [NonSerialized] public List<GameObject> _ParticleButtonList = new();
    [NonSerialized] public GameObject? _Button;
    [NonSerialized] public int _IndexNo;
}

/// <summary>Where the items of a category made from a catalogue go, and what is cloned for them.</summary>
public class JSonCategoryInformation
{
    public Transform? ParticleButtonParent;
    public GameObject? ParticleButton;
}

/// <summary>One category shown by the browser, built-in or made from a catalogue.</summary>
public class CategoryRegister
{
    public bool isGeneratedFromJson;
    public string catName = "";
    public CategoryList? _CatList;
    public GameObject? GeneratedcategoryButton;
    public GameObject? CategoryContainer;
    public JSonCategoryInformation? _JsonCategoryInformation;
}

/// <summary>A favourite template and, once made, its item in the favourites panel.</summary>
public struct FavouriteTemplateDetail
{
    public int ShortingNo;
    public int UniqueNo;
    public GameObject? ParticleButton;
    public ParticlePrefab? _particlePrefab;
    public string _bundlePath;
    public string _decryptedBundlePath;
    public string _thumbnailPath;
    public string _PrefabName;
    public string _TemplateName;
    public bool IsBundle;
    public string DownloadAt;
}

/// <summary>The category button's parts.</summary>
public class CategoryButtonDetail : Behaviour
{
    public string catName = "";
    public Text? txt;
    public Image? catIcon;
}

/// <summary>The category container's parts.</summary>
public class CategoryContainer : Behaviour
{
    public Button? backButton;
    public Transform? content;
    public Animator? animator;
}

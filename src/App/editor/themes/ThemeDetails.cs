using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>One photo slot of a theme: the images that show the user's photo.</summary>
[Serializable]
public class UserImageList
{
    public Image[] _Images = Array.Empty<Image>();
}

/// <summary>One configured theme.</summary>
[Serializable]
public class ThemePrefabList
{
    public string ThemeName = "";
    public GameObject? _Prefab;
    public bool _IsNew;
}

/// <summary>The root of every theme: its photo slots, its main image and its own beat effects.</summary>
public partial class ThemeDetails : Behaviour
{
    public UserImageList[] lstOfUserImage = Array.Empty<UserImageList>();
    public Image? img;
    public bool isTextUnlocked;

    /// <summary>Every image of every slot, skipping gaps.</summary>
    public IEnumerable<Image> SlotImages()
    {
        foreach (var slot in lstOfUserImage ?? Array.Empty<UserImageList>())
            foreach (var image in slot?._Images ?? Array.Empty<Image>())
                if (image != null) yield return image;
    }
}

/// <summary>The select button of a theme or transition list item.</summary>
public class ThemeButtons : Behaviour
{
    public Button? TransactionButton;
}

using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Shows its hint only while the watched list has no items.</summary>
public class EmptyHint : Behaviour
{
    public Transform? list;
    public GameObject? hint;

    public override void LateUpdate()
    {
        if (hint == null) return;
        bool empty = list == null || list.childCount == 0;
        if (hint.activeSelf != empty) hint.SetActive(empty);
    }
}

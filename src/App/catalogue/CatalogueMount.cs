/*
 * Hands EditorMounts a callback, Mount, that receives the scene and its SettingController. Mount
 * has CatalogueLook make one set of objects and pictures, fills the controller's empty sprite
 * slots from it, and creates root objects for the template loader, the browser and the catalogue
 * loader. These three get their fields before they go to AddRoot, so they enter the scene
 * complete. The preview stage and the content panels are looked up by name, and one that is not
 * found leaves its field null instead of stopping the mount.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Puts the catalogue into the editor scene: the template loader on the preview's template parent,
/// the browser with the built-in categories, the catalogue loader, the stored preferences, the
/// item objects every list clones, and the favourite button.
/// </summary>
public static class CatalogueMount
{
    public const string Key = "catalogue";

    public static void Install() => EditorMounts.Register(Key, Mount);

    /// <summary>
    /// Withdraws the registration only; nothing here takes the objects out of a scene that Mount
    /// has already filled.
    /// </summary>
    public static void Uninstall() => EditorMounts.Unregister(Key);

    /// <summary>A category icon at 48 pixels: the browser shows built-in icons at their own size.</summary>
    static Sprite IconOf(Texture2D shape)
    {
        const int side = 48;
        var src = shape.pixels;
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Each icon pixel averages the block of source pixels it covers: for a shape 128
                // wide, x = 1 takes columns 2 to 4. Math.Max keeps the block at least one pixel
                // wide, so a shape smaller than 48 repeats its pixels and the division below never
                // meets a zero.
                int x0 = x * shape.width / side, x1 = Math.Max(x0 + 1, (x + 1) * shape.width / side);
                int y0 = y * shape.height / side, y1 = Math.Max(y0 + 1, (y + 1) * shape.height / side);
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int yy = y0; yy < y1; yy++)
                        for (int xx = x0; xx < x1; xx++) sum += src[(yy * shape.width + xx) * 4 + c];
                    px[(y * side + x) * 4 + c] = (byte)(sum / ((x1 - x0) * (y1 - y0)));
                }
            }
        var tex = new Texture2D(side, side, px) { name = shape.name + " icon" };
        return Sprite.Create(tex, new Rect(0, 0, side, side), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>The first object of that name below the parent, depth first.</summary>
    static Transform? Deep(Transform? parent, string name)
    {
        // Accepting null lets callers pass a panel the editor may not have. The parent's own name
        // is not tested, and a child is tested before its descendants.
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.name == name) return child;
            if (Deep(child, name) is { } found) return found;
        }
        return null;
    }

    static void Mount(Scene scene, SettingController editor)
    {
        BuiltInCatalogue.RegisterTrees();
        // An instance that already exists is kept, so mounting again while it is there adds no
        // second one.
        if (PrefsHelper.instance == null)
            scene.AddRoot(new GameObject("PrefsHelper", typeof(PrefsHelper)));

        // The template's own camera draws its layer into the preview; the preview camera leaves it alone.
        foreach (var root in scene.GetRootGameObjects())
            if (root.name == "PreviewCamera" && root.GetComponent<Camera>() is { } cam) cam.cullingMask &= ~(1 << TemplateKit.Layer);

        var loaderObject = new GameObject("LoadTemplate", typeof(LoadTemplate));
        var parent = scene.GetRootGameObjects().FirstOrDefault(r => r.name == "PreviewStage")?.transform.Find("ParticleParent");
        // Stays null when the scene has no "PreviewStage" root or that has no "ParticleParent".
        loaderObject.GetComponent<LoadTemplate>()!.particleSystem = parent?.gameObject;
        scene.AddRoot(loaderObject);

        var look = CatalogueLook.Make();
        // Pictures the editor already has win; only empty slots are filled. In both arrays slot 0
        // is the on picture and slot 1 the off one, the order HighlightCategory relies on.
        editor.particleSelectedBorder ??= look.selectedBorder;
        editor.particleUnSelectBorder ??= look.unselectedBorder;
        if (editor.selectUnSelectCategory[0] == null) editor.selectUnSelectCategory[0] = look.categoryOn;
        if (editor.selectUnSelectCategory[1] == null) editor.selectUnSelectCategory[1] = look.categoryOff;
        if (editor.isFavorite[0] == null) editor.isFavorite[0] = look.favouriteOn;
        if (editor.isFavorite[1] == null) editor.isFavorite[1] = look.favouriteOff;

        var mask = editor.particleScrollerMask;
        var browserObject = new GameObject("CategoryManagement", typeof(CategoryManagement));
        var browser = browserObject.GetComponent<CategoryManagement>()!;
        browser.categoryButton = look.categoryButton;
        browser.categoryContainer = look.container;
        browser.createMoreButton = look.moreButton;
        browser.particle1 = look.item;
        browser.catIcon = look.defaultIcon;
        browser.particleScrollerMask = mask;
        browser.category = editor._category;
        browser.content = Deep(editor._category?.transform, "CategoryContent")?.gameObject;
        // A panel that brings its own layout group keeps its settings; Row would overwrite them.
        if (browser.content != null && browser.content.GetComponent<HorizontalLayoutGroup>() == null) CatalogueLook.Row(browser.content, 24f, 32);
        browser.generalContent = Deep(editor._favorite?.transform, "FavouritesContent")?.gameObject;
        if (browser.generalContent != null && browser.generalContent.GetComponent<HorizontalLayoutGroup>() == null) CatalogueLook.Row(browser.generalContent, 16f, 32);
        // ToArray runs the queries at once, so the icons, template trees and thumbnails of the
        // built-in categories are made during the mount. A template's number serves both as its
        // UniqueID and as the key to its thumbnail.
        browser.catList = BuiltInCatalogue.categories.Select(c => new CategoryList
        {
            CategoryName = c.name,
            CatIcon = IconOf(c.icon()),
            _myParticleList = new ParticleList
            {
                _ParticleButton = look.item,
                _particlePrefab = c.templates.Select(t => new ParticlePrefab
                {
                    UniqueID = t.number, Prefab = BuiltInTrees.Build(t.tree), _Name = t.name, _Thumbnail = BuiltInCatalogue.Thumbnail(t.number),
                }).ToArray(),
            },
        }).ToArray();
        browser.newCategorySpriteRegister = StoreCatalogue.categoryPictures();
        scene.AddRoot(browserObject);

        var catalogueObject = new GameObject("LoadJsonData", typeof(LoadJsonData));
        catalogueObject.GetComponent<LoadJsonData>()!.Particle1 = look.item;
        scene.AddRoot(catalogueObject);

        // Without a favourite picture that also has a Button, neither the click nor the picture is
        // set. The button starts with the outline, slot 1, meaning not a favourite.
        if (editor.favParticle?.GetComponent<Button>() is { } fav)
        {
            fav.onClick.AddListener(editor.OnFavouriteClick);
            editor.favParticle.sprite = editor.isFavorite[1];
        }
    }
}

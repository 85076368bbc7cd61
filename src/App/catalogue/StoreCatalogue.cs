using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The pictures of the store's own categories, so a catalogue category of that name gets its icon.</summary>
public static class StoreCatalogue
{
    public static List<NewCategorySpriteRegister> categoryPictures() => new()
    {
        new NewCategorySpriteRegister { CategoryName = "Seasons", CategorySprite = TemplateShapes.SpriteOf(TemplateShapes.snowflake) },
        new NewCategorySpriteRegister { CategoryName = "Celebrate", CategorySprite = TemplateShapes.SpriteOf(TemplateShapes.confetti) },
    };
}

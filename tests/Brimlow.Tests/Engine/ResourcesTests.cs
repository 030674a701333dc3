/*
 * Checks that a sprite folder makes its sprites on demand and remembers them, next to a sprite
 * registered under its full path.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

public class ResourcesTests
{
    [Fact]
    public void AFolderMakesTheSpritesNotRegisteredByPathOnFirstUseAndListsThemFromThen()
    {
        // Resources is static and nothing here is unregistered, so the folder name must be one
        // that other tests do not use.
        const string folder = "ResourcesTestMarks";
        var asked = new List<string>();
        Resources.RegisterSprite(folder + "/0", () => new Sprite(new Texture(1, 1)) { Name = "registered" });
        Resources.RegisterSpriteFolder(folder + "/", name =>
        {
            asked.Add(name);
            return int.TryParse(name, out _) ? new Sprite(new Texture(1, 1)) { Name = folder + "/" + name } : null;
        });

        Assert.Equal("registered", Resources.LoadSprite(folder + "/0")?.Name);
        Assert.DoesNotContain("7", Resources.SpriteNamesIn(folder));
        var made = Resources.LoadSprite(folder + "/7");
        Assert.Equal(folder + "/7", made?.Name);
        Assert.Same(made, Resources.LoadSprite(folder + "/7"));
        Assert.Null(Resources.LoadSprite(folder + "/gold"));   // the folder makes none, and there is no such picture
        Assert.Null(Resources.LoadSprite(folder + "/deeper/7")); // only names directly in the folder
        // "0" is absent because its own registration comes first, "7" appears once although it was
        // loaded twice, and "deeper/7" was never passed on.
        Assert.Equal(new[] { "7", "gold" }, asked);
        // "gold" gave null and so is not listed.
        Assert.Equal(new[] { "0", "7" }, Resources.SpriteNamesIn(folder));
    }
}

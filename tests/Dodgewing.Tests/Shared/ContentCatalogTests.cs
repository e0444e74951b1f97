/*
 * Checks the two moments at which a ContentCatalog can be turned down: its construction, and its
 * hand-over to a world through Use. The Faulty rows vary ContentCatalog.BuiltIn, and the theory
 * matches part of the exception's message. The second test fixes the order for a world: Use first,
 * then reading the state.
 */
using System.Numerics;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Shared;

/// <summary>A catalog that no scene could be built from is refused when it is made, saying what is wrong.</summary>
public class ContentCatalogTests
{
    private static PlaneRow Plane(string name, string explosion = TemplateNames.Explosion0) => new(name, name, name,
        "Bullet-" + name, "bullet-" + name, new Vector2(0.2f, 0.5f), explosion, AssetNames.Clips.Gun0, 3, 1, 8, 0.5f, 100, 10);

    /// <summary>
    /// The catalogs are wrapped in delegates because making one throws; built here directly, they
    /// would break the data set before a test could catch anything.
    /// </summary>
    public static TheoryData<string, Func<ContentCatalog>, string> Faulty => new()
    {
        { "two planes of one name", () => ContentCatalog.BuiltIn.With([Plane(TemplateNames.Plane2)]), "two of the plane \"plane2\"" },
        { "an explosion nobody made", () => ContentCatalog.BuiltIn.With([Plane("plane9", "Explosion9")]), "names the explosion \"Explosion9\"" },
        { "no plane at all", () => new ContentCatalog([], ContentCatalog.BuiltIn.Boxes, ContentCatalog.BuiltIn.Bosses, ContentCatalog.BuiltIn.Explosions), "at least one plane" },
        { "a box kind the record has no weight of", () => new ContentCatalog(ContentCatalog.BuiltIn.Planes, ContentCatalog.BuiltIn.Boxes.Take(2), ContentCatalog.BuiltIn.Bosses, ContentCatalog.BuiltIn.Explosions), "weights of 3 box kinds" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_catalog_no_scene_could_be_built_from_is_refused(string why, Func<ContentCatalog> make, string message)
    {
        // Throws accepts exactly ArgumentException, so a derived type fails the row.
        var refused = Assert.Throws<ArgumentException>(make);
        Assert.True(refused.Message.Contains(message, StringComparison.Ordinal), $"{why}: {refused.Message}");
    }

    [Fact]
    public void A_world_takes_another_catalog_only_before_it_read_its_own()
    {
        using var t = new Support.TestWorld();
        ContentCatalog other = ContentCatalog.BuiltIn.With([Plane("plane9")]);
        ContentCatalog.Use(t.World, other);
        // This read settles the world's catalog, which is why the next Use must throw.
        Assert.Same(other, GameContext.Of(t.World).State<ContentCatalog>());
        Assert.Throws<InvalidOperationException>(() => ContentCatalog.Use(t.World, ContentCatalog.BuiltIn));
    }
}

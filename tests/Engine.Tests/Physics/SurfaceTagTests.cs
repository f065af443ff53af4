/*
 * Checks that SurfaceTag.Of reads null from an untagged collider and the tag's kind from a tagged
 * one, and that a refused kind leaves the earlier one in place and logs a line.
 */
namespace Quorlin.Engine.Tests;

public class SurfaceTagTests
{
    [Fact]
    public void A_collider_reports_the_kind_of_its_tag_none_without_one_and_a_kind_outside_0_to_9_is_refused()
    {
        Runtime.CreateStepped();
        var wall = new SceneObject("wall");
        var box = wall.AddComponent<BoxCollider>();
        Assert.Null(SurfaceTag.Of(box));

        var tag = wall.AddComponent<SurfaceTag>();
        tag.kind = SurfaceKind.Brick;
        Assert.Equal(SurfaceKind.Brick, SurfaceTag.Of(box));
        Assert.Equal(5, (int)SurfaceTag.Of(box)!.Value);

        using var log = Log.Capture();
        // 10 and -1 lie just past either end of the range.
        tag.kind = (SurfaceKind)10;
        tag.kind = (SurfaceKind)(-1);
        Assert.Equal(SurfaceKind.Brick, tag.kind);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Surface kind", StringComparison.Ordinal) && l.EndsWith("refused: kinds run 0 to 9", StringComparison.Ordinal)));
    }
}

/*
 * Checks the change stamps on transforms and the version number of materials, which let a reader
 * find what changed without comparing values. A test builds a small tree, takes a stamp from
 * SceneStamps.Advance, makes a change and then compares: a stamp above the one taken means changed
 * since, and one at or below it means untouched. The table in Changes drives two theories through
 * the same Change method, one for a first write and one for a repeated write. Further tests cover
 * moving an object to another parent and the version of a material.
 */
using Quorlin.Engine;

namespace Quorlin.Engine.Tests.Core;

/// <summary>What a reader of the scene's stamps is told moved: the pose, the own state and the subtree marks.</summary>
public class SceneStampsTests
{
    /// <summary>root / parent / (item, sibling): item holds a text, an image, a renderer and a box collider.</summary>
    private sealed class Tree
    {
        public readonly SceneObject root = new("root"), parent = new("parent"), item = new("item"), sibling = new("sibling");
        public readonly Text text;
        public readonly Image image;
        public readonly RectTransform rect;
        public readonly MeshRenderer mesh;
        public readonly BoxCollider box;

        public Tree()
        {
            // The false argument is Unity-style: the child keeps its local values instead of its
            // place in the world.
            parent.transform.SetParent(root.transform, false);
            item.transform.SetParent(parent.transform, false);
            sibling.transform.SetParent(parent.transform, false);
            text = item.AddComponent<Text>();
            image = item.AddComponent<Image>();
            rect = item.AddComponent<RectTransform>();
            mesh = item.AddComponent<MeshRenderer>();
            box = item.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Runs before each test case, so the scene objects are made under a fresh stepped runtime.
    /// </summary>
    public SceneStampsTests() => Runtime.CreateStepped();

    public static TheoryData<string, bool, bool> Changes => new()
    {
        // what changes; whether it moves the item's pose (all below it), its own state
        { "position", true, false },
        { "rotation", true, false },
        { "scale", true, false },
        { "rectangle size", true, false },
        { "rectangle pivot", true, false },
        // its components go off with it
        { "deactivated", true, true },
        { "renamed", true, false },
        { "text", false, true },
        { "colour", false, true },
        { "fill", false, true },
        { "sprite", false, true },
        { "renderer off", false, true },
        { "renderer bounds", false, true },
        { "renderer material", false, true },
        { "collider size", false, true },
        { "layer", false, true },
        { "component added", false, true },
    };

    private static void Change(Tree t, string what)
    {
        switch (what)
        {
            // A very small move on purpose: a stamp that ignored changes of this size would fail
            // the row.
            case "position": t.item.transform.localPosition = new Vec3(0f, 0f, 1e-4f); break;
            case "rotation": t.item.transform.localRotation = Quat.Euler(0f, 0.01f, 0f); break;
            case "scale": t.item.transform.localScale = new Vec3(1f, 2f, 1f); break;
            case "rectangle size": t.rect.sizeDelta = new Vec2(10f, 100f); break;
            case "rectangle pivot": t.rect.pivot = Vec2.zero; break;
            case "deactivated": t.item.SetActive(false); break;
            case "renamed": t.item.name = "renamed"; break;
            case "text": t.text.text = "12"; break;
            case "colour": t.text.color = Color.red; break;
            case "fill": t.image.fillAmount = 0.5f; break;
            // Makes a new object on every call, so a second call is a real change and not a
            // repeat; the material below does the same.
            case "sprite": t.image.sprite = new Sprite("dot"); break;
            case "renderer off": t.mesh.enabled = false; break;
            case "renderer bounds": t.mesh.localBounds = new Bounds(Vec3.one, Vec3.one); break;
            case "renderer material": t.mesh.sharedMaterial = new Material("m"); break;
            case "collider size": t.box.size = new Vec3(2f, 1f, 1f); break;
            case "layer": t.item.layer = 3; break;
            case "component added": t.item.AddComponent<Light>(); break;
            // A name in the table without a case here fails the test instead of passing with
            // nothing changed.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_marks_its_object_and_everything_above_it_and_nothing_beside(string what, bool pose, bool own)
    {
        var t = new Tree();
        // Taken after the tree is built, so the marks left by building it do not count as changes.
        var seen = SceneStamps.Advance();
        Change(t, what);
        var item = t.item.transform;
        // Pose and own state are compared as a pair, so a change that marks one kind too many
        // fails just as one that marks too few.
        Assert.Equal((pose, own), (item.poseStamp > seen, item.ownStamp > seen));
        // The item's own below mark must move as well, so a reader walking down from the root can
        // follow the marks to the object that changed.
        Assert.All(new[] { item, t.parent.transform, t.root.transform }, a => Assert.True(a.belowStamp > seen, $"{a} not marked below"));
        Assert.True(t.sibling.transform.belowStamp <= seen, "the sibling was marked");
        // The parent may be marked only as having a change below it; its own two stamps must stay
        // where they were.
        Assert.True(t.parent.transform.poseStamp <= seen && t.parent.transform.ownStamp <= seen, "the parent was marked as changed itself");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Writing_the_value_already_held_marks_nothing(string what, bool pose, bool own)
    {
        // The table is shared with the theory above, so its two flags arrive here too, though a
        // repeated write is expected to mark nothing whatever they say.
        _ = (pose, own);
        // changes that cannot be written again as they are, and a collider's shape, taken up again on any write
        if (what is "component added" or "renderer material" or "sprite" or "collider size") return;
        var t = new Tree();
        Change(t, what);
        var seen = SceneStamps.Advance();
        Change(t, what);
        // Looking at the root is enough, since a change anywhere in the tree marks everything
        // above it.
        Assert.True(t.root.transform.belowStamp <= seen, $"{what} written again marked the tree");
    }

    [Fact]
    public void A_moved_object_marks_its_new_parents_and_its_old_parent_as_changed_below()
    {
        var t = new Tree();
        var other = new SceneObject("other");
        var under = new SceneObject("under");
        under.transform.SetParent(other.transform, false);
        // stamped earlier in the same stamp: its new parents must be marked all the same
        t.item.transform.localPosition = Vec3.one;
        var seen = SceneStamps.Advance();
        // Marks the sibling and its old ancestors first. If marking stopped at an object already
        // stamped, the move below would leave the new ancestors without a mark.
        t.sibling.transform.localPosition = Vec3.one;
        t.sibling.transform.SetParent(under.transform, false);
        Assert.True(t.parent.transform.ownStamp > seen, "the old parent's children changed");
        // A change of parent counts as own state for both parents, since their lists of children
        // differ; the object above the new parent is marked only below.
        Assert.True(under.transform.ownStamp > seen, "the new parent's children changed");
        Assert.True(other.transform.belowStamp > seen, "the new parent's parent is not marked below");
        Assert.True(t.sibling.transform.poseStamp > seen);
    }

    [Fact]
    public void A_material_moves_its_version_on_a_changed_value_only()
    {
        var m = new Material("m");
        var v = m.version;
        m.color = Color.white;
        m.SetFloat("_Glow", 0f);
        // The two writes above may move the version by one step in all, not one each.
        var afterSame = m.version;
        m.SetColor("_EmissionColor", Color.red);
        // White was already written above, so this adds nothing, and the single step expected
        // comes from the emission colour.
        m.color = Color.white;
        var afterColour = m.version;
        m.name = "n";
        Assert.Equal(v + 1, afterSame);
        Assert.Equal(afterSame + 1, afterColour);
        // A new name counts as a changed value too and moves the version by one.
        Assert.Equal(afterColour + 1, m.version);
    }
}

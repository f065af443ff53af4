using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>Small object-making steps the scene and template builders share.</summary>
internal static class ObjectKit
{
    /// <summary>A new object under a parent, at a world position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vec3 position)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.position = position;
        return o;
    }

    /// <summary>A new object under a parent, at the parent's place.</summary>
    public static SceneObject Child(SceneObject parent, string name) => Child(parent, name, parent.transform.position);

    /// <summary>A marker mesh: seen in a view, casting no shadow.</summary>
    public static void Marker(SceneObject o, string mesh)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.shadowCastingMode = ShadowCastingMode.Off;
    }
}

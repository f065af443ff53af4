using Quorlin.Engine;
using Quorlin.Game.Tests.profile;

namespace Quorlin.Game.Tests.ui;

/// <summary>Small worlds for the menu widgets: a stepped runtime, an in-memory store and helpers to build and step them.</summary>
internal static class UiKit
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// A fresh runtime and store; <paramref name="device"/> sets the device (clock, culture) of the new
    /// runtime, then <paramref name="menu"/> builds scene 0, which is loaded.
    /// </summary>
    public static CountingStore NewWorld(Action<Scene>? menu = null, int seed = 1, Action? device = null)
    {
        Runtime.CreateStepped(Frame, seed);
        device?.Invoke();
        var store = new CountingStore();
        Preferences.Store = store;
        Scenes.Register("test.ui.menu", 0, menu ?? (_ => { }));
        Scenes.LoadNow(0);
        return store;
    }

    /// <summary>Steps frames until the real clock has reached <paramref name="seconds"/> since the runtime began.</summary>
    public static void RunRealUntil(double seconds)
    {
        var rt = Runtime.Current;
        while (rt.RealTime < seconds - 1e-6) rt.Step();
    }

    public static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    public static T With<T>(SceneObject parent, string name, bool active = true) where T : Component, new() =>
        Child(parent, name, active).AddComponent<T>();
}

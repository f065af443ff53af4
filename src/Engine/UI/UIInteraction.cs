namespace Quorlin.Engine;

/// <summary>
/// Taps and drags without a screen, for tests and scripted runs: widgets found by object path
/// ("Canvas/Panel/Buy": a root object and the children below it). Each call answers
/// whether the widget took it; a missing or unreachable widget gives a log line.
/// </summary>
public static class UIInteraction
{
    /// <summary>A full tap: press, release, click.</summary>
    public static bool Press(string path)
    {
        if (Reach<Button>(path) is not { } b) return false;
        b.RaisePointerDown();
        b.RaisePointerUp();
        b.RaiseClick();
        return true;
    }

    public static bool PointerDown(string path)
    {
        if (Reach<Selectable>(path) is not { } s) return false;
        s.RaisePointerDown();
        return true;
    }

    public static bool PointerUp(string path)
    {
        if (Reach<Selectable>(path) is not { } s) return false;
        s.RaisePointerUp();
        return true;
    }

    public static bool MoveSlider(string path, float value)
    {
        if (Reach<Slider>(path) is not { } s) return false;
        s.value = value;
        return true;
    }

    public static bool SetToggle(string path, bool isOn)
    {
        if (Reach<Toggle>(path) is not { } t) return false;
        t.isOn = isOn;
        return true;
    }

    public static bool FlipToggle(string path)
    {
        if (Reach<Toggle>(path) is not { } t) return false;
        t.isOn = !t.isOn;
        return true;
    }

    private static T? Reach<T>(string path) where T : Selectable
    {
        var o = SceneObject.Find(path);
        if (o == null)
        {
            Log.Warning($"UI: no object at \"{path}\"");
            return null;
        }
        var w = o.GetComponent<T>();
        if (w == null)
        {
            Log.Warning($"UI: \"{path}\" has no {typeof(T).Name}");
            return null;
        }
        if (!w.IsInteractable())
        {
            Log.Warning($"UI: \"{path}\" is not interactable");
            return null;
        }
        return w;
    }
}

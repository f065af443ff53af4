namespace Quorlin.Engine;

/// <summary>
/// A widget's event: the widget's scene wiring first, then the listeners added at run time, in the
/// order added. A failing listener is logged and the others still run.
/// </summary>
public class UIEvent
{
    // made by the first listener: most events of a crowd's widgets never get one
    private List<Action>? _listeners;
    private readonly Action? _wired;
    private readonly Selectable? _widget;
    private readonly string? _name;

    public UIEvent(Action? wired = null) { _wired = wired; }

    // a widget's own event runs the widget's wiring without a delegate made for it with every copy
    internal UIEvent(Selectable widget, string name)
    {
        _widget = widget;
        _name = name;
    }

    internal Selectable? widget => _widget;

    public int listenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        _wired?.Invoke();
        _widget?.RunPersistentCalls(_name!, null);
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
    }
}

public class UIEvent<T>
{
    private List<Action<T>>? _listeners;
    private readonly Action<T>? _wired;
    private readonly Selectable? _widget;
    private readonly string? _name;

    public UIEvent(Action<T>? wired = null) { _wired = wired; }

    internal UIEvent(Selectable widget, string name)
    {
        _widget = widget;
        _name = name;
    }

    public int listenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action<T> listener) => (_listeners ??= []).Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        _wired?.Invoke(value);
        // the value is boxed for the wiring only when there is some
        if (_widget is { hasPersistentCalls: true } w) w.RunPersistentCalls(_name!, value);
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
    }
}

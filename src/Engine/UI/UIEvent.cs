namespace Quorlin.Engine;

/// <summary>
/// A widget's event: the widget's scene wiring first, then the listeners added at run time, in the
/// order added. A failing listener is logged and the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = [];
    private readonly Action? _wired;

    public UIEvent(Action? wired = null) { _wired = wired; }

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        _wired?.Invoke();
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private readonly Action<T>? _wired;

    public UIEvent(Action<T>? wired = null) { _wired = wired; }

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        _wired?.Invoke(value);
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
    }
}

namespace Quorlin.Engine;

/// <summary>
/// Input as the game reads it in one frame: keys with down, held and up edges, the mouse, and the
/// touches with their phases, derived by comparing each sample with the previous one.
/// </summary>
public sealed class InputState
{
    private readonly InputSample _sample = new();
    private HashSet<KeyCode> _held = [];
    private HashSet<KeyCode> _previous = [];
    private readonly List<Touch> _touches = [];
    private readonly List<(int id, Vec2 pos)> _prevFingers = [];

    public IReadOnlyList<Touch> touches => _touches;
    public Vec2 mousePosition { get; private set; }
    public Vec2 mouseDelta { get; private set; }
    public Vec2 scrollDelta { get; private set; }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _held.Contains(key) && !_previous.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_held.Contains(key) && _previous.Contains(key);

    /// <summary>Takes one sample from the source; <paramref name="deltaTime"/> is the unscaled frame time.</summary>
    public void Update(IInputSource source, float deltaTime)
    {
        _sample.Clear();
        _sample.mousePosition = mousePosition;
        source.Sample(_sample);

        (_previous, _held) = (_held, _previous);
        _held.Clear();
        _held.UnionWith(_sample.heldKeys);

        mouseDelta = _sample.mousePosition - mousePosition;
        mousePosition = _sample.mousePosition;
        scrollDelta = _sample.scrollDelta;

        _touches.Clear();
        foreach (var (id, pos) in _sample.fingers)
        {
            var prev = IndexOf(_prevFingers, id);
            if (prev < 0)
            {
                _touches.Add(new Touch(id, pos, Vec2.zero, TouchPhase.Began, deltaTime));
                continue;
            }
            var delta = pos - _prevFingers[prev].pos;
            var phase = _sample.canceledFingers.Contains(id) ? TouchPhase.Canceled
                : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, pos, delta, phase, deltaTime));
        }
        // Fingers that left show once more, as ended (or cancelled), at their last position.
        foreach (var (id, pos) in _prevFingers)
        {
            if (IndexOf(_sample.fingers, id) >= 0) continue;
            var phase = _sample.canceledFingers.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
            _touches.Add(new Touch(id, pos, Vec2.zero, phase, deltaTime));
        }
        _prevFingers.Clear();
        foreach (var t in _touches)
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _prevFingers.Add((t.fingerId, t.position));
    }

    // a held finger is looked up every frame: a loop, not a closure per lookup
    private static int IndexOf(List<(int id, Vec2 pos)> fingers, int id)
    {
        for (var i = 0; i < fingers.Count; i++)
            if (fingers[i].id == id) return i;
        return -1;
    }

    public void Clear()
    {
        _held.Clear();
        _previous.Clear();
        _touches.Clear();
        _prevFingers.Clear();
        mousePosition = mouseDelta = scrollDelta = Vec2.zero;
    }
}

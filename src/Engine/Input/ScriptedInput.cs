namespace Quorlin.Engine;

/// <summary>
/// A source that tests and scripted runs drive: hold and release keys, tap them for one frame,
/// put fingers down, move and lift them, move the mouse, and schedule such steps frames ahead.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _tapped = [];
    private readonly List<(int id, Vec2 pos)> _fingers = [];
    private readonly HashSet<int> _cancel = [];
    private readonly List<(int frame, Action<ScriptedInput> step)> _schedule = [];
    private Vec2 _mouse;
    private Vec2 _scroll;
    private int _frame;

    public void Press(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);
    /// <summary>Held for exactly the next sampled frame.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);

    public void MoveMouse(Vec2 position) => _mouse = position;
    public void Scroll(float amount) => _scroll += new Vec2(0, amount);

    public void TouchDown(int fingerId, Vec2 position)
    {
        var i = _fingers.FindIndex(f => f.id == fingerId);
        if (i >= 0) _fingers[i] = (fingerId, position);
        else _fingers.Add((fingerId, position));
    }

    public void TouchMove(int fingerId, Vec2 position) => TouchDown(fingerId, position);
    public void TouchUp(int fingerId) => _fingers.RemoveAll(f => f.id == fingerId);

    public void TouchCancel(int fingerId)
    {
        _cancel.Add(fingerId);
        TouchUp(fingerId);
    }

    public int touchCount => _fingers.Count;

    /// <summary>Runs <paramref name="step"/> before the sample taken <paramref name="framesFromNow"/> frames ahead (0: the next one).</summary>
    public void Schedule(int framesFromNow, Action<ScriptedInput> step) => _schedule.Add((_frame + Math.Max(0, framesFromNow), step));

    public void Sample(InputSample sample)
    {
        for (var i = 0; i < _schedule.Count; i++)
        {
            if (_schedule[i].frame > _frame) continue;
            var step = _schedule[i].step;
            _schedule.RemoveAt(i--);
            step(this);
        }
        _frame++;
        sample.heldKeys.UnionWith(_held);
        sample.heldKeys.UnionWith(_tapped);
        _tapped.Clear();
        sample.mousePosition = _mouse;
        sample.scrollDelta = _scroll;
        _scroll = Vec2.zero;
        sample.fingers.AddRange(_fingers);
        sample.canceledFingers.UnionWith(_cancel);
        _cancel.Clear();
    }
}

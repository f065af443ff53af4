using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// One observed component's share of a view's state. Each component gets its own block, so a
/// writer that writes nothing this time (not ready yet) never shifts what the next component reads.
/// Values are held unboxed, and the service reuses its streams tick after tick.
/// </summary>
public sealed class NetworkStream
{
    private WireValue[] _values = new WireValue[16];
    // reading: the open block is [_start, _end) of everything read; writing: [0, _end)
    private int _start, _end, _read;
    private readonly List<int> _blockEnds = [];

    internal NetworkStream(bool writing) => isWriting = writing;

    /// <summary>A stream over values given as objects: what a reader is handed, or a writer's empty start.</summary>
    internal NetworkStream(bool writing, List<object?>? values) : this(writing)
    {
        if (values is null) return;
        if (values.Count > _values.Length) _values = new WireValue[values.Count];
        foreach (var v in values) _values[_end++] = WireValue.From(v);
    }

    /// <summary>What was written, as objects.</summary>
    internal List<object?> values
    {
        get
        {
            var list = new List<object?>(Count);
            for (var i = _start; i < _end; i++) list.Add(_values[i].Boxed());
            return list;
        }
    }

    public bool isWriting { get; private set; }
    public bool isReading => !isWriting;
    public int Count => _end - _start;

    /// <summary>Empties the stream for a new block to be written.</summary>
    internal void BeginWriting()
    {
        isWriting = true;
        _start = _end = _read = 0;
    }

    internal ReadOnlySpan<WireValue> written => _values.AsSpan(0, _end);

    private void Add(in WireValue value)
    {
        if (!isWriting) throw new InvalidOperationException("the stream is being read");
        if (_end == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        _values[_end++] = value;
    }

    /// <summary>Adds a value (bool, int, float, Vec3, Quat … any wire value) to the state.</summary>
    public void SendNext(object? value)
    {
        if (!isWriting) throw new InvalidOperationException("the stream is being read");
        if (!WireValues.IsWireValue(value)) throw new ArgumentException($"a {value?.GetType().Name} cannot be streamed");
        Add(WireValue.From(value));
    }

    // the common kinds go in without a box
    public void SendNext(bool value) => Add(WireValue.Of(value));
    public void SendNext(int value) => Add(WireValue.Of(value));
    public void SendNext(long value) => Add(WireValue.Of(value));
    public void SendNext(float value) => Add(WireValue.Of(value));
    public void SendNext(double value) => Add(WireValue.Of(value));
    public void SendNext(Vec2 value) => Add(WireValue.Of(value));
    public void SendNext(Vec3 value) => Add(WireValue.Of(value));
    public void SendNext(Quat value) => Add(WireValue.Of(value));

    /// <summary>Reads every block of a state at once, so a malformed state is refused before any of it is applied.</summary>
    internal void ReadBlocks(ReadOnlySpan<byte> state)
    {
        isWriting = false;
        _start = _end = _read = 0;
        _blockEnds.Clear();
        var r = new WireReader(state);
        while (!r.AtEnd)
        {
            var n = r.ReadCount(1);
            if (_end + n > _values.Length) Array.Resize(ref _values, Math.Max(_values.Length * 2, _end + n));
            for (var i = 0; i < n; i++) _values[_end++] = r.ReadWireValue();
            _blockEnds.Add(_end);
        }
    }

    internal int blockCount => _blockEnds.Count;

    /// <summary>Opens one block of what <see cref="ReadBlocks"/> read; reads past its end give nothing.</summary>
    internal void OpenBlock(int block)
    {
        _start = _read = block == 0 ? 0 : _blockEnds[block - 1];
        _end = _blockEnds[block];
    }

    /// <summary>Lets go of the strings and arrays the last state held.</summary>
    internal void Clear()
    {
        Array.Clear(_values, 0, Math.Max(_end, _blockEnds.Count > 0 ? _blockEnds[^1] : 0));
        _start = _end = _read = 0;
        _blockEnds.Clear();
    }

    private bool Next(out WireValue value)
    {
        if (isWriting) throw new InvalidOperationException("the stream is being written");
        if (_read >= _end) { value = default; return false; }
        value = _values[_read++];
        return true;
    }

    /// <summary>The next value in the order written; null past the end.</summary>
    public object? ReceiveNext() => Next(out var v) ? v.Boxed() : null;

    // The typed reads below take one value each whether it passes or not, so a reader reads every
    // value, checks every one, and applies only when all passed. Each fails softly: false and a default.

    public bool TryReceive(out bool value)
    {
        Next(out var v);
        value = v.tag == WireType.True;
        return v.tag is WireType.True or WireType.False;
    }

    public bool TryReceive(out int value)
    {
        if (Next(out var v) && v.tag == WireType.Int) { value = (int)v.bits; return true; }
        return Fail(out value);
    }

    /// <summary>A finite float.</summary>
    public bool TryReceive(out float value)
    {
        if (Next(out var v) && v.tag == WireType.Float && float.IsFinite(v.f)) { value = v.f; return true; }
        return Fail(out value);
    }

    /// <summary>A finite vector (a direction, an offset); positions use <see cref="TryReceivePosition"/>.</summary>
    public bool TryReceiveVector(out Vec3 value)
    {
        if (Next(out var v) && v.tag == WireType.Vec3 && v.v3.IsFinite) { value = v.v3; return true; }
        return Fail(out value);
    }

    /// <summary>A position inside the loaded level's extent.</summary>
    public bool TryReceivePosition(out Vec3 value) => TryReceiveVector(out value) && LevelExtent.Contains(value) || Fail(out value);

    /// <summary>A finite speed no greater than <see cref="LevelExtent.maxSpeed"/>.</summary>
    public bool TryReceiveSpeed(out float value) => TryReceive(out value) && LevelExtent.IsSpeed(value) || Fail(out value);

    /// <summary>A finite rotation of some length, returned normalised.</summary>
    public bool TryReceiveRotation(out Quat value)
    {
        if (Next(out var v) && v.tag == WireType.Quat && v.q.IsFinite && Quat.Dot(v.q, v.q) > 1e-6f) { value = v.q.normalized; return true; }
        value = Quat.identity;
        return false;
    }

    private static bool Fail<T>(out T value) where T : struct
    {
        value = default;
        return false;
    }
}

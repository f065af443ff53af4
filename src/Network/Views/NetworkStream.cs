using Quorlin.Network.Wire;

namespace Quorlin.Network;

/// <summary>
/// One observed component's share of a view's state. Each component gets its own block, so a
/// writer that writes nothing this time (not ready yet) never shifts what the next component reads.
/// </summary>
public sealed class NetworkStream
{
    private readonly List<object?> _values;
    private int _read;

    internal NetworkStream(bool writing, List<object?>? values = null)
    {
        isWriting = writing;
        _values = values ?? new List<object?>();
    }

    public bool isWriting { get; }
    public bool isReading => !isWriting;
    public int Count => _values.Count;
    internal List<object?> values => _values;

    /// <summary>Adds a value (bool, int, float, Vec3, Quat … any wire value) to the state.</summary>
    public void SendNext(object? value)
    {
        if (!isWriting) throw new InvalidOperationException("the stream is being read");
        if (!WireValues.IsWireValue(value)) throw new ArgumentException($"a {value?.GetType().Name} cannot be streamed");
        _values.Add(value);
    }

    /// <summary>The next value in the order written; null past the end.</summary>
    public object? ReceiveNext()
    {
        if (isWriting) throw new InvalidOperationException("the stream is being written");
        return _read < _values.Count ? _values[_read++] : null;
    }
}

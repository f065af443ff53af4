using Quorlin.Engine;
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

    // The typed reads below take one value each whether it passes or not, so a reader reads every
    // value, checks every one, and applies only when all passed. Each fails softly: false and a default.

    public bool TryReceive(out bool value)
    {
        var next = ReceiveNext();
        value = next is true;
        return next is bool;
    }

    public bool TryReceive(out int value)
    {
        if (ReceiveNext() is int i) { value = i; return true; }
        return Fail(out value);
    }

    /// <summary>A finite float.</summary>
    public bool TryReceive(out float value)
    {
        if (ReceiveNext() is float f && float.IsFinite(f)) { value = f; return true; }
        return Fail(out value);
    }

    /// <summary>A finite vector (a direction, an offset); positions use <see cref="TryReceivePosition"/>.</summary>
    public bool TryReceiveVector(out Vec3 value)
    {
        if (ReceiveNext() is Vec3 v && v.IsFinite) { value = v; return true; }
        return Fail(out value);
    }

    /// <summary>A position inside the loaded level's extent.</summary>
    public bool TryReceivePosition(out Vec3 value) => TryReceiveVector(out value) && LevelExtent.Contains(value) || Fail(out value);

    /// <summary>A finite speed no greater than <see cref="LevelExtent.maxSpeed"/>.</summary>
    public bool TryReceiveSpeed(out float value) => TryReceive(out value) && LevelExtent.IsSpeed(value) || Fail(out value);

    /// <summary>A finite rotation of some length, returned normalised.</summary>
    public bool TryReceiveRotation(out Quat value)
    {
        if (ReceiveNext() is Quat q && q.IsFinite && Quat.Dot(q, q) > 1e-6f) { value = q.normalized; return true; }
        value = Quat.identity;
        return false;
    }

    private static bool Fail<T>(out T value) where T : struct
    {
        value = default;
        return false;
    }
}

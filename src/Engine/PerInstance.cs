namespace Quorlin.Engine;

/// <summary>
/// Component state that instantiated copies must not share, nor copy as stored data. The cloner
/// copies collections, structs and [Serializable] classes but shares any other object, so the
/// holder (a plain class for that reason) keeps the component that made it; a copy finds a holder
/// that is not its own and makes its own.
/// </summary>
[SharedByCopies]
internal sealed class PerInstance<T>
{
    private readonly object _owner;
    public T value;

    private PerInstance(object owner, T value)
    {
        _owner = owner;
        this.value = value;
    }

    /// <summary>
    /// The owner's value; a copy (or first use) gets <paramref name="make"/> of the value it found, if any.
    /// The owner is handed to <paramref name="make"/> so callers pass a static lambda, not a closure per read.
    /// </summary>
    public static T Of<TOwner>(ref PerInstance<T>? slot, TOwner owner, Func<TOwner, PerInstance<T>?, T> make) where TOwner : class
    {
        if (slot is null || !ReferenceEquals(slot._owner, owner)) slot = new PerInstance<T>(owner, make(owner, slot));
        return slot.value;
    }

    /// <summary>The owner's value, or the default while it has none of its own: a read that makes nothing.</summary>
    public static T? Peek(PerInstance<T>? slot, object owner) => slot is not null && ReferenceEquals(slot._owner, owner) ? slot.value : default;

    public static void Set(ref PerInstance<T>? slot, object owner, T value)
    {
        if (slot is null || !ReferenceEquals(slot._owner, owner)) slot = new PerInstance<T>(owner, value);
        else slot.value = value;
    }
}

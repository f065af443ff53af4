namespace Quorlin.Engine;

/// <summary>Lists handed back after one pass and reused by the next, so a steady frame builds none.</summary>
internal sealed class SpareLists<T>(int room = 0)
{
    private readonly Stack<List<T>> _spare = new();

    public List<T> Take() => _spare.TryPop(out var l) ? l : new(room);

    public void Give(List<T> list)
    {
        list.Clear();
        _spare.Push(list);
    }
}

namespace Quorlin.View;

/// <summary>What a record in the snapshot describes; the page keeps one table per kind.</summary>
public enum RecordKind : byte
{
    Camera = 1,
    Renderer = 2,
    Line = 3,
    Body = 4,
    Light = 5,
    Particles = 6,
    Widget = 7,
    Clip = 8,
    Voice = 9,
}

/// <summary>
/// One frame's changes to the drawable state: the records written afresh (a kind, an id and the
/// record's bytes, in the order they were written) and the keys of the records that went. The main
/// thread fills it at the end of its frame; the sender folds it into the state it keeps for the pages.
/// </summary>
internal sealed class SceneSnapshot(KeptRecords? kept = null)
{
    private readonly ViewWriter _arena = new(64 * 1024);
    private readonly List<(ulong key, int at, int length)> _records = [];
    private readonly List<ulong> _gone = [];
    private readonly KeptRecords _kept = kept ?? new KeptRecords();
    private readonly HashSet<ulong> _index = [];
    private int _open = -1;
    private ulong _openKey;

    public int count => _records.Count;
    public int goneCount => _gone.Count;

    public static ulong Key(RecordKind kind, uint id) => ((ulong)kind << 32) | id;
    public static RecordKind KindOf(ulong key) => (RecordKind)(key >> 32);
    public static uint IdOf(ulong key) => (uint)key;

    /// <summary>Empties the frame's changes; kept records stay.</summary>
    public void Clear()
    {
        _arena.Clear();
        _records.Clear();
        _gone.Clear();
        _index.Clear();
        _open = -1;
    }

    /// <summary>Starts a record; its bytes go into the writer answered, until <see cref="End"/>.</summary>
    public ViewWriter Begin(RecordKind kind, uint id)
    {
        if (_open >= 0) throw new InvalidOperationException("a snapshot record is still open");
        _openKey = Key(kind, id);
        _open = _arena.length;
        return _arena;
    }

    /// <summary>Closes the open record; a second record with the same key replaces nothing and is dropped.</summary>
    public void End()
    {
        if (_open < 0) throw new InvalidOperationException("no snapshot record is open");
        if (!_index.Add(_openKey)) _arena.Truncate(_open);
        else _records.Add((_openKey, _open, _arena.length - _open));
        _open = -1;
    }

    /// <summary>
    /// Closes the open record as a change only when it differs from <paramref name="last"/>, the record
    /// as the pages have it, which then takes its bytes; an unchanged record is cut back out.
    /// </summary>
    public bool EndIfChanged(ref byte[] last)
    {
        if (_open < 0) throw new InvalidOperationException("no snapshot record is open");
        var bytes = _arena.written[_open..];
        if (bytes.SequenceEqual(last) && last.Length > 0)
        {
            _arena.Truncate(_open);
            _open = -1;
            return false;
        }
        if (last.Length != bytes.Length) last = new byte[bytes.Length];
        bytes.CopyTo(last);
        End();
        return true;
    }

    /// <summary>The record is gone from the state: the pages drop it.</summary>
    public void Gone(RecordKind kind, uint id) => _gone.Add(Key(kind, id));

    public ulong GoneAt(int i) => _gone[i];

    /// <summary>
    /// A record whose bytes never change once made (a clip's samples): kept across frames, not
    /// cleared, and sent once to each page.
    /// </summary>
    public void AddKept(RecordKind kind, uint id, byte[] bytes) => _kept.Add(Key(kind, id), bytes);

    public int keptCount => _kept.count;

    public (ulong key, byte[] bytes) KeptAt(int i) => _kept.At(i);

    public ulong KeyAt(int i) => _records[i].key;

    public ReadOnlySpan<byte> BytesAt(int i)
    {
        var (_, at, length) = _records[i];
        return _arena.written.Slice(at, length);
    }
}

/// <summary>
/// The kept records, shared by the snapshots that take turns: the main thread adds to them while
/// the sender reads them, so each look is under the lock.
/// </summary>
internal sealed class KeptRecords
{
    private readonly List<(ulong key, byte[] bytes)> _records = [];
    private readonly HashSet<ulong> _keys = [];

    public void Add(ulong key, byte[] bytes)
    {
        lock (_records)
            if (_keys.Add(key)) _records.Add((key, bytes));
    }

    public int count
    {
        get { lock (_records) return _records.Count; }
    }

    public (ulong key, byte[] bytes) At(int i)
    {
        lock (_records) return _records[i];
    }
}

using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using PlayerDataCore;

namespace Quorlin.Bench;

/// <summary>
/// Encodes and decodes the whole stored profile with our writer and schema-bound reader, against
/// the class library's formatter (test-only package) on the same records.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProfileBenchmarks
{
    private PlayerClass _profile = null!;
    private byte[] _ours = [];
    private byte[] _reference = [];

    [GlobalSetup]
    public void Setup()
    {
        // The reference formatter is off by default on this runtime; it runs here only as a baseline.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _profile = new PlayerClass();
        _profile.ProcessJSONConfig(null);
        _profile.pIdx = 0;
        _ours = ProfileStreamWriter.Encode(_profile, typeof(PlayerClass).Assembly.FullName!);
        _reference = Serialize(_profile);
        Console.WriteLine($"// stream: ours {_ours.Length} bytes, reference {_reference.Length} bytes{(_ours.AsSpan().SequenceEqual(_reference) ? "" : "; the streams differ")}");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public byte[] ReferenceEncode() => Serialize(_profile);

    [Benchmark, BenchmarkCategory("encode")]
    public byte[] Encode() => ProfileStreamWriter.Encode(_profile);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public object ReferenceDecode() => Deserialize(_reference);

    [Benchmark, BenchmarkCategory("decode")]
    public bool Decode() => ProfileStreamReader.TryDecodeProfile(_ours, out _, out _);

#pragma warning disable SYSLIB0011 // the reference formatter is the baseline being compared against
    private static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private static object Deserialize(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}

/*
 * Times encoding and decoding of one in-memory profile, ours against BinaryFormatter, and prints
 * sizes, mean microseconds and ratios. Run sets the formatter's switch before the first Serialize
 * call, which would otherwise throw. It then encodes the profile once each way, and those two byte
 * arrays become the inputs of the decode timings. Time measures all four operations in the same
 * way, so their means can be divided.
 */
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using PlayerDataCore;

namespace Quorlin.Bench;

/// <summary>
/// Encodes and decodes the whole stored profile with our writer and schema-bound reader, beside
/// the class library's formatter (test-only package) on the same records in the same run.
/// </summary>
public sealed class ProfileBenchmark : IBenchmark
{
    public string Name => "profile";
    public string Description => "stored profile encode/decode vs the reference formatter (time, bytes)";

    public void Run(BenchOptions options)
    {
        // The reference formatter is off by default on this runtime; it runs here only as a baseline.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var profile = new PlayerClass();
        profile.ProcessJSONConfig(null);
        profile.pIdx = 0;
        var rounds = options.Quick ? 200 : 2000;

        // The formatter writes the type's full assembly name into its stream, so ours is given the
        // same name for the byte comparison below.
        var ours = ProfileStreamWriter.Encode(profile, typeof(PlayerClass).Assembly.FullName!);
        var reference = Serialize(profile);
        // A mismatch only warns; timing goes on, since each decoder reads its own side's bytes.
        if (!ours.AsSpan().SequenceEqual(reference)) Console.WriteLine("   warning: the streams differ");

        var encode = Time(rounds, () => ProfileStreamWriter.Encode(profile));
        var decode = Time(rounds, () => ProfileStreamReader.TryDecodeProfile(ours, out _, out _));
        var refEncode = Time(rounds, () => Serialize(profile));
        var refDecode = Time(rounds, () => Deserialize(reference));

        Console.WriteLine($"   stream: ours {ours.Length} bytes, reference {reference.Length} bytes, Base64 {Convert.ToBase64String(ours).Length} chars");
        // A ratio below 1 means ours took less time.
        Console.WriteLine($"   encode: ours {encode:F1} us, reference {refEncode:F1} us, ratio {encode / refEncode:F2}");
        Console.WriteLine($"   decode: ours {decode:F1} us, reference {refDecode:F1} us, ratio {decode / refDecode:F2}");
    }

    private static double Time(int rounds, Action action)
    {
        // Untimed calls first, a tenth of the rounds but at least 10 (200 rounds give 20), keep
        // first-call compilation out of the mean.
        for (var i = 0; i < Math.Max(10, rounds / 10); i++) action();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) action();
        return sw.Elapsed.TotalMicroseconds / rounds;
    }

#pragma warning disable SYSLIB0011 // the reference formatter is the baseline being compared against
    private static byte[] Serialize(object graph)
    {
        // Each call makes its own stream and formatter, so their construction counts in the
        // reference times.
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

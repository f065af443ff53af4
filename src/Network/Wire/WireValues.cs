using System.Text;
using Quorlin.Engine;

namespace Quorlin.Network.Wire;

internal static class WireValues
{
    /// <summary>Custom properties hold only these kinds; null in a set removes the key.</summary>
    public static bool IsPropertyValue(object? value) => value is null or int or bool or string or double;

    /// <summary>Merges changed keys into a property table; a null value removes its key.</summary>
    public static void Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v is null) into.Remove(k);
            else into[k] = v;
        }
    }

    /// <summary>Whether a value (and everything inside it) is one the codec carries, within its limits.</summary>
    public static bool IsWireValue(object? value, int depth = 0) => value switch
    {
        null or bool or int or long or float or double or Vec2 or Vec3 or Quat => true,
        string s => Encoding.UTF8.GetByteCount(s) <= WireLimits.MaxStringBytes,
        byte[] b => b.Length <= WireLimits.MaxStringBytes,
        string?[] a => a.Length <= WireLimits.MaxArrayLength && AllStrings(a),
        bool[] or int[] or long[] or float[] or double[] or Vec2[] or Vec3[] or Quat[] => ((Array)value).Length <= WireLimits.MaxArrayLength,
        object?[] a => depth < WireLimits.MaxDepth && a.Length <= WireLimits.MaxArrayLength && AllValues(a, depth + 1),
        _ => false,
    };

    // every streamed value passes here: loops, since a lambda over depth made a closure on every call
    private static bool AllStrings(string?[] a)
    {
        foreach (var s in a)
            if (s is not null && Encoding.UTF8.GetByteCount(s) > WireLimits.MaxStringBytes) return false;
        return true;
    }

    private static bool AllValues(object?[] a, int depth)
    {
        foreach (var v in a)
            if (!IsWireValue(v, depth)) return false;
        return true;
    }
}

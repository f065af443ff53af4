namespace Quorlin.Network.Wire;

/// <summary>The closed set of value kinds the wire carries; nothing else is ever decoded.</summary>
internal enum WireType : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Long = 4,
    Float = 5,
    Double = 6,
    String = 7,
    Vec2 = 8,
    Vec3 = 9,
    Quat = 10,
    Bytes = 11,
    BoolArray = 12,
    IntArray = 13,
    LongArray = 14,
    FloatArray = 15,
    DoubleArray = 16,
    StringArray = 17,
    Vec2Array = 18,
    Vec3Array = 19,
    QuatArray = 20,
    ValueArray = 21,
}

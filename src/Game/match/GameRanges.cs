using System.Globalization;
using Quorlin.Engine;
using WeaponCalibre = GunShootingBase.WeaponCalibre;

/// <summary>
/// The ranges of the game values that travel between clients, in one place. Each check answers why a
/// value is out of range, or null, so a call or stream reader chains them (<c>Slot(a) ?? Faction(b)</c>)
/// and logs one line.
/// </summary>
public static class GameRanges
{
    /// <summary>Match slots run 0 to 5; -1 names nobody (a zombie's or monster's kill, no killer).</summary>
    public const int NoSlot = -1, LastSlot = 5;
    public const int LastFaction = 1;
    /// <summary>Vest and camouflage variants run 0 to 6.</summary>
    public const int LastLook = 6;
    /// <summary>Rows of the weapon table; a bot carries one of the first eight rifles.</summary>
    public const int WeaponRows = 30, BotRifleRows = 8;
    public const int LastCalibre = (int)WeaponCalibre.c_universal;
    /// <summary>The longest player name a slot keeps from the network.</summary>
    public const int NameLimit = 64;
    /// <summary>No health, armour or damage of the game comes near this; anything above is forged.</summary>
    public const float AmountLimit = 100_000f;

    public static bool IsSlot(int slot) => slot is >= 0 and <= LastSlot;
    public static bool IsSlotOrNone(int slot) => slot is >= NoSlot and <= LastSlot;
    public static bool IsFaction(int fraction) => fraction is >= 0 and <= LastFaction;
    public static bool IsCalibre(int calibre) => calibre is >= 0 and <= LastCalibre;
    public static bool IsAmount(float value) => float.IsFinite(value) && value is >= 0f and <= AmountLimit;

    /// <summary>A slot of 0 to 5 or -1 for nobody; with <paramref name="noneAllowed"/> false only 0 to 5.</summary>
    public static string? Slot(int slot, bool noneAllowed = true) =>
        (noneAllowed ? IsSlotOrNone(slot) : IsSlot(slot)) ? null : $"slot {slot} outside {(noneAllowed ? NoSlot : 0)}..{LastSlot}";

    public static string? Faction(int fraction) => IsFaction(fraction) ? null : $"faction {fraction} is not 0 or 1";

    public static string? Calibre(int calibre) => IsCalibre(calibre) ? null : $"calibre {calibre} outside 0..{LastCalibre}";

    public static string? Look(int look, string what) => look is >= 0 and <= LastLook ? null : $"{what} {look} outside 0..{LastLook}";

    /// <summary>A bot's rifle row 0 to 7, or -1 for a human's own table.</summary>
    public static string? BotRifleRow(int row) => row is >= -1 and < BotRifleRows ? null : $"rifle row {row} outside -1..{BotRifleRows - 1}";

    public static string? WeaponRow(int row) => row is >= 0 and < WeaponRows ? null : $"weapon row {row} outside 0..{WeaponRows - 1}";

    /// <summary>Health, armour or damage: finite, not negative, below <see cref="AmountLimit"/> (or a smaller <paramref name="max"/>).</summary>
    public static string? Amount(float value, string what, float max = AmountLimit) =>
        IsAmount(value) && value <= max ? null : $"{what} {value.ToString(CultureInfo.InvariantCulture)} outside 0..{max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>A received player name as a slot keeps it: at most <see cref="NameLimit"/> characters.</summary>
    public static string Name(string name) => name.Length <= NameLimit ? name : name[..NameLimit];

    public static string? Finite(Vec3 v, string what) => v.IsFinite ? null : $"{what} {v} is not finite";

    public static string? Finite(Quat q, string what) =>
        float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w) ? null : $"{what} {q} is not finite";
}

/*
 * Checks the binary form of stored profiles and weapon arrays against BinaryFormatter, reached
 * through ReferencePeer. ProfileStreamWriter has to produce the same bytes as the formatter, and
 * ProfileStreamReader has to rebuild equal objects from the streams of either one. Odd varies a
 * played profile so that rarer record kinds occur, and Decode turns a refused stream into a test
 * failure carrying the reader's error text. Records.AssertEqual compares by value, so sharing of
 * objects is checked separately with Assert.Same.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using PlayerDataCore;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public sealed class ProfileStreamTests
{
    public ProfileStreamTests() => FreshProfile();

    /// <summary>
    /// Profiles whose stream uses the rarer record kinds (null records, null runs, shared faction records), and
    /// strings longer than the writer's first buffer, of two-byte letters and of one-byte ones.
    /// </summary>
    public static TheoryData<string> OddProfileNames => ["null strings", "null runs", "one record twice", "long and odd strings"];

    /// <summary>
    /// Starts from a new Played() profile and changes it in place. A name without a case gives the
    /// played profile unchanged, so a new entry in OddProfileNames needs a case here to test
    /// anything.
    /// </summary>
    private static PlayerClass Odd(string name)
    {
        var p = Played();
        switch (name)
        {
            case "null strings":
                p.player[0].pName = null!;
                p.player[1].items[3].captionText = null!;
                break;
            case "null runs":
                // Two nulls in a row, a string and a last single null put both a run and a lone
                // null into one array.
                p.player[0].spBlockProgress[1].locations = [null!, null!, "subway3_0_1", null!];
                // With player[1] null, tests that take the odd names may read members of player[0]
                // only.
                p.player = [p.player[0], null!];
                break;
            case "one record twice":
                // Both slots now hold one object, so the stream must store it once and refer back
                // to it.
                p.player[1] = p.player[0];
                break;
            case "long and odd strings":
                // Five two-byte letters and a space make 11 bytes, so 60 repeats give 660 bytes of
                // UTF-8 from 360 characters. A writer that counted characters would put down the
                // wrong length.
                p.player[0].pName = string.Concat(Enumerable.Repeat("\u0418\u0433\u0440\u043e\u043a ", 60));
                p.player[1].items[3].captionText = new string('x', 300);
                break;
        }
        return p;
    }

    private static PlayerClass Decode(byte[] bytes)
    {
        Assert.True(ProfileStreamReader.TryDecodeProfile(bytes, out var p, out var error), error);
        return p!;
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileKit))]
    [MemberData(nameof(OddProfileNames))]
    public void Profile_stream_is_the_one_the_reference_formatter_writes(string name)
    {
        var p = name is "new" or "played" ? Named(name) : Odd(name);
        // The library name is part of the stream, so the writer is given the formatter's own name;
        // with its default name the bytes would differ even if the rest were right.
        var ours = ProfileStreamWriter.Encode(p, ReferencePeer.Library);
        Assert.Equal(Convert.ToHexString(ReferencePeer.Serialize(p)), Convert.ToHexString(ours));
    }

    [Fact]
    public void Weapon_array_stream_is_the_one_the_reference_formatter_writes()
    {
        var weapons = Played().player[1].wConf;
        var ours = ProfileStreamWriter.Encode(weapons, ReferencePeer.Library);
        Assert.Equal(Convert.ToHexString(ReferencePeer.Serialize(weapons)), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileKit))]
    [MemberData(nameof(OddProfileNames))]
    public void Reference_streams_decode_to_equal_records(string name)
    {
        var p = name is "new" or "played" ? Named(name) : Odd(name);
        var decoded = Decode(ReferencePeer.Serialize(p));
        Records.AssertEqual(p, decoded);
        // The field by field comparison would also pass for two equal copies, so identity needs
        // its own check.
        if (name == "one record twice") Assert.Same(decoded.player[0], decoded.player[1]);
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileKit))]
    [MemberData(nameof(OddProfileNames))]
    public void Class_records_without_member_types_decode_to_equal_records(string name)
    {
        var p = name is "new" or "played" ? Named(name) : Odd(name);
        var bytes = ReferencePeer.Serialize(p, typesWhenNeeded: true);
        // Proves that the stream is of the kind NrbfDecoder refuses, so the reader cannot rest on
        // that decoder alone to pass the next line.
        Assert.Throws<NotSupportedException>(() => NrbfDecoder.Decode(new MemoryStream(bytes)));
        Records.AssertEqual(p, Decode(bytes));

        var weapons = p.player[0].wConf;
        Assert.True(ProfileStreamReader.TryDecodeWeapons(ReferencePeer.Serialize(weapons, typesWhenNeeded: true), out var decoded, out var error), error);
        Records.AssertEqual(weapons, decoded);
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileKit))]
    public void Our_streams_decode_with_the_reference_formatter_to_equal_records(string name)
    {
        var p = Named(name);
        // No library name is passed here, so this also shows that the formatter finds the record
        // types under the writer's default name.
        var decoded = Assert.IsType<PlayerClass>(ReferencePeer.Deserialize(ProfileStreamWriter.Encode(p)));
        Records.AssertEqual(p, decoded);
    }

    [Fact]
    public void Weapon_arrays_travel_both_ways_with_the_reference_formatter()
    {
        var weapons = Played().player[1].wConf;
        Records.AssertEqual(weapons, ReferencePeer.Deserialize(ProfileStreamWriter.Encode(weapons)));
        Assert.True(ProfileStreamReader.TryDecodeWeapons(ReferencePeer.Serialize(weapons), out var decoded, out var error), error);
        Records.AssertEqual(weapons, decoded);
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileKit))]
    public void Round_trips_are_stable_to_the_byte(string name)
    {
        var first = ProfileStreamWriter.Encode(Named(name));
        var again = ProfileStreamWriter.Encode(Decode(first));
        Assert.Equal(first, again);
        // Named builds the profile anew, so equal bytes also mean that the encoding does not
        // depend on one particular object instance.
        Assert.Equal(first, ProfileStreamWriter.Encode(Named(name)));
    }

    [Fact]
    public void A_new_profile_always_encodes_to_the_same_stream()
    {
        // Pins the stored form across runs and machines: a change here breaks every stored profile.
        var bytes = ProfileStreamWriter.Encode(new PlayerClass());
        Assert.Equal(NewProfileSha256, Convert.ToHexString(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// SHA-256 of the encoded new profile, in upper case because Convert.ToHexString writes it so
    /// and the comparison is exact.
    /// </summary>
    private const string NewProfileSha256 = "C1CE456DA46443E6A18A52A9190CC1C99B07ACA07E96C5337EF4CA0618072EB3";

    [Fact]
    public void A_new_profile_stream_starts_with_the_profile_record()
    {
        // The platform's decoder reads the stream here instead of ProfileStreamReader, so an error
        // shared by our writer and reader would not hide.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(ProfileStreamWriter.Encode(new PlayerClass())));
        Assert.Equal("PlayerDataCore.PlayerClass", root.TypeName.FullName);
        Assert.Equal("Quorlin.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName!.FullName);
        // The comparison is ordered: the members must be written in this sequence, not just be
        // present.
        Assert.Equal(["version", "pIdx", "player", "lastJSONfetchTime"], root.MemberNames);
        Assert.Equal(22, root.GetInt32("version"));
        Assert.Equal(-1, root.GetInt32("pIdx"));
        Assert.Equal(0L, root.GetInt64("lastJSONfetchTime"));
        Assert.Equal(2, root.GetArrayRecord("player")!.Lengths[0]);
    }

    [Fact]
    public void Shared_strings_and_arrays_come_back_shared()
    {
        var p = Decode(ProfileStreamWriter.Encode(Played()));
        // Equal text would pass an equality check even if the reader made two strings; Assert.Same
        // demands one object, as in the profile before encoding.
        Assert.Same(p.player[0].vestSelected, p.player[0].items[0].name);
        Assert.Same(p.player[0].leagueRanges, p.player[1].leagueRanges);
        Assert.Same(p.player[0].wConf[5].upgradePrice, p.player[1].wConf[5].upgradePrice);
        Assert.Equal('U', Decode(ProfileStreamWriter.Encode(new PlayerClass())).player[0].wConf[0].cuType);
    }

    [Fact]
    public void Any_library_name_binds_and_dictionaries_are_known_by_their_member()
    {
        var p = Played();
        // A dictionary that never held an entry writes no entry array at all.
        p.player[1].itemsD = [];
        var decoded = Decode(ReferencePeer.Serialize(p));
        Assert.Empty(decoded.player[1].itemsD);
        // The name given here belongs to no loaded library, yet the records must come back equal,
        // so the reader may not resolve types through it.
        Records.AssertEqual(p, Decode(ProfileStreamWriter.Encode(p, "Some.Other.Scripts, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null")));

        // Ours writes an empty entry array, which reads back empty as well.
        Assert.Empty(Decode(ProfileStreamWriter.Encode(p)).player[1].itemsD);
    }

    [Fact]
    public void A_stream_whose_root_is_not_a_profile_is_refused()
    {
        // Each reader gets a well-formed stream of the other kind and must answer false instead of
        // throwing.
        Assert.False(ProfileStreamReader.TryDecodeProfile(ProfileStreamWriter.Encode(new PlayerClass().player[0].wConf), out _, out _));
        Assert.False(ProfileStreamReader.TryDecodeWeapons(ProfileStreamWriter.Encode(new PlayerClass()), out _, out _));
    }
}

/*
 * Covers the text form in which balance values arrive, and the JSON rules of DefsParser for
 * filling and writing objects. The form is the Base64 of the UTF-8 JSON, a semicolon and the MD5
 * digest of that JSON in lower-case hex. RemoteBalanceForm.Apply checks the digest, changes the
 * static values of PlayerClass and saves, or logs an error and returns false. The refused texts
 * are public because the download tests use them too.
 */
using System.Security.Cryptography;
using System.Text;
using HalvexLib.ServerShared;
using PlayerDataCore;
using Quorlin.Engine;
using static Quorlin.Game.Tests.profile.ProfileKit;

namespace Quorlin.Game.Tests.profile;

public sealed class RemoteFormTests
{
    public RemoteFormTests() => FreshProfile();

    private const string Json = """{"ZombieHP": 200, "goldByRewardedAds": 45}""";

    [Fact]
    public void A_text_with_its_digest_applies_its_configuration_and_saves()
    {
        var p = new PlayerClass();
        using var log = Log.Capture();
        Assert.True(RemoteBalanceForm.Apply(RemoteBalanceForm.Compose(Json), p));
        Assert.Empty(log.Lines);
        Assert.Equal((200f, 45), (PlayerClass.ZombieHP, PlayerClass.goldByRewardedAds));
        Assert.True(Preferences.HasKey("playerClass"));
    }

    private static string Payload(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    public static TheoryData<string, string, string> RefusedTexts
    {
        // Rows are the case name, the text and the start of the expected log line. The first two
        // carry a digest that does not match letter for letter, so both digests are logged; the
        // last two fail earlier, while the text is taken apart.
        get
        {
            var utf8Digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Json)));
            var utf16Digest = Convert.ToHexStringLower(MD5.HashData(Encoding.Unicode.GetBytes(Json)));
            return new()
            {
                { "uppercase digest", Payload(Json) + ";" + utf8Digest.ToUpperInvariant(), $"MD5 received: {utf8Digest.ToUpperInvariant()} MD5 computed: {utf8Digest}" },
                { "digest of another encoding", Payload(Json) + ";" + utf16Digest, $"MD5 received: {utf16Digest} MD5 computed: {utf8Digest}" },
                { "no separator", Payload(Json), "ERROR receiving remote JSON: " },
                { "payload not Base64", "%%%;" + utf8Digest, "ERROR receiving remote JSON: " },
            };
        }
    }

    [Theory]
    [MemberData(nameof(RefusedTexts))]
    public void A_text_that_fails_its_check_changes_nothing(string what, string text, string line)
    {
        var p = new PlayerClass();
        // The encoded bytes serve as a snapshot: any change to a stored field of the profile would
        // show in them.
        var before = ProfileStreamWriter.Encode(p);
        using var log = Log.Capture().ExpectErrors();
        Assert.False(RemoteBalanceForm.Apply(text, p));
        Assert.True(log.ContainsStart(line), what + ": " + string.Join(" | ", log.Lines));
        Assert.Equal(before, ProfileStreamWriter.Encode(p));
        Assert.Equal(150f, PlayerClass.ZombieHP);
    }

    public enum Mode { First, Second }

    /// <summary>
    /// The fields start at non-zero values so that a cell which clears a field can be told from one
    /// that was skipped.
    /// </summary>
    private sealed class Sheet
    {
        public int count = 7;
        public float rate = 7;
        public Mode mode = Mode.Second;
        public string label = "seven";
        public int untouched = 7;
    }

    /// <summary>
    /// An empty cell gives zero, the first enum member or an empty text; it does not keep the old
    /// 7. Numbers may come quoted or bare, and a bare 5 becomes the text "5". A field missing from
    /// the JSON, such as untouched, keeps its value.
    /// </summary>
    [Theory]
    [InlineData("""{"count": "", "rate": "", "mode": "", "label": null}""", 0, 0f, Mode.First, "")]
    [InlineData("""{"count": "12", "rate": "2.5", "mode": "Second", "label": "x"}""", 12, 2.5f, Mode.Second, "x")]
    [InlineData("""{"count": 13, "rate": 0.25, "mode": "First", "label": 5}""", 13, 0.25f, Mode.First, "5")]
    public void Sheet_cells_fill_an_existing_object(string json, int count, float rate, Mode mode, string label)
    {
        var sheet = new Sheet();
        DefsParser.PopulateObject(json, sheet);
        Assert.Equal((count, rate, mode, label, 7), (sheet.count, sheet.rate, sheet.mode, sheet.label, sheet.untouched));
    }

    [Fact]
    public void Sheet_values_write_as_numbers_names_and_texts()
    {
        // The float 7 is written without a fraction and the enum by its name, in the order the
        // fields are declared.
        var json = System.Text.Json.JsonSerializer.Serialize(new Sheet(), DefsParser.Options);
        Assert.Equal("""{"count":7,"rate":7,"mode":"Second","label":"seven","untouched":7}""", json);
    }
}

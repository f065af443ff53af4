using System.Security.Cryptography;
using System.Text;
using PlayerDataCore;
using Quorlin.Engine;

/// <summary>
/// The text form in which a balance configuration can be delivered: Base64 of the JSON text's
/// UTF-8 bytes, ";", and the lowercase hexadecimal MD5 of those bytes. Nothing in the game
/// fetches one; the download routine of the profile component hands a received text here.
/// </summary>
public static class RemoteBalanceForm
{
    public static string Compose(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return Convert.ToBase64String(bytes) + ";" + Digest(bytes);
    }

    /// <summary>
    /// Checks a received text and, when its digest matches, runs the configuration pass with its
    /// JSON on <paramref name="profile"/> (which saves). False, with a log line, otherwise.
    /// </summary>
    public static bool Apply(string text, PlayerClass profile)
    {
        try
        {
            var pieces = text.Split(';');
            var payload = pieces[0];
            var received = pieces[1];
            var jsonBytes = Convert.FromBase64String(payload);
            var json = Encoding.UTF8.GetString(jsonBytes);
            var computed = Digest(Encoding.UTF8.GetBytes(json));
            if (computed != received)
            {
                Log.Error("MD5 received: " + received + " MD5 computed: " + computed);
                return false;
            }
            profile.ProcessJSONConfig(json);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("ERROR receiving remote JSON: " + e.Message);
            return false;
        }
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

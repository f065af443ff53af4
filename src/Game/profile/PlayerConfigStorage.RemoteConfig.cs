using System.Collections;
using Quorlin.Engine;
using Quorlin.Services;

public partial class PlayerConfigStorage
{
    /// <summary>
    /// Downloads a balance configuration in its remote form and, when its digest holds, applies it
    /// to this profile (which saves). A timed routine that nothing in the game starts.
    /// </summary>
    public IEnumerator QueryRemoteConfig(string url)
    {
        using var www = WebFetch.Get(url);
        while (!www.isDone) yield return null;
        if (www.error is { } error)
        {
            Log.Error("ERROR receiving remote JSON: " + error);
            yield break;
        }
        RemoteBalanceForm.Apply(www.text!, pClass);
    }
}

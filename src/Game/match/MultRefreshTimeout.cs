/*
 * Guards a match start against a host whose count stalls. RPC_RefreshTimeout writes every accepted
 * count to timeout_prev, and the Watchdog routine, begun by RPC_StartCountdown, samples that field
 * every three seconds. Two equal samples in a row lead to RPC_CancelStart, which stores the code
 * and presses the return button; a count of 0 ends the watch instead. Each client judges by the
 * counts it received itself.
 */
using System.Collections;
using System.Globalization;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The multiplayer loading screen on every member: shows the host's count and cancels the start,
/// with session-end code 1, when the count stops advancing.
/// </summary>
public class MultRefreshTimeout : Component
{
    /// <summary>
    /// Lies above the highest accepted count, so it cannot pass for one, and above 0, so the
    /// watchdog keeps running until a count arrives.
    /// </summary>
    public const int Waiting = 555;

    public Text? toutCaption;
    public Button? cancelBtn;
    public int locIndex;
    public int timeout_prev = Waiting;

    /// <summary>
    /// Kept so that a repeated start call can replace the running watchdog instead of adding a
    /// second.
    /// </summary>
    private TimedRoutine? _watchdog;

    protected override void OnEnable()
    {
        locIndex = LocalizationTable.column;
        SetText(toutCaption, NetworkService.offlineMode ? LocalizationTable.Text("t_Loading_8F2553D2", locIndex) : "--");
        // A 0 left from an earlier showing would end the next watchdog at once; the cancel button
        // comes back for the same reason, as a count of 0 hides it.
        timeout_prev = Waiting;
        cancelBtn?.sceneObject.SetActive(true);
    }

    protected override void OnStart()
    {
        SetText(toutCaption, "--");
        locIndex = LocalizationTable.column;
        var line = Child("Connected_7BAFF34D")?.GetComponent<Text>();
        if (line != null) line.enabled = false;
        var online = !NetworkService.offlineMode;
        Child("ReturnBtn")?.SetActive(online);
        Child("Countdown")?.SetActive(online);
        Child("Caption_721E427B")?.SetActive(online);
        if (!online && line != null) line.text = LocalizationTable.Text("t_Loading_8F2553D2", locIndex);
    }

    /// <summary>Only the room's master counts (the dispatcher's rule), and only from 15 down to 0.</summary>
    [RemoteCallable(From.Master)]
    public void RPC_RefreshTimeout(int seconds, NetMessageInfo info)
    {
        // A refused count leaves timeout_prev alone, so to the watchdog it is no progress.
        if (RemoteRefusals.Refused(info, nameof(RPC_RefreshTimeout),
                seconds is < 0 or > LevelStart.CountFrom ? $"{seconds} s is outside 0 to {LevelStart.CountFrom}" : null)) return;
        timeout_prev = seconds;
        if (seconds <= 0)
        {
            SetText(toutCaption, LocalizationTable.Text("s_start_8F254467", locIndex));
            cancelBtn?.sceneObject.SetActive(false);
        }
        else SetText(toutCaption, seconds.ToString(CultureInfo.InvariantCulture) + LocalizationTable.Text("s_seconds_8F254467", locIndex));
    }

    [RemoteCallable(From.Master)]
    public void RPC_StartCountdown(NetMessageInfo info)
    {
        // a hidden screen has no start to guard
        if (!isActiveAndEnabled) return;
        StopRoutine(_watchdog);
        _watchdog = StartRoutine(Watchdog());
    }

    private IEnumerator Watchdog()
    {
        Log.Info("Countdown WatchDog started");
        // Matches neither a count nor Waiting, so the first sample cannot cancel. If no count ever
        // comes, the samples are 555 and 555, and the start is cancelled after about six seconds.
        var last = 999;
        while (timeout_prev > 0)
        {
            yield return Wait.Seconds(3f);
            // Samples of 12, 9 and 9 cancel at the third; 3 and then 0 end the loop without
            // cancelling.
            if (last == timeout_prev)
            {
                Log.Info("Start CANCELLED by watchdog");
                RPC_CancelStart();
                yield break;
            }
            last = timeout_prev;
        }
    }

    /// <summary>Run by this screen's own watchdog only; no member may send it.</summary>
    public void RPC_CancelStart()
    {
        // Stored and saved before the button is pressed, because its handlers may leave this
        // screen. PlayerSpawn writes its codes 2 and 3 under the same key.
        Preferences.SetInt(InfoWindowHandler.CodeKey, 1);
        Preferences.Save();
        Log.Info("Start CANCELLED by watchdog");
        // Runs the listeners a player's click would run; without the button only the code is
        // stored.
        Child("ReturnBtn")?.GetComponent<Button>()?.onClick.Invoke();
    }

    private SceneObject? Child(string name)
    {
        var t = FindDeep(transform, name);
        return t?.sceneObject;
    }

    /// <summary>
    /// Searches depth first and leaves out the starting transform. Of several objects with one name
    /// the first in child order wins, and a match deep in an earlier branch beats a direct child
    /// further on.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}

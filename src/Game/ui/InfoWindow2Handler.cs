using System.Collections;
using System.Globalization;
using Quorlin.Engine;

/// <summary>
/// The menu's result pop-up: a caption and a coloured line that close after a few seconds. Each
/// message runs its own close timer; hiding the pop-up in any way ends them all.
/// </summary>
public sealed class InfoWindow2Handler : Component
{
    private readonly record struct Message(string captionKey, string textKey, Color colour);

    private static readonly Message Success = new("s_OpsResultCaption", "s_OpsResultText_success", new Color(0.33f, 1f, 0f));
    private static readonly Message Fail = new("s_OpsResultCaption", "s_OpsResultText_fail", new Color(1f, 0.2f, 0f));
    private static readonly Message LevelUp = new("s_OpsResultLevelup", "s_OpsResultText_levelup", Color.white);
    private static readonly Message AttemptsExpired = new("s_OpsResultCaption", "s_OpsResultText_spexpired", Color.white);

    public Text? resultCaption;
    public Text? resultText;

    public void ShowWND(bool result) => sceneObject.SetActive(result);

    public void wndSuccess(float tout) => Show(Success, "", tout);
    public void wndFail() => Show(Fail, "", 3f);
    public void wndLevelUp(int level) => Show(LevelUp, level.ToString(CultureInfo.InvariantCulture), 6f);
    public void spAttemptsExpired() => Show(AttemptsExpired, "", 6f);

    /// <summary>A tap on the pop-up.</summary>
    public void eventClick() => ShowWND(false);

    public void closeAll() => ShowWND(false);

    private void Show(Message m, string suffix, float closeAfter)
    {
        var col = LocalizationTable.column;
        if (resultCaption != null) resultCaption.text = LocalizationTable.Text(m.captionKey, col);
        if (resultText != null)
        {
            resultText.text = LocalizationTable.Text(m.textKey, col) + suffix;
            resultText.color = m.colour;
        }
        ShowWND(true);
        if (!sceneObject.activeInHierarchy)
        {
            Log.Warning($"Pop-up \"{name}\" lies under a hidden panel: its message is not shown");
            return;
        }
        StartRoutine(closeTimer(closeAfter));
    }

    /// <summary>Hides the pop-up after <paramref name="tout"/> seconds of game time, whatever it shows by then.</summary>
    public IEnumerator closeTimer(float tout)
    {
        yield return Wait.Seconds(tout);
        ShowWND(false);
    }
}

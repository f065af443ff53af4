using System.Collections;
using Quorlin.Engine;

/// <summary>The small window that counts the faction cooldown down as hh:mm:ss and hides itself at 0.</summary>
public class FractionCooldownTimer : Component
{
    public Transform? cooldownWindow;
    public Text? cooldownTimer;

    private TimedRoutine? _countdown;

    public void StartTimeout(long seconds)
    {
        sceneObject.SetActive(true);
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown(unchecked((int)seconds)));
    }

    private IEnumerator Countdown(int t)
    {
        while (t > 0)
        {
            if (cooldownTimer != null) cooldownTimer.text = Clock(t);
            cooldownWindow?.sceneObject.SetActive(true);
            yield return Wait.Seconds(1f);
            t -= 1;
        }
        sceneObject.SetActive(false);
    }

    /// <summary>Hours, minutes and seconds, each at least two digits.</summary>
    public static string Clock(int t) => $"{t / 3600:D2}:{t % 3600 / 60:D2}:{t % 60:D2}";
}

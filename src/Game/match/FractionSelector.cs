using Quorlin.Engine;

/// <summary>
/// The faction screen: two soldiers side by side, a button each (faction 1 for the US soldier,
/// 0 for the RU one). A change is refused for two minutes after the last change made in this
/// menu; the refusal closes the screen at once and the cooldown window counts the rest down.
/// </summary>
public class FractionSelector : Component
{
    public const int fracInterval = 120;

    public Transform? soldier_RU;
    public Transform? soldier_US;
    public Transform? mainScreen;
    public Transform? playScreen;
    public AudioClip?[] clickSound = [];
    public Animator? ruAnim;
    public PlayerConfigStorage? playerInstance;
    public FractionCooldownTimer? frTimer;
    public Transform? fractionChangeNotice;
    public long timeRemaining;

    protected override void OnEnable()
    {
        ruAnim = soldier_RU?.sceneObject.GetComponent<Animator>();
        if (ruAnim != null) ruAnim.speed = 0.95f;
        playerInstance = transform.root.sceneObject.GetComponent<PlayerConfigStorage>();
        var stamp = playerInstance != null ? playerInstance.fractionChangeTstamp : 0L;
        var now = Epoch.Current();
        var elapsed = now - stamp;
        timeRemaining = stamp + fracInterval - now;
        if (elapsed < fracInterval)
        {
            Log.Info("Fraction change denied, time elapsed = " + elapsed);
            Show(mainScreen, true);
            Show(playScreen, true);
            sceneObject.SetActive(false);
            if (frTimer != null) frTimer.StartTimeout(timeRemaining);
            return;
        }
        Show(soldier_RU, true);
        Show(soldier_US, true);
        Show(mainScreen, false);
    }

    public void chooseUSbutton() => Choose(1);

    public void chooseRUbutton() => Choose(0);

    private void Choose(int fraction)
    {
        if (playerInstance == null)
        {
            Log.Warning("FractionSelector: no profile on the menu");
        }
        else if (playerInstance.currentFraction != fraction)
        {
            playerInstance.setFraction = fraction;
            Show(fractionChangeNotice, true);
        }
        SaveAndClose();
    }

    public void SaveAndClose()
    {
        if (playerInstance != null) playerInstance.SavePlayerConfig("FractionSelector: SaveAndClose");
        Show(soldier_RU, false);
        Show(soldier_US, false);
        sceneObject.SetActive(false);
        Show(mainScreen, true);
        Show(playScreen, true);
        var camera = Camera.main;
        if (clickSound.Length > 0 && camera != null) AudioSource.PlayClipAtPoint(clickSound[0], camera.transform.position);
    }

    private static void Show(Transform? t, bool on) => t?.sceneObject.SetActive(on);
}

using Quorlin.Engine;

/// <summary>Holds the head-shot sound and flag; F8 shows and hides the effects object.</summary>
public class NoticeSounds : Component
{
    public AudioClip? headShotClip;
    /// <summary>Set by a zombie hit in the head.</summary>
    public static bool headshotTrigger;
    public AudioSource? audioNoticer;
    public SceneObject? effects;

    protected override void OnCreate()
    {
        headshotTrigger = false;
        audioNoticer = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.F8) && effects != null) effects.SetActive(!effects.activeSelf);
    }
}

using System.Collections;
using Quorlin.Engine;

/// <summary>Animates a radar mark: a frame-by-frame sprite loop and a steady spin.</summary>
public class radarAnim : Component
{
    public Image? img;
    public Sprite[] sprites = [];
    public int maxFrameNumber = 3;
    public int minframeNumber;
    public int frameNum;

    private static readonly Wait FrameStep = Wait.Seconds(0.05f);

    protected override void OnStart()
    {
        img = GetComponent<Image>();
        StartRoutine(Frames());
    }

    private IEnumerator Frames()
    {
        while (true)
        {
            if (img != null && frameNum >= 0 && frameNum < sprites.Length) img.sprite = sprites[frameNum];
            if (frameNum < maxFrameNumber) frameNum++;
            else frameNum = minframeNumber;
            yield return FrameStep;
        }
    }

    // the turn of every frame, made once: each mark turning by it takes the same steps as a turn given in degrees
    private static readonly Quat Spin = Quat.Euler(0f, 0f, 2f);

    protected override void OnFrame() => transform.rotation *= Spin;
}

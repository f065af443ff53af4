using Quorlin.Engine;

/// <summary>
/// A turntable rig: turned once at start by an angle that grows with the screen's aspect, a pivot
/// spun about the vertical every frame, and debug keys for the spin and an orbit pose.
/// </summary>
public class CameraCorrection : Component
{
    public Quat defRotation = Quat.identity;
    public Vec3 defPosition;
    public Transform? pivot;
    public Transform? orbiter;
    public bool isRotate;
    /// <summary>Long side over short side of the screen.</summary>
    public float ratio = 1f;
    /// <summary>Spin per frame, in degrees before the aspect scale.</summary>
    public float alpha = 0.2f;
    public float i;

    protected override void OnStart()
    {
        var h = Screen.height > 0 ? Screen.height : 1;
        ratio = Screen.width / (float)h;
        if (ratio < 1f && Screen.width > 0) ratio = Screen.height / (float)Screen.width;
        transform.rotation *= Quat.AngleAxis(ratio * 14f, Vec3.up);
        defRotation = transform.rotation;
        defPosition = transform.position;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Insert)) isRotate = !isRotate;
        if (Input.GetKeyDown(KeyCode.PageUp)) alpha += 0.1f;
        if (Input.GetKeyDown(KeyCode.PageDown)) alpha -= 0.1f;

        if (pivot != null) pivot.rotation = Quat.Euler(0f, -(i * ratio), 0f);
        if (isRotate && orbiter != null) transform.SetPositionAndRotation(orbiter.position, orbiter.rotation);
        else
        {
            transform.position = defPosition;
            transform.rotation = Quat.Lerp(transform.rotation, defRotation, 7f * GameTime.deltaTime);
        }
        i += alpha;
    }
}

using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// Takes the main camera away from the player for a perk's strike: flies it out to an offset from
/// the camera anchor looking at the strike point, holds, and brings it back. Debug keys: F5 plays
/// the camera's animation, F9 toggles a god camera. Only the local human's instance acts: the
/// trigger is one per process, and a copy's or a bot's instance would fly to the wrong player.
/// </summary>
public class CameraSFXProcessor : Component
{
    /// <summary>A fly-to is asked for; the perks raise it, the first acting instance takes it.</summary>
    public static bool sfxTrig;
    public Vec3 camDirection;
    public float camDistance = 1f;
    /// <summary>A fly-to is running.</summary>
    public bool sfxInProcess;
    /// <summary>The F5 camera animation is playing.</summary>
    public bool cinematicControl;
    /// <summary>The F9 god camera is on.</summary>
    public bool cameraGodMode;
    public Camera? mainCamera;
    public Animator? camAnimator;
    public Transform? cameraAnchor;
    public PlayerMovement? pm;
    public int location = -1;
    public Vec3 camPosGod;

    protected override void OnStart()
    {
        var view = GetComponent<NetworkView>();
        var input = GetComponent<ZPlayerInput>();
        if ((view != null && !view.isMine) || (input != null && input.isAI))
        {
            enabled = false;
            return;
        }
        mainCamera = Camera.main;
        camAnimator = mainCamera != null ? mainCamera.GetComponent<Animator>() : null;
        if (camAnimator != null) camAnimator.enabled = false;
        pm = GetComponent<PlayerMovement>();
        location = Preferences.GetInt("locationNum", -1);
    }

    /// <summary>The offset from the anchor along its axes as they are now.</summary>
    private Vec3 AnchorOffset() =>
        cameraAnchor == null ? Vec3.zero
            : (cameraAnchor.forward * camDirection.x + cameraAnchor.right * camDirection.y + cameraAnchor.up * camDirection.z) * camDistance;

    protected override void OnLateFrame()
    {
        if (Input.GetKeyDown(KeyCode.F5) && camAnimator != null)
        {
            camAnimator.SetFloat("location", location);
            camAnimator.enabled = true;
            camAnimator.SetTrigger("playTrig");
            cinematicControl = true;
        }
        if (Input.GetKeyDown(KeyCode.F9))
        {
            camPosGod = AnchorOffset();
            cameraGodMode = !cameraGodMode;
            if (pm != null) pm.sfxInProgress = cameraGodMode;
        }
        if (cinematicControl)
        {
            cinematicControl = camAnimator != null && camAnimator.isActiveAndEnabled;
            return;
        }
        // a request during a fly-to waits for it to end
        if (sfxTrig && !sfxInProcess)
        {
            sfxTrig = false;
            if (pm != null) pm.sfxInProgress = true;
            StartRoutine(FlyTo());
        }
        if (cameraGodMode && mainCamera != null && cameraAnchor != null)
        {
            var cam = mainCamera.transform;
            cam.position = Vec3.Lerp(cam.position, cameraAnchor.position + camPosGod, 0.05f);
            cam.LookAt(cameraAnchor.position);
        }
    }

    private IEnumerator FlyTo()
    {
        var offset = AnchorOffset();
        sfxInProcess = true;
        if (mainCamera != null && cameraAnchor != null)
        {
            var cam = mainCamera.transform;
            var target = cameraAnchor.position + offset;
            while (cam.sceneObject && cameraAnchor.sceneObject && Vec3.Distance(cam.position, target) > 2f)
            {
                cam.position = Vec3.Lerp(cam.position, target, 0.05f);
                cam.rotation = Quat.Lerp(cam.rotation, LookFrom(cam.position, PerksProcessor.redeemerPos, cam.rotation), 0.05f);
                yield return Wait.EndOfFrame;
                if (!cameraAnchor.sceneObject) break;
                target = cameraAnchor.position + offset;
            }

            yield return Wait.Seconds(3f);

            while (cam.sceneObject && cameraAnchor.sceneObject && Vec3.Distance(cam.position, cameraAnchor.position) > 0.2f)
            {
                cam.position = Vec3.Lerp(cam.position, cameraAnchor.position, 0.1f);
                cam.rotation = Quat.Lerp(cam.rotation, cameraAnchor.rotation, 0.1f);
                yield return Wait.EndOfFrame;
            }
        }
        sfxInProcess = false;
        if (pm != null) pm.sfxInProgress = false;
    }

    // A point at the camera itself gives no direction: keep the rotation.
    private static Quat LookFrom(Vec3 from, Vec3 at, Quat current)
    {
        var d = at - from;
        return d.sqrMagnitude < 1e-8f ? current : Quat.LookRotation(d, Vec3.up);
    }
}

using Quorlin.Engine;

/// <summary>The over-the-shoulder camera rig: gimbal, weapon ray aim, look direction, anti-clip and aim zoom.</summary>
public partial class PlayerMovement
{
    /// <summary>The gimbal sits 1.4 above the body and takes the look rotation.</summary>
    private void GimbalStep()
    {
        if (gimbalPivot == null || animatorObj == null) return;
        gimbalPivot.position = animatorObj.position + new Vec3(0f, 1.4f, 0f);
        gimbalPivot.localRotation = xyQuaternion;
    }

    /// <summary>
    /// The local human's aim zoom: field of view, holder offset, vignette and the walk gain. The side
    /// view zooms to half the weapon's field of view from 45, and leaves the HUD's zoom marker alone.
    /// </summary>
    private void AimZoom(bool sideView = false)
    {
        if (zInput == null || cameraHolder == null) return;
        var aiming = zInput.GetAxis("Aim") > 0.1f;
        if (!sideView && hud != null) hud.inZoom = aiming;
        aimingWalkGain = aiming ? 0.2f : 1f;
        var fov = sideView ? (aiming ? currentAimingFOV * 0.5f : 45f) : (aiming ? currentAimingFOV : 60f);
        if (mainCamera != null) mainCamera.fieldOfView = Maths.Lerp(mainCamera.fieldOfView, fov, 0.1f);
        var rest = sideView ? camDefSideLocalPos : camDefTPSLocalPos;
        cameraHolder.localPosition = Vec3.Lerp(cameraHolder.localPosition, aiming ? camAimingOffset - currentAimingOffset : rest, 0.1f);
        if (pp == null) return;
        if (aiming) pp.vignette.enabled = true;
        vigSettings.intensity = Maths.Lerp(vigSettings.intensity, aiming ? vignetteAmount : 0f, 0.1f);
        pp.vignette.settings = vigSettings;
    }

    /// <summary>Radius of the last aim sphere: wider for hits far from the muzzle.</summary>
    internal float castRadius;

    /// <summary>The camera step of the over-the-shoulder mode, every frame, for every kind of player object.</summary>
    public void ThirdPersonCamera()
    {
        if (cameraHolder == null || gimbalPivot == null || aimTarget == null) return;
        var local = isLocalHuman;
        var holderPos = cameraHolder.position;
        var holderFwd = cameraHolder.forward;

        Vec3 aimPos, aimFwd;
        var raycaster = currentWeaponRaycaster;
        var armed = raycaster != null && raycaster.sceneObject;
        if (raycaster != null && armed)
        {
            var dW = Vec3.Distance(raycaster.position, camHolderAnticlipped);
            var origin = local ? camHolderAnticlipped + holderFwd * dW : holderPos;
            if (Physics.Raycast(origin, holderFwd, out var hit, 70f, lm))
            {
                var s = (raycaster.position - hit.point).sqrMagnitude;
                // too close to the muzzle to aim at: aim at a point ahead of the camera instead
                var target = s >= 2f ? hit.point
                    : local && mainCamera != null ? mainCamera.transform.position + mainCamera.transform.forward * 4f
                    : holderPos + holderFwd * 3f;
                raycaster.LookAt(target, Vec3.up);
                castRadius = Maths.Clamp(s / 650f, 0.01f, 0.15f);
            }
            else
            {
                raycaster.LookAt(holderPos + holderFwd * 70f, Vec3.up);
                castRadius = 0.01f;
            }
            aimPos = raycaster.position;
            aimFwd = raycaster.forward;
        }
        else
        {
            aimPos = camHolderAnticlipped;
            aimFwd = holderFwd;
            castRadius = 0f;
        }

        updateAimTarget(aimPos, aimFwd, castRadius);

        var pivot = gimbalPivot.position;
        lookFwd = (aimTarget.position - pivot).normalized;
        lookFwdXZ = new Vec3(lookFwd.x, 0f, lookFwd.z).normalized;

        // The clip-free position is read by the local human's ray origin and main camera, and by any
        // object's aim source while it has no weapon ray. A bot's or another client's copy that holds a
        // firearm reads it nowhere: its cast is left out and the position goes on as with no wall in the
        // way, so a firearm lost to the flamethrower leaves the aim at the holder, not where it once was.
        if (local || !armed) Anticlip(pivot, holderPos);
        else ReturnToHolder(holderPos);

        if (!sfxInProgress && local && mainCamera != null)
            mainCamera.transform.SetPositionAndRotation(camHolderAnticlipped, cameraHolder.rotation);
    }

    /// <summary>Keeps the camera out of walls between the pivot and the holder, and lets it return slowly.</summary>
    private void Anticlip(Vec3 pivot, Vec3 holderPos)
    {
        var v = holderPos - pivot;
        var d = v.magnitude;
        if (d > 0f && Physics.SphereCast(pivot, 0.2f, v / d, out anticlipHit, 10f, lmAnticlip))
        {
            var m = (pivot - anticlipHit.point + 0.2f * anticlipHit.normal).magnitude;
            if (m < d)
            {
                var target = anticlipHit.point + 0.3f * anticlipHit.normal;
                // very close walls lift the camera
                if (m < 0.9f) target += new Vec3(0f, 0.35f, 0f);
                camHolderAnticlipped = Vec3.Lerp(camHolderAnticlipped, target, 0.2f);
                lerper = Maths.Lerp(lerper, 0.01f, 0.1f);
                return;
            }
        }
        ReturnToHolder(holderPos);
    }

    /// <summary>No wall in the way: the clip-free position returns to the holder, slowly after a clip.</summary>
    private void ReturnToHolder(Vec3 holderPos)
    {
        lerper = Maths.Lerp(lerper, 1f, 0.05f);
        camHolderAnticlipped = Vec3.Lerp(camHolderAnticlipped, holderPos, lerper);
    }

    /// <summary>The melee mode's camera: eases the main camera onto the melee anchor.</summary>
    public void MeleeCamera()
    {
        if (mainCamera == null || meleeCam == null) return;
        var t = 10f * GameTime.deltaTime;
        var cam = mainCamera.transform;
        cam.SetPositionAndRotation(Vec3.Lerp(cam.position, meleeCam.position, t), Quat.Lerp(cam.rotation, meleeCam.rotation, t));
    }

    /// <summary>One step of wrapping by 360 either way, then the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Maths.Clamp(angle, min, max);
    }
}

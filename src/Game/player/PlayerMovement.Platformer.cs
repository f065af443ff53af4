using Quorlin.Engine;

/// <summary>
/// The side view: the body faces the level's forward and walks a lane of three units either side
/// of its parent's origin; the camera follows from the side and aims with a free cursor.
/// </summary>
public partial class PlayerMovement
{
    private const float LaneLimit = 3f;

    /// <summary>The side-view movement step, every frame, for every kind of player object.</summary>
    partial void UpdatePlatformer()
    {
        if (animatorObj == null || anim == null || zInput == null) return;
        var dt = GameTime.deltaTime;
        var z = animatorObj.localPosition.z;
        var owner = isOwner;
        if (owner) OwnerAxesAndAim(animatorObj);
        else EaseToReceivedPose(animatorObj);

        // off the lane centre, strafing draws the body back toward it
        var r = Maths.Clamp(-z, -1f, 1f);
        if (MathF.Abs(r) < 0.5f) r = 0f;
        var strafe = MathF.Abs(horizontal);
        var drift = strafe >= 0.2f ? r * strafe : 0f;

        if (z > LaneLimit)
        {
            vertical = Maths.Clamp(vertical, -1f, 0f);
            inputPlane.z = vertical;
        }
        else if (z < -LaneLimit)
        {
            vertical = Maths.Clamp(vertical, 0f, 1f);
            inputPlane.z = vertical;
        }
        inputPlane = inputPlane.magnitude < 1e-5f ? Vec3.zero : inputPlane / inputPlane.magnitude;

        anim.SetFloat("HorAimAngle", Maths.Clamp(HorAimAngle, -60f, 60f), 0.15f, dt);
        anim.SetFloat("VerAimAngle", VerAimAngle, 0.05f, dt);

        if (gimbalPivot != null) gimbalPivot.position = animatorObj.position + new Vec3(0f, 1.4f, 0f);

        if (!isBusy) inputMagnitude = inputPlane.magnitude;
        if (inputMagnitude > 0.1f)
            animatorObj.rotation = Quat.Lerp(animatorObj.rotation, Quat.LookRotation(lookForwardVector, Vec3.up), inputMagnitude * 0.1f);
        moveStartAngle = YawOf(inputPlane);

        anim.SetFloat("Horizontal", aimingWalkGain * horizontal, 0.15f, dt);
        anim.SetFloat("Vertical", aimingWalkGain * vertical + drift, 0.15f, dt);
        anim.SetFloat("InputAngle", moveStartAngle, 0.15f, dt);
        anim.SetFloat("InputMagnitude", inputMagnitude);

        if (inputMagnitude < 0.5f) anim.SetBool("IsStopRU", true);
        else
        {
            anim.SetBool("IsStopRU", false);
            anim.SetFloat("WalkStopAngle", moveStartAngle);
            anim.SetFloat("WalkStartAngle", moveStartAngle);
        }

        if (owner) SprintHandler();
        else SprintHandlerMultiplayer(syncData.sprintDown, syncData.sprintUp);

        if (zInput.GetButtonDown("Fire3")) toGrenadeThrow();
        if (zInput.GetButtonDown("Reload")) RPC_Reloading(true);

        groundDetect();

        if (owner && !zInput.isAI) AimZoom(sideView: true);
    }

    /// <summary>
    /// The side-view camera step: the cursor moves on every player object; for the local human, while
    /// no camera effect plays, the cursor's ray aims and the main camera stands beside the pivot.
    /// </summary>
    partial void PlatformerCamera()
    {
        Cursor.lockState = CursorLockMode.None;
        if (zInput != null)
        {
            mousePos.x = Maths.Clamp(mousePos.x + zInput.GetAxis("Mouse X") * 10f, 0f, Screen.width);
            mousePos.y = Maths.Clamp(mousePos.y + zInput.GetAxis("Mouse Y") * 10f, 0f, Screen.height);
        }
        if (sfxInProgress || !isLocalHuman || mainCamera == null || gimbalPivot == null) return;

        ray = mainCamera.ScreenPointToRay(mousePos);
        int layer;
        string? tag;
        if (Physics.Raycast(ray, out hitInfo, 120f, lm ^ (_playerLayer >= 0 ? 1 << _playerLayer : 0)))
        {
            autoAimPoint = hitInfo.point;
            layer = hitInfo.layer;
            tag = hitInfo.tag;
        }
        else
        {
            // the far point is nearer than the cast's reach
            hitInfo.point = ray.origin + ray.direction * 102f;
            autoAimPoint = hitInfo.point;
            layer = -1;
            tag = null;
        }
        var cam = mainCamera.transform;
        updateAimTargetPlatformer(cam.position, autoAimPoint, layer, tag);

        if (commonRaycaster != null)
        {
            lookFwd = (autoAimPoint - commonRaycaster.position).normalized;
            lookFwdXZ = new Vec3(lookFwd.x, 0f, lookFwd.z).normalized;
        }

        scrollZoom.x += scroll * 0.01f;
        scrollZoom.y += scroll * 0.012f;
        var p = gimbalPivot.position - lookForwardVector * (camDefSideLocalPos.x * scrollZoom.x)
                + lookRightVector * (camDefSideLocalPos.z * scrollZoom.y) + new Vec3(0f, camDefSideLocalPos.y, 0f);
        cam.position = p;
        cam.LookAt(p + lookForwardVector - new Vec3(0f, 0.05f, 0f), Vec3.up);
    }

    /// <summary>
    /// The side view's aim: the point under the cursor, auto-fire on any player or enemy hit (team-mates
    /// and the dead included), and the crosshairs.
    /// </summary>
    private void updateAimTargetPlatformer(Vec3 Origin, Vec3 pos, int layer, string? tag)
    {
        if (aimTarget == null) return;
        aimTarget.position = pos;
        primaryFire = (layer >= 0 && layer == _playerLayer) || tag == "Enemy";
        if (mainCamera == null) return;
        aimTarget.rotation = mainCamera.transform.rotation;
        if (pl_crosshair != null) pl_crosshair.position = Vec3.Lerp(pl_crosshair.position, mainCamera.WorldToScreenPoint(pos), 0.9f);
        var scale = Vec3.one * (Vec3.Distance(Origin, pos) * 0.04f);
        if (crosshair != null) crosshair.localScale = scale;
        if (lasercrosshair != null) lasercrosshair.localScale = scale;
    }
}

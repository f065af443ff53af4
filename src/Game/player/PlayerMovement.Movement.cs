using Quorlin.Engine;

/// <summary>Over-the-shoulder movement and animation: look, input direction, turning, sprint, falls and the hand IK.</summary>
public partial class PlayerMovement
{
    private static readonly int ReloadStateHash = Animator.StringToHash("Rifle_Reload_2");

    /// <summary>The over-the-shoulder movement step, every frame, for every kind of player object.</summary>
    public void UpdateOriginal()
    {
        if (animatorObj == null || anim == null || zInput == null) return;
        var dt = GameTime.deltaTime;
        var owner = isOwner;
        if (owner) OwnerAxesAndAim(animatorObj);
        else EaseToReceivedPose(animatorObj);

        anim.SetFloat("HorAimAngle", Maths.Clamp(HorAimAngle, -60f, 60f), 0.15f, dt);
        anim.SetFloat("HorAimAngleFake", HorAimAngle, 0.15f, dt);
        anim.SetFloat("VerAimAngle", VerAimAngle, 0.05f, dt);

        GimbalStep();

        if (!isBusy) inputMagnitude = inputPlane.magnitude;
        moveStartAngle = YawOf(inputPlane);

        anim.SetFloat("Horizontal", aimingWalkGain * horizontal, 0.15f, dt);
        anim.SetFloat("Vertical", aimingWalkGain * vertical, 0.15f, dt);
        anim.SetFloat("InputAngle", moveStartAngle, 0.15f, dt);
        anim.SetFloat("InputMagnitude", inputMagnitude);
        anim.SetFloat("WalkStartAngle", moveStartAngle);

        if (inputMagnitude < 0.5f) anim.SetBool("IsStopRU", true);
        else
        {
            anim.SetBool("IsStopRU", false);
            if (owner && cameraHolder != null)
            {
                var heading = cameraHolder.forward;
                heading.y = 0f;
                animatorObj.rotation = Quat.Lerp(animatorObj.rotation, Quat.LookRotation(heading, Vec3.up), 0.1f);
            }
            anim.SetFloat("WalkStopAngle", moveStartAngle);
        }

        if (owner) SprintHandler();
        else SprintHandlerMultiplayer(syncData.sprintDown, syncData.sprintUp);

        if (zInput.GetButtonDown("Fire3")) toGrenadeThrow();
        if (zInput.GetButtonDown("Reload")) RPC_Reloading(true);

        groundDetect();

        if (owner && !zInput.isAI) AimZoom();
    }

    /// <summary>The owner's axes, then the aim angles of the look against the body's heading.</summary>
    private void OwnerAxesAndAim(Transform body)
    {
        GetAxes();
        HorAimAngle = Vec3.Angle(lookFwdXZ, body.forward);
        if (Vec3.Dot(lookFwdXZ, body.right) < 0f) HorAimAngle = -HorAimAngle;
        VerAimAngle = MathF.Asin(Maths.Clamp(Vec3.Dot(lookFwd, Vec3.up), -1f, 1f)) * 57.29578f;
    }

    /// <summary>A copy's body eases toward the pose the stream brought.</summary>
    private void EaseToReceivedPose(Transform body)
    {
        body.position = Vec3.Lerp(body.position, syncData.pos, 0.1f);
        body.rotation = Quat.Lerp(body.rotation, syncData.qu, 0.1f);
    }

    /// <summary>The direction of the movement input in degrees: 0 ahead, 90 right, -90 left, 180 back.</summary>
    public static float YawOf(Vec3 plane)
    {
        var a = MathF.Atan2(plane.x, plane.z) * Maths.Rad2Deg;
        return a <= -180f ? a + 360f : a;
    }

    /// <summary>The owner's look and movement axes from the virtual input.</summary>
    public void GetAxes()
    {
        if (zInput == null || zInput.forbidAll) return;
        if (!zInput.isAI)
        {
            rotationX += zInput.GetAxis("Mouse X") * sensitivityX;
            rotationY += zInput.GetAxis("Mouse Y") * sensitivityY * invertY;
        }
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationX = ClampAngle(rotationX, minimumX, maximumX);

        xyQuaternion = Quat.Euler(rotationY, rotationX, 0f);
        xQuaternion = Quat.AngleAxis(rotationX, Vec3.up);
        yQuaternion = Quat.AngleAxis(rotationY, -Vec3.right);

        if (Input.GetKeyDown(KeyCode.PageUp) && !zInput.isAI) SwitchCamType();

        if (zInput.GetButtonDown("Melee"))
        {
            if (camType != CamType.tps && animatorObj != null && aimTarget != null)
            {
                var p = aimTarget.position;
                animatorObj.LookAt(new Vec3(p.x, animatorObj.position.y, p.z));
                rotationX = 0f;
            }
            anim?.SetTrigger("IsMelee");
        }

        horizontal = Maths.Clamp(zInput.GetAxis("Horizontal"), -1f, horizontalClamp);
        vertical = zInput.GetAxis("Vertical");
        scroll = zInput.GetAxis("Mouse ScrollWheel");

        inputPlane = new Vec3(horizontal, inputPlane.y, vertical);
        inputPlane = inputPlane.magnitude < 1e-5f ? Vec3.zero : inputPlane / inputPlane.magnitude;
    }

    /// <summary>The owner's sprint: starts on a press while moving, ends on the release; neither while falling.</summary>
    public void SprintHandler()
    {
        if (isFallingTrig || zInput == null || anim == null) return;
        if (zInput.GetButtonDown("Sprint") && inputMagnitude > 0.5f)
        {
            anim.ResetTrigger("SprintEnd");
            anim.CrossFadeInFixedTime("SprintLoop", 0.3f);
            zInput.forbidShoot = true;
            syncData.sprintDown = true;
        }
        if (zInput.GetButtonUp("Sprint"))
        {
            anim.SetTrigger("SprintEnd");
            zInput.forbidShoot = false;
            syncData.sprintUp = true;
        }
    }

    /// <summary>
    /// A copy's sprint from the streamed flags: it starts only while the received input moves it.
    /// The end counts whatever the input: letting go of the stick releases the sprint in the same
    /// state, and a copy that waited for movement would sprint on the spot for good.
    /// </summary>
    public void SprintHandlerMultiplayer(bool buttonDown, bool buttonUp)
    {
        if (anim == null) return;
        if (buttonDown && inputMagnitude > 0.5f)
        {
            anim.ResetTrigger("SprintEnd");
            anim.CrossFadeInFixedTime("SprintLoop", 0.3f);
        }
        if (buttonUp) anim.SetTrigger("SprintEnd");
    }

    /// <summary>Ground test and fall state; a bot never falls.</summary>
    public void groundDetect()
    {
        if (isBot || animatorObj == null || anim == null) return;
        if (Physics.CheckSphere(animatorObj.position + Vec3.up * 0.1f, 0.5f, lm, QueryTriggerInteraction.Ignore))
        {
            anim.SetBool("IsFalling", false);
            isFallingTrig = false;
        }
        else if (!isFallingTrig)
        {
            Log.Info("falling");
            anim.SetBool("IsFalling", true);
            anim.CrossFadeInFixedTime("Rifle_FallingLoop", 0.2f);
            anim.ResetTrigger("SprintEnd");
            isFallingTrig = true;
        }
    }

    /// <summary>
    /// The left hand eases onto the weapon's grip on layer 0, and lets go at once while the reload
    /// plays, a busy action runs or there is no grip.
    /// </summary>
    public void ApplyHandIK(int layerIndex)
    {
        if (anim == null) return;
        AnimatorStateInfo reload;
        try { reload = anim.GetCurrentAnimatorStateInfo(3); }
        catch (Exception) { return; }
        if (reload.shortNameHash == ReloadStateHash || LHandIK_Weapon == null || !LHandIK_Weapon.sceneObject || isBusy)
        {
            // the animator keeps goal weights between passes, so letting go is written out
            blendIK = 0f;
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
            return;
        }
        if (layerIndex != 0) return;
        blendIK = Maths.Lerp(blendIK, 1f, GameTime.deltaTime * 5f);
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, blendIK);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, blendIK);
        anim.SetIKPosition(AvatarIKGoal.LeftHand, LHandIK_Weapon.position);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, LHandIK_Weapon.rotation);
    }
}

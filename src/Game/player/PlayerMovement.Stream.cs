using Quorlin.Engine;
using Quorlin.Network;

/// <summary>The player's state stream from the owner to the copies, and the reload relay.</summary>
public partial class PlayerMovement
{
    /// <summary>Values in one state: pose, holder, look and movement, the two sprint edges.</summary>
    public const int StateLength = 14;

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (!isReady) return;
        if (stream.isWriting) WriteState(stream);
        else ReadState(stream, info);
    }

    /// <summary>The body's pose and the camera holder's, as the next state carries them.</summary>
    private void TakePose()
    {
        if (animatorObj != null)
        {
            syncData.pos = animatorObj.position;
            syncData.qu = animatorObj.rotation;
        }
        if (cameraHolder != null)
        {
            syncData.campos = cameraHolder.position;
            syncData.camqu = cameraHolder.rotation;
        }
    }

    private void WriteState(NetworkStream stream)
    {
        TakePose();
        stream.SendNext(syncData.pos);
        stream.SendNext(syncData.qu);
        stream.SendNext(syncData.campos);
        stream.SendNext(syncData.camqu);
        stream.SendNext(inputMagnitude);
        stream.SendNext(HorAimAngle);
        stream.SendNext(VerAimAngle);
        stream.SendNext(horizontal);
        stream.SendNext(vertical);
        stream.SendNext(inputPlane);
        stream.SendNext(xyQuaternion);
        stream.SendNext(moveStartAngle);
        stream.SendNext(syncData.sprintDown);
        stream.SendNext(syncData.sprintUp);
        // each sprint edge travels in exactly one state
        syncData.sprintDown = false;
        syncData.sprintUp = false;
    }

    // Every value is read and checked before any applies: a damaged state changes nothing.
    private void ReadState(NetworkStream stream, NetMessageInfo info)
    {
        var ok = stream.TryReceivePosition(out var pos) & stream.TryReceiveRotation(out var qu)
                 & stream.TryReceivePosition(out var campos) & stream.TryReceiveRotation(out var camqu)
                 & stream.TryReceive(out float magnitude) & stream.TryReceive(out float horAim) & stream.TryReceive(out float verAim)
                 & stream.TryReceive(out float h) & stream.TryReceive(out float v) & stream.TryReceiveVector(out var plane)
                 & stream.TryReceiveRotation(out var look) & stream.TryReceive(out float startAngle)
                 & stream.TryReceive(out bool down) & stream.TryReceive(out bool up);
        if (!ok)
        {
            Log.Warning($"PlayerMovement: state of view {info.view?.viewId} from member {info.senderId} dropped: " +
                        $"{StateLength} finite values of the stream's types expected, positions inside the level");
            return;
        }
        syncData.pos = pos;
        syncData.qu = qu;
        syncData.campos = campos;
        syncData.camqu = camqu;
        inputMagnitude = magnitude;
        HorAimAngle = horAim;
        VerAimAngle = verAim;
        horizontal = h;
        vertical = v;
        inputPlane = plane;
        xyQuaternion = look;
        moveStartAngle = startAngle;
        syncData.sprintDown = down;
        syncData.sprintUp = up;
        cameraHolder?.SetPositionAndRotation(campos, camqu);
    }

    /// <summary>
    /// The weapons' reload notice from the object's controller, passed on to this copy's weapons.
    /// Anyone else could force reloads of a player's real weapons, so it is refused.
    /// </summary>
    [RemoteCallable(From.Controller)]
    public void RPC_Reloading(bool state, NetMessageInfo info) => RPC_Reloading(state);

    /// <summary>Releases "Reload", so one press makes one relay, and tells every active weapon of this player.</summary>
    public void RPC_Reloading(bool state)
    {
        Log.Info("RPC_Reloading");
        zInput?.updateButton("Reload", false);
        var picked = GetComponent<WeaponManager>()?.pickedWeapons;
        if (picked == null) return;
        foreach (var w in picked)
        {
            if (w == null || !w.activeInHierarchy) continue;
            w.GetComponentInChildren<GunShootingBase>()?.MSG_Reloading(state);
        }
    }
}

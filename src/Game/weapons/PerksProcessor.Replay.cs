using Quorlin.Engine;
using Quorlin.Network;

/// <summary>
/// The perks' replay on a copy: the effect without the panel, the meter, the buttons or the
/// statistics. Only the client that controls the player object may send them, and each perk plays
/// once per life, as the owner's buttons allow.
/// </summary>
public partial class PerksProcessor
{
    private readonly bool[] replayed = new bool[PerkCount];

    [RemoteCallable]
    public void RPC_InitiateRedeemer(Vec3 pos, NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.Redeemer, nameof(RPC_InitiateRedeemer), info, pos)) return;
        Play(redeemerPre);
        LaunchRocket(pos);
    }

    [RemoteCallable]
    public void RPC_InitiateAllAmmo(NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.AllAmmo, nameof(RPC_InitiateAllAmmo), info)) return;
        RefillAll();
    }

    [RemoteCallable]
    public void RPC_InitiateFear(NetMessageInfo info) => ReplayEffect(Perk.Fear, nameof(RPC_InitiateFear), info);

    [RemoteCallable]
    public void RPC_InitiateAirstrike(Vec3 pos, NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.Airstrike, nameof(RPC_InitiateAirstrike), info, pos)) return;
        StartRoutine(airstrike(pos));
    }

    [RemoteCallable]
    public void RPC_InitiateFireBullets(NetMessageInfo info) => ReplayEffect(Perk.FireBullets, nameof(RPC_InitiateFireBullets), info);

    [RemoteCallable]
    public void RPC_InitiateUndead(NetMessageInfo info) => ReplayEffect(Perk.Undead, nameof(RPC_InitiateUndead), info);

    private void ReplayEffect(Perk perk, string call, NetMessageInfo info)
    {
        if (!AcceptReplay(perk, call, info)) return;
        Play(ClipOf(perk));
        StartEffect(perk);
    }

    private bool AcceptReplay(Perk perk, string call, NetMessageInfo info, Vec3? pos = null)
    {
        if (profile == null)
        {
            Log.Warning($"{call} ignored: the player object has no profile to check the sender against");
            return false;
        }
        if (!profile.IsFromController(info, call)) return false;
        if (pos is { } p && !p.IsFinite)
        {
            Log.Warning($"{call} ignored: position {p} is not finite");
            return false;
        }
        if (replayed[(int)perk])
        {
            Log.Warning($"{call} ignored: perk {(int)perk} was already used in this life");
            return false;
        }
        replayed[(int)perk] = true;
        return true;
    }
}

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

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateRedeemer(Vec3 pos, NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.Redeemer, nameof(RPC_InitiateRedeemer), info, pos)) return;
        Play(redeemerPre);
        LaunchRocket(pos);
    }

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateAllAmmo(NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.AllAmmo, nameof(RPC_InitiateAllAmmo), info)) return;
        RefillAll();
    }

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateFear(NetMessageInfo info) => ReplayEffect(Perk.Fear, nameof(RPC_InitiateFear), info);

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateAirstrike(Vec3 pos, NetMessageInfo info)
    {
        if (!AcceptReplay(Perk.Airstrike, nameof(RPC_InitiateAirstrike), info, pos)) return;
        StartRoutine(airstrike(pos));
    }

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateFireBullets(NetMessageInfo info) => ReplayEffect(Perk.FireBullets, nameof(RPC_InitiateFireBullets), info);

    [RemoteCallable(From.Controller)]
    public void RPC_InitiateUndead(NetMessageInfo info) => ReplayEffect(Perk.Undead, nameof(RPC_InitiateUndead), info);

    private void ReplayEffect(Perk perk, string call, NetMessageInfo info)
    {
        if (!AcceptReplay(perk, call, info)) return;
        Play(ClipOf(perk));
        StartEffect(perk);
    }

    /// <summary>The sender is the player object's controller (the dispatcher's rule); here: a finite position, and each perk once per life.</summary>
    private bool AcceptReplay(Perk perk, string call, NetMessageInfo info, Vec3? pos = null)
    {
        if (RemoteRefusals.Refused(info, call, ReplayRefusal(perk, pos))) return false;
        replayed[(int)perk] = true;
        return true;
    }

    private string? ReplayRefusal(Perk perk, Vec3? pos)
    {
        if (pos is { } p && GameRanges.Finite(p, "position") is { } why) return why;
        return replayed[(int)perk] ? $"perk {(int)perk} was already used in this life" : null;
    }
}

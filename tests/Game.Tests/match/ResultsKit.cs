/*
 * Builds the state that result screen tests read: a match manager with a hand-filled slot table, a
 * profile, and the local member's faction. Call Manager first and Mine afterwards, because Mine
 * overwrites the player id of a slot that must already exist.
 */
using Quorlin.Engine;
using Quorlin.Game.Tests.profile;
using Quorlin.Game.Tests.ui;

namespace Quorlin.Game.Tests.match;

/// <summary>A player root with its profile and a HUD child, and a match manager whose slot table the test fills.</summary>
internal static class ResultsKit
{
    public static PlayerSpawn Manager(params (int fraction, string name, int human, int cre, int death)[] slots)
    {
        var o = new SceneObject("PlayerSpawn");
        // The manager stays inactive, and its static instance is set by hand below.
        o.SetActive(false);
        var ps = o.AddComponent<PlayerSpawn>();
        PlayerSpawn.instance = ps;
        ps.playerList.Clear();
        foreach (var s in slots)
        {
            // The count is read before the node is added, so ids run 100, 101 and so on in slot
            // order. No slot belongs to the local member until Mine is called.
            var node = new PlayerSpawn.PlayerNode(null, s.fraction) { pName = s.name, isFree = false, netPlayerID = 100 + ps.playerList.Count };
            node.par["f_human"] = s.human;
            node.par["f_cre"] = s.cre;
            node.par["f_death"] = s.death;
            ps.playerList.Add(node);
        }
        return ps;
    }

    public static void LocalFaction(int f) =>
        Quorlin.Network.NetworkService.localPlayer.SetCustomProperties(new Dictionary<string, object?> { ["fraction"] = f });

    /// <summary>Marks <paramref name="slot"/> as the local member's.</summary>
    public static void Mine(PlayerSpawn ps, int slot) => ps.playerList[slot].netPlayerID = Quorlin.Network.NetworkService.localPlayer.actorNumber;

    public static PlayerConfigStorage Profile(CountingStore store, int faction) => MenuKit.Start(store, faction);

    public static Transform Under(SceneObject parent, string name, bool active = true) => UiKit.Child(parent, name, active).transform;
}

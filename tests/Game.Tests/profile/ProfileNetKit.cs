using System.Collections;
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.profile;

/// <summary>
/// Stands in for the weapon slots' loadout message: the owner sends its weapon table once its
/// set-up is done, and a copy takes it from the object's controller only.
/// </summary>
public sealed class WeaponMessageStandIn : Component
{
    protected override void OnStart()
    {
        var pI = GetComponent<PlayerConfigStorage>()!;
        var view = GetComponent<NetworkView>()!;
        if (view.isMine) view.RPC(nameof(RPC_SetWeapons), RpcTarget.OthersBuffered, pI.wConfToB64(), -1, pI.currentFraction);
    }

    [RemoteCallable(From.Controller)]
    public void RPC_SetWeapons(string str, int rnd, int fraction, NetMessageInfo info) => StartRoutine(Apply(GetComponent<PlayerConfigStorage>()!, str, fraction));

    private static IEnumerator Apply(PlayerConfigStorage pI, string str, int fraction)
    {
        while (!pI.isReady) yield return null;
        pI.wConfFromB64(str, fraction);
    }
}

/// <summary>What runs inside one client: its content, its player objects and what the test reads back.</summary>
public static class ProfileNet
{
    public const string Template = "test.profile.Player";
    private static LogCapture? _log;

    public static void Register()
    {
        Preferences.Store = new PreferencesStore();
        Scenes.Register(ProfileKit.MenuScene, 0, _ => { });
        Scenes.Register(ProfileKit.LevelScene, 901, _ => { });
        Templates.Register(Template, o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<ZPlayerInput>();
            o.AddComponent<PlayerConfigStorage>();
            o.AddComponent<WeaponMessageStandIn>();
            var body = new SceneObject("soldier");
            body.transform.SetParent(o.transform);
            body.AddComponent<PlayerVisualConfig>();
        });
        NetworkTemplates.Register(Template, NetworkTemplateKind.Owned);
        Scenes.LoadNow(0);
        _log = Log.Capture();
    }

    /// <summary>The player's stored profile, made in the menu: faction 1, camouflage 3, vest 2, the AKSU bought and equipped.</summary>
    public static void StoreProfile()
    {
        var menu = new SceneObject("menu").AddComponent<PlayerConfigStorage>();
        menu.setFraction = 1;
        foreach (var name in new[] { "camo3", "vest2" })
        {
            var item = menu.getItemByName(name);
            item.en = true;
            menu.setItemByName(name, item);
        }
        menu.disableAllInSlot(1);
        menu.wConf_StateByIndex(menu.wConf_GETi("aksu"), true);
        menu.SetCurrentWeaponName("aksu", 1);
        SceneObject.Destroy(menu.sceneObject);
    }

    public static void EnterLevel() => Scenes.LoadNow(ProfileKit.LevelScene);

    public static int SpawnHuman() => NetworkService.Instantiate(Template, Vec3.zero, Quat.identity)!.GetComponent<NetworkView>()!.viewId;

    /// <summary>The spawner's steps on the master: create, mark as a bot, give the slot's faction.</summary>
    public static int SpawnBot(int faction)
    {
        var o = NetworkService.Instantiate(Template, Vec3.zero, Quat.identity)!;
        o.GetComponent<ZPlayerInput>()!.isAI = true;
        o.GetComponent<PlayerConfigStorage>()!.Reinit(faction);
        return o.GetComponent<NetworkView>()!.viewId;
    }

    private static PlayerConfigStorage Profile(int viewId) => NetworkService.Find(viewId)!.GetComponent<PlayerConfigStorage>()!;

    public static bool Exists(int viewId) => NetworkService.Find(viewId) != null;

    /// <summary>Faction, vest and camouflage as the profile component answers them.</summary>
    public static (int, int, int) Announced(int viewId)
    {
        var p = Profile(viewId);
        return (p.currentFraction, p.currentVest, p.currentCamo);
    }

    /// <summary>Faction, vest and camouflage the soldier shows.</summary>
    public static (int, int, int) Shown(int viewId)
    {
        var look = NetworkService.Find(viewId)!.GetComponentInChildren<PlayerVisualConfig>()!;
        return (look.currentFraction, look.currentVest, look.currentCamo);
    }

    /// <summary>The active record and the weapons owned in it, or -1 and nothing while the copy has none.</summary>
    public static (int, string) Weapons(int viewId)
    {
        var p = Profile(viewId);
        if (p.pClass.pIdx < 0) return (-1, "");
        var owned = Enumerable.Range(0, p.wConf_Length()).Select(p.wConf_GET).Where(w => w.avail && w.en).Select(w => w.name);
        return (p.pClass.pIdx, string.Join(",", owned));
    }

    public static void Forge(int viewId, RpcTarget target)
    {
        var view = NetworkService.Find(viewId)!;
        view.RPC(nameof(PlayerConfigStorage.RPC_SetPlayer), target, 0, 6, 6);
        var defaults = PlayerDataCore.BasePlayerClass.SaveWeaponsB64(new PlayerDataCore.PlayerClass().player[0].wConf);
        view.RPC(nameof(WeaponMessageStandIn.RPC_SetWeapons), target, defaults, -1, 0);
    }

    /// <summary>Spends on the object's profile copy and tells whether the store changed.</summary>
    public static (bool, bool) SpendChangesStore(int viewId)
    {
        var p = Profile(viewId);
        var before = Preferences.GetString(PlayerDataCore.BasePlayerClass.ProfileKey);
        p.addCurrency('H', 500);
        p.SavePlayerConfig("test");
        return (p.mayWriteStore, Preferences.GetString(PlayerDataCore.BasePlayerClass.ProfileKey) != before);
    }

    public static void Destroy(int viewId) => NetworkService.Destroy(NetworkService.Find(viewId)!);

    public static string[] LogLines(string prefix) => _log?.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray() ?? [];
}

using Quorlin.Engine;

namespace Quorlin.Game.Tests.enemies;

/// <summary>Combatants as the templates carry them, on a runtime whose real clock moves in quarter seconds.</summary>
internal static class Combatants
{
    public const float Frame = 0.25f;

    public static void NewWorld()
    {
        Runtime.CreateStepped(Frame);
        Preferences.Store = new PreferencesStore();
    }

    /// <summary>A player object of a faction; the registry component on the root or on the body.</summary>
    public static NPCStack Player(int faction, Vec3 at, bool registryOnBody = false, Vec3 aim = default)
    {
        var root = new SceneObject("Mult_MainPlayerLocal_S2") { tag = "Player" };
        root.transform.position = at;
        var holder = root;
        if (registryOnBody)
        {
            holder = new SceneObject("soldier");
            holder.transform.SetParent(root.transform, false);
        }
        // The registry component first, so only the declared order can put the bot driver before it.
        var npc = holder.AddComponent<NPCStack>();
        npc.aimDownShift = aim;
        root.AddComponent<PlayerMovement>();
        root.AddComponent<PlayerConfigStorage>().setFraction = faction;
        root.AddComponent<AIProcessor>();
        return npc;
    }

    /// <summary>A zombie or monster: an enemy body with its registry component.</summary>
    public static NPCStack Enemy(Vec3 at, Vec3 aim = default)
    {
        var o = new SceneObject("ZMan_mult_mob");
        o.transform.position = at;
        var npc = o.AddComponent<NPCStack>();
        npc.aimDownShift = aim;
        return npc;
    }

    /// <summary>A faction -1 is an enemy body, 0 or 1 a player object.</summary>
    public static NPCStack Of(int faction, Vec3 at, Vec3 aim = default) => faction < 0 ? Enemy(at, aim) : Player(faction, at, aim: aim);

    /// <summary>Runs the starts of everything made so far.</summary>
    public static void Start() => Runtime.Current.Step();

    public static NPCStack.NNode Node(NPCStack npc) => NPCStack.npcs[npc.thisID];
}

/*
 * Runs several game clients in one test and checks that a perk used on the owner's player is
 * replayed on the other clients' copies, while forged, repeated or non-finite calls are dropped
 * with one log line. PerksNet holds the static helpers that run inside a client through
 * GameClient.Run, and they find the player by its view id. PerksNetworkTests owns the host,
 * connects the clients and steps them until a condition holds in the client it asks. A client must
 * have run Register before its log is counted, and the view must exist there before a helper reads
 * its perks.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.TestHost;
using Xunit;

namespace Quorlin.Game.Tests.weapons;

/// <summary>What runs inside one client: the weapons' test level and a networked player with the perks.</summary>
public static class PerksNet
{
    /// <summary>
    /// Set by Register; Lines reads it without a null check, so Register has to run first in the
    /// same client.
    /// </summary>
    private static LogCapture? _log;

    public static void Register()
    {
        PerksKit.Register();
        Scenes.LoadNow(0);
        _log = Log.Capture();
    }

    public static void EnterLevel()
    {
        Scenes.LoadNow(Quorlin.Game.Tests.player.PlayerKit.Level);
        WeaponKit.Match(0, 1);
    }

    public static int Me() => NetworkService.localPlayer.actorNumber;

    /// <summary>
    /// Returns the view id, not the object, because the id is what finds the matching copy in the
    /// other clients.
    /// </summary>
    public static int SpawnHuman() =>
        NetworkService.Instantiate(PerksKit.Template, Vec3.zero, Quat.identity)!.GetComponent<NetworkView>()!.viewId;

    /// <summary>
    /// Null while this client has no such view or the object has no perks. Has turns that into a
    /// condition to poll; the other helpers assume the object is there.
    /// </summary>
    private static PerksProcessor? Perks(int viewId) => NetworkService.Find(viewId)?.GetComponent<PerksProcessor>();

    public static bool Has(int viewId) => Perks(viewId) != null;
    public static bool Armed(int viewId) => Perks(viewId)!.perkArmed;

    /// <summary>
    /// Takes the perk as its number. A perk without its own case, such as AllAmmo or FireBullets,
    /// falls to the default and runs the undead perk.
    /// </summary>
    public static void Use(int viewId, int perk)
    {
        var pp = Perks(viewId)!;
        switch ((PerksProcessor.Perk)perk)
        {
            case PerksProcessor.Perk.Redeemer: pp.InitiateRedeemer(); break;
            case PerksProcessor.Perk.Fear: pp.InitiateFear(); break;
            case PerksProcessor.Perk.Airstrike: pp.InitiateAirstrike(); break;
            default: pp.InitiateUndead(); break;
        }
    }

    /// <summary>Closes the panel a use opened, so the next waits run at full speed.</summary>
    public static void TogglePanel(int viewId) => Perks(viewId)!.ChangeState();

    public static (bool fear, bool fire, bool undead, bool redeemed) Flags() => PerksKit.Flags();

    /// <summary>
    /// Stays true once set, so a test that looks between steps can't miss a window only a few
    /// frames long.
    /// </summary>
    public static bool RedeemedSeen { get; private set; }

    /// <summary>Watches the redeemer's window from a frame-late component, as the enemies poll it.</summary>
    public static void Watch() => new SceneObject("watch").AddComponent<Watcher>();

    private sealed class Watcher : Component
    {
        protected override void OnLateFrame()
        {
            if (BaseCreatureManager.redeemed) RedeemedSeen = true;
        }
    }

    public static (float, float, float)[] Marks(string kind) => PerksKit.Marks(kind).Select(m => Flat(m.transform.position)).ToArray();

    /// <summary>
    /// Must be read before the airstrike is used if it is to be compared with the bomb; a body at
    /// height 0 gives a drop point at height 10.
    /// </summary>
    public static (float, float, float) DropPoint(int viewId) => Flat(Perks(viewId)!.player!.position + Vec3.up * 10f);

    private static (float, float, float) Flat(Vec3 v) => (v.x, v.y, v.z);

    /// <summary>Sends a perk call on the player's view from this client, whoever owns it.</summary>
    public static void Send(int viewId, string method, params object?[] args) =>
        NetworkService.Find(viewId)!.GetComponent<NetworkView>()!.RPC(method, RpcTarget.Others, args);

    /// <summary>Presses "Perks" on this client's object of the view for a frame.</summary>
    public static void PressPerks(int viewId) => Perks(viewId)!.zInput!.updateButton("Perks", true);

    public static (bool state, float timeScale) Panel(int viewId) => (Perks(viewId)!.state, GameTime.timeScale);

    /// <summary>
    /// Counts from the capture begun in Register, in this client only; the comparison is ordinal
    /// and looks at the start of the line.
    /// </summary>
    public static int Lines(string prefix) => _log!.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

public class PerksNetworkTests : IDisposable
{
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameClient Client(bool host = false)
    {
        // The level is loaded between connecting and entering the room, so what the room sends
        // meets a level already in place.
        var c = _host.AddClient(PerksNet.Register);
        Assert.True(_host.Connect(c), $"{c.name} did not connect");
        c.Run(PerksNet.EnterLevel);
        Assert.True(_host.EnterRoom(c, "r", create: host), $"{c.name} did not enter the room");
        return c;
    }

    /// <summary>A room of three with the first client's human seen by all.</summary>
    private (GameClient owner, GameClient b, GameClient c, int human) Room()
    {
        var owner = Client(host: true);
        var b = Client();
        var c = Client();
        var human = owner.Run(PerksNet.SpawnHuman);
        // The spawn reaches the other clients some steps later, so both are polled before any
        // helper dereferences the view.
        Assert.True(_host.StepUntil(() => b.Run(() => PerksNet.Has(human)) && c.Run(() => PerksNet.Has(human))));
        _host.Step(5);
        return (owner, b, c, human);
    }

    [Fact]
    public void The_owners_perks_replay_on_every_other_clients_copy()
    {
        var (owner, b, c, human) = Room();
        b.Run(PerksNet.Watch);
        // A charge takes about 5 s, or 300 steps at 60 a second, so 400 leaves room.
        Assert.True(_host.StepUntil(() => owner.Run(() => PerksNet.Armed(human)), 400));

        owner.Run(() => PerksNet.Use(human, (int)PerksProcessor.Perk.Fear));
        // A use flips the panel, and here it was closed, so the use opened it. Left open, its
        // slow-down would stretch the owner's next charge past the 400 steps.
        owner.Run(() => PerksNet.TogglePanel(human));
        Assert.True(_host.StepUntil(() => b.Run(PerksNet.Flags).fear && c.Run(PerksNet.Flags).fear, 30));
        Assert.True(owner.Run(PerksNet.Flags).fear);

        // Fear spent the first charge, and the airstrike needs a full meter again.
        Assert.True(_host.StepUntil(() => owner.Run(() => PerksNet.Armed(human)), 400));
        var drop = owner.Run(() => PerksNet.DropPoint(human));
        owner.Run(() => PerksNet.Use(human, (int)PerksProcessor.Perk.Airstrike));
        owner.Run(() => PerksNet.TogglePanel(human));
        Assert.True(_host.StepUntil(() => c.Run(() => PerksNet.Marks(PerksKit.Bomb)).Length == 1, 150));
        Assert.Equal([drop], c.Run(() => PerksNet.Marks(PerksKit.Bomb)));

        // The redeemer needs no charge, so it can follow the airstrike without a wait.
        owner.Run(() => PerksNet.Use(human, (int)PerksProcessor.Perk.Redeemer));
        var rocket = owner.Run(() => PerksNet.Marks(PerksKit.Rocket)).Single();
        Assert.True(_host.StepUntil(() => b.Run(() => PerksNet.Marks(PerksKit.Rocket)).Length == 1, 30));
        // The start may lie anywhere within 40 of the aim on the ground plane, so equal positions
        // show that the copy uses the owner's point.
        Assert.Equal([rocket], b.Run(() => PerksNet.Marks(PerksKit.Rocket)));
        Assert.True(_host.StepUntil(() => b.Run(() => PerksNet.RedeemedSeen), 150));
        Assert.Single(b.Run(() => PerksNet.Marks(PerksKit.Blast)));
        // No refusal was logged, so b accepted each replay the owner sent.
        Assert.Equal(0, b.Run(() => PerksNet.Lines("RPC_Initiate")));
    }

    [Fact]
    public void A_forged_a_repeated_or_a_non_finite_replay_is_logged_and_dropped()
    {
        var (owner, b, c, human) = Room();
        var forger = b.Run(PerksNet.Me);

        // b only holds a copy of this player, so the call comes from a client that does not
        // control the view.
        b.Run(() => PerksNet.Send(human, "RPC_InitiateFear"));
        owner.Run(() => PerksNet.Send(human, "RPC_InitiateRedeemer", new Vec3(float.NaN, 0f, 0f)));
        owner.Run(() => PerksNet.Send(human, "RPC_InitiateUndead"));
        // The first of the two calls is accepted and raises the flag; the second finds perk 5 used
        // and is dropped.
        owner.Run(() => PerksNet.Send(human, "RPC_InitiateUndead"));
        _host.Step(10);

        // RpcTarget.Others leaves out the sender, so b's forged call reaches only these two.
        foreach (var copy in new[] { owner, c })
        {
            Assert.False(copy.Run(PerksNet.Flags).fear);
            Assert.Equal(1, copy.Run(() => PerksNet.Lines($"RPC_InitiateFear ignored: sender {forger} does not control view")));
        }
        // The accepted first call shows that refusing the earlier calls does not block a valid
        // one.
        Assert.True(c.Run(PerksNet.Flags).undead);
        var sender = owner.Run(PerksNet.Me);
        Assert.Equal(1, c.Run(() => PerksNet.Lines($"RPC_InitiateRedeemer ignored from sender {sender}: position")));
        Assert.Empty(c.Run(() => PerksNet.Marks(PerksKit.Rocket)));
        Assert.Equal(1, c.Run(() => PerksNet.Lines($"RPC_InitiateUndead ignored from sender {sender}: perk 5 was already used in this life")));
    }

    [Fact]
    public void The_perks_button_on_a_copy_changes_nothing()
    {
        var (_, b, _, human) = Room();
        b.Run(() => PerksNet.PressPerks(human));
        _host.Step(10);
        // The panel stays closed and the time scale stays at exactly 1, though the button was
        // pressed on b's own object.
        Assert.Equal((false, 1f), b.Run(() => PerksNet.Panel(human)));
    }
}

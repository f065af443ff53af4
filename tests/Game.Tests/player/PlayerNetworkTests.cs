/*
 * Runs an owner's client beside other clients and compares what each holds for the same player
 * object: set-up, streamed pose and buttons, reload calls and damaged states. A test steps _host
 * to let time and messages pass, and uses Run to execute PlayerNet methods inside one client.
 * PlayerNet finds objects by view id and hands back plain numbers, flags and tuples, so results
 * from different clients can be compared directly. StateForger takes the place of an observed
 * component on the owner to send bad data. An object has to be reported by Has on a client before
 * that client's other helpers are used on it.
 */
using Quorlin.Engine;
using Quorlin.Network;
using Quorlin.Network.Wire;
using Quorlin.TestHost;

namespace Quorlin.Game.Tests.player;

/// <summary>Writes a damaged player state in the controller's place, as a hostile owner could.</summary>
public sealed class StateForger : Component, INetworkObserved
{
    /// <summary>
    /// Picks the damage done to the outgoing state; it is read on each write, so it can be set
    /// after the component is added.
    /// </summary>
    public string kind = "";

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        // Only the sending side is forged; when asked to read, it takes nothing from the stream.
        if (!stream.isWriting) return;
        // Fourteen values in the order and types of the controller's state. Each damaging case
        // alters one entry, or cuts the last one off, so that a rejection can be put down to that
        // single change.
        object?[] good = [Vec3.one, Quat.identity, Vec3.one, Quat.identity, 1f, 10f, 5f, 0f, 1f, Vec3.forward, Quat.identity, 0f, true, false];
        switch (kind)
        {
            case "nan position": good[0] = new Vec3(float.NaN, 0, 0); break;
            case "infinite angle": good[5] = float.PositiveInfinity; break;
            case "text for a rotation": good[1] = "up"; break;
            case "zero rotation": good[10] = new Quat(0, 0, 0, 0); break;
            case "short": good = good[..13]; break;
            case "buttons": break;
        }
        // two good buttons, then a number: nothing of it may apply
        object?[] buttons = [true, true, 1, true];
        // The button list is sent alone, without the fourteen values, because in that case the
        // forger sits in the slot of the input component and not in the controller's.
        if (kind == "buttons") foreach (var v in buttons) stream.SendNext(v);
        else foreach (var v in good) stream.SendNext(v);
    }
}

/// <summary>What runs inside one client of the host: its world, its player objects and what the test reads back.</summary>
public static class PlayerNet
{
    private static LogCapture? _log;

    /// <summary>
    /// Content is registered before the scene is loaded, since loading needs the registration. The
    /// client is left in the menu scene; EnterLevel moves it on once it has connected. Log capture
    /// starts last, so Lines counts only what is written from here on.
    /// </summary>
    public static void Register(string location)
    {
        PlayerKit.Register(location);
        Scenes.LoadNow(0);
        _log = Log.Capture();
    }

    public static void EnterLevel() => Scenes.LoadNow(PlayerKit.Level);

    /// <summary>
    /// There is no check for an unknown id: the lookup gives null and the access throws. Wait until
    /// Has is true first, because a copy appears on another client only after some steps.
    /// </summary>
    private static SceneObject Obj(int viewId) => NetworkService.Find(viewId)!.sceneObject;
    private static PlayerMovement Pm(int viewId) => Obj(viewId).GetComponent<PlayerMovement>()!;
    private static ZPlayerInput In(int viewId) => Obj(viewId).GetComponent<ZPlayerInput>()!;

    /// <summary>Creates a player object for the room; a bot as the spawner marks it, or one whose controller waits.</summary>
    public static int Spawn(float x, bool bot, bool controllerWaits)
    {
        var o = NetworkService.Instantiate(PlayerKit.Template, new Vec3(x, 0, 0), Quat.identity)!;
        // Both switches are set before any frame runs, so the controller's set-up already finds
        // them. They are set on the creating client only; the copies elsewhere are not touched by
        // this method.
        o.GetComponent<ZPlayerInput>()!.isAI = bot;
        if (controllerWaits) o.GetComponent<PlayerMovement>()!.enabled = false;
        return o.GetComponent<NetworkView>()!.viewId;
    }

    public static bool Has(int viewId) => NetworkService.Find(viewId) != null;

    public static void Controller(int viewId, bool on) => Pm(viewId).enabled = on;

    /// <summary>What a copy's set-up leaves: controller, root motion, HUD, mode, readiness.</summary>
    public static (bool, bool, bool, int, bool) Setup(int viewId)
    {
        // The HUD is looked up with inactive objects included because on a copy it is switched
        // off, and a plain search would miss it.
        var pm = Pm(viewId);
        return (pm.cc!.enabled, pm.anim!.applyRootMotion, pm.GetComponentInChildren<HUDProcessing>(includeInactive: true)!.sceneObject.activeSelf,
            (int)pm.camType, pm.isReady);
    }

    public static bool SpawnReported() => LevelManager.playerSpawnedFirstTime;

    public static float[] MainCamera() => V(Camera.main!.transform.position);

    public static float[] Gimbal(int viewId) => V(Pm(viewId).gimbalPivot!.position);

    public static float[] Body(int viewId) => V(Pm(viewId).animatorObj!.position);

    public static float[] Holder(int viewId) => V(Pm(viewId).cameraHolder!.position);

    public static float[] Received(int viewId) => V(Pm(viewId).syncData.pos);

    private static float[] V(Vec3 v) => [v.x, v.y, v.z];

    /// <summary>The local human's finger on the stick, moved to (dx, dy); released when both are 0.</summary>
    public static void Stick(float dx, float dy)
    {
        if (dx == 0 && dy == 0)
        {
            Input.script.TouchUp(1);
            return;
        }
        // The first call only puts the finger down at (150, 150) and ignores dx and dy. A drag
        // therefore takes two calls with a step between them, such as Stick(1, 1), a step, then
        // Stick(0, 50).
        if (Input.script.touchCount == 0) Input.script.TouchDown(1, new Vec2(150, 150));
        else Input.script.TouchMove(1, new Vec2(150 + dx, 150 + dy));
    }

    /// <summary>Registers the buttons the weapons read, as they do every frame.</summary>
    public static void ReadButtons(int viewId)
    {
        // The results are thrown away; the calls matter because they make the buttons known to the
        // input component.
        foreach (var b in (string[])["Fire1", "Weapon", "Sprint", "Reload"]) In(viewId).GetButton(b);
    }

    public static void Press(int viewId, string button, bool state) => In(viewId).updateButton(button, state);

    /// <summary>
    /// A button that was never registered counts as not held, so false alone does not tell a
    /// released button from an unknown one. Tests call ReadButtons beforehand for that reason.
    /// </summary>
    public static bool Held(int viewId, string button) => In(viewId).buttonsState.TryGetValue(button, out var v) && v;

    public static bool Plays(int viewId, string state) => PlayerKit.Plays(Pm(viewId).anim!, 0, state);

    /// <summary>Each player object gets weapon doubles: an active one in slot 1, an inactive one in slot 2.</summary>
    public static void Arm(int viewId)
    {
        var o = Obj(viewId);
        var slots = o.GetComponent<WeaponManager>()!.pickedWeapons;
        // The double sits on a child of the weapon model, not on the model itself. Slot 1 is
        // parented first, which fixes the order of the counts that Reloads returns.
        for (var slot = 1; slot <= 2; slot++)
        {
            var model = new SceneObject("weapon" + slot);
            model.transform.SetParent(o.transform);
            new SceneObject("gun").transform.SetParent(model.transform);
            model.transform.GetChild(0).sceneObject.AddComponent<WeaponDouble>();
            model.SetActive(slot == 1);
            slots[slot] = model;
        }
    }

    /// <summary>
    /// Inactive weapons are included so that the skipped one still gives a count: [1, 0] means slot
    /// 1 heard one notice and slot 2 none.
    /// </summary>
    public static int[] Reloads(int viewId) =>
        Obj(viewId).GetComponentsInChildren<WeaponDouble>(includeInactive: true).Select(w => w.reloads.Count).ToArray();

    /// <summary>
    /// Others leaves out the sender, so the calling client's own doubles stay at their old counts.
    /// </summary>
    public static void SendReload(int viewId) => NetworkService.Find(viewId)!.RPC(nameof(PlayerMovement.RPC_Reloading), RpcTarget.Others, true);

    /// <summary>
    /// Replaces one entry of the view's observed list on this client alone. The other clients keep
    /// their real components, which then have to cope with what the forger writes.
    /// </summary>
    public static void Forge(int viewId, string kind, int slot)
    {
        var view = NetworkService.Find(viewId)!;
        var f = view.sceneObject.AddComponent<StateForger>();
        f.kind = kind;
        view.observed[slot] = f;
    }

    /// <summary>
    /// Values that should follow the received state, taken raw so that the smallest change shows up
    /// in a comparison.
    /// </summary>
    public static float[] Look(int viewId)
    {
        var pm = Pm(viewId);
        return [pm.HorAimAngle, pm.inputMagnitude, pm.xyQuaternion.w];
    }

    public static float[] Aim(int viewId) => V(Pm(viewId).aimTarget!.position);

    /// <summary>A wall on this client only, across the player's line of sight <paramref name="ahead"/> units in front of its holder.</summary>
    public static float WallAhead(int viewId, float ahead)
    {
        var holder = Pm(viewId).cameraHolder!;
        // The box is 1 deep, so its centre goes half a unit beyond the wanted distance: with ahead
        // 6 the centre is at 6.5 and the near face at 6. The returned z is that of the near face
        // only while the holder looks along +z.
        var at = holder.position + holder.forward * (ahead + 0.5f);
        PlayerKit.Box("wall", at, new Vec3(6, 6, 1));
        return at.z - 0.5f;
    }

    /// <summary>
    /// Matches the start of a line, so callers can leave out the view id that follows. Gives 0 when
    /// Register has not run yet.
    /// </summary>
    public static int Lines(string prefix) => _log?.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) ?? 0;
}

public class PlayerNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly MultiClientHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Connects, enters the level and then the room, stepping until each network stage is reached,
    /// as neither happens at once. The level is loaded before the room is entered so that player
    /// objects arriving from the room land in it. The client with host set must come first, because
    /// the others join its room by name.
    /// </summary>
    private GameClient Client(bool host = false, string location = "subway1")
    {
        var c = _host.AddClient(() => PlayerNet.Register(location));
        c.Run(() => NetworkService.Connect("quorlin.1.0_tier1"));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.state == ClientState.ConnectedToMaster)), $"{c.name} did not connect");
        c.Run(PlayerNet.EnterLevel);
        if (host) c.Run(() => NetworkService.CreateRoom("r", new RoomOptions { maxPlayers = 6 }));
        else c.Run(() => NetworkService.JoinRoom("r"));
        Assert.True(_host.StepUntil(() => c.Run(() => NetworkService.inRoom)), $"{c.name} did not enter the room");
        _host.Step(5);
        return c;
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. Both arrays need the same length, as
    /// Zip stops at the end of the shorter one.
    /// </summary>
    private static void Near(float[] expected, float[] actual, float tolerance)
    {
        var d = MathF.Sqrt(expected.Zip(actual, (a, b) => (a - b) * (a - b)).Sum());
        Assert.True(d <= tolerance, $"expected ({string.Join(", ", expected)}), got ({string.Join(", ", actual)})");
    }

    [Theory]
    [InlineData("subway1", 1)]
    [InlineData("map1", 2)]
    public void A_copy_sets_up_without_controller_root_motion_or_hud_and_a_bots_copy_follows_the_location(string location, int mode)
    {
        var a = Client(host: true, location);
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        var bot = a.Run(() => PlayerNet.Spawn(3, bot: true, controllerWaits: false));
        var b = Client(location: location);
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human) && PlayerNet.Has(bot))));
        _host.Step(2);

        // The tuple reads controller, root motion, HUD, camera mode, ready. The owner's bot keeps
        // mode 1 in both locations, while its copy takes the mode of the location, so on map1 the
        // two differ.
        Assert.Equal((true, true, true, mode, true), a.Run(() => PlayerNet.Setup(human)));
        // the driver takes a bot's character controller off where it drives it
        Assert.Equal((false, true, false, 1, true), a.Run(() => PlayerNet.Setup(bot)));
        foreach (var copy in new[] { human, bot })
            Assert.Equal((false, false, false, mode, true), b.Run(() => PlayerNet.Setup(copy)));
        // the copy's set-up places the main camera, by the copy's gimbal on world axes
        if (mode == 2)
        {
            var g = b.Run(() => PlayerNet.Gimbal(bot));
            Near([g[0] + 1.3f, g[1] + 0.3f, g[2] - 4f], b.Run(PlayerNet.MainCamera), 0.01f);
        }
        Assert.False(b.Run(PlayerNet.SpawnReported));
        // The spawn report comes with a delay: it is still false shortly after the copy is set up
        // and has to be true after these steps.
        _host.Step(125);
        Assert.True(b.Run(PlayerNet.SpawnReported));
    }

    [Fact]
    public void A_copy_follows_its_owners_pose_holder_buttons_and_sprint_edges_by_the_stream_only()
    {
        var a = Client(host: true);
        var b = Client();
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human))));
        // Buttons have to be registered on both sides, on the owner to be sent and on the copy to
        // be looked up.
        a.Run(() => PlayerNet.ReadButtons(human));
        b.Run(() => PlayerNet.ReadButtons(human));
        a.Run(() => PlayerNet.Stick(1, 1));
        _host.Step();
        a.Run(() => PlayerNet.Stick(0, 50));
        _host.Step(60);

        // walking: the owner's body has moved; the copy eases after it
        var owner = a.Run(() => PlayerNet.Body(human));
        Assert.True(owner[2] > 2f, "the owner walks");
        Near(owner, b.Run(() => PlayerNet.Body(human)), 1f);

        a.Run(() => PlayerNet.Press(human, "Sprint", true));
        a.Run(() => PlayerNet.Press(human, "Weapon", true));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Plays(human, "SprintLoop")), 30));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Held(human, "Weapon")), 10));
        // "Sprint" travels in the button stream but a copy drops it
        Assert.False(b.Run(() => PlayerNet.Held(human, "Sprint")));

        a.Run(() => PlayerNet.Press(human, "Sprint", false));
        a.Run(() => PlayerNet.Press(human, "Weapon", false));
        // letting go of the stick too: the state that ends the sprint carries no movement
        a.Run(() => PlayerNet.Stick(0, 0));
        // the stream's delay, then the soldier's fade out of the sprint
        Assert.True(_host.StepUntil(() => b.Run(() => !PlayerNet.Plays(human, "SprintLoop")), 60));
        Assert.True(_host.StepUntil(() => b.Run(() => !PlayerNet.Held(human, "Weapon")), 10));
        // While walking, a copy may lag by up to one unit. These steps let it catch up, so that
        // the checks at rest can ask for 0.02.
        _host.Step(120);

        // at rest the copy sits where the owner stands, and its holder where the owner's last state put it
        Near(a.Run(() => PlayerNet.Body(human)), b.Run(() => PlayerNet.Body(human)), 0.02f);
        Near(a.Run(() => PlayerNet.Holder(human)), b.Run(() => PlayerNet.Holder(human)), 0.02f);

        // the copy's aim point eases a tenth of the way toward what its aim meets
        var aim = b.Run(() => PlayerNet.Aim(human));
        // The wall exists on the copy's client only, so the change of aim can only come from the
        // copy's own test. With an aim z of 20 and a wall at 10, one step gives 20 + (10 - 20) *
        // 0.1 = 19.
        var wallZ = b.Run(() => PlayerNet.WallAhead(human, 6f));
        _host.Step();
        Assert.Equal(aim[2] + (wallZ - aim[2]) * 0.1f, b.Run(() => PlayerNet.Aim(human))[2], 2);
    }

    [Fact]
    public void Nothing_is_streamed_or_taken_before_the_controllers_set_up()
    {
        var a = Client(host: true);
        var b = Client();
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: true));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human))));
        // controllerWaits held back the owner's controller only, so the copy's is switched off
        // separately. The test then enables the owner first and the copy second, checking what was
        // received after each stage.
        b.Run(() => PlayerNet.Controller(human, false));
        _host.Step(30);
        Assert.Equal([0f, 0f, 0f], b.Run(() => PlayerNet.Received(human)));

        // the owner sets up and streams; the copy, not set up, ignores every state
        a.Run(() => PlayerNet.Controller(human, true));
        _host.Step(30);
        Assert.Equal([0f, 0f, 0f], b.Run(() => PlayerNet.Received(human)));

        b.Run(() => PlayerNet.Controller(human, true));
        _host.Step(30);
        Near(a.Run(() => PlayerNet.Body(human)), b.Run(() => PlayerNet.Received(human)), 0.01f);
    }

    [Fact]
    public void A_reload_reaches_the_copys_active_weapons_only_from_the_objects_controller()
    {
        var a = Client(host: true);
        var b = Client();
        var c = Client();
        var human = a.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human)) && c.Run(() => PlayerNet.Has(human))));
        // Each client arms its own instance of the object, since the doubles are local and are not
        // sent over the network.
        foreach (var client in new[] { a, b, c }) client.Run(() => PlayerNet.Arm(human));

        a.Run(() => PlayerNet.SendReload(human));
        _host.Step(5);
        Assert.Equal([0, 0], a.Run(() => PlayerNet.Reloads(human)));
        // the active weapon hears it, the inactive one is skipped
        Assert.Equal([1, 0], b.Run(() => PlayerNet.Reloads(human)));
        Assert.Equal([1, 0], c.Run(() => PlayerNet.Reloads(human)));

        // The third client does not control the object, so its call reaches the other two but must
        // not raise their counts; each logs one refusal instead. Sender 3 is this client, the
        // third to enter the room.
        c.Run(() => PlayerNet.SendReload(human));
        _host.Step(5);
        Assert.Equal([0, 0], a.Run(() => PlayerNet.Reloads(human)));
        Assert.Equal([1, 0], b.Run(() => PlayerNet.Reloads(human)));
        foreach (var client in new[] { a, b })
            Assert.Equal(1, client.Run(() => PlayerNet.Lines("RPC_Reloading ignored: sender 3 does not control view")));
    }

    /// <summary>
    /// Columns are the kind of damage, the observed slot the forger takes, and the start of the
    /// expected log line. Slot 0 belongs to the input component and slot 1 to the controller.
    /// </summary>
    public static TheoryData<string, int, string> BadStates => new()
    {
        { "nan position", 1, "PlayerMovement: state of view" },
        { "infinite angle", 1, "PlayerMovement: state of view" },
        { "text for a rotation", 1, "PlayerMovement: state of view" },
        { "zero rotation", 1, "PlayerMovement: state of view" },
        { "short", 1, "PlayerMovement: state of view" },
        { "buttons", 0, "ZPlayerInput: button state of view" },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_damaged_state_from_the_owner_is_dropped_whole_with_a_line(string kind, int slot, string line)
    {
        var a = Client(host: true);
        var b = Client();
        var human = a.Run(() => PlayerNet.Spawn(2, bot: false, controllerWaits: false));
        Assert.True(_host.StepUntil(() => b.Run(() => PlayerNet.Has(human))));
        b.Run(() => PlayerNet.ReadButtons(human));
        _host.Step(20);
        // Joins position, look values and one button into a single text, so one comparison covers
        // the whole state. The player must stand still throughout, since the smallest movement
        // would change it.
        string Copy() => string.Join(" ", b.Run(() => PlayerNet.Received(human)).Concat(b.Run(() => PlayerNet.Look(human)))) + b.Run(() => PlayerNet.Held(human, "Weapon"));
        var before = Copy();
        // The player was spawned at x 2, so this proves that real states had arrived before the
        // forging starts. The forged state carries other positions, which would show if part of it
        // were applied.
        Assert.StartsWith("2 ", before);

        a.Run(() => PlayerNet.Forge(human, kind, slot));
        _host.Step(20);
        Assert.Equal(before, Copy());
        Assert.True(b.Run(() => PlayerNet.Lines(line)) > 0);
    }

    [Fact]
    public void Offline_the_local_human_sets_up_walks_and_reports_its_spawn()
    {
        // Does not use Client, which waits for a connection to the master server. Offline mode is
        // switched on before the room is created, so the room needs no connection.
        var solo = _host.AddClient(() => PlayerNet.Register("subway1"));
        solo.Run(() =>
        {
            NetworkService.offlineMode = true;
            NetworkService.CreateRoom("localRoom", new RoomOptions());
        });
        _host.Step(2);
        solo.Run(PlayerNet.EnterLevel);
        _host.Step(2);
        var human = solo.Run(() => PlayerNet.Spawn(0, bot: false, controllerWaits: false));
        solo.Run(() => PlayerNet.Stick(1, 1));
        _host.Step();
        solo.Run(() => PlayerNet.Stick(0, 50));
        // Long enough for both the walk and the delayed spawn report that are checked below.
        _host.Step(130);
        Assert.Equal((true, true, true, 1, true), solo.Run(() => PlayerNet.Setup(human)));
        Assert.True(solo.Run(() => PlayerNet.Body(human))[2] > 2f);
        Assert.True(solo.Run(PlayerNet.SpawnReported));
    }
}

using Quorlin.Engine;
using Quorlin.Network.Wire;

namespace Quorlin.Network.Tests;

// Everything here runs inside one client's own load context: each client has its own Probe.

/// <summary>What happened in this client, in order, as plain text the host can read back.</summary>
public static class Probe
{
    public static readonly List<string> log = new();
    public static string[] Take() { var a = log.ToArray(); log.Clear(); return a; }

    private static LogCapture? _capture;
    public static void CaptureLog() => _capture = Log.Capture();
    public static void CaptureLogExpectingErrors() => _capture = Log.Capture().ExpectErrors();
    public static string[] CapturedLog() => EndCapture(e => e.Text);

    /// <summary>The captured lines with their level, as "Warning: text".</summary>
    public static string[] CapturedEntries() => EndCapture(e => $"{e.Level}: {e.Text}");

    private static string[] EndCapture(Func<LogEntry, string> line)
    {
        var lines = _capture?.Entries.Select(line).ToArray() ?? [];
        _capture?.Dispose();
        _capture = null;
        return lines;
    }
}

/// <summary>A remote-call endpoint that records what reached it.</summary>
public sealed class Caller : Component
{
#pragma warning disable IDE0051 // private on purpose: remote calls reach them by name
    [RemoteCallable(From.AnyMember)]
    private void RPC_Count(int n, NetMessageInfo info) => Probe.log.Add($"{name} count {n} from {info.senderId}");

    [RemoteCallable(From.AnyMember)]
    private void RPC_Hello() => Probe.log.Add($"{name} hello");
#pragma warning restore IDE0051

    // reachable as a plain method only
    public void RPC_CancelStart() => Probe.log.Add($"{name} cancelled");
}

/// <summary>Listens to every callback group and writes each down.</summary>
public sealed class Listener : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IRoomCallbacks
{
    public void OnConnectedToMaster() => Probe.log.Add($"{name}: connected");
    public void OnJoinedLobby() => Probe.log.Add($"{name}: lobby");
    public void OnCreatedRoom() => Probe.log.Add($"{name}: created");
    public void OnJoinedRoom() => Probe.log.Add($"{name}: joined {NetworkService.room!.name} as {NetworkService.localPlayer.actorNumber}");
    public void OnJoinRandomFailed(int code, string message) => Probe.log.Add($"{name}: random failed");
    public void OnPlayerEntered(NetPlayer p) => Probe.log.Add($"{name}: entered {p.actorNumber}");
    public void OnPlayerLeft(NetPlayer p) =>
        Probe.log.Add($"{name}: left {p.actorNumber}, master {NetworkService.masterClientId}, spawner mine {SpawnerIsMine()}");
    public void OnMasterClientSwitched(NetPlayer m) => Probe.log.Add($"{name}: switched {m.actorNumber}");

    private static bool SpawnerIsMine() =>
        SceneObject.FindComponents<NetworkView>().FirstOrDefault(v => v.sceneObject.name.StartsWith("ZSpawnerBot"))?.isMine ?? false;
}

/// <summary>Streams its object's position: the owner writes, copies read.</summary>
public sealed class Pose : Component, INetworkObserved
{
    public bool ready = true;

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            if (!ready) return;
            stream.SendNext(transform.position);
            stream.SendNext(7);
        }
        else
        {
            transform.position = (Vec3)stream.ReceiveNext()!;
            Probe.log.Add($"pose {stream.ReceiveNext()} from {info.senderId}");
        }
    }
}

/// <summary>
/// Streams a moving pose the way the game's bodies do (position, rotation, speed, a flag) with the typed
/// reads; the owner moves its object every frame, copies apply what they read and count it.
/// </summary>
public sealed class Drift : Component, INetworkObserved
{
    public static int statesRead;
    /// <summary>
    /// With it on, an owner also calls every copy each frame with its member id, a step, its position and a flag:
    /// in turn as four arguments, with its rotation and a factor too, and as one array of the four.
    /// </summary>
    public static bool calling;
    /// <summary>Calls read whose arguments arrived as sent, and those that did not.</summary>
    public static int callsRead, callsWrong;
    private const float Step = 0.01f;
    private NetworkView? _view;

    protected override void OnStart() => _view = GetComponent<NetworkView>();

    protected override void OnFrame()
    {
        if (_view is not { isMine: true }) return;
        transform.position += new Vec3(Step, 0f, 0f);
        if (!calling) return;
        // a call of six arguments, and one of an array of values, go unboxed too
        var member = NetworkService.localPlayer.actorNumber;
        switch (GameTime.frameCount % 3)
        {
            case 0: _view.RPC(nameof(RPC_Drifted), RpcTarget.All, member, Step, transform.position, true); break;
            case 1: _view.RPC(nameof(RPC_DriftedTurned), RpcTarget.All, member, Step, transform.position, true, transform.rotation, 2.5); break;
            default: _view.RPC(nameof(RPC_DriftedAsOne), RpcTarget.All, RemoteArray.Of(member, Step, transform.position, true)); break;
        }
    }

#pragma warning disable IDE0051 // private on purpose: remote calls reach them by name
    [RemoteCallable(From.Controller)]
    private void RPC_Drifted(int member, float step, Vec3 at, bool moving, NetMessageInfo info)
    {
        if (member == info.senderId && step == Step && at.x >= member && at.y == 0f && moving) callsRead++;
        else callsWrong++;
    }

    [RemoteCallable(From.Controller)]
    private void RPC_DriftedAsOne(RemoteArray values, NetMessageInfo info)
    {
        if (values.Length == 4 && values.Is(0, out int member) && values.Is(1, out float step) && values.Is(2, out Vec3 at) && values.Is(3, out bool moving))
            RPC_Drifted(member, step, at, moving, info);
        else callsWrong++;
    }

    [RemoteCallable(From.Controller)]
    private void RPC_DriftedTurned(int member, float step, Vec3 at, bool moving, Quat turn, double factor, NetMessageInfo info)
    {
        if (member == info.senderId && step == Step && at.x >= member && at.y == 0f && moving && turn == Quat.identity && factor == 2.5) callsRead++;
        else callsWrong++;
    }
#pragma warning restore IDE0051

    public void OnNetworkSerialize(NetworkStream stream, NetMessageInfo info)
    {
        if (stream.isWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            stream.SendNext(1.5f);
            stream.SendNext(true);
            return;
        }
        var ok = stream.TryReceivePosition(out var at) & stream.TryReceiveRotation(out var turn) & stream.TryReceive(out float _) & stream.TryReceive(out bool _);
        if (!ok) return;
        transform.SetPositionAndRotation(at, turn);
        statesRead++;
    }
}

public static class TestContent
{
    /// <summary>Two scenes with endpoints and the networked templates, then the menu scene.</summary>
    public static void Register()
    {
        Scenes.Register("menu", 0, _ =>
        {
            var lobby = new SceneObject("Lobby");
            lobby.AddComponent<NetworkView>();
            lobby.AddComponent<Caller>();
            lobby.AddComponent<Listener>();
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent<Listener>();
            hidden.SetActive(false);
        });
        Scenes.Register("map1", 1, _ =>
        {
            new SceneObject("Decor").AddComponent<NetworkView>();
            var spawn = new SceneObject("PlayerSpawn");
            spawn.AddComponent<NetworkView>();
            spawn.AddComponent<Caller>();
            spawn.AddComponent<Listener>();
        });
        Templates.Register("Player", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Pose>();
            o.AddComponent<Caller>();
        });
        Templates.Register("ZSpawnerBot", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Caller>();
        });
        Templates.Register("Drifter", o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<Drift>();
        });
        NetworkTemplates.Register("Drifter", NetworkTemplateKind.Owned);
        NetworkTemplates.Register("Player", NetworkTemplateKind.Owned);
        NetworkTemplates.Register("ZSpawnerBot", NetworkTemplateKind.RoomObject);
        Scenes.LoadNow(0);
    }

    public static NetworkView View(string objectName) =>
        SceneObject.FindComponents<NetworkView>().First(v => v.sceneObject.name.StartsWith(objectName, StringComparison.Ordinal));

    public static string[] Objects(string prefix) =>
        SceneObject.FindComponents<NetworkView>().Where(v => v.sceneObject.name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(v => $"{v.viewId}:{v.ownerId}").Order().ToArray();

    public static void Call(string objectName, string method, RpcTarget target, params object?[] args) => View(objectName).RPC(method, target, args);
}

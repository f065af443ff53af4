using Quorlin.Engine;

namespace Quorlin.Network;

/// <summary>Who may send a remote call; combined rules let any of their members through.</summary>
[Flags]
public enum From
{
    /// <summary>The member that writes the object: its owner, or the master for an object of the room.</summary>
    Controller = 1,
    /// <summary>The member that owns the object; an object of the room has none.</summary>
    Owner = 2,
    Master = 4,
    /// <summary>Anyone in the room.</summary>
    AnyMember = 8,
}

/// <summary>
/// The one place that decides whether a sender fits a rule. The dispatcher asks it for every call;
/// a call whose rule depends on its arguments (whose slot, whose kill) asks it again with the owner
/// the arguments name.
/// </summary>
public static class SenderRules
{
    /// <summary>
    /// Why <paramref name="senderId"/> may not send under <paramref name="rule"/> to a thing owned by
    /// <paramref name="ownerId"/> (0: the room's), or null. <paramref name="what"/> names the thing in the reason.
    /// Outside a room, and in an offline one from this client, every call is this client's own.
    /// </summary>
    public static string? Refusal(From rule, int senderId, int ownerId, string what)
    {
        if (Accepts(rule, senderId, ownerId)) return null;
        var master = NetworkService.masterClientId;
        var clauses = new List<string>(4);
        if ((rule & From.Controller) != 0) clauses.Add($"does not control {what}");
        if ((rule & From.Owner) != 0) clauses.Add($"does not own {what}");
        if ((rule & From.Master) != 0) clauses.Add($"is not the master {master}");
        if ((rule & From.AnyMember) != 0) clauses.Add("is not in the room");
        return clauses.Count == 0 ? "the call names no sender rule" : $"sender {senderId} " + string.Join(" and ", clauses);
    }

    /// <summary>The rule against a delivered call's view.</summary>
    public static string? Refusal(From rule, NetMessageInfo info, NetworkView view) =>
        // the view's name is written only for a refusal: a call that passes builds nothing
        view.viewId == 0 || Accepts(rule, info.senderId, view.ownerId) ? null : Refusal(rule, info.senderId, view.ownerId, "view " + view.viewId);

    /// <summary>As <see cref="Refusal(From, int, int, string)"/> of what is named "<paramref name="what"/> <paramref name="number"/>", written only for a refusal.</summary>
    public static string? Refusal(From rule, int senderId, int ownerId, string what, int number) =>
        Accepts(rule, senderId, ownerId) ? null : Refusal(rule, senderId, ownerId, what + " " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static bool Accepts(From rule, int senderId, int ownerId)
    {
        if (NetworkService.room is null || (NetworkService.offlineMode && senderId == NetworkService.localPlayer.actorNumber)) return true;
        var master = NetworkService.masterClientId;
        return ((rule & From.AnyMember) != 0 && NetworkService.GetPlayer(senderId) is not null)
               || ((rule & From.Master) != 0 && senderId == master)
               || ((rule & From.Owner) != 0 && ownerId != 0 && senderId == ownerId)
               || ((rule & From.Controller) != 0 && senderId == (ownerId == 0 ? master : ownerId));
    }
}

/// <summary>
/// Refusal lines for network input. A hostile member can send thousands of bad calls, so each sender
/// gets at most one line per call and interval, with the number left out since; texts it sent are cut.
/// </summary>
public static class RemoteRefusals
{
    /// <summary>Seconds of real time between two lines for one sender and call.</summary>
    public const double Interval = 10.0;
    /// <summary>The most of a received text that a log line repeats.</summary>
    public const int TextLimit = 200;

    private static readonly Dictionary<(int, string), (double at, int held)> Recent = new();

    /// <summary>
    /// Logs why a call from <paramref name="info"/>'s sender is not applied and answers true; answers
    /// false (and logs nothing) when <paramref name="why"/> is null. Written as one line at the call:
    /// <c>if (RemoteRefusals.Refused(info, nameof(X), Refusal(...))) return;</c>
    /// </summary>
    public static bool Refused(NetMessageInfo info, string call, string? why)
    {
        if (why is null) return false;
        Report(info.senderId, call, $"{call} ignored from sender {info.senderId}: {why}");
        return true;
    }

    /// <summary>Writes the line unless this sender's last line for this call is less than an interval old.</summary>
    public static void Report(int senderId, string call, string line)
    {
        var now = Runtime.Current.RealTime;
        // made-up call names would grow the table without end
        if (Recent.Count >= 4096) Recent.Clear();
        var key = (senderId, Cut(call));
        if (Recent.TryGetValue(key, out var last) && now - last.at < Interval)
        {
            Recent[key] = (last.at, last.held + 1);
            return;
        }
        Recent[key] = (now, 0);
        Log.Warning(last.held > 0 ? $"{line} ({last.held} more since)" : line);
    }

    /// <summary>A received text as a log line may repeat it: at most <see cref="TextLimit"/> characters.</summary>
    public static string Cut(string? text)
    {
        if (text is null) return "null";
        return text.Length <= TextLimit ? text : string.Concat(text.AsSpan(0, TextLimit), $"… ({text.Length} characters)");
    }
}

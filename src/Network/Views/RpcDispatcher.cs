using System.Collections.Concurrent;
using System.Reflection;
using Quorlin.Engine;

namespace Quorlin.Network;

/// <summary>
/// Finds and runs the remote-callable method a call names; nothing unmarked is ever reached, and a
/// marked method only for a sender its rule lets through.
/// </summary>
internal static class RpcDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Marked = new();

    private static MethodInfo[] MarkedMethods(Type type, string name) =>
        Marked.GetOrAdd((type, name), key =>
        {
            var list = new List<MethodInfo>();
            for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .Where(m => m.Name == key.Item2 && m.IsDefined(typeof(RemoteCallableAttribute), true) && !m.IsGenericMethod));
            return list.ToArray();
        });

    private static readonly ConcurrentDictionary<(Type, string), bool> Unmarked = new();

    private static bool HasUnmarked(Type type, string name) =>
        Unmarked.GetOrAdd((type, name), static key =>
            key.Item1.GetMethods(Flags).Any(m => m.Name == key.Item2 && !m.IsDefined(typeof(RemoteCallableAttribute), true)));

    /// <summary>What a call needs of a marked method, read once: its parameters, whether it takes the message info, its sender rule.</summary>
    private sealed record MethodFacts(ParameterInfo[] parameters, bool wantsInfo, From rule);

    private static readonly ConcurrentDictionary<MethodInfo, MethodFacts> Facts = new();

    private static MethodFacts FactsOf(MethodInfo m) =>
        Facts.GetOrAdd(m, static m =>
        {
            var ps = m.GetParameters();
            return new MethodFacts(ps, ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo),
                m.GetCustomAttribute<RemoteCallableAttribute>(true)!.from);
        });

    private static bool Fits(ParameterInfo p, object? arg)
    {
        var t = p.ParameterType;
        if (arg is null) return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        return t.IsInstanceOfType(arg);
    }

    /// <summary>The arguments to pass, with the message info appended when the method asks for it; null when they do not fit.</summary>
    private static object?[]? Bind(MethodInfo m, object?[] args, NetMessageInfo info)
    {
        var facts = FactsOf(m);
        var ps = facts.parameters;
        var wantsInfo = facts.wantsInfo;
        var count = wantsInfo ? ps.Length - 1 : ps.Length;
        if (count != args.Length) return null;
        for (var i = 0; i < count; i++)
            if (!Fits(ps[i], args[i])) return null;
        return wantsInfo ? [.. args, info] : args;
    }

    /// <summary>Runs the call on every component of the view's object that has a fitting marked method; false when none does.</summary>
    public static bool Invoke(NetworkView view, string method, object?[] args, NetMessageInfo info)
    {
        var ran = false;
        var unmarked = false;
        foreach (var c in view.sceneObject.GetComponents<Component>())
        {
            if (!c) continue;
            var type = c.GetType();
            foreach (var m in MarkedMethods(type, method))
            {
                var bound = Bind(m, args, info);
                if (bound is null) continue;
                ran = true;
                var rule = FactsOf(m).rule;
                if (SenderRules.Refusal(rule, info, view) is { } why)
                {
                    RemoteRefusals.Report(info.senderId, method, $"{method} ignored: {why}");
                    break;
                }
                try { m.Invoke(c, bound); }
                catch (TargetInvocationException e)
                {
                    var inner = e.InnerException ?? e;
                    Log.Error($"{inner.GetType().Name} in remote call {type.Name}.{method} on '{view.sceneObject.name}': {inner.Message}");
                }
                break;
            }
            if (!ran && HasUnmarked(type, method)) unmarked = true;
        }
        if (!ran)
            RemoteRefusals.Report(info.senderId, method, $"network: refused remote call '{RemoteRefusals.Cut(method)}' on view {view.viewId} from member {info.senderId}: " +
                        (unmarked ? "the method is not remote-callable" : "no remote-callable method takes these arguments"));
        return ran;
    }
}

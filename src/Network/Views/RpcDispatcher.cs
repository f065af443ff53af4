using System.Collections.Concurrent;
using System.Reflection.Emit;
using System.Reflection;
using Quorlin.Network.Wire;
using Quorlin.Engine;

namespace Quorlin.Network;

/// <summary>
/// Finds and runs the remote-callable method a call names; nothing unmarked is ever reached, and a
/// marked method only for a sender its rule lets through.
/// </summary>
internal static class RpcDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A component type's methods as calls see them, read once for all names: the facts of the marked ones of
    /// each name (the type's own first, then its bases'), and the names of its methods that are not marked.
    /// </summary>
    internal sealed class TypeCalls
    {
        public readonly Dictionary<string, MethodFacts[]> marked = new(StringComparer.Ordinal);
        public readonly HashSet<string> unmarked = new(StringComparer.Ordinal);
    }

    [ProcessWide("a type's methods are the same in every runtime")]
    private static readonly ConcurrentDictionary<Type, TypeCalls> Calls = new();

    private static TypeCalls CallsOf(Type type) =>
        Calls.GetOrAdd(type, static type =>
        {
            var calls = new TypeCalls();
            var byName = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (!m.IsDefined(typeof(RemoteCallableAttribute), true)) continue;
                    KnownNames.Know(m.Name);
                    if (m.IsGenericMethod) continue;
                    if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = [];
                    list.Add(m);
                }
            foreach (var (name, list) in byName) calls.marked[name] = [.. list.Select(FactsOf)];
            foreach (var m in type.GetMethods(Flags))
                if (!m.IsDefined(typeof(RemoteCallableAttribute), true)) calls.unmarked.Add(m.Name);
            return calls;
        });

    /// <summary>
    /// Reads the calls of an object's component types, with the facts and compiled call of each marked
    /// method, as the object starts, and keeps them for its view: a call read later finds them made, however
    /// late in a round the first such call comes (a monster's first death message used to read every
    /// component type's methods then).
    /// </summary>
    public static void KnowCalls(NetworkView view, List<Component> components)
    {
        var kept = Kept(view);
        if (kept.running > 0) return;
        // room for a few components more, so one added later is taken in without a new array
        if (kept.components.Length < components.Count) (kept.components, kept.types) = (new Component[components.Count + 4], new TypeCalls[components.Count + 4]);
        Fill(kept, view.sceneObject.componentsVersion, components);
    }

    // a copy of a live object is handed its original's, which it does not keep
    private static ViewCalls Kept(NetworkView view) => view.calls is { } kept && ReferenceEquals(kept.of, view) ? kept : view.calls = new() { of = view };

    /// <summary>
    /// A view's components and their types' calls, kept while no component comes to or goes from its object, so
    /// a call neither lists the components nor looks up each one's type. A component destroyed with its whole
    /// object stays listed, and is passed over as dead at the call, as it was left out of a fresh list.
    /// </summary>
    internal sealed class ViewCalls
    {
        public NetworkView? of;
        public Component[] components = [];
        public TypeCalls[] types = [];
        public int count;
        public int version = -1;
        // calls under way on the view: while one runs, its list is not refilled under it
        public int running;
    }

    private static void Fill(ViewCalls kept, int version, List<Component> components)
    {
        if (kept.components.Length < components.Count) (kept.components, kept.types) = (new Component[components.Count], new TypeCalls[components.Count]);
        Array.Clear(kept.components, components.Count, kept.count > components.Count ? kept.count - components.Count : 0);
        for (var i = 0; i < components.Count; i++)
        {
            kept.components[i] = components[i];
            kept.types[i] = CallsOf(components[i].GetType());
        }
        kept.count = components.Count;
        kept.version = version;
    }

    /// <summary>
    /// What a call needs of a marked method, read once: its parameters, whether it takes the message info,
    /// its sender rule, and a compiled call that takes the arguments unboxed where the parameters are numbers,
    /// vectors or rotations.
    /// </summary>
    internal sealed record MethodFacts(ParameterInfo[] parameters, bool wantsInfo, From rule, Action<Component, WireValue[], NetMessageInfo> call);

    [ProcessWide("a method's facts and compiled call are the same in every runtime")]
    private static readonly ConcurrentDictionary<MethodInfo, MethodFacts> Facts = new();

    private static MethodFacts FactsOf(MethodInfo m) =>
        Facts.GetOrAdd(m, static m =>
        {
            var ps = m.GetParameters();
            var wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
            return new MethodFacts(ps, wantsInfo, m.GetCustomAttribute<RemoteCallableAttribute>(true)!.from, Compile(m, ps, wantsInfo));
        });

    /// <summary>
    /// (target, values, info) => ((T)target).M(values[0] as its parameter's type, ..., info), written as a method of
    /// its own: an expression tree's compiler took 0.2-4 ms a method and some 20 ms to start on each client, at
    /// every networked object's first start in a round; the method itself is compiled at its first call.
    /// </summary>
    private static Action<Component, WireValue[], NetMessageInfo> Compile(MethodInfo m, ParameterInfo[] ps, bool wantsInfo)
    {
        var call = new DynamicMethod(m.Name, null, [typeof(Component), typeof(WireValue[]), typeof(NetMessageInfo)], typeof(RpcDispatcher).Module, skipVisibility: true);
        var il = call.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, m.DeclaringType!);
        for (var i = 0; i < ps.Length; i++)
        {
            if (wantsInfo && i == ps.Length - 1)
            {
                il.Emit(OpCodes.Ldarg_2);
                continue;
            }
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelema, typeof(WireValue));
            Take(il, ps[i].ParameterType);
        }
        il.Emit(m.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m);
        if (m.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        return call.CreateDelegate<Action<Component, WireValue[], NetMessageInfo>>();
    }

    private static readonly FieldInfo TagField = typeof(WireValue).GetField(nameof(WireValue.tag))!;
    private static readonly FieldInfo QField = typeof(WireValue).GetField(nameof(WireValue.q))!;
    private static readonly FieldInfo BitsField = typeof(WireValue).GetField(nameof(WireValue.bits))!;

    /// <summary>
    /// From the value's address on the stack, the value as a parameter of type <paramref name="t"/> takes it: unboxed for
    /// the kinds a value holds inline.
    /// </summary>
    private static void Take(ILGenerator il, Type t)
    {
        if (t == typeof(int))
        {
            il.Emit(OpCodes.Ldfld, BitsField);
            il.Emit(OpCodes.Conv_I4);
        }
        else if (t == typeof(long)) il.Emit(OpCodes.Ldfld, BitsField);
        else if (t == typeof(float))
        {
            il.Emit(OpCodes.Ldflda, QField);
            il.Emit(OpCodes.Ldfld, typeof(Quat).GetField(nameof(Quat.x))!);
        }
        else if (t == typeof(double))
        {
            il.Emit(OpCodes.Ldfld, BitsField);
            il.Emit(OpCodes.Call, typeof(BitConverter).GetMethod(nameof(BitConverter.Int64BitsToDouble))!);
        }
        else if (t == typeof(bool))
        {
            il.Emit(OpCodes.Ldfld, TagField);
            il.Emit(OpCodes.Ldc_I4, (int)WireType.True);
            il.Emit(OpCodes.Ceq);
        }
        else if (t == typeof(Vec2) || t == typeof(Vec3))
        {
            var q = il.DeclareLocal(typeof(Quat));
            il.Emit(OpCodes.Ldfld, QField);
            il.Emit(OpCodes.Stloc, q);
            string[] axes = t == typeof(Vec2) ? ["x", "y"] : ["x", "y", "z"];
            foreach (var axis in axes)
            {
                il.Emit(OpCodes.Ldloca, q);
                il.Emit(OpCodes.Ldfld, typeof(Quat).GetField(axis)!);
            }
            il.Emit(OpCodes.Newobj, t.GetConstructor(Array.ConvertAll(axes, _ => typeof(float)))!);
        }
        else if (t == typeof(Quat)) il.Emit(OpCodes.Ldfld, QField);
        else if (t == typeof(RemoteArray))
        {
            il.Emit(OpCodes.Ldobj, typeof(WireValue));
            il.Emit(OpCodes.Call, typeof(RemoteArray).GetMethod(nameof(RemoteArray.From), BindingFlags.Static | BindingFlags.NonPublic)!);
        }
        else
        {
            il.Emit(OpCodes.Call, typeof(WireValue).GetMethod(nameof(WireValue.Boxed))!);
            il.Emit(OpCodes.Unbox_Any, t);
        }
    }

    /// <summary>Whether a parameter takes the value: those held inline only their own kind, any other as its boxed form would fit.</summary>
    private static bool Fits(ParameterInfo p, in WireValue value)
    {
        var t = p.ParameterType;
        if (t == typeof(int)) return value.tag == WireType.Int;
        if (t == typeof(long)) return value.tag == WireType.Long;
        if (t == typeof(float)) return value.tag == WireType.Float;
        if (t == typeof(double)) return value.tag == WireType.Double;
        if (t == typeof(bool)) return value.tag is WireType.True or WireType.False;
        if (t == typeof(Vec2)) return value.tag == WireType.Vec2;
        if (t == typeof(Vec3)) return value.tag == WireType.Vec3;
        if (t == typeof(Quat)) return value.tag == WireType.Quat;
        if (t == typeof(RemoteArray)) return RemoteArray.Takes(in value);
        // elements held unboxed are boxed only for a parameter that takes them so
        if (value.holdsElements) return t.IsAssignableFrom(typeof(object?[]));
        var arg = value.Boxed();
        if (arg is null) return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        return t.IsInstanceOfType(arg);
    }

    /// <summary>Whether the method takes these arguments (the message info appended when it asks for it).</summary>
    private static bool Takes(MethodFacts facts, WireValue[] values, int count)
    {
        var ps = facts.parameters;
        if ((facts.wantsInfo ? ps.Length - 1 : ps.Length) != count) return false;
        for (var i = 0; i < count; i++)
            if (!Fits(ps[i], in values[i])) return false;
        return true;
    }

    /// <summary>Runs a call of boxed arguments, as a test delivers one: the values are taken as the wire would carry them.</summary>
    public static bool Invoke(NetworkView view, string method, object?[] args, NetMessageInfo info)
    {
        var values = CallArgs.Rent(args.Length);
        try
        {
            for (var i = 0; i < args.Length; i++) values[i] = WireValue.From(args[i]);
            return Invoke(view, method, values, args.Length, info);
        }
        finally { CallArgs.Return(values, args.Length); }
    }

    // a call can make calls of its own, so each takes a list of its own
    [ThreadStatic] private static Stack<List<Component>>? _lists;

    /// <summary>Runs the call on every component of the view's object that has a fitting marked method; false when none does.</summary>
    public static bool Invoke(NetworkView view, string method, WireValue[] values, int count, NetMessageInfo info)
    {
        var version = view.sceneObject.componentsVersion;
        var kept = Kept(view);
        if (kept.version != version)
        {
            var components = (_lists ??= new()).TryPop(out var list) ? list : [];
            view.sceneObject.GetComponents(components);
            try
            {
                // a component came or went while a call runs on the view: the calls that one makes list them afresh
                if (kept.running > 0) return Invoke(view, method, values, count, info, components, null);
                Fill(kept, version, components);
            }
            finally
            {
                components.Clear();
                _lists.Push(components);
            }
        }
        kept.running++;
        try { return Invoke(view, method, values, count, info, null, kept); }
        finally { kept.running--; }
    }

    /// <summary>The call over a fresh list of the object's components, or over the view's kept one.</summary>
    private static bool Invoke(NetworkView view, string method, WireValue[] values, int count, NetMessageInfo info, List<Component>? fresh, ViewCalls? kept)
    {
        var ran = false;
        var n = fresh?.Count ?? kept!.count;
        for (var i = 0; i < n; i++)
        {
            var c = fresh is null ? kept!.components[i] : fresh[i];
            if (!c) continue;
            var calls = fresh is null ? kept!.types[i] : CallsOf(c.GetType());
            // most components have no marked method at all
            if (calls.marked.Count == 0 || !calls.marked.TryGetValue(method, out var marked)) continue;
            foreach (var facts in marked)
            {
                if (!Takes(facts, values, count)) continue;
                ran = true;
                if (SenderRules.Refusal(facts.rule, info, view) is { } why)
                {
                    RemoteRefusals.Report(info.senderId, method, $"{method} ignored: {why}");
                    break;
                }
                try { facts.call(c, values, info); }
                catch (Exception e)
                {
                    Log.Error($"{e.GetType().Name} in remote call {c.GetType().Name}.{method} on '{view.sceneObject.name}': {e.Message}");
                }
                break;
            }
        }
        if (!ran)
        {
            // nothing ran, so every component that was live is live still
            var unmarked = false;
            for (var i = 0; i < n && !unmarked; i++)
            {
                var c = fresh is null ? kept!.components[i] : fresh[i];
                unmarked = c && (fresh is null ? kept!.types[i] : CallsOf(c.GetType())).unmarked.Contains(method);
            }
            RemoteRefusals.Report(info.senderId, method, $"network: refused remote call '{RemoteRefusals.Cut(method)}' on view {view.viewId} from member {info.senderId}: " +
                        (unmarked ? "the method is not remote-callable" : "no remote-callable method takes these arguments"));
        }
        return ran;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Quorlin.TestHost;

/// <summary>
/// An assembly load context with its own copy of every Quorlin assembly (engine, network, game,
/// content, this host library and the test assembly itself), so each client has its own statics.
/// Everything else (framework, xunit, LiteNetLib) stays shared.
/// </summary>
public sealed class ClientContext : AssemblyLoadContext
{
    private readonly string _directory;

    /// <param name="collectible">
    /// whether <see cref="AssemblyLoadContext.Unload"/> may free it; a context that is never unloaded is not
    /// collectible, so its assemblies' precompiled code is used and its statics are reached directly
    /// </param>
    public ClientContext(string name, string? directory = null, bool collectible = true) : base(name, isCollectible: collectible) =>
        _directory = directory ?? AppContext.BaseDirectory;

    public static bool IsIsolated(AssemblyName name) =>
        name.Name is { } n && n.StartsWith("Quorlin.", StringComparison.Ordinal);

    protected override Assembly? Load(AssemblyName name)
    {
        if (!IsIsolated(name)) return null;
        var path = Path.Combine(_directory, name.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    // a host steps every client through Invoke each frame: the lookups are made once
    private readonly Dictionary<Assembly, Assembly> _mirrors = new();
    private readonly Dictionary<MethodInfo, MethodInfo> _methods = new();

    /// <summary>This context's copy of an assembly loaded in the default context.</summary>
    public Assembly Mirror(Assembly original)
    {
        if (_mirrors.TryGetValue(original, out var known)) return known;
        var name = original.GetName();
        var mirror = IsIsolated(name) ? LoadFromAssemblyName(name) : original;
        if (mirror != original) TrackStatics(mirror);
        _mirrors[original] = mirror;
        return mirror;
    }

    /// <summary>
    /// A context serves one client after another, so the statics of the tests and of this host start over
    /// with each client's runtime, as the game's own do: what a test leaves in one client is not in the next.
    /// Taken before any of the assembly's code runs here.
    /// </summary>
    private void TrackStatics(Assembly assembly)
    {
        _track ??= LoadFromAssemblyName(new AssemblyName("Quorlin.Engine")).GetType("Quorlin.Engine.RuntimeStatics", throwOnError: true)!
            .GetMethod("Track", BindingFlags.Public | BindingFlags.Static)!;
        _track.Invoke(null, [assembly]);
    }

    private MethodInfo? _track;

    /// <summary>
    /// Runs a delegate written in a test inside this context: the same method of this context's copy of the
    /// test assembly, with the captured values copied across. Captures and the result must be framework
    /// values (numbers, strings, arrays, delegates of framework types); engine, network and host objects
    /// belong to one context and arrive as null.
    /// </summary>
    public void Invoke(Action action)
    {
        if (Bound(action) is Action call) call();
        else Reflected(action);
    }

    /// <inheritdoc cref="Invoke(Action)"/>
    public T Invoke<T>(Func<T> read) => Bound(read) is Func<T> call ? call() : (T)Reflected(read)!;

    // a host steps every client each frame: the mirrored method is called as a delegate of the same type, not through reflection
    private readonly Dictionary<MethodInfo, Delegate?> _static = new();

    /// <summary>The mirrored method as a delegate of the action's own type, bound to a copy of its captures; null where its signature names this context's types.</summary>
    private Delegate? Bound(Delegate action)
    {
        var method = action.Method;
        if (action.Target is null)
        {
            if (!_static.TryGetValue(method, out var kept)) _static[method] = kept = TryCreate(action.GetType(), Mirrored(method), null);
            return kept;
        }
        return TryCreate(action.GetType(), Mirrored(method), Marshal(action.Target, 0));
    }

    private static Delegate? TryCreate(Type type, MethodInfo method, object? target)
    {
        try { return method.CreateDelegate(type, target); }
        catch (ArgumentException) { return null; }
    }

    private object? Reflected(Delegate action)
    {
        var target = action.Target is null ? null : Marshal(action.Target, 0);
        try { return Mirrored(action.Method).Invoke(target, []); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private MethodInfo Mirrored(MethodInfo method)
    {
        if (_methods.TryGetValue(method, out var mirrored)) return mirrored;
        var asm = Mirror(method.Module.Assembly);
        mirrored = asm.ManifestModule.ResolveMethod(method.MetadataToken) as MethodInfo
                   ?? throw new InvalidOperationException($"cannot find {method.Name} in {Name}");
        _methods[method] = mirrored;
        return mirrored;
    }

    private object? Marshal(object? value, int depth)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (!IsIsolated(type.Assembly.GetName())) return value;
        if (depth > 4) throw new InvalidOperationException($"captured {type.Name} nests too deep to copy into a client");
        if (value is Delegate) throw new InvalidOperationException($"a delegate of {type.Name} cannot cross into a client");
        // only closures and test classes are copied; engine, network and host objects belong to their own context
        if (!type.Name.Contains('<') && type.Assembly.GetName().Name?.EndsWith(".Tests", StringComparison.Ordinal) != true)
            throw new InvalidOperationException($"a captured {type.Name} belongs to another context; capture plain values instead");
        var asm = Mirror(type.Assembly);
        var mirrorType = asm.ManifestModule.ResolveType(type.MetadataToken);
        var copy = RuntimeHelpers.GetUninitializedObject(mirrorType);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var mt = asm.ManifestModule.ResolveType(t.MetadataToken);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mf = mt.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (mf is null) continue;
                object? v;
                try { v = Marshal(f.GetValue(value), depth + 1); }
                // lambdas of one scope share a closure, so a neighbour's capture (a host object) is left out
                catch (InvalidOperationException) { continue; }
                // and so is a framework collection of host objects, whose element type is the other context's
                if (v is not null && !mf.FieldType.IsInstanceOfType(v)) continue;
                mf.SetValue(copy, v);
            }
        }
        return copy;
    }
}

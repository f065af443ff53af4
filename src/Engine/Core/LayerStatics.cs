using System.Runtime.CompilerServices;

// One file compiled into every layer (engine, network, services, game, content): no namespace, and
// internal, so each assembly has its own.

/// <summary>Hands the layer's statics to <see cref="Quorlin.Engine.RuntimeStatics"/> before any of its code runs.</summary>
internal static class LayerStatics
{
#pragma warning disable CA2255 // a module initializer is the one point that precedes all of a layer's code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Track() => Quorlin.Engine.RuntimeStatics.Track(typeof(LayerStatics).Assembly);
}

namespace Quorlin.Engine;

/// <summary>
/// Values of this type, or of this field, are shared by a template and all its copies on purpose:
/// assets (sprites, clips, materials, meshes, animator controllers), immutable settings and holders
/// that tell their own copy apart. A template whose components hold any other plain class is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SharedByCopiesAttribute : Attribute;

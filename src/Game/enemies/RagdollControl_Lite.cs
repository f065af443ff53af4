using Quorlin.Engine;

/// <summary>The zombie's ragdoll switch, found by the body at set-up; the ragdoll itself comes later.</summary>
public class RagdollControl_Lite : Component
{
}

using Quorlin.Engine;

namespace Quorlin.Content;

/// <summary>The keys and mouse buttons behind the player's virtual names when touch mode is off.</summary>
public static class PlayerKeys
{
    public static void Bind(InputBindings b)
    {
        // The right mouse button holds the aim zoom; the wheel button and G throw a grenade.
        b.DefineAxis("Aim", KeyCode.None, KeyCode.Mouse1);
        b.DefineButton("Fire3", KeyCode.G, KeyCode.Mouse2);
        b.DefineButton("Melee", KeyCode.V);
        b.DefineButton("Reload", KeyCode.R);
        b.DefineButton("Weapon", KeyCode.Q);
        b.DefineButton("Sprint", KeyCode.LeftShift);
        b.DefineButton("Perks", KeyCode.Tab);
    }
}

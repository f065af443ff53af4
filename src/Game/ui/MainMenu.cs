using Quorlin.Engine;

/// <summary>
/// The main menu component on the menu object of scene 0. Only its place stands yet: it sits
/// before the profile component on the menu object, so its creation runs first.
/// </summary>
public class MainMenu : Component
{
}

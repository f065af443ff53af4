using Quorlin.Engine;

public partial class PlayerMovement
{
    /// <summary>The reaction to a zombie's hit; the health component calls it once per reaction.</summary>
    public void toGetHit(Transform source, float health) { }
}

/// <summary>The pistols: one shot per press, at most one per the input's semi-automatic rate.</summary>
public class PistoleShooting : MagazineShooting
{
    protected override bool raisesShootFlag => false;
    protected override float waitAfterShot => zInput != null ? zInput.semiAutoRate : fireRate;
}

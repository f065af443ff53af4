/// <summary>The sniper rifle: one shot per press; its aiming view comes from the weapon's aiming values.</summary>
public class SniperShooting : MagazineShooting;

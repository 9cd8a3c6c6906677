namespace Vantor.Client.View;

/// <summary>What one hero looks like: weapon, off-hand, head gear, build and extras.</summary>
public sealed class Look
{
    public HeroRig.Weapon Main;
    public HeroRig.Off Left;
    public HeroRig.Head Top;
    public float Bulk = 1f, Tall = 1f;
    public bool Cape, Robe, Beard, Quiver, BareChest, Pauldrons;

    public bool TwoHanded => Main is HeroRig.Weapon.GreatSword or HeroRig.Weapon.Hammer or HeroRig.Weapon.Gun
        || (Main == HeroRig.Weapon.Club && Left == HeroRig.Off.None);

    public bool ShieldHand => Left is HeroRig.Off.Shield or HeroRig.Off.TowerShield or HeroRig.Off.StoneShield;
}

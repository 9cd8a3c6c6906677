namespace Vantor.Client.View;

/// <summary>What one hero looks like: weapon, off-hand, head gear, build and extras.</summary>
public sealed class Look
{
    public HeroRig.Weapon Main;
    public HeroRig.Off Left;
    public HeroRig.Head Top;
    public float Bulk = 1f, Tall = 1f;
    public bool Cape, Robe, Beard, Quiver, BareChest, Pauldrons;

    /// <summary>Parts that set one hero apart from others of the same gear.</summary>
    public Extra Adds;

    /// <summary>How far the brows slope down toward the nose, in metres at the inner end (negative: raised, mild).</summary>
    public float Brow;

    public bool Has(Extra e) => (Adds & e) != 0;

    public bool TwoHanded => Main is HeroRig.Weapon.GreatSword or HeroRig.Weapon.Hammer or HeroRig.Weapon.Gun
        || (Main == HeroRig.Weapon.Club && Left == HeroRig.Off.None);

    public bool ShieldHand => Left is HeroRig.Off.Shield or HeroRig.Off.TowerShield or HeroRig.Off.StoneShield;
}

[Flags]
public enum Extra
{
    None = 0,
    /// <summary>A golden ring floating over the head.</summary>
    Halo = 1 << 0,
    /// <summary>A circlet with a wing at each temple.</summary>
    Wings = 1 << 1,
    /// <summary>A cloth panel hanging in front from the belt, with the emblem on the chest.</summary>
    Tabard = 1 << 2,
    /// <summary>A cross on the shield and chest.</summary>
    Cross = 1 << 3,
    /// <summary>A sun on the shield and chest.</summary>
    Sun = 1 << 4,
    /// <summary>A cloth over nose and mouth.</summary>
    Mask = 1 << 5,
    /// <summary>Two eyes glowing in the shadow of a hood.</summary>
    GlowEyes = 1 << 6,
    Tusks = 1 << 7,
    /// <summary>Long pointed ears.</summary>
    Ears = 1 << 8,
    Antlers = 1 << 9,
    /// <summary>Spikes rising from the shoulders.</summary>
    Spikes = 1 << 10,
    /// <summary>A knotted sash at the hip.</summary>
    Sash = 1 << 11,
    /// <summary>A scarf round the neck with a tail blowing behind.</summary>
    Scarf = 1 << 12,
    /// <summary>A fur collar across the shoulders.</summary>
    Fur = 1 << 13,
    /// <summary>A pack of bombs on the back.</summary>
    Pack = 1 << 14,
    /// <summary>A keg on the back.</summary>
    Keg = 1 << 15,
    /// <summary>Boulders and a crystal on the shoulders.</summary>
    Rocks = 1 << 16,
    /// <summary>A circlet of ice spikes.</summary>
    Crown = 1 << 17,
    /// <summary>A beard reaching down the chest.</summary>
    LongBeard = 1 << 18,
    /// <summary>War paint across the cheeks.</summary>
    Paint = 1 << 19,
}

namespace Game.Weapons;

/// <summary>The bullet-catching sidekick of the second art set, which fires instead: as <see cref="Zul_Lyrrel"/> with missiles at scale 2.5.</summary>
public class Zul_Katlando : Zul_Lyrrel
{
    protected override float MissileScale => 2.5f;
}

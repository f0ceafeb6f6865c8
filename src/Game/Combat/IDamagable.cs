using Platform;

/// <summary>What an attack did: damage in hit points, which attack, who dealt it, whether it knocks down.</summary>
public sealed class DamageObject
{
    public int damage;
    public string attackType = "";
    public GameObject? inflictor;
    public bool knockDown;

    public DamageObject() { }
    public DamageObject(int damage, GameObject? inflictor, string attackType = "", bool knockDown = false)
    { this.damage = damage; this.inflictor = inflictor; this.attackType = attackType; this.knockDown = knockDown; }
}

/// <summary>Anything an attack of the combat rig can hurt: the fighter itself and template-based enemies.</summary>
public interface IDamagable
{
    void Hit(DamageObject damage);
}

/// <summary>What a template-based enemy is doing. The integer values are stored in scenes.</summary>
public enum UnitState
{
    IDLE = 0,
    WALK = 1,
    JUMPING = 2,
    LAND = 3,
    ATTACK = 4,
    PUNCH = 5,
    KICK = 6,
    DEFEND = 7,
    HIT = 8,
    KNOCKDOWN = 9,
    DEATH = 10,
    THROW = 11,
    PICKUPITEM = 12,
    STANDUP = 13,
    KNOCKDOWNGROUNDED = 14,
    GROUNDHIT = 15,
}

/// <summary>How far the target is, by the enemy's range classification. Values are stored in scenes.</summary>
public enum RANGE
{
    ATTACKRANGE = 0,
    CLOSERANGE = 1,
    MIDRANGE = 2,
    FARRANGE = 3,
}

/// <summary>The distance a template-based enemy keeps from its target. Values are stored in scenes.</summary>
public enum ENEMYTACTIC
{
    ENGAGE = 0,
    KEEPCLOSEDISTANCE = 1,
    KEEPMEDIUMDISTANCE = 2,
    KEEPFARDISTANCE = 3,
    STANDSTILL = 4,
}

using System.Numerics;

/// <summary>
/// The content of every objective group as plain data: which actors stand where, what each one scores
/// and what it reveals. <see cref="LevelContent"/> builds the scene objects from it; the content checks
/// and the autopilot read it too.
///
/// Design rule: every scoring event adds exactly 30, so a mission's score passes every multiple of 30
/// on its way up; a level can be won exactly as long as the events a player can reach add up to at
/// least its target (and no two land in the same frame). Reveals (ring at 60, marker pairs, hospital
/// drop-offs) only ever add extra actors on top of what is visible from the start, except in the
/// rescue group, whose chain the player follows in order.
/// </summary>
public static class LevelPlan
{
    public enum Kind
    {
        StreetEnemy = 0,   // EnemyAI: +30 on its defeat
        Police = 1,        // PoliceMan: no score, drops a cash object (+30 when collected)
        TacticalEnemy = 2, // EnemyAIN: +30 on its death, then LevelLogic
        Cash = 3,          // +30
        Ring = 4,          // +30 when the player passes; at score 60 reveals its "Enemy" set
        Marker = 5,        // +30 when the player passes
        Injured = 6,       // the person to pick up: +30 once
        HospitalZone = 7,  // drop-off zone, shown after the pickup: +30 once per zone; reveals its set
        HealthPickup = 8,
        Hazard = 9,
        Beacon = 10,       // a non-scoring light column: in a rescue group, the pickup markers over the way to the injured person
        ToFight = 11,      // rig switch named "ChangePlayerToFight" (the climb rig takes the fight rig's place)
        ToClimb = 12,      // rig switch tagged "ChangeControl" (the fight rig hands over to the climb rig)
    }

    /// <summary>One actor of a group. <paramref name="Reveal"/>: the set (0 = none) this actor shows; <paramref name="Set"/>: the set it belongs to (0 = visible from the start).</summary>
    public readonly record struct Actor(Kind Kind, Vector3 Position, int Set = 0, int Reveal = 0, int Health = 9, bool Boss = false);

    public sealed record Group(int Number, string Purpose, Actor[] Actors);

    /// <summary>Score one actor can add (police: its cash drop).</summary>
    public static int ScoreOf(Kind k) => k switch
    {
        Kind.StreetEnemy or Kind.Police or Kind.TacticalEnemy or Kind.Cash or Kind.Ring or Kind.Marker or Kind.Injured or Kind.HospitalZone => 30,
        _ => 0,
    };

    /// <summary>The groups with content (the others stay empty).</summary>
    public static IReadOnlyList<Group> Groups(LevelSites s) => new[]
    {
        new Group(1, "fight with 2 enemies", new[]
        {
            new Actor(Kind.StreetEnemy, s.L1[0]), new Actor(Kind.StreetEnemy, s.L1[1]),
        }),
        new Group(2, "three dangerous enemies", new[]
        {
            new Actor(Kind.TacticalEnemy, s.L2[0]), new Actor(Kind.TacticalEnemy, s.L2[1]), new Actor(Kind.TacticalEnemy, s.L2[2]),
            new Actor(Kind.ToFight, s.L2[3]), new Actor(Kind.ToFight, s.L2[4]),
        }),
        new Group(3, "gangsters near the plaza", new[]
        {
            new Actor(Kind.StreetEnemy, s.L3[0]), new Actor(Kind.StreetEnemy, s.L3[1]), new Actor(Kind.StreetEnemy, s.L3[2]),
            new Actor(Kind.HealthPickup, s.L3[3]),
        }),
        new Group(6, "police officers to support (their cash drops)", new[]
        {
            new Actor(Kind.Police, s.L6[0]), new Actor(Kind.Police, s.L6[1]),
        }),
        new Group(8, "the gangster boss and his crew", new[]
        {
            new Actor(Kind.TacticalEnemy, s.L8[0], Boss: true), new Actor(Kind.TacticalEnemy, s.L8[1]), new Actor(Kind.TacticalEnemy, s.L8[2]),
            new Actor(Kind.TacticalEnemy, s.L8[3]), new Actor(Kind.TacticalEnemy, s.L8[4]),
            new Actor(Kind.ToFight, s.L8[5]), new Actor(Kind.ToFight, s.L8[6]),
        }),
        new Group(5, "final fight: criminals on the street and on the plaza", new[]
        {
            new Actor(Kind.StreetEnemy, s.L5[0]), new Actor(Kind.StreetEnemy, s.L5[1]), new Actor(Kind.StreetEnemy, s.L5[2]), new Actor(Kind.StreetEnemy, s.L5[3]),
            new Actor(Kind.StreetEnemy, s.L5[4]), new Actor(Kind.StreetEnemy, s.L5[5]), new Actor(Kind.StreetEnemy, s.L5[6]), new Actor(Kind.StreetEnemy, s.L5[7]),
            new Actor(Kind.Police, s.L5[8]), new Actor(Kind.Police, s.L5[9]),
            new Actor(Kind.HealthPickup, s.L5[10]), new Actor(Kind.Hazard, s.L5[11]),
        }),
        new Group(10, "final fight: criminals on both plaza decks", new[]
        {
            new Actor(Kind.StreetEnemy, s.L10[0]), new Actor(Kind.StreetEnemy, s.L10[1]), new Actor(Kind.StreetEnemy, s.L10[2]), new Actor(Kind.StreetEnemy, s.L10[3]),
            new Actor(Kind.StreetEnemy, s.L10[4]), new Actor(Kind.StreetEnemy, s.L10[5]), new Actor(Kind.StreetEnemy, s.L10[6]),
            new Actor(Kind.StreetEnemy, s.L10[7]), new Actor(Kind.StreetEnemy, s.L10[8]), new Actor(Kind.StreetEnemy, s.L10[9]),
            new Actor(Kind.HealthPickup, s.L10[10]),
        }),
        new Group(12, "criminals and an injured person to bring to a hospital", new[]
        {
            new Actor(Kind.StreetEnemy, s.L12[0]), new Actor(Kind.StreetEnemy, s.L12[1]),
            new Actor(Kind.Injured, s.L12[2]),
            new Actor(Kind.Beacon, s.L12[2] + new Vector3(0, 0.15f, 0)), new Actor(Kind.Beacon, s.L12[7]), new Actor(Kind.Beacon, s.L12[8]),
            new Actor(Kind.HospitalZone, s.Hospital(0), Reveal: 2), new Actor(Kind.HospitalZone, s.Hospital(1), Reveal: 2),
            new Actor(Kind.HospitalZone, s.Hospital(2), Reveal: 2),
            new Actor(Kind.StreetEnemy, s.L12[3], Set: 2), new Actor(Kind.StreetEnemy, s.L12[4], Set: 2),
            new Actor(Kind.StreetEnemy, s.L12[5], Set: 2), new Actor(Kind.StreetEnemy, s.L12[6], Set: 2),
        }),
        new Group(14, "markers over the plaza, then enemies", new[]
        {
            new Actor(Kind.Marker, s.L14[0], Reveal: 1), new Actor(Kind.Marker, s.L14[1], Reveal: 1), new Actor(Kind.Marker, s.L14[10], Reveal: 1),
            new Actor(Kind.Marker, s.L14[2], Set: 1),
            new Actor(Kind.TacticalEnemy, s.L14[3]), new Actor(Kind.TacticalEnemy, s.L14[4]), new Actor(Kind.TacticalEnemy, s.L14[5]),
            new Actor(Kind.StreetEnemy, s.L14[6]), new Actor(Kind.StreetEnemy, s.L14[7]), new Actor(Kind.StreetEnemy, s.L14[8]), new Actor(Kind.StreetEnemy, s.L14[9]),
            new Actor(Kind.ToFight, s.L14[11]), new Actor(Kind.ToClimb, s.L14[12]), new Actor(Kind.ToFight, s.L14[13]), new Actor(Kind.ToClimb, s.L14[14]),
        }),
        new Group(15, "police calling for support against gangsters", new[]
        {
            new Actor(Kind.Police, s.L15[0]), new Actor(Kind.Police, s.L15[1]), new Actor(Kind.Police, s.L15[2]),
            new Actor(Kind.StreetEnemy, s.L15[3]), new Actor(Kind.StreetEnemy, s.L15[4]), new Actor(Kind.StreetEnemy, s.L15[5]), new Actor(Kind.StreetEnemy, s.L15[6]),
        }),
        new Group(18, "rings in the air, then dangerous enemies", new[]
        {
            new Actor(Kind.Ring, s.L18[0], Reveal: 1), new Actor(Kind.Ring, s.L18[1], Reveal: 1),
            new Actor(Kind.StreetEnemy, s.L18[2]), new Actor(Kind.StreetEnemy, s.L18[3]), new Actor(Kind.StreetEnemy, s.L18[4]), new Actor(Kind.StreetEnemy, s.L18[5]),
            new Actor(Kind.StreetEnemy, s.L18[6]), new Actor(Kind.StreetEnemy, s.L18[7]), new Actor(Kind.StreetEnemy, s.L18[8]), new Actor(Kind.StreetEnemy, s.L18[9]),
            new Actor(Kind.StreetEnemy, s.L18[10], Set: 1), new Actor(Kind.StreetEnemy, s.L18[11], Set: 1),
        }),
        new Group(19, "the gangster boss, his guards and their cash", new[]
        {
            new Actor(Kind.TacticalEnemy, s.L19[0], Boss: true), new Actor(Kind.TacticalEnemy, s.L19[1]), new Actor(Kind.TacticalEnemy, s.L19[2]),
            new Actor(Kind.Cash, s.L19[3]), new Actor(Kind.Cash, s.L19[4]),
            new Actor(Kind.HealthPickup, s.L19[5]), new Actor(Kind.Hazard, s.L19[6]),
            new Actor(Kind.ToFight, s.L19[7]), new Actor(Kind.ToFight, s.L19[8]),
        }),
    };

    /// <summary>
    /// The score a player can reach in a group set: everything visible from the start, plus the sets that
    /// reachable actors reveal (a hospital zone — hidden until an injured person is picked up, so it scores and
    /// reveals only when an injured person is reachable; a ring's set only when the rings alone reach 60, i.e.
    /// when they are passed first).
    /// </summary>
    public static int ReachableScore(IEnumerable<Group> groups)
    {
        var actors = groups.SelectMany(g => g.Actors).ToList();
        var open = new HashSet<int> { 0 };
        bool Rescuable() => actors.Any(a => a.Kind == Kind.Injured && open.Contains(a.Set));
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var a in actors)
            {
                if (!open.Contains(a.Set) || a.Reveal == 0 || open.Contains(a.Reveal)) continue;
                bool reveals = a.Kind switch
                {
                    Kind.Ring => actors.Count(r => r.Kind == Kind.Ring && open.Contains(r.Set)) * 30 >= 60,
                    Kind.HospitalZone => Rescuable(),
                    _ => false,   // marker pairs are tied to fixed (level, score) pairs; counted as not reached
                };
                if (reveals) { open.Add(a.Reveal); changed = true; }
            }
        }
        return actors.Where(a => open.Contains(a.Set) && (a.Kind != Kind.HospitalZone || Rescuable())).Sum(a => ScoreOf(a.Kind));
    }
}

using System.Numerics;

/// <summary>
/// Where each level's action happens on the city plan: the 19 spawn points (the level table uses
/// 0, 1, 5, 7, 9, 11, 13, 14, 17 and 18; the others stand at crossings) and the actor positions of
/// every objective group, all derived from <see cref="CityLayout"/> landmarks (crossings, plaza decks,
/// parks, hospitals) so a changed plan moves the content with it.
/// </summary>
public sealed class LevelSites
{
    public const int SpawnCount = 19;
    readonly CityLayout c;

    public readonly Vector3[] L1, L2, L3, L6, L8, L5, L10, L12, L14, L15, L18, L19;

    public LevelSites(CityLayout city)
    {
        c = city;
        float y = CityLayout.StreetY;
        Vector3 X(int k, int l, float dx = 0, float dz = 0) => c.Crossing(k, l) + new Vector3(dx, 0, dz);
        var west = c.PlazaAt(1, 5);      // plaza of levels 3 and 7
        var south = c.PlazaAt(4, 2);     // plaza of levels 5 and 15
        var park = c.Parks.First(p => p.I == 6 && p.J == 5);

        L1 = new[] { X(2, 2, 1, 26), X(2, 2, -2, 30) };
        // rig switches ("ChangePlayerToFight") stand 6.5 m to the side of the way from the spawn to the fight,
        // by the kerb, so that walking the street's middle does not pass through them by accident
        L2 = new[] { X(4, 4, 26, 0), X(4, 4, 30, 3), X(4, 4, 30, -3), X(4, 4, 0, 6.5f), X(4, 4, 14, -6.5f) };
        L3 = new[] { X(2, 5, -26, 0), X(2, 5, -30, 3), west.LowDeckPoint, X(2, 5, 3, -8) };
        L6 = new[] { X(2, 5, 0, 24), X(2, 5, 3, 28) };
        L8 = new[] { park.Center + new Vector3(0, 0.3f, 0), park.Center + new Vector3(-6, 0.3f, 8), park.Center + new Vector3(6, 0.3f, 8),
                     park.Center + new Vector3(-8, 0.3f, -6), park.Center + new Vector3(8, 0.3f, -6),
                     X(6, 5, -6.5f, -20), X(6, 5, 6.5f, -8) };
        L5 = new[]
        {
            X(5, 3, 0, -6), X(5, 3, 3, -3), X(5, 3, -3, 0), X(5, 3, 2, 4),
            south.LowDeckPoint, south.LowDeckPoint + new Vector3(6, 0, 4), south.LowDeckPoint + new Vector3(-4, 0, 10), south.LowDeckPoint + new Vector3(8, 0, 14),
            X(5, 2, 0, -26), X(5, 2, 3, -30),
            X(5, 2, 5, 6), X(6, 2, 0, 0),
        };
        L10 = new[]
        {
            X(5, 1, 0, 8), X(5, 1, 3, 4), X(5, 1, -3, 0), X(5, 1, 1, -4),
            south.LowDeckPoint, south.LowDeckPoint + new Vector3(6, 0, 4), south.LowDeckPoint + new Vector3(-4, 0, 10),
            south.HighDeckPoint, south.HighDeckPoint + new Vector3(4, 0, 4), south.HighDeckPoint + new Vector3(-4, 0, -4),
            X(5, 2, -5, -6),
        };
        var h0 = c.Hospitals[0].DropOff;
        L12 = new[]
        {
            X(3, 1, 0, 28), X(3, 1, 3, 31),
            X(3, 1, -30, -4) + new Vector3(0, 0.15f, 0),
            h0 + new Vector3(-30, 0, -12), h0 + new Vector3(-33, 0, -9), h0 + new Vector3(-30, 0, -15), h0 + new Vector3(-36, 0, -12),
            X(3, 1, -10, -4), X(3, 1, -20, -4),   // pickup markers over the way from the spawn to the injured person
        };
        L14 = new[]
        {
            west.LowDeckPoint, west.HighDeckPoint, west.HighDeckPoint + new Vector3(0, 12f, -4),
            X(1, 6, 26, 0), X(1, 6, 30, 3), X(1, 6, 30, -3),
            X(2, 6, 0, -26), X(2, 6, 3, -30), X(2, 6, -3, -30), X(2, 6, 0, -34),
            west.LowDeckPoint + new Vector3(-6, 0, 8),
            X(1, 6, -6.5f, -14), X(1, 6, 6.5f, -14), X(1, 6, 14, 6.5f), X(1, 6, 6.5f, 14),
        };
        L15 = new[]
        {
            X(6, 1, 0, -24), X(6, 1, 3, -28), X(6, 1, -3, -28),
            X(6, 1, -26, 0), X(6, 1, -30, 3), X(6, 1, -30, -3), X(6, 1, -34, 0),
        };
        L18 = new[]
        {
            X(6, 6, 0, -20) + new Vector3(0, 14, 0), X(6, 6, 0, -44) + new Vector3(0, 18, 0),
            X(6, 4, 0, 6), X(6, 4, 3, 3), X(6, 4, -3, 0), X(6, 4, 0, -4),
            X(7, 4, 0, 6), X(7, 4, 3, 3), X(7, 4, -3, 0), X(7, 4, 0, -4),
            X(6, 5, -20, 0), X(6, 5, -24, 3),
        };
        L19 = new[]
        {
            X(3, 6, 26, 0), X(3, 6, 30, 4), X(3, 6, 30, -4),
            X(3, 6, 0, 20), X(3, 6, 0, -20),
            X(3, 6, -8, 6), X(3, 6, -20, -5),
            X(3, 6, 12, -6.5f), X(3, 6, 18, 6.5f),
        };
        _ = y;
    }

    /// <summary>The drop-off zone of hospital <paramref name="n"/>.</summary>
    public Vector3 Hospital(int n) => c.Hospitals[n].DropOff + new Vector3(0, 0.2f, 0);

    /// <summary>Spawn point <paramref name="index"/>: its position and the point it faces.</summary>
    public (Vector3 Position, Vector3 Facing) Spawn(int index)
    {
        Vector3 X(int k, int l) => c.Crossing(k, l) + new Vector3(0, 0.05f, 0);
        return index switch
        {
            0 => (X(2, 2), X(2, 3)),
            1 => (X(4, 4), X(5, 4)),
            5 => (X(2, 5), X(1, 5)),
            7 => (X(6, 5) + new Vector3(0, 0, -20), c.Parks.First(p => p.I == 6 && p.J == 5).Center),
            9 => (X(5, 2), X(5, 3)),
            11 => (X(3, 1), X(3, 2)),
            13 => (X(1, 6) + new Vector3(0, 0, -14), X(1, 5)),
            14 => (X(6, 1) + new Vector3(-6, 0, -8), X(5, 1)),
            17 => (X(6, 6), X(6, 5)),
            18 => (X(3, 6) + new Vector3(8, 0, 0), X(4, 6)),
            _ => (X(1 + index % 6, 1 + index / 6 % 6), X(3, 3)),
        };
    }
}

using System.Numerics;

/// <summary>
/// The city plan, as plain data: a square grid of blocks separated by streets, every block holding
/// buildings, a park, a hospital or an elevated plaza. Street level is at <see cref="StreetY"/> (10);
/// plazas have a low deck at <see cref="PlazaLowY"/> and a high deck at <see cref="PlazaHighY"/>, so a
/// hero standing on the street, on the low deck or on the high deck is in the height bands the enemies
/// tell apart ((9, 25), (29, 32), (35, 38)). The same seed always gives the same plan.
///
/// Block (i, j): i along +X, j along +Z, both 0..Blocks-1. Street line k (0..Blocks) runs before
/// block column/row k; crossing (k, l) is where street lines k (x) and l (z) meet.
/// <see cref="CityBuilder"/> turns the plan into scene objects.
/// </summary>
public sealed class CityLayout
{
    public const float StreetY = 10f;
    /// <summary>Top of the low plaza deck: a hero's feet at 29.5 and his centre at 30.5 are both in (29, 32).</summary>
    public const float PlazaLowY = 29.5f;
    /// <summary>Top of the high plaza deck: 35.5 and 36.5 are both in (35, 38).</summary>
    public const float PlazaHighY = 35.5f;
    public const float FloorHeight = 3.5f;
    public const float RampWidth = 7f;

    public readonly int Blocks;
    public float BlockSize = 56f;
    public float StreetWidth = 16f;
    public float SidewalkWidth = 3f;

    public readonly List<Building> Buildings = new();
    public readonly List<Plaza> Plazas = new();
    public readonly List<Park> Parks = new();
    public readonly List<HospitalSite> Hospitals = new();
    public readonly List<Vector3[]> TrafficLoops = new();
    public readonly List<Vector3[]> PedestrianLoops = new();
    public readonly BlockKind[,] Kinds;

    public enum BlockKind { Buildings, Park, Hospital, Plaza }

    /// <summary>A box building standing on the street: centre of its footprint at street level, full size, colour index, façade style, floors.</summary>
    public readonly record struct Building(Vector3 Base, Vector3 Size, int Colour, int Style, int Floors);

    /// <summary>
    /// An elevated plaza over a whole block: a low deck (top at <see cref="PlazaLowY"/>) reached from the
    /// street by a ramp along the block's west edge (climbing north), and a high deck (top at
    /// <see cref="PlazaHighY"/>) on the deck's east half reached by a second ramp (climbing north).
    /// </summary>
    public readonly record struct Plaza(int I, int J, Vector3 Center, float Size, Vector3 HighDeckCenter, float HighDeckSize,
        Vector3 StreetRampBottom, Vector3 StreetRampTop, Vector3 DeckRampBottom, Vector3 DeckRampTop)
    {
        /// <summary>A point on the low deck, away from ramps and the high deck.</summary>
        public Vector3 LowDeckPoint => new(Center.X - Size * 0.1f, PlazaLowY, Center.Z - Size * 0.3f);
        public Vector3 HighDeckPoint => new(HighDeckCenter.X, PlazaHighY, HighDeckCenter.Z);
    }

    public readonly record struct Park(int I, int J, Vector3 Center, float Size, Vector3[] Trees);

    /// <summary>A hospital building and its drop-off zone on the sidewalk in front of it (south side).</summary>
    public readonly record struct HospitalSite(int I, int J, Vector3 Base, Vector3 Size, Vector3 DropOff);

    public float Extent => Blocks * BlockSize + (Blocks + 1) * StreetWidth;
    public float Half => Extent * 0.5f;

    public CityLayout(int blocks = 7) { Blocks = blocks; Kinds = new BlockKind[blocks, blocks]; }

    /// <summary>Centre of block (i, j) at street level.</summary>
    public Vector3 BlockCenter(int i, int j) =>
        new(-Half + StreetWidth + BlockSize * 0.5f + i * (BlockSize + StreetWidth), StreetY,
            -Half + StreetWidth + BlockSize * 0.5f + j * (BlockSize + StreetWidth));

    /// <summary>Centre line of street line k (k = 0..Blocks).</summary>
    public float StreetLine(int k) => -Half + StreetWidth * 0.5f + k * (BlockSize + StreetWidth);

    /// <summary>A street crossing (k, l), both 0..Blocks, at street level.</summary>
    public Vector3 Crossing(int k, int l) => new(StreetLine(k), StreetY, StreetLine(l));

    public Plaza PlazaAt(int i, int j) => Plazas.First(p => p.I == i && p.J == j);

    public static CityLayout Generate(int seed = 7, int blocks = 7)
    {
        var city = new CityLayout(blocks);
        var rng = new Random(seed);
        int mid = blocks / 2;

        // fixed landmarks first, so mission content can rely on them
        city.Kinds[mid, mid] = BlockKind.Park;                 // central park
        city.Kinds[0, mid] = BlockKind.Park;
        city.Kinds[blocks - 1, blocks - 2] = BlockKind.Park;
        city.Kinds[1, 1] = BlockKind.Hospital;
        city.Kinds[blocks - 2, 1] = BlockKind.Hospital;
        city.Kinds[mid, blocks - 2] = BlockKind.Hospital;
        city.Kinds[1, blocks - 2] = BlockKind.Plaza;
        city.Kinds[blocks - 2, blocks - 3] = BlockKind.Plaza;
        city.Kinds[mid + 1, 2] = BlockKind.Plaza;

        for (int i = 0; i < blocks; i++)
        for (int j = 0; j < blocks; j++)
        {
            var c = city.BlockCenter(i, j);
            switch (city.Kinds[i, j])
            {
                case BlockKind.Buildings: city.AddBuildings(rng, c, i, j, mid); break;
                case BlockKind.Park:
                {
                    var trees = new List<Vector3>();
                    for (int t = 0; t < 18; t++)
                    {
                        float x = ((float)rng.NextDouble() - 0.5f) * (city.BlockSize - 10f);
                        float z = ((float)rng.NextDouble() - 0.5f) * (city.BlockSize - 10f);
                        if (MathF.Abs(x) < 4f || MathF.Abs(z) < 4f) continue;   // keep the cross paths free
                        trees.Add(c + new Vector3(x, 0, z));
                    }
                    city.Parks.Add(new Park(i, j, c, city.BlockSize, trees.ToArray()));
                    break;
                }
                case BlockKind.Hospital:
                {
                    var size = new Vector3(34f, 24.5f, 26f);
                    var front = c + new Vector3(0, 0, -city.BlockSize * 0.5f + 4f);
                    city.Hospitals.Add(new HospitalSite(i, j, c + new Vector3(0, 0, 8f), size, front));
                    break;
                }
                case BlockKind.Plaza:
                {
                    float s = city.BlockSize, h = s * 0.5f;
                    float rw = RampWidth;
                    var rampBottom = c + new Vector3(-h + rw * 0.5f, 0, -h);
                    var rampTop = c + new Vector3(-h + rw * 0.5f, PlazaLowY - StreetY, h - 2f);
                    float hd = 20f;
                    var high = c + new Vector3(h - hd * 0.5f - 2f, PlazaHighY - StreetY, 8f);
                    var deckBottom = new Vector3(high.X, PlazaLowY, high.Z - hd * 0.5f - 20f);
                    var deckTop = new Vector3(high.X, PlazaHighY, high.Z - hd * 0.5f);
                    city.Plazas.Add(new Plaza(i, j, c, s, high, hd, rampBottom, rampTop, deckBottom, deckTop));
                    break;
                }
            }
        }

        // traffic: loops around rings of blocks on the right-hand lane (driving counter-clockwise seen from above)
        float lane = city.StreetWidth * 0.25f;
        for (int ring = 0; ring < mid; ring++)
        {
            int lo = ring, hi = blocks - ring;
            if (hi <= lo) break;
            city.TrafficLoops.Add(new[]
            {
                city.Crossing(lo, lo) + new Vector3(-lane, 0, -lane), city.Crossing(hi, lo) + new Vector3(lane, 0, -lane),
                city.Crossing(hi, hi) + new Vector3(lane, 0, lane), city.Crossing(lo, hi) + new Vector3(-lane, 0, lane),
            });
            city.TrafficLoops.Add(new[]
            {
                city.Crossing(lo, lo) + new Vector3(lane, 0, lane), city.Crossing(lo, hi) + new Vector3(lane, 0, -lane),
                city.Crossing(hi, hi) + new Vector3(-lane, 0, -lane), city.Crossing(hi, lo) + new Vector3(-lane, 0, lane),
            });
        }

        // pedestrians: loops around single blocks on the sidewalk
        for (int p = 0; p < 10; p++)
        {
            int i = rng.Next(blocks), j = rng.Next(blocks);
            var c = city.BlockCenter(i, j);
            float e = city.BlockSize * 0.5f + city.SidewalkWidth * 0.5f;
            city.PedestrianLoops.Add(new[] { c + new Vector3(-e, 0, -e), c + new Vector3(e, 0, -e), c + new Vector3(e, 0, e), c + new Vector3(-e, 0, e) });
        }
        return city;
    }

    void AddBuildings(Random rng, Vector3 c, int i, int j, int mid)
    {
        // 2x2 lots, taller towards the centre of the city; some lots split in two slimmer towers
        float lot = BlockSize * 0.5f;
        float centreBias = 1f - (MathF.Abs(i - mid) + MathF.Abs(j - mid)) / (2f * mid + 1e-3f);
        for (int a = 0; a < 2; a++)
        for (int b = 0; b < 2; b++)
        {
            var lc = c + new Vector3((a - 0.5f) * lot, 0, (b - 0.5f) * lot);
            bool split = rng.NextDouble() < 0.3;
            int parts = split ? 2 : 1;
            for (int p = 0; p < parts; p++)
            {
                float w = (lot - 3f - (float)rng.NextDouble() * 4f) / parts;
                float d = lot - 3f - (float)rng.NextDouble() * 5f;
                int floors = 4 + rng.Next(7) + (int)(centreBias * 16f * (float)rng.NextDouble());
                var pos = lc + new Vector3(split ? (p - 0.5f) * lot * 0.5f : 0, 0, 0);
                Buildings.Add(new Building(pos, new Vector3(w, floors * FloorHeight, d), rng.Next(CityAssets.PaletteSize), rng.Next(CityAssets.FacadeStyles), floors));
            }
        }
    }
}

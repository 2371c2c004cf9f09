
/*
 * Builds a map document in memory from one seeded random generator. Course first fills a
 * dictionary of cells keyed by position: floor, walls, checkpoint and finish, random structures
 * and, if still short, a lower floor layer. A later block replaces an earlier one in the same
 * cell, and new cells stop at blockCount. The cells then become block entries, and props are stood
 * on the finished columns. The draws form one sequence, so adding, dropping or reordering one
 * changes what follows for a given seed.
 */
namespace Vantor.Game.Maps;

/// <summary>
/// Generated map documents for looking at and measuring the world: a walled course of grass with lava pools, brick
/// and stone towers, glass bridges, trees of logs and leaves, ice lanes, a checkpoint and a finish, and props of
/// every kind scattered over it. The same seed gives the same document.
/// </summary>
public static class SampleMaps
{
    /// <summary>
    /// The position in the catalogue's list is what a block entry stores; a name missing from the
    /// list gives -1, so the names used below must match it exactly.
    /// </summary>
    private static int Block(string name) => Array.FindIndex(ItemCatalogue.Blocks, b => b.Name == name);

    /// <summary>
    /// The pool ranges need a side of at least 16, and props at least 17, because px must be able
    /// to reach 14 to leave the spawn corner.
    /// </summary>
    public static MapData Course(int blockCount = 10_000, int propCount = 1_000, int seed = 7, int side = 64)
    {
        var rng = new Random(seed);
        var cells = new Dictionary<(int, int, int), int>();
        int grass = Block("Block_Grass"), stone = Block("Block_Stone"), brick = Block("Block_Brick"), lava = Block("Block_Lava"),
            leaf = Block("Block_Leaf"), glass = Block("Block_Glass"), wood = Block("Block_Wood"), ice = Block("Block_Ice"),
            sand = Block("Block_Sand"), metal = Block("Block_Metal"), concrete = Block("Block_Concrete"), snow = Block("Block_Snow"),
            finish = Block("Block_Finish"), checkpoint = Block("Block_Checkpoint");
        bool Full() => cells.Count >= blockCount;
        void Put(int x, int y, int z, int i)
        {
            // At the limit a filled cell can still change its block, but no new cell is added.
            if (!Full() || cells.ContainsKey((x, y, z))) cells[(x, y, z)] = i;
        }

        // Floor with lava pools and an ice lane.
        var pools = Enumerable.Range(0, 6).Select(_ => (x: rng.Next(8, side - 8), z: rng.Next(8, side - 8), r: rng.Next(2, 5))).ToArray();
        // A small blockCount cuts the floor off row by row: 100 blocks on a side of 64 give the
        // row z = 0 and 36 cells of the next.
        for (var z = 0; z < side && !Full(); z++)
            for (var x = 0; x < side && !Full(); x++)
            {
                var i = grass;
                foreach (var p in pools)
                    if ((x - p.x) * (x - p.x) + (z - p.z) * (z - p.z) <= p.r * p.r) i = lava;
                // Ice and sand replace grass only, so a pool interrupts the ice lane, and the lane
                // runs on through the sand strip.
                if (x is 30 or 31 && i == grass) i = ice;
                if (z < 4 && i == grass) i = sand;
                Put(x, 0, z, i);
            }
        // Walls round the course.
        for (var y = 1; y <= 3; y++)
            for (var k = 0; k < side; k++)
            {
                Put(k, y, 0, brick); Put(k, y, side - 1, brick);
                Put(0, y, k, brick); Put(side - 1, y, k, brick);
            }
        Put(side / 2, 1, side / 2, checkpoint);
        Put(side - 4, 1, side - 4, finish);

        // Structures until the count is reached: towers, bridges, trees, stairs.
        var guard = 0;
        // Structures may overlap and add few or no new cells, so the guard ends the loop if the
        // count is never reached.
        while (!Full() && guard++ < 100_000)
        {
            var x0 = rng.Next(3, side - 6);
            var z0 = rng.Next(3, side - 6);
            switch (rng.Next(5))
            {
                case 0: // tower
                {
                    var h = rng.Next(3, 9);
                    var m = rng.Next(2) == 0 ? stone : concrete;
                    for (var y = 1; y <= h; y++)
                        for (var dz = 0; dz < 3; dz++)
                            for (var dx = 0; dx < 3; dx++) Put(x0 + dx, y, z0 + dz, m);
                    Put(x0 + 1, h + 1, z0 + 1, snow);
                    break;
                }
                case 1: // glass bridge on metal posts
                {
                    var len = rng.Next(5, 12);
                    // The far post is held inside the wall, as is the deck: x0 = 57 and len = 11
                    // on a side of 64 end both at x = 62.
                    for (var y = 1; y <= 3; y++) { Put(x0, y, z0, metal); Put(Math.Min(side - 2, x0 + len), y, z0, metal); }
                    for (var dx = 0; dx <= len && x0 + dx < side - 1; dx++) Put(x0 + dx, 4, z0, glass);
                    break;
                }
                case 2: // tree
                {
                    for (var y = 1; y <= 4; y++) Put(x0, y, z0, wood);
                    // The centre is skipped at height 4, where a leaf would replace the top of the
                    // trunk.
                    for (var dy = 4; dy <= 6; dy++)
                        for (var dz = -1; dz <= 1; dz++)
                            for (var dx = -1; dx <= 1; dx++)
                                if (dx != 0 || dz != 0 || dy > 4) Put(x0 + dx, dy, z0 + dz, leaf);
                    break;
                }
                case 3: // stairs
                {
                    for (var s = 0; s < 5; s++)
                        for (var y = 1; y <= s + 1; y++) Put(x0 + s, y, z0, brick);
                    break;
                }
                default: // low wall
                {
                    var len = rng.Next(3, 9);
                    for (var dz = 0; dz < len && z0 + dz < side - 1; dz++)
                        for (var y = 1; y <= 2; y++) Put(x0, y, z0 + dz, stone);
                    break;
                }
            }
        }
        // Fill any rest (tiny maps aside) with a second floor layer below.
        for (var z = 0; z < side && !Full(); z++)
            for (var x = 0; x < side && !Full(); x++) Put(x, -1, z, stone);

        var map = new MapData { props = new List<PropData>(), skyboxId = 0 };
        foreach (var ((x, y, z), i) in cells) map.data.Add(new BlockData { x = x, y = y, z = z, i = i });

        var props = ItemCatalogue.AllProps.ToArray();
        for (var k = 0; k < propCount; k++)
        {
            var def = props[k % props.Length];
            int px, pz;
            do
            {
                px = 2 + rng.Next(side - 4);
                pz = 2 + rng.Next(side - 4);
            } while (px < 14 && pz < 16); // keep the view from the spawn open
            // Counts filled cells upward from y = 1 and stops at the first gap, so a prop under a
            // bridge deck stands on the floor. Its centre is the column's upper face plus half its
            // height: top 4 and height 2 give 4 + 0.5 + 1 = 5.5.
            var top = 0;
            while (cells.ContainsKey((px, top + 1, pz))) top++;
            var colours = def.ColorSlots.Select(_ => rng.Next(0, 80)).ToList();
            map.props.Add(new PropData
            {
                x = px + (def.Size.X % 2 == 0 ? 0.5 : 0),
                y = Math.Round(top + 0.5 + def.Size.Y / 2.0, 2),
                z = pz + (def.Size.Z % 2 == 0 ? 0.5 : 0),
                ry = rng.Next(4) * 90,
                id = def.Name,
                c = colours,
                t = new List<int> { rng.Next(WorldTextures.SliceNames.Length) },
            });
        }
        // This point lies in the corner the prop loop keeps clear, so move both together.
        map.spawn = new SpawnBlockData { x = 4, y = 1.5, z = 6, r = 45 };
        map.cam = new CamData { x = 4, y = 4, z = 4, rx = 20, ry = 45 };
        return map;
    }
}

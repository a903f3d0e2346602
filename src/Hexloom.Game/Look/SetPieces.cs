using System.Numerics;
using System.Runtime.CompilerServices;
using Hexloom.Engine;
using Hexloom.Engine.Kits.Paths;
using Style = Hexloom.SplineFollowing.TypeJump;

namespace Hexloom;

/// <summary>A floor slab a level places, in level space: the middle of its top, turned about Y.</summary>
public readonly record struct GroundSlab(Vector3 Center, Quaternion Rotation, float Width, float Depth)
{
    public bool Contains(Vector2 xz, float margin = 0f)
    {
        var local = Vector3.Transform(new Vector3(xz.X - Center.X, 0f, xz.Y - Center.Z), Quaternion.Inverse(Rotation));
        return MathF.Abs(local.X) <= Width * 0.5f + margin && MathF.Abs(local.Z) <= Depth * 0.5f + margin;
    }
}

/// <summary>Ground that scenery keeps off: a segment in the ground plane (x, z) with a radius round it.</summary>
public readonly record struct Keepout(Vector2 A, Vector2 B, float Radius)
{
    /// <summary>How far <paramref name="p"/> is outside the shape (negative inside).</summary>
    public float Distance(Vector2 p)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, A + ab * t) - Radius;
    }
}

/// <summary>
/// The art a path is run through, by its movement style: floor tiles where the character runs on the ground,
/// steps and platforms under a climbing run, columns under a column hop, walls beside a wall run or wall
/// jumps, a plank bridge over a dark chasm, or a broken one with a gap at the dip. Built from the path's
/// points into the path's own object, static and in the shared materials.
/// </summary>
public static class SetPieces
{
    private const float Step = 0.25f;
    /// <summary>Higher than this over the ground, the character is off it (on a wall, a column, in the air).</summary>
    private const float OffGround = 0.18f;
    private const float TileChunk = 2.5f;
    private const float StepRun = 0.45f;
    public const float BridgeWidth = 2.1f;
    public const float ColumnRadius = 0.5f;
    public const float WallThickness = 0.5f;
    /// <summary>The wall face stands this far beyond the farthest point the character reaches sideways.</summary>
    public const float WallGap = 0.2f;
    /// <summary>How far a chasm reaches to either side of its bridge.</summary>
    public const float ChasmWidth = 14f;
    /// <summary>The chasm's floor, just over the ground and the level's slabs so it hides them.</summary>
    public const float ChasmTop = -0.008f;

    private const float DeckLift = 0.03f;

    private enum Surface { Floor, Air, Bridge, Steps }

    /// <summary>The path sampled every <see cref="Step"/> metres.</summary>
    private sealed class Track
    {
        public required Vector3[] P;
        public required float[] D;
        public required float Length;
        public required Vector3 First, Last;

        public int Count => P.Length;
        public Vector3 At(float d)
        {
            if (Count == 1) return P[0];
            float f = Math.Clamp(d / Step, 0f, Count - 1);
            int i = Math.Min((int)f, Count - 2);
            return Vector3.Lerp(P[i], P[i + 1], f - i);
        }
        /// <summary>The ground under a run that starts and ends on it: from one end's height to the other's.</summary>
        public float Ground(float d) => Length > 1e-4f ? First.Y + (Last.Y - First.Y) * Math.Clamp(d / Length, 0f, 1f) : First.Y;
        public int Nearest(Vector3 p)
        {
            int best = 0; float bd = float.MaxValue;
            for (int i = 0; i < Count; i++) { float q = Vector3.DistanceSquared(P[i], p); if (q < bd) { bd = q; best = i; } }
            return best;
        }
    }

    // The set-piece builders run once per path of a level: too seldom to be tiered up, so optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Track Sample(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2)
            return new Track { P = points.ToArray(), D = new float[points.Count], Length = 0f, First = points.Count > 0 ? points[0] : default, Last = points.Count > 0 ? points[^1] : default };
        var path = new VertexPath(new BezierPath(points), VertexPathSettings.Default);
        int n = Math.Max(2, (int)MathF.Ceiling(path.Length / Step) + 1);
        var p = new Vector3[n];
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            d[i] = MathF.Min(path.Length, i * Step);
            p[i] = path.GetPointAtDistance(d[i]);
        }
        return new Track { P = p, D = d, Length = path.Length, First = points[0], Last = points[^1] };
    }

    /// <summary>
    /// Builds the art of a path run in <paramref name="style"/> under <paramref name="parent"/>, and adds what
    /// scenery must keep off to <paramref name="keepouts"/>. <paramref name="slabs"/> are the level's floor
    /// slabs: where a bridge's path leaves them is its chasm.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(World world, Transform parent, IReadOnlyList<Vector3> points, Style style,
        IReadOnlyList<GroundSlab> slabs, List<Keepout> keepouts)
    {
        if (points.Count < 2) return;
        var track = Sample(points);
        // Paths of a level often share stretches; a small lift per path keeps their surfaces from fighting.
        // Hashed from the name, the same on every run (string hashes are not).
        float lift = 0.004f + 0.012f * ArtBuilder.Hash01(Engine.Animation.Animator.StringToHash(parent.Owner.Name));
        var surface = new Surface[track.Count];
        float stepsBase = MathF.Min(track.First.Y, track.Last.Y);
        switch (style)
        {
            case Style.StepsRun:
                for (int i = 0; i < track.Count; i++) surface[i] = track.P[i].Y - stepsBase > OffGround * 0.6f ? Surface.Steps : Surface.Floor;
                break;
            case Style.ColumnJump:
                for (int i = 0; i < track.Count; i++) surface[i] = track.P[i].Y - track.Ground(track.D[i]) > OffGround ? Surface.Air : Surface.Floor;
                Columns(world, parent, points, track);
                break;
            case Style.WallRun:
            case Style.WallJump:
                Walls(world, parent, points, track, keepouts, out var chordDir, out var right);
                for (int i = 0; i < track.Count; i++)
                {
                    float lat = Vector3.Dot(track.P[i] - track.First, right);
                    bool off = track.P[i].Y - track.Ground(track.D[i]) > OffGround || MathF.Abs(lat) > 0.8f;
                    surface[i] = off ? Surface.Air : Surface.Floor;
                }
                break;
            case Style.BridgeRun:
            case Style.BridgeJump:
                Bridge(world, parent, track, style, slabs, keepouts, surface);
                break;
        }
        // A plain run or steps that end at another height than they start climb (or descend) on the path itself:
        // their floor follows it, and a ramp stands on a block down into the ground.
        bool climbs = style is Style.BasicJump or Style.StepsRun && MathF.Abs(track.Last.Y - track.First.Y) > 0.05f;
        Floors(world, parent, track, surface, lift, climbs);
        if (climbs && style == Style.BasicJump) RampBlocks(world, parent, track);
        if (style == Style.StepsRun) StepBlocks(world, parent, track, surface, stepsBase);
        for (int i = 0; i < track.Count - 1; i += 4)
            keepouts.Add(new Keepout(XZ(track.P[i]), XZ(track.P[Math.Min(track.Count - 1, i + 4)]), LevelArt.PathWidth * 0.5f));
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Quaternion Along(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    private static IEnumerable<(int from, int to, Surface kind)> Runs(Surface[] surface)
    {
        int start = 0;
        for (int i = 1; i <= surface.Length; i++)
            if (i == surface.Length || surface[i] != surface[start])
            {
                yield return (start, i - 1, surface[start]);
                start = i;
            }
    }

    /// <summary>Floor tiles on the ground under every stretch the character runs on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Floors(World world, Transform parent, Track track, Surface[] surface, float lift, bool onPath = false)
    {
        float Height(float d) => onPath ? track.At(d).Y : track.Ground(d);
        int n = 0;
        foreach (var (from, to, kind) in Runs(surface))
        {
            if (kind != Surface.Floor) continue;
            float d0 = track.D[from], d1 = track.D[to];
            // A lone sample between two off-ground stretches is no floor to speak of.
            if (d1 - d0 < 0.2f && from > 0 && to < track.Count - 1) continue;
            int chunks = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / TileChunk));
            for (int c = 0; c < chunks; c++)
            {
                float a = d0 + (d1 - d0) * c / chunks, b = d0 + (d1 - d0) * (c + 1) / chunks;
                var pa = track.At(a) with { Y = Height(a) };
                var pb = track.At(b) with { Y = Height(b) };
                // Where the character leaves the ground the floor stops under it, not past it.
                bool openStart = c > 0 || from == 0 || surface[from - 1] != Surface.Air;
                bool openEnd = c < chunks - 1 || to == track.Count - 1 || surface[to + 1] != Surface.Air;
                LevelArt.PathTile(world, parent, $"Path {n}", pa, pb, lift + 0.002f * (n % 2), openStart, openEnd);
                n++;
            }
        }
    }

    private const float RampChunk = 2f;

    /// <summary>The body under a ramp: wedges in pieces along it, their tops just under the paving, down into the ground.</summary>
    private static void RampBlocks(World world, Transform parent, Track track)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling(track.Length / RampChunk));
        for (int i = 0; i < pieces; i++)
        {
            float a = track.Length * i / pieces, b = track.Length * (i + 1) / pieces;
            var pa = track.At(a); var pb = track.At(b);
            if (MathF.Max(pa.Y, pb.Y) < 0.08f) continue;
            var dir = Flat(pb - pa);
            float len = dir.Length();
            if (len < 0.05f) continue;
            // Quantised so the pieces of a ramp share a few meshes; overlapping a little closes the joints.
            float l = MathF.Round((len + 0.1f) * 10f) / 10f, ha = MathF.Round(pa.Y * 20f) / 20f, hb = MathF.Round(pb.Y * 20f) / 20f;
            var art = LevelArt.SharedMesh($"ramp {l:0.0}/{ha:0.00}/{hb:0.00}", () => RampBlock(l, ha, hb, LevelArt.PathWidth - 0.12f));
            LevelArt.Piece(world, parent, $"Ramp {i}", art, Flat(pa) - Vector3.Normalize(dir) * 0.05f, Along(dir));
        }
    }

    /// <summary>A wedge along +Z, <paramref name="length"/> long: its top from height <paramref name="from"/> to <paramref name="to"/>, its foot under the ground.</summary>
    public static ArtMesh RampBlock(float length, float from, float to, float width)
    {
        const float foot = -0.3f, under = 0.1f;
        var b = new ArtBuilder("ramp").Shade(0.55f, 0.95f, foot, MathF.Max(from, to));
        float x = width * 0.5f, ya = from - under, yb = to - under;
        Vector3 P(float px, float py, float pz) => new(px, py, pz);
        b.Quad(ArtMaterial.Wall, P(-x, foot, 0f), P(-x, foot, length), P(-x, yb, length), P(-x, ya, 0f), -Vector3.UnitX);
        b.Quad(ArtMaterial.Wall, P(x, foot, 0f), P(x, foot, length), P(x, yb, length), P(x, ya, 0f), Vector3.UnitX);
        b.Quad(ArtMaterial.Wall, P(-x, foot, 0f), P(x, foot, 0f), P(x, ya, 0f), P(-x, ya, 0f), -Vector3.UnitZ);
        b.Quad(ArtMaterial.Wall, P(-x, foot, length), P(x, foot, length), P(x, yb, length), P(-x, yb, length), Vector3.UnitZ);
        b.Quad(ArtMaterial.Edge, P(-x, ya, 0f), P(x, ya, 0f), P(x, yb, length), P(-x, yb, length), Vector3.UnitY);
        return b.Build();
    }

    /// <summary>Blocks under a climbing run, one per stride, each topped with a tread at the path's height.</summary>
    private static void StepBlocks(World world, Transform parent, Track track, Surface[] surface, float baseY)
    {
        int n = 0;
        float bottom = MathF.Min(baseY, 0f) - 0.1f;
        foreach (var (from, to, kind) in Runs(surface))
        {
            if (kind != Surface.Steps) continue;
            float d0 = MathF.Max(0f, track.D[from] - Step * 0.5f), d1 = MathF.Min(track.Length, track.D[to] + Step * 0.5f);
            int count = Math.Max(1, (int)MathF.Round((d1 - d0) / StepRun));
            float run = (d1 - d0) / count;
            for (int i = 0; i < count; i++)
            {
                float dc = d0 + (i + 0.5f) * run;
                var p = track.At(dc);
                var dir = Flat(track.At(dc + 0.3f) - track.At(dc - 0.3f));
                // Quantised so steps of similar size share a mesh; the top stays at the path's height.
                float h = MathF.Ceiling((p.Y - bottom) / 0.05f) * 0.05f;
                float depth = MathF.Round((run + 0.04f) * 20f) / 20f;
                var art = LevelArt.SharedMesh($"step {h:0.00}x{depth:0.00}", () => StepBlock(h, depth, LevelArt.PathWidth));
                LevelArt.Piece(world, parent, $"Step {n++}", art, p, Along(dir));
            }
        }
    }

    /// <summary>One step: a block from its top (the origin) down <paramref name="height"/>, with a tread on top.</summary>
    public static ArtMesh StepBlock(float height, float depth, float width)
    {
        var b = new ArtBuilder("step").Shade(0.6f, 1f, -height, 0f);
        b.Box(ArtMaterial.Wall, new Vector3(0f, -height * 0.5f - 0.04f, 0f), new Vector3(width - 0.1f, height - 0.08f, depth));
        b.Box(ArtMaterial.Path, new Vector3(0f, -0.045f, 0f), new Vector3(width, 0.09f, depth + 0.02f));
        b.Box(ArtMaterial.Edge, new Vector3(0f, -0.11f, -depth * 0.5f + 0.03f), new Vector3(width + 0.02f, 0.05f, 0.08f));
        return b.Build();
    }

    /// <summary>A column under every raised inner point, its top at that point.</summary>
    private static void Columns(World world, Transform parent, IReadOnlyList<Vector3> points, Track track)
    {
        for (int k = 1; k + 1 < points.Count; k++)
        {
            var pt = points[k];
            float ground = track.Ground(track.D[track.Nearest(pt)]);
            if (pt.Y - ground <= 0.2f) continue;
            float h = MathF.Ceiling((pt.Y - ground + 0.06f) / 0.05f) * 0.05f;
            var art = LevelArt.SharedMesh($"hop column {h:0.00}", () => WorldArt.Column(h, ColumnRadius));
            LevelArt.Piece(world, parent, $"Column {k}", art, pt - new Vector3(0f, h, 0f));
        }
    }

    /// <summary>
    /// A tall wall beside each side the inner points lean to, spanning them, its face just beyond the farthest
    /// the character gets: one wall for a wall run, two for wall jumps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Walls(World world, Transform parent, IReadOnlyList<Vector3> points, Track track, List<Keepout> keepouts,
        out Vector3 dir, out Vector3 right)
    {
        var chord = Flat(track.Last - track.First);
        dir = chord.LengthSquared() > 1e-6f ? Vector3.Normalize(chord) : Vector3.UnitZ;
        right = new Vector3(dir.Z, 0f, -dir.X);
        float low = MathF.Min(track.First.Y, track.Last.Y), high = float.MinValue;
        foreach (var p in track.P) high = MathF.Max(high, p.Y);
        foreach (float side in new[] { -1f, 1f })
        {
            float uMin = float.MaxValue, uMax = float.MinValue;
            for (int k = 1; k + 1 < points.Count; k++)
            {
                var o = points[k] - track.First;
                if (side * Vector3.Dot(o, right) <= 0.5f) continue;
                float u = Vector3.Dot(o, dir);
                uMin = MathF.Min(uMin, u); uMax = MathF.Max(uMax, u);
            }
            if (uMin > uMax) continue;
            float reach = 0f;
            foreach (var p in track.P) reach = MathF.Max(reach, side * Vector3.Dot(p - track.First, right));
            float margin = 1.4f;
            float start = MathF.Max(-0.5f, uMin - margin), end = uMax + margin;
            float length = MathF.Round(MathF.Max(3f, end - start) * 4f) / 4f;
            float bottom = low - 0.15f;
            float height = MathF.Round((high - bottom + 2.6f) * 4f) / 4f;
            float across = side * (reach + WallGap + WallThickness * 0.5f);
            var origin = Flat(track.First) + dir * start + right * across + new Vector3(0f, bottom, 0f);
            var art = LevelArt.SharedMesh($"run wall {length:0.00}x{height:0.00}", () => WorldArt.Wall(length, height, WallThickness));
            LevelArt.Piece(world, parent, side < 0 ? "Wall Left" : "Wall Right", art, origin, Along(dir));
            keepouts.Add(new Keepout(XZ(origin), XZ(origin + dir * length), 1f));
        }
    }

    /// <summary>
    /// The bridge and its chasm. The chasm is where the path leaves the level's slabs; when it never does, the
    /// middle of the path. A bridge run crosses it on planks; a bridge jump on two halves broken at the dip.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bridge(World world, Transform parent, Track track, Style style, IReadOnlyList<GroundSlab> slabs,
        List<Keepout> keepouts, Surface[] surface)
    {
        int firstOff = -1, lastOff = -1;
        for (int i = 0; i < track.Count; i++)
        {
            bool onSlab = false;
            foreach (var s in slabs) if (s.Contains(XZ(track.P[i]))) { onSlab = true; break; }
            if (onSlab) continue;
            if (firstOff < 0) firstOff = i;
            lastOff = i;
        }
        float chasm0, chasm1;
        // Off every slab along (nearly) all of it means the level has no slabs here: fall back to the middle.
        if (firstOff >= 0 && slabs.Count > 0 && track.D[lastOff] - track.D[firstOff] >= 0.5f
            && !(firstOff == 0 && lastOff == track.Count - 1))
        {
            chasm0 = track.D[firstOff]; chasm1 = track.D[lastOff];
        }
        else
        {
            float end = MathF.Min(1.6f, track.Length * 0.22f);
            chasm0 = end; chasm1 = track.Length - end;
        }
        float span0 = MathF.Max(0f, chasm0 - 0.9f), span1 = MathF.Min(track.Length, chasm1 + 0.9f);
        float bank = MathF.Min(track.First.Y, track.Last.Y);

        // The gap of a broken bridge: round the dip, 1.2..3 m long.
        float gap0 = float.MaxValue, gap1 = float.MinValue;
        if (style == Style.BridgeJump)
        {
            int dip = 0;
            for (int i = 1; i < track.Count; i++) if (track.P[i].Y < track.P[dip].Y) dip = i;
            for (int i = 0; i < track.Count; i++)
                if (bank - track.P[i].Y > 0.25f) { gap0 = MathF.Min(gap0, track.D[i]); gap1 = MathF.Max(gap1, track.D[i]); }
            float mid = track.D[dip];
            float half = Math.Clamp((gap1 - gap0) * 0.5f, 0.6f, 1.5f);
            gap0 = mid - half; gap1 = mid + half;
            span0 = MathF.Min(span0, gap0 - 0.8f); span1 = MathF.Max(span1, gap1 + 0.8f);
            span0 = MathF.Max(0f, span0); span1 = MathF.Min(track.Length, span1);
        }
        for (int i = 0; i < track.Count; i++)
        {
            float d = track.D[i];
            surface[i] = d < span0 || d > span1 ? Surface.Floor : d > gap0 && d < gap1 ? Surface.Air : Surface.Bridge;
        }

        // The chasm: a dark floor over the ground, darker towards its middle, with rocks along its banks.
        var c0 = track.At(chasm0); var c1 = track.At(chasm1);
        var across = Flat(c1 - c0);
        float chasmLength = MathF.Max(0.6f, across.Length());
        var cdir = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitZ;
        var cright = new Vector3(cdir.Z, 0f, -cdir.X);
        float ql = MathF.Round(chasmLength * 4f) / 4f;
        var pitArt = LevelArt.SharedMesh($"chasm {ql:0.00}", () => Chasm(ql, ChasmWidth));
        var centre = (Flat(c0) + Flat(c1)) * 0.5f + new Vector3(0f, bank + ChasmTop, 0f);
        LevelArt.Piece(world, parent, "Chasm", pitArt, centre, Along(cdir));
        keepouts.Add(new Keepout(XZ(centre - cright * ChasmWidth * 0.5f), XZ(centre + cright * ChasmWidth * 0.5f), ql * 0.5f + 0.6f));
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float bankEnd = i / 2 % 2 == 0 ? -1f : 1f;
            float lat = side * (BridgeWidth * 0.5f + 1.2f + 2.4f * (i / 4) + 1.3f * ArtBuilder.Hash01(i + (int)(centre.Z * 10f)));
            var at = centre + cdir * (bankEnd * (ql * 0.5f + 0.35f)) + cright * lat;
            var rock = LevelArt.SharedMesh($"rock {i % 4}", () => WorldArt.Rock(i % 4, 1.3f));
            LevelArt.Piece(world, parent, $"Bank Rock {i}", rock, at with { Y = bank - 0.05f },
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.7f), new Vector3(0.8f + 0.15f * (i % 3)));
        }

        // The deck, in pieces of up to 3 m along the path; a broken bridge's halves stay level with the banks.
        int n = 0;
        foreach (var (from, to, kind) in Runs(surface))
        {
            if (kind != Surface.Bridge) continue;
            float d0 = track.D[from], d1 = track.D[to];
            if (d1 - d0 < 0.3f) continue;
            int pieces = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / 3f));
            for (int k = 0; k < pieces; k++)
            {
                float a = d0 + (d1 - d0) * k / pieces, b = d0 + (d1 - d0) * (k + 1) / pieces;
                var pa = track.At(a); var pb = track.At(b);
                if (style == Style.BridgeJump) { pa.Y = bank; pb.Y = bank; }
                // The planks' tops sit a little under the piece's origin: lifted clear of the chasm's floor.
                pa.Y += DeckLift; pb.Y += DeckLift;
                float len = MathF.Round(Vector3.Distance(pa, pb) * 4f) / 4f;
                if (len < 0.25f) continue;
                var art = LevelArt.SharedMesh($"bridge {len:0.00}", () => WorldArt.Bridge(len, BridgeWidth));
                LevelArt.Piece(world, parent, $"Bridge {n++}", art, pa, Along(pb - pa));
            }
        }
        if (style != Style.BridgeJump) return;
        // The broken ends: planks and rails hanging into the gap from both halves.
        var broken = LevelArt.SharedMesh("broken bridge end", BrokenEnd);
        foreach (var (d, towards) in new[] { (gap0, 1f), (gap1, -1f) })
        {
            var p = track.At(d) with { Y = bank + DeckLift };
            var dir = Flat(track.At(d + towards * 0.5f) - track.At(d - towards * 0.5f));
            LevelArt.Piece(world, parent, towards > 0 ? "Broken End Near" : "Broken End Far", broken, p, Along(dir));
        }
    }

    /// <summary>The floor of a chasm seen from above: nested slabs, darker inwards, origin at the middle of its top.</summary>
    public static ArtMesh Chasm(float length, float width)
    {
        var b = new ArtBuilder("chasm");
        foreach (var (inset, shade, y) in new[] { (0f, 0.32f, 0f), (0.3f, 0.16f, 0.002f), (0.75f, 0.05f, 0.004f) })
        {
            b.Shade(shade, shade, -1f, 1f);
            float l = MathF.Max(0.1f, length - 2f * inset), w = width - 2f * inset;
            b.Box(ArtMaterial.Stone, new Vector3(0f, y - 0.01f, 0f), new Vector3(w, 0.02f, l));
        }
        return b.Build();
    }

    /// <summary>
    /// A bridge's broken end, origin on the deck at the break: planks of uneven length jut out over the gap
    /// (they must stay above the chasm's floor to show) and the rails hang snapped towards +Z.
    /// </summary>
    public static ArtMesh BrokenEnd()
    {
        var b = new ArtBuilder("broken bridge end").Shade(0.55f, 1f, -0.3f, 0.9f);
        float w = BridgeWidth;
        foreach (var (x, len, roll) in new[] { (-0.78f, 0.55f, 0.05f), (-0.3f, 0.25f, -0.04f), (0.2f, 0.7f, 0.08f), (0.7f, 0.35f, -0.06f) })
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
            b.Box(ArtMaterial.Wood, new Vector3(x, -0.05f, len * 0.5f), new Vector3(0.44f, 0.08f, len), q);
        }
        foreach (float x in new[] { -1f, 1f })
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.75f);
            b.Box(ArtMaterial.Wood, new Vector3(x * (w * 0.5f + 0.02f), 0.85f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.4f), q), new Vector3(0.06f, 0.06f, 0.8f), q);
        }
        return b.Build();
    }
}

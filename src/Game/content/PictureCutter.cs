using System.Globalization;
using System.Numerics;
using System.Text;
using NetTopologySuite.Algorithm;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Cuts a picture into more pieces than it is drawn in, from its own art. The cut starts from the
/// drawn parts as the child sees them (each part less what later parts cover), folds a part too
/// thin for a fingertip into its neighbour, and then halves the biggest piece, again and again,
/// along a gentle S-curve across its narrowest waist, until the count is reached. Each new piece
/// carries the picture's layers clipped to it and an outline of its own. Everything follows from
/// the geometry alone: the cut of a picture at a size is the same every time. A few pictures are
/// cut another way at a size, where looking at them showed the usual way falls short (see OwnWay).
/// </summary>
public static class PictureCutter
{
    /// <summary>The piece counts a picture can be cut into.</summary>
    public static readonly IReadOnlyList<int> Sizes = [6, 9, 12];

    /// <summary>Every piece holds a disc this wide (design units): room for a child's fingertip.</summary>
    public const float MinAcross = 80;

    /// <summary>How far a flattened curve may stray from the drawn one, in design units.</summary>
    public const float Tolerance = 0.4f;

    /// <summary>The width of the ink line round every cut piece.</summary>
    public const float OutlineWidth = 6;

    private static readonly Color32 DefaultInk = new(59, 42, 32);
    private static readonly GeometryFactory Factory = new(new PrecisionModel(), 0);

    // Candidate directions of a cut, every 15 degrees; hair-sized leftovers of an overlay.
    private const int Directions = 24;
    // The shares of its area a cut may leave on one side, evenest first.
    private static readonly double[] Shares = [0.5, 0.42, 0.58, 0.34, 0.66, 0.26, 0.74];

    /// <summary>
    /// How a picture is cut: which shares of a piece's area a cut tries first, and whether the
    /// piece cut next is the biggest or the one with the most room around it (its bounding box).
    /// </summary>
    private sealed record Recipe(double[] Shares, bool RoomiestFirst);

    private static readonly Recipe Evenly = new(Shares, RoomiestFirst: false);

    /// <summary>
    /// The shipped pictures too slim for so many pieces a fingertip wide however they are cut (a
    /// bird on its branch, a pair of cherries, a bunch of small grapes, a low racing car), and the
    /// size each holds: found by trying every way of cutting, which takes seconds to give up, so a
    /// child asking for that size does not wait for it at the loader.
    /// </summary>
    internal static readonly IReadOnlyDictionary<(string Picture, int Pieces), int> Holds = new Dictionary<(string, int), int>
    {
        [("Bird", 12)] = 9,
        [("Cherries", 12)] = 9,
        [("Grapes", 12)] = 9,
        [("Racing Car", 9)] = 6,
        [("Racing Car", 12)] = 6,
    };

    // Pictures whose cut at a size comes out with every piece a fingertip wide only when cut
    // another way, found by looking at each one: the umbrella's wide canopy over a thin handle
    // when the first cuts leave a third on one side, the ice cream's scoops when the roomiest
    // piece is cut before the biggest (the cone).
    private static readonly Dictionary<(string Picture, int Pieces), Recipe> OwnWay = new()
    {
        [("Umbrella", 12)] = new([0.34, 0.66, 0.5, 0.42, 0.58, 0.26, 0.74], RoomiestFirst: false),
        [("Ice Cream", 12)] = new(Shares, RoomiestFirst: true),
    };

    private const double Hair = 0.5;

    /// <summary>
    /// The level with its picture cut into <paramref name="pieces"/> pieces (one of <see cref="Sizes"/>).
    /// Its pieces are named after the drawn part each mostly comes from ("CatHead2"), sit where the
    /// picture has them, and ask to wait in the tray at full size (the tray shrinks them to fit).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pieces"/> is not one of the sizes.</exception>
    /// <exception cref="InvalidOperationException">The picture has no cut of that size with pieces a fingertip wide.</exception>
    public static LevelData Cut(LevelData level, int pieces)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!Sizes.Contains(pieces)) throw new ArgumentOutOfRangeException(nameof(pieces), pieces, "a picture is cut into 6, 9 or 12 pieces");
        var art = PictureLayers(level);
        var cells = Regions(level, art, pieces);
        var cut = Pieces(level, art, cells);
        return new LevelData
        {
            Category = level.Category,
            Index = level.Index,
            Name = level.Name,
            Time = level.Time,
            // As big as the tray holds them all: the level's builder shrinks them until they fit.
            ReductionFactor = 1,
            Background = level.Background,
            Pieces = cut,
            SourceFile = level.SourceFile,
        };
    }

    /// <summary>
    /// The cut at <paramref name="pieces"/>, or where the picture is too slim for that many pieces a
    /// fingertip wide (a banana, an arrow), at the largest smaller size it holds; as drawn when it holds none.
    /// </summary>
    public static LevelData CutAtMost(LevelData level, int pieces)
    {
        ArgumentNullException.ThrowIfNull(level);
        pieces = Holds.GetValueOrDefault((level.Name, pieces), pieces);
        foreach (var size in Sizes.Where(s => s <= pieces).Reverse())
        {
            try { return Cut(level, size); }
            catch (InvalidOperationException) { }
        }
        return level;
    }

    /// <summary>The regions of the cut alone, in the picture's space (y up, origin at its centre): for checking a cut.</summary>
    public static IReadOnlyList<Geometry> Regions(LevelData level, int pieces)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!Sizes.Contains(pieces)) throw new ArgumentOutOfRangeException(nameof(pieces), pieces, "a picture is cut into 6, 9 or 12 pieces");
        return Regions(level, PictureLayers(level), pieces).Select(c => c.Shape).ToArray();
    }

    /// <summary>The picture's drawn area: every part's silhouette together, in the picture's space.</summary>
    public static Geometry PictureArea(LevelData level) =>
        Union(PictureLayers(level).Where(l => l.Silhouette).Select(l => l.Shape));

    /// <summary>The shape a closed path fills (non-zero rule: a contour wound against the biggest one is a hole).</summary>
    public static Geometry Shape(IReadOnlyList<Vector2[]> contours)
    {
        var rings = contours.Where(c => c.Length >= 3).Select(c => (Ring: c, Area: SignedArea(c))).Where(r => Math.Abs(r.Area) > 1e-6).ToList();
        if (rings.Count == 0) return Factory.CreatePolygon();
        double sign = Math.Sign(rings.MaxBy(r => Math.Abs(r.Area)).Area);
        var solid = Union(rings.Where(r => Math.Sign(r.Area) == sign).Select(r => Fixed(Polygon(r.Ring))));
        var holes = rings.Where(r => Math.Sign(r.Area) != sign).Select(r => Fixed(Polygon(r.Ring))).ToList();
        return holes.Count == 0 ? solid : Op(solid, Union(holes), SpatialFunction.Difference);
    }

    // ---------------------------------------------------------------- the picture's layers

    private sealed record ArtLayer(VectorLayer Layer, Geometry Shape, int Part, bool Silhouette);

    private static List<ArtLayer> PictureLayers(LevelData level)
    {
        var result = new List<ArtLayer>();
        for (int p = 0; p < level.Pieces.Count; p++)
        {
            var piece = level.Pieces[p];
            var placed = piece.Art.Translated(piece.Center);
            for (int l = 0; l < placed.Layers.Count; l++)
            {
                var layer = placed.Layers[l];
                if (!layer.HasFill && l > 0) continue; // nothing to clip: every shipped layer is filled
                result.Add(new ArtLayer(layer, Shape(layer.Contours(Tolerance)), p, l == 0));
            }
        }
        return result;
    }

    // ---------------------------------------------------------------- the regions

    private sealed class Cell(Polygon shape, int part)
    {
        public Polygon Shape = shape;
        public readonly int Part = part;
        /// <summary>A drawn part narrower than a fingertip that touches no other: never split, never joined.</summary>
        public bool Alone;
        public double Area => Shape.Area;
    }

    private static List<Cell> Regions(LevelData level, List<ArtLayer> art, int count)
    {
        var silhouettes = art.Where(l => l.Silhouette).ToList();
        var cells = new List<Cell>();
        for (int i = 0; i < silhouettes.Count; i++)
        {
            // A part as the child sees it: what later (upper) parts leave of it.
            var later = silhouettes.Skip(i + 1).Select(s => s.Shape).ToList();
            var seen = later.Count == 0 ? silhouettes[i].Shape : Op(silhouettes[i].Shape, Union(later), SpatialFunction.Difference);
            foreach (var poly in Polygons(seen))
                if (poly.Area > Hair) cells.Add(new Cell(Clean(poly), silhouettes[i].Part));
        }

        // Parts and bits too thin for a fingertip join the neighbour they share most border with.
        while (cells.Count > 1)
        {
            var thin = cells.Where(c => !c.Alone && !WideEnough(c.Shape)).OrderBy(c => c.Area).FirstOrDefault();
            if (thin is null) break;
            // One that touches no other part (a wisp of steam over a cup) stays a piece as drawn.
            if (!Absorb(cells, thin)) thin.Alone = true;
        }
        while (cells.Count > count)
        {
            var smallest = cells.OrderBy(c => c.Area).First();
            if (!Absorb(cells, smallest)) throw new InvalidOperationException($"\"{level.Name}\" has more separate parts than {count}");
        }

        // Gently bent cuts first; where they leave a piece too thin, flatter ones, and at last
        // straight. Where the parts are too small to cut further (a bird's head, a car's wheel),
        // the smallest joins its neighbour and the cutting starts again.
        var recipe = OwnWay.GetValueOrDefault((level.Name, count), Evenly);
        while (true)
        {
            foreach (var bend in Bends)
                if (Halve(cells, count, bend, recipe) is { } done) return done;
            var smallest = cells.Where(c => !c.Alone).OrderBy(c => c.Area).FirstOrDefault();
            if (smallest is null || cells.Count(c => !c.Alone) < 2 || !Absorb(cells, smallest)) break;
        }
        throw new InvalidOperationException(FormattableString.Invariant($"\"{level.Name}\" cannot be cut into {count} pieces each {MinAcross} units across"));
    }

    private static readonly double[] Bends = [1, 0.4, 0];

    /// <summary>The cells cut, biggest first, until there are <paramref name="count"/>; null when no cell can be cut further.</summary>
    private static List<Cell>? Halve(List<Cell> start, int count, double bend, Recipe recipe)
    {
        var cells = start.Select(c => new Cell(c.Shape, c.Part) { Alone = c.Alone }).ToList();
        int turn = 0;
        while (cells.Count < count)
        {
            bool split = false;
            var order = cells.Where(c => !c.Alone);
            order = recipe.RoomiestFirst ? order.OrderByDescending(c => c.Shape.EnvelopeInternal.Area) : order.OrderByDescending(c => c.Area);
            foreach (var cell in order.ToList())
            {
                if (Split(cell.Shape, turn, bend, recipe.Shares) is not var (a, b)) continue;
                int at = cells.IndexOf(cell);
                cells[at] = new Cell(a, cell.Part);
                cells.Insert(at + 1, new Cell(b, cell.Part));
                split = true;
                turn++;
                break;
            }
            if (!split) return null;
        }
        return cells;
    }

    /// <summary>Joins <paramref name="cell"/> to the neighbour it shares the longest border with; false when it touches none.</summary>
    private static bool Absorb(List<Cell> cells, Cell cell)
    {
        var border = cell.Shape.Boundary;
        var near = cell.Shape.EnvelopeInternal.Copy();
        near.ExpandBy(1);
        var options = cells.Where(c => c != cell && c.Shape.EnvelopeInternal.Intersects(near))
            .Select(c => (Cell: c, Shared: Op(border, c.Shape.Buffer(0.75), SpatialFunction.Intersection).Length))
            .Where(o => o.Shared > 0.5)
            .OrderByDescending(o => o.Shared);
        foreach (var (other, _) in options)
        {
            var joined = Op(other.Shape, cell.Shape, SpatialFunction.Union);
            // Two parts drawn edge to edge may meet only at points (candles on a cake): a bridge a
            // hair wide, where they all but touch, makes them one.
            if (Single(joined) is null)
                joined = Op(joined, Op(cell.Shape.Buffer(1), other.Shape.Buffer(1), SpatialFunction.Intersection), SpatialFunction.Union);
            if (Single(joined) is not { } poly) continue;
            other.Shape = Clean(poly);
            cells.Remove(cell);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The best cut of <paramref name="shape"/> in two: among straight lines that cross it in one
    /// stretch and leave the evenest share of its area on each side that works, the shortest whose
    /// two sides are each one region a fingertip wide, bent into a gentle S (its bend to one side
    /// or the other taking turns).
    /// </summary>
    private static (Polygon, Polygon)? Split(Polygon shape, int turn, double bendScale, double[] shares)
    {
        if (!WideEnough(shape)) return null;
        var rings = Rings(shape);
        var candidates = new List<(double Length, Vector2 From, Vector2 To, Vector2 Normal, bool Whole)>();
        foreach (var share in shares)
        {
            candidates.Clear();
            for (int k = 0; k < Directions; k++)
            {
                double angle = Math.PI * k / Directions;
                var normal = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
                double s = SharingOffset(rings, normal, share);
                var chords = Chords(rings, normal, s);
                foreach (var chord in chords) candidates.Add((chord.Length, chord.From, chord.To, normal, chords.Count == 1));
            }
            if (TryCuts(shape, candidates, (turn % 2 == 0 ? 1 : -1) * bendScale) is { } done) return done;
        }
        return null;
    }

    private static (Polygon, Polygon)? TryCuts(Polygon shape, List<(double Length, Vector2 From, Vector2 To, Vector2 Normal, bool Whole)> candidates, double bendScale)
    {
        // A line that crosses the shape once first; a stretch of one that crosses it more, after.
        int tries = 0;
        foreach (var c in candidates.OrderBy(c => c.Whole ? 0 : 1).ThenBy(c => c.Length))
        {
            if (++tries > MaxTries) break;
            double bend = Math.Min(0.07 * c.Length, 22) * bendScale;
            Geometry a, b;
            if (c.Whole)
            {
                var side = SideOf(c.From, c.To, c.Normal, bend);
                a = Op(shape, side, SpatialFunction.Intersection);
                b = Op(shape, side, SpatialFunction.Difference);
                if (!Tidy(ref a, ref b)) continue;
            }
            else
            {
                if (SplitAlong(shape, c.From, c.To, c.Normal, bend) is not var (fa, fb)) continue;
                // Only a fair share: a stretch can shave off a sliver where a whole line halves.
                if (fb.Area < 0.2 * shape.Area) continue;
                (a, b) = (fa, fb);
            }
            if (Single(a) is { } pa && Single(b) is { } pb && WideEnough(pa) && WideEnough(pb))
                return (Clean(pa), Clean(pb));
        }
        return null;
    }

    // How many cuts of one share are tried before the next share is: the shortest are the best.
    private const int MaxTries = 16;

    /// <summary>Hands hair-sized stray bits of each side to the other, so each side can be one region.</summary>
    private static bool Tidy(ref Geometry a, ref Geometry b)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var parts = Polygons(a).OrderByDescending(p => p.Area).ToList();
            if (parts.Count > 1)
            {
                var strays = parts.Skip(1).ToList();
                if (strays.Sum(p => p.Area) > 40) return false;
                a = parts[0];
                b = Op(b, Union(strays), SpatialFunction.Union);
            }
            (a, b) = (b, a);
        }
        return true;
    }

    /// <summary>The region on the normal's side of a line through <paramref name="from"/> and <paramref name="to"/>, the stretch between them bent into an S.</summary>
    private static Polygon SideOf(Vector2 from, Vector2 to, Vector2 normal, double bend)
    {
        const float far = 4000;
        var along = Vector2.Normalize(to - from);
        var pts = new List<Coordinate> { C(from - along * far) };
        const int steps = 48;
        for (int i = 0; i <= steps; i++)
        {
            double t = i / (double)steps;
            var p = Vector2.Lerp(from, to, (float)t) + normal * (float)(bend * Math.Sin(2 * Math.PI * t));
            pts.Add(C(p));
        }
        pts.Add(C(to + along * far));
        pts.Add(C(to + along * far + normal * far));
        pts.Add(C(from - along * far + normal * far));
        pts.Add(pts[0].Copy());
        return Factory.CreatePolygon(pts.ToArray());
    }

    /// <summary>Where along <paramref name="normal"/> a line leaves <paramref name="share"/> of the rings' area on the normal's side.</summary>
    private static double SharingOffset(List<Vector2[]> rings, Vector2 normal, double share)
    {
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var r in rings)
            foreach (var p in r)
            {
                double d = Vector2.Dot(p, normal);
                lo = Math.Min(lo, d);
                hi = Math.Max(hi, d);
            }
        double total = rings.Sum(r => SignedArea(r));
        for (int i = 0; i < 40 && hi - lo > 0.01; i++)
        {
            double mid = (lo + hi) / 2;
            double above = rings.Sum(r => ClippedArea(r, normal, mid));
            if (Math.Abs(above) > Math.Abs(total) * share) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    /// <summary>Signed area of the ring's part where p·n ≥ s (a half-plane clip; exact for any ring).</summary>
    private static double ClippedArea(Vector2[] ring, Vector2 n, double s)
    {
        double area = 0;
        Vector2? first = null, prev = null;
        void Add(Vector2 p)
        {
            if (prev is { } q) area += (double)q.X * p.Y - (double)p.X * q.Y;
            else first = p;
            prev = p;
        }
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            double da = Vector2.Dot(a, n) - s, db = Vector2.Dot(b, n) - s;
            if (da >= 0) Add(a);
            if ((da >= 0) != (db >= 0))
            {
                float t = (float)(da / (da - db));
                Add(Vector2.Lerp(a, b, t));
            }
        }
        if (prev is { } last && first is { } f) area += (double)last.X * f.Y - (double)f.X * last.Y;
        return area / 2;
    }

    /// <summary>The stretches of the line p·n = s inside the rings, in order along it.</summary>
    private static List<(double Length, Vector2 From, Vector2 To)> Chords(List<Vector2[]> rings, Vector2 n, double s)
    {
        var dir = new Vector2(-n.Y, n.X);
        var hits = new List<double>();
        foreach (var ring in rings)
            for (int i = 0; i < ring.Length; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Length];
                double da = Vector2.Dot(a, n) - s, db = Vector2.Dot(b, n) - s;
                if ((da >= 0) == (db >= 0)) continue;
                var p = Vector2.Lerp(a, b, (float)(da / (da - db)));
                hits.Add(Vector2.Dot(p, dir));
            }
        var result = new List<(double, Vector2, Vector2)>();
        if (hits.Count % 2 != 0) return result;
        hits.Sort();
        var basePoint = n * (float)s;
        for (int i = 0; i + 1 < hits.Count; i += 2)
            result.Add((hits[i + 1] - hits[i], basePoint + dir * (float)hits[i], basePoint + dir * (float)hits[i + 1]));
        return result;
    }

    /// <summary>
    /// The shape cut along one stretch of a line that crosses it more than once (round a bend, past
    /// an ear): the two regions the bent stretch parts, or null when it parts more or fewer.
    /// </summary>
    private static (Geometry, Geometry)? SplitAlong(Polygon shape, Vector2 from, Vector2 to, Vector2 normal, double bend)
    {
        var along = Vector2.Normalize(to - from);
        var pts = new List<Coordinate>();
        const int steps = 48;
        for (int i = 0; i <= steps; i++)
        {
            double t = i / (double)steps;
            var p = Vector2.Lerp(from, to, (float)t) + normal * (float)(bend * Math.Sin(2 * Math.PI * t));
            // A little past the outline at both ends, so the cut meets it for certain.
            if (i == 0) p -= along;
            if (i == steps) p += along;
            pts.Add(C(p));
        }
        var noded = Op(shape.Boundary, Factory.CreateLineString(pts.ToArray()), SpatialFunction.Union);
        var polygonizer = new NetTopologySuite.Operation.Polygonize.Polygonizer();
        polygonizer.Add(noded);
        var faces = polygonizer.GetPolygons().Cast<Polygon>().Where(f => f.Area > Hair && shape.Contains(f.InteriorPoint)).OrderByDescending(f => f.Area).ToList();
        if (faces.Count != 2) return null;
        return (faces[0], faces[1]);
    }

    // ---------------------------------------------------------------- the pieces

    private static List<PieceData> Pieces(LevelData level, List<ArtLayer> art, List<Cell> cells)
    {
        var ink = art.Where(l => l.Silhouette && l.Layer.HasStroke).Select(l => (Color32?)l.Layer.Stroke).FirstOrDefault() ?? DefaultInk;
        var silhouettes = art.Where(l => l.Silhouette).ToList();
        var numbers = new Dictionary<int, int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<PieceData>(cells.Count);
        // Named and listed top to bottom, then left to right, within the part each comes from.
        foreach (var cell in cells.OrderBy(c => c.Part).ThenByDescending(c => Math.Round(c.Shape.Centroid.Y / 40)).ThenBy(c => c.Shape.Centroid.X))
        {
            var region = cell.Shape;
            var env = region.EnvelopeInternal;
            var center = new Vector2((float)env.Centre.X, (float)env.Centre.Y);
            string regionPath = PathOf(region);

            // The silhouette takes the colour of the part that covers most of it.
            var under = silhouettes.OrderByDescending(s => s.Shape.EnvelopeInternal.Intersects(env) ? Op(s.Shape, region, SpatialFunction.Intersection).Area : 0).First();
            var layers = new List<VectorLayer> { new(regionPath, under.Layer.Fill) };
            foreach (var l in art)
            {
                if (!l.Shape.EnvelopeInternal.Intersects(env)) continue;
                var clipped = Op(l.Shape, region, SpatialFunction.Intersection);
                if (clipped.Area <= Hair) continue;
                layers.Add(new VectorLayer(PathOf(clipped), l.Layer.Fill, l.Layer.Stroke, l.Layer.HasStroke ? l.Layer.StrokeWidth : 0));
            }
            layers.Add(new VectorLayer(regionPath, default, ink, OutlineWidth));

            int number = numbers[cell.Part] = numbers.GetValueOrDefault(cell.Part) + 1;
            string name = level.Pieces[cell.Part].Name + number.ToString(CultureInfo.InvariantCulture);
            while (!names.Add(name)) name += "x";
            result.Add(new PieceData { Name = name, Center = center, Art = new VectorArt(layers).Translated(-center) });
        }
        return result;
    }

    // ---------------------------------------------------------------- geometry helpers

    private static bool WideEnough(Geometry shape)
    {
        if (shape.IsEmpty) return false;
        var env = shape.EnvelopeInternal;
        const double disc = Math.PI * MinAcross * MinAcross / 4;
        if (env.Width < MinAcross || env.Height < MinAcross || shape.Area < disc) return false;
        // A disc that wide fits where the shape shrunk by its radius leaves something. Measured on
        // the outline simplified by half a unit, and shrunk by half a unit more than the radius
        // (the shrinking's corners are drawn with segments): the same answer within a unit, for a
        // small part of the work and the garbage of a search for the largest inscribed circle.
        var simple = NetTopologySuite.Simplify.DouglasPeuckerSimplifier.Simplify(shape, 0.5);
        var measured = simple.IsEmpty ? shape : simple;
        return !measured.Buffer(-(MinAcross / 2 + 0.5), 8).IsEmpty;
    }

    private static Geometry Op(Geometry a, Geometry b, SpatialFunction f) => OverlayNGRobust.Overlay(a, b, f);

    private static Geometry Union(IEnumerable<Geometry> shapes)
    {
        var list = shapes.ToList();
        if (list.Count == 0) return Factory.CreatePolygon();
        return OverlayNGRobust.Union(Factory.BuildGeometry(list));
    }

    private static IEnumerable<Polygon> Polygons(Geometry g) => PolygonExtracter.GetPolygons(g).Cast<Polygon>();

    /// <summary>The geometry as one polygon, leaving out hair-sized bits; null when it is more than one region.</summary>
    private static Polygon? Single(Geometry g)
    {
        var parts = Polygons(g).Where(p => p.Area > Hair).ToList();
        return parts.Count == 1 ? parts[0] : null;
    }

    /// <summary>The polygon without hair-sized holes (seams an overlay leaves between two edges drawn alike).</summary>
    private static Polygon Clean(Polygon p)
    {
        var holes = p.Holes.Where(h => Math.Abs(Area.OfRingSigned(h.CoordinateSequence)) > Hair).Select(h => (LinearRing)h.Copy()).ToArray();
        return holes.Length == p.NumInteriorRings ? p : Factory.CreatePolygon((LinearRing)p.Shell.Copy(), holes);
    }

    private static Geometry Fixed(Polygon p) => p.IsValid ? p : GeometryFixer.Fix(p);

    private static Polygon Polygon(Vector2[] ring)
    {
        var pts = new Coordinate[ring.Length + 1];
        for (int i = 0; i < ring.Length; i++) pts[i] = C(ring[i]);
        pts[^1] = pts[0].Copy();
        return Factory.CreatePolygon(pts);
    }

    private static Coordinate C(Vector2 p) => new(p.X, p.Y);

    private static List<Vector2[]> Rings(Polygon p)
    {
        var rings = new List<Vector2[]> { Points(p.Shell, ccw: true) };
        foreach (var h in p.Holes) rings.Add(Points(h, ccw: false));
        return rings;
    }

    /// <summary>The ring's points without the closing repeat, turned to wind as asked.</summary>
    private static Vector2[] Points(LineString ring, bool ccw)
    {
        var cs = ring.Coordinates;
        var pts = new Vector2[cs.Length - 1];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2((float)cs[i].X, (float)cs[i].Y);
        if (Orientation.IsCCW(cs) != ccw) Array.Reverse(pts);
        return pts;
    }

    private static double SignedArea(Vector2[] ring)
    {
        double a = 0;
        for (int i = 0; i < ring.Length; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % ring.Length];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>Path data for polygons: outlines anticlockwise and holes clockwise, as the non-zero rule needs.</summary>
    private static string PathOf(Geometry g)
    {
        var sb = new StringBuilder();
        foreach (var poly in Polygons(g))
        {
            if (poly.Area <= Hair) continue;
            Ring(sb, Points(poly.Shell, ccw: true));
            foreach (var h in poly.Holes)
                if (Math.Abs(Area.OfRingSigned(h.CoordinateSequence)) > Hair) Ring(sb, Points(h, ccw: false));
        }
        return sb.ToString();
    }

    private static void Ring(StringBuilder sb, Vector2[] pts)
    {
        for (int i = 0; i < pts.Length; i++)
        {
            sb.Append(i == 0 ? "M" : " L");
            sb.Append(pts[i].X.ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').Append(pts[i].Y.ToString("0.##", CultureInfo.InvariantCulture));
        }
        sb.Append(" Z ");
    }
}

using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Track.Visuals;

/// <summary>
/// The meshes of the track pieces, built in code with vertex colours so each piece draws with one white material.
/// Every mesh is in its piece's own frame: y up, the track along +z. Meshes of equal size are shared.
/// </summary>
public static class TrackMeshes
{
    private static readonly Dictionary<string, Mesh> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A landing platform: a slab with rounded edges (top face centred on the origin, <paramref name="thickness"/>
    /// deep), a light deck, red-and-white kerbs along both long edges and a white stripe round the sides.
    /// </summary>
    public static Mesh PlatformSlab(float width, float length, float thickness, Vector4 sideColor) =>
        Cached($"slab:{width}:{length}:{thickness}:{sideColor}", () =>
        {
            var b = new MeshBuilder("Platform");
            var radius = MathF.Min(0.6f, MathF.Min(thickness * 0.35f, width * 0.1f));
            b.WithColor(sideColor).AddRoundedBox(new Vector3(0f, -thickness * 0.5f, 0f), new Vector3(width, thickness, length), radius, 3);

            // Deck, sitting a hair above the collider's top so it never flickers against the slab.
            var deckWidth = width - (2f * radius);
            var deckLength = length - (2f * radius);
            b.WithColor(TrackPalette.PlatformDeck).AddBox(new Vector3(0f, 0.01f, 0f), new Vector3(deckWidth, 0.02f, deckLength));

            // Kerbs along the long edges.
            const float kerbWidth = 0.45f;
            const float blockLength = 1.5f;
            var blocks = Math.Max(2, (int)MathF.Round(deckLength / blockLength));
            var block = deckLength / blocks;
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * ((deckWidth * 0.5f) - (kerbWidth * 0.5f));
                for (var i = 0; i < blocks; i++)
                {
                    var z = (-deckLength * 0.5f) + ((i + 0.5f) * block);
                    b.WithColor(i % 2 == 0 ? TrackPalette.KerbRed : TrackPalette.KerbWhite)
                        .AddBox(new Vector3(x, 0.04f, z), new Vector3(kerbWidth, 0.06f, block));
                }
            }

            // Dashed centre line.
            var dashes = Math.Max(1, (int)(deckLength / 3f));
            for (var i = 0; i < dashes; i++)
            {
                var z = (-deckLength * 0.5f) + ((i + 0.5f) * deckLength / dashes);
                b.WithColor(TrackPalette.LaneMark).AddBox(new Vector3(0f, 0.025f, z), new Vector3(0.25f, 0.012f, 1.2f));
            }

            AddSideStripe(b, width, length, thickness, radius, TrackPalette.KerbWhite);
            return b.Build();
        });

    /// <summary>
    /// A ramp: a wedge whose foot (low edge) is centred on the origin and which rises along +z over
    /// <paramref name="length"/> at <paramref name="pitchDegrees"/>, with a bright running surface, dark chevrons
    /// pointing up the slope and white rails along its edges.
    /// </summary>
    public static Mesh Ramp(float width, float length, float pitchDegrees) =>
        Cached($"ramp:{width}:{length}:{pitchDegrees}", () =>
        {
            var b = new MeshBuilder("Ramp");
            var height = length * MathF.Tan(pitchDegrees * (MathF.PI / 180f));
            b.WithColor(TrackPalette.RampSide).AddWedge(new Vector3(0f, height * 0.5f, length * 0.5f), new Vector3(width, height, length));

            // Slope frame: s runs up the slope's horizontal extent, x across it.
            var normal = Vector3.Normalize(new Vector3(0f, length, -height));
            Vector3 OnSlope(float x, float s, float lift) => new Vector3(x, s * height / length, s) + (normal * lift);
            void SlopeQuad(Vector4 color, Vector2 a, Vector2 c, Vector2 d, Vector2 e, float lift)
            {
                b.WithColor(color).AddFlatQuad(OnSlope(a.X, a.Y, lift), OnSlope(c.X, c.Y, lift), OnSlope(d.X, d.Y, lift), OnSlope(e.X, e.Y, lift), normal);
            }

            var hw = width * 0.5f;
            SlopeQuad(TrackPalette.RampSurface, new(-hw, 0f), new(hw, 0f), new(hw, length), new(-hw, length), 0.01f);

            const float railWidth = 0.22f;
            SlopeQuad(TrackPalette.RampRail, new(-hw, 0f), new(-hw + railWidth, 0f), new(-hw + railWidth, length), new(-hw, length), 0.02f);
            SlopeQuad(TrackPalette.RampRail, new(hw - railWidth, 0f), new(hw, 0f), new(hw, length), new(hw - railWidth, length), 0.02f);
            SlopeQuad(TrackPalette.RampRail, new(-hw, length - 0.3f), new(hw, length - 0.3f), new(hw, length), new(-hw, length), 0.02f);

            // Chevrons: each a pair of arms meeting at a point further up the slope.
            var arm = MathF.Min(hw - railWidth - 0.2f, 1.4f);
            var rise = arm * 0.55f;
            var thick = MathF.Min(0.45f, length * 0.07f);
            // Chevrons below and above the middle of the slope, where the required speed is painted.
            float[] rows = length >= 5f ? [0.08f, 0.22f, 0.66f, 0.8f] : [0.1f, 0.66f];
            foreach (var row in rows)
            {
                var s0 = length * row;
                for (var side = -1; side <= 1; side += 2)
                {
                    var tip = new Vector2(0f, s0 + rise);
                    var end = new Vector2(side * arm, s0);
                    SlopeQuad(TrackPalette.RampChevron, end, tip, tip + new Vector2(0f, thick), end + new Vector2(0f, thick), 0.02f);
                }
            }

            return b.Build();
        });

    /// <summary>A podium pillar: a rounded block whose top face is centred on the origin.</summary>
    public static Mesh Pillar(float width, float depth, float height, Vector4 color) =>
        Cached($"pillar:{width}:{depth}:{height}:{color}", () =>
        {
            var b = new MeshBuilder("Pillar");
            var radius = MathF.Min(0.2f, MathF.Min(width, depth) * 0.1f);
            b.WithColor(color).AddRoundedBox(new Vector3(0f, -height * 0.5f, 0f), new Vector3(width, height, depth), radius, 3);
            b.WithColor(TrackPalette.KerbWhite).AddBox(new Vector3(0f, 0.015f, 0f), new Vector3(width - (2f * radius), 0.03f, depth - (2f * radius)));
            return b.Build();
        });

    /// <summary>
    /// A speed boost: a vertical ring facing ±z with a double chevron pointing up inside it, all white so a tinted
    /// material colours it. Centred on the origin, about 1 unit across.
    /// </summary>
    public static Mesh SpeedBoost() =>
        Cached("boost", () =>
        {
            var b = new MeshBuilder("SpeedBoost");
            var ring = new MeshBuilder().AddTorus(Vector3.Zero, 0.48f, 0.09f, 28, 10).Build();
            Append(b, ring, Matrix4x4.CreateRotationX(MathF.PI * 0.5f));
            for (var i = 0; i < 2; i++)
            {
                var y = -0.18f + (i * 0.2f);
                AddExtrudedChevron(b, new Vector2(0f, y + 0.16f), halfWidth: 0.26f, drop: 0.16f, thickness: 0.09f, depth: 0.12f);
            }

            return b.Build();
        });

    /// <summary>A wrecking ball of <paramref name="radius"/> centred on the origin, with a band round it and a shackle on top.</summary>
    public static Mesh WreckingBall(float radius) =>
        Cached($"ball:{radius}", () =>
        {
            var b = new MeshBuilder("WreckingBall");
            b.AddSphere(Vector3.Zero, radius, 14, 28);
            var band = new MeshBuilder().AddTorus(Vector3.Zero, radius * 1.0f, radius * 0.08f, 32, 8).Build();
            Append(b, band, Matrix4x4.Identity, new Vector4(0.25f, 0.25f, 0.28f, 1f));
            b.WithColor(new Vector4(0.3f, 0.3f, 0.32f, 1f)).AddCylinder(new Vector3(0f, radius * 0.98f, 0f), radius * 0.22f, radius * 0.25f, 12);
            return b.Build();
        });

    /// <summary>A chain of links hanging from the origin straight down for <paramref name="length"/> units.</summary>
    public static Mesh Chain(float length) =>
        Cached($"chain:{length}", () =>
        {
            var b = new MeshBuilder("Chain");
            const float linkLength = 0.36f;
            var links = Math.Max(1, (int)(length / linkLength));
            var link = new MeshBuilder().AddTorus(Vector3.Zero, 0.13f, 0.04f, 12, 6).Build();
            for (var i = 0; i < links; i++)
            {
                var y = -((i + 0.5f) * length / links);
                var turn = Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateScale(1f, 1.5f, 1f) * (i % 2 == 0 ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI * 0.5f));
                Append(b, link, turn * Matrix4x4.CreateTranslation(0f, y, 0f), TrackPalette.Chain);
            }

            return b.Build();
        });

    /// <summary>
    /// A gantry for a wrecking ball: two posts standing <paramref name="span"/> apart along x on the ground (y = 0)
    /// and a beam between them at <paramref name="height"/>, centred on the origin in x and z.
    /// </summary>
    public static Mesh Gantry(float span, float height) =>
        Cached($"gantry:{span}:{height}", () =>
        {
            var b = new MeshBuilder("Gantry");
            const float post = 0.35f;
            b.WithColor(TrackPalette.Gantry);
            b.AddRoundedBox(new Vector3(-span * 0.5f, height * 0.5f, 0f), new Vector3(post, height + post, post), 0.08f, 2);
            b.AddRoundedBox(new Vector3(span * 0.5f, height * 0.5f, 0f), new Vector3(post, height + post, post), 0.08f, 2);
            b.AddRoundedBox(new Vector3(0f, height + (post * 0.25f), 0f), new Vector3(span + post, post, post), 0.08f, 2);
            for (var i = 0; i < 6; i++)
            {
                var x = (-span * 0.5f) + ((i + 0.5f) * span / 6f);
                b.WithColor(i % 2 == 0 ? TrackPalette.HazardYellow : TrackPalette.HazardDark)
                    .AddBox(new Vector3(x, height + (post * 0.25f), -post * 0.52f), new Vector3(span / 6f, post * 0.7f, 0.02f));
            }

            return b.Build();
        });

    /// <summary>
    /// A chequered band <paramref name="width"/> wide (x) and <paramref name="depth"/> deep (z), lying a hair above
    /// y = 0, <paramref name="rows"/> squares deep.
    /// </summary>
    public static Mesh Checker(float width, float depth, int rows) =>
        Cached($"checker:{width}:{depth}:{rows}", () =>
        {
            var b = new MeshBuilder("Checker");
            rows = Math.Max(1, rows);
            var square = depth / rows;
            var columns = Math.Max(1, (int)MathF.Round(width / square));
            var cell = width / columns;
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    var color = (r + c) % 2 == 0 ? TrackPalette.HazardDark : TrackPalette.KerbWhite;
                    var x = (-width * 0.5f) + ((c + 0.5f) * cell);
                    var z = (-depth * 0.5f) + ((r + 0.5f) * square);
                    b.WithColor(color).AddBox(new Vector3(x, 0.03f, z), new Vector3(cell, 0.02f, square));
                }
            }

            return b.Build();
        });

    /// <summary>
    /// An arch over the track: two posts <paramref name="span"/> apart on the ground and a chequered banner at
    /// <paramref name="height"/>.
    /// </summary>
    public static Mesh Arch(float span, float height) =>
        Cached($"arch:{span}:{height}", () =>
        {
            var b = new MeshBuilder("Arch");
            const float post = 0.45f;
            b.WithColor(TrackPalette.FinishSide);
            b.AddRoundedBox(new Vector3(-span * 0.5f, height * 0.5f, 0f), new Vector3(post, height, post), 0.12f, 2);
            b.AddRoundedBox(new Vector3(span * 0.5f, height * 0.5f, 0f), new Vector3(post, height, post), 0.12f, 2);
            b.AddRoundedBox(new Vector3(0f, height, 0f), new Vector3(span + post, 1.4f, post), 0.15f, 2);
            var columns = Math.Max(2, (int)(span / 0.7f));
            var cell = span / columns;
            for (var r = 0; r < 2; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    var color = (r + c) % 2 == 0 ? TrackPalette.HazardDark : TrackPalette.KerbWhite;
                    var x = (-span * 0.5f) + ((c + 0.5f) * cell);
                    var y = height - 0.35f + (r * 0.7f);
                    b.WithColor(color).AddBox(new Vector3(x, y, -post * 0.52f), new Vector3(cell, 0.7f, 0.02f));
                    b.WithColor(color).AddBox(new Vector3(x, y, post * 0.52f), new Vector3(cell, 0.7f, 0.02f));
                }
            }

            // The name board in the middle of the beam, plain so its lettering reads against it.
            b.WithColor(TrackPalette.HazardDark).AddRoundedBox(new Vector3(0f, height, 0f), new Vector3(MathF.Min(5.6f, span * 0.45f), 1.9f, ArchBoardDepth), 0.2f, 2);
            return b.Build();
        });

    /// <summary>Depth of the finish arch's name board, units: its front face is half this in front of the beam's centre.</summary>
    public const float ArchBoardDepth = 0.6f;

    /// <summary>
    /// A sign on a post: a dark rounded board <paramref name="width"/> × <paramref name="height"/> centred on the
    /// origin facing −z (its face a hair in front), with a white rim, and a post down to
    /// <paramref name="postLength"/> below its centre.
    /// </summary>
    public static Mesh SignBoard(float width, float height, float postLength) =>
        Cached($"sign:{width}:{height}:{postLength}", () =>
        {
            var b = new MeshBuilder("SignBoard");
            b.WithColor(TrackPalette.KerbWhite).AddRoundedBox(Vector3.Zero, new Vector3(width + 0.16f, height + 0.16f, 0.12f), 0.06f, 2);
            b.WithColor(TrackPalette.SignFace).AddBox(new Vector3(0f, 0f, -0.065f), new Vector3(width, height, 0.02f));
            b.WithColor(TrackPalette.Gantry).AddBox(new Vector3(0f, -(postLength * 0.5f) - (height * 0.5f), 0.05f), new Vector3(0.16f, postLength, 0.12f));
            return b.Build();
        });

    /// <summary>
    /// A calm sea: a flat square of <paramref name="size"/> units at y = 0 with a soft ring of lighter shallows round
    /// the middle, coloured <paramref name="deep"/> and <paramref name="shallow"/>.
    /// </summary>
    public static Mesh Sea(float size, Vector4 deep, Vector4 shallow) =>
        Cached($"sea:{size}:{deep}:{shallow}", () =>
        {
            var b = new MeshBuilder("Sea");
            const int cells = 24;
            var step = size / cells;
            var half = size * 0.5f;
            var first = b.VertexCount;
            for (var j = 0; j <= cells; j++)
            {
                for (var i = 0; i <= cells; i++)
                {
                    var x = -half + (i * step);
                    var z = -half + (j * step);
                    var r = MathF.Min(1f, MathF.Sqrt((x * x) + (z * z)) / half);
                    var ripple = 0.5f + (0.5f * MathF.Sin((x * 0.07f) + (z * 0.05f)));
                    b.WithColor(Vector4.Lerp(shallow, deep, MathF.Min(1f, (r * 0.8f) + (ripple * 0.2f))));
                    b.AddVertex(new Vector3(x, 0f, z), Vector3.UnitY);
                }
            }

            for (var j = 0; j < cells; j++)
            {
                for (var i = 0; i < cells; i++)
                {
                    var a = first + (j * (cells + 1)) + i;
                    b.AddQuad(a, a + 1, a + cells + 2, a + cells + 1);
                }
            }

            b.WithColor(Vector4.One);
            return b.Build();
        });

    /// <summary>A puffy low cloud of a few overlapping white spheres, about <paramref name="size"/> units across.</summary>
    public static Mesh Cloud(float size, int seed) =>
        Cached($"cloud:{size}:{seed}", () =>
        {
            var b = new MeshBuilder("Cloud");
            var random = new Random(seed);
            var puffs = 4 + random.Next(3);
            for (var i = 0; i < puffs; i++)
            {
                var t = (i / (float)(puffs - 1)) - 0.5f;
                var r = size * (0.18f + (0.12f * (float)random.NextDouble())) * (1f - (MathF.Abs(t) * 0.8f));
                b.AddSphere(new Vector3(t * size * 0.8f, r * 0.3f, (float)(random.NextDouble() - 0.5) * size * 0.2f), r, 8, 14);
            }

            return b.Build();
        });

    // Locked: hosts on other threads build their levels from the same shared meshes.
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(key, out var mesh))
            {
                mesh = build();
                _cache[key] = mesh;
            }

            return mesh;
        }
    }

    private static void AddSideStripe(MeshBuilder b, float width, float length, float thickness, float radius, Vector4 color)
    {
        var y = -thickness * 0.42f;
        var h = MathF.Min(0.22f, thickness * 0.12f);
        const float out_ = 0.005f;
        b.WithColor(color);
        b.AddBox(new Vector3((width * 0.5f) + out_, y, 0f), new Vector3(0.01f, h, length - (2f * radius)));
        b.AddBox(new Vector3((-width * 0.5f) - out_, y, 0f), new Vector3(0.01f, h, length - (2f * radius)));
        b.AddBox(new Vector3(0f, y, (length * 0.5f) + out_), new Vector3(width - (2f * radius), h, 0.01f));
        b.AddBox(new Vector3(0f, y, (-length * 0.5f) - out_), new Vector3(width - (2f * radius), h, 0.01f));
    }

    /// <summary>An upward-pointing chevron in the xy plane, extruded along z by <paramref name="depth"/>.</summary>
    private static void AddExtrudedChevron(MeshBuilder b, Vector2 tip, float halfWidth, float drop, float thickness, float depth)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            // An arm from the tip down to one side; a parallelogram extruded into a prism.
            var end = tip + new Vector2(side * halfWidth, -drop);
            Vector2[] outline = [tip, end, end - new Vector2(0f, thickness), tip - new Vector2(0f, thickness)];
            AddPrism(b, outline, depth);
        }
    }

    /// <summary>A convex outline in the xy plane extruded symmetrically along z.</summary>
    private static void AddPrism(MeshBuilder b, Vector2[] outline, float depth)
    {
        var hz = depth * 0.5f;
        Vector3 P(Vector2 p, float z) => new(p.X, p.Y, z);
        b.AddFlatQuad(P(outline[0], hz), P(outline[1], hz), P(outline[2], hz), P(outline[3], hz), Vector3.UnitZ);
        b.AddFlatQuad(P(outline[0], -hz), P(outline[1], -hz), P(outline[2], -hz), P(outline[3], -hz), -Vector3.UnitZ);
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % outline.Length];
            var edge = c - a;
            var centre = (outline[0] + outline[1] + outline[2] + outline[3]) * 0.25f;
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            if (Vector2.Dot(new Vector2(n.X, n.Y), a - centre) < 0f)
            {
                n = -n;
            }

            b.AddFlatQuad(P(a, hz), P(c, hz), P(c, -hz), P(a, -hz), n);
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> through <paramref name="transform"/>.</summary>
    private static void Append(MeshBuilder target, Mesh source, Matrix4x4 transform, Vector4? color = null)
    {
        if (color is { } c)
        {
            target.WithColor(c);
        }

        var first = target.VertexCount;
        for (var i = 0; i < source.VertexCount; i++)
        {
            target.AddVertex(Vector3.Transform(source.Positions[i], transform), Vector3.TransformNormal(source.Normals[i], transform), source.UVs[i]);
        }

        for (var i = 0; i + 2 < source.Indices.Count; i += 3)
        {
            target.AddTriangle(first + source.Indices[i], first + source.Indices[i + 1], first + source.Indices[i + 2]);
        }

        if (color is not null)
        {
            target.WithColor(Vector4.One);
        }
    }
}

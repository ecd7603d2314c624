/*
 * Builds two anatomical models, the opened heart and the trunk, as trees of named, coloured
 * meshes, with lengths in metres, +X to the body's left, +Y up and +Z forward. Solid organs are
 * composed as distance functions, negative inside, which Sculpt samples in a box and turns into
 * triangles, while long thin parts go straight to swept tubes. Column supplies the vertebrae from
 * which the sacrum, ribs, crura and descending aorta take their places, and DomeHeight is the
 * common surface that cuts the organs above and below the diaphragm. HeartShapes works in a frame
 * of its own, so Trunk shifts its results by TrunkHeartAt, whereas Heart uses them unshifted.
 */
using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.MeshBuilder;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The trunk and the heart, sculpted: organs are signed-distance shapes (ellipsoids, tapered tubes) blended
/// smoothly and meshed by surface nets; bones of the rib cage are swept tubes. The trunk's origin is the carina
/// (the tracheal bifurcation, level with the T4/T5 disc). The heart's chambers and valves are fitted to the
/// reference figures of content-src/models3d/landmarks.json.
/// </summary>
public static partial class Anatomy3D
{
    // ---------------------------------------------------------------- materials by tissue
    static readonly Vector4 Cartilage = new(0.78f, 0.86f, 0.90f, 1f);
    /// <summary>
    /// Colours are red, green, blue and alpha from 0 to 1. These fields are shared by several
    /// structures or by both models; a tint needed once is written where the structure is added.
    /// </summary>
    static readonly Vector4 Lung = new(0.93f, 0.66f, 0.68f, 1f);
    static readonly Vector4 Myocardium = new(0.72f, 0.22f, 0.22f, 1f);
    static readonly Vector4 Artery = new(0.86f, 0.22f, 0.2f, 1f);
    static readonly Vector4 Vein = new(0.3f, 0.38f, 0.75f, 1f);
    static readonly Vector4 PulmonaryArtery = new(0.42f, 0.45f, 0.82f, 1f);
    static readonly Vector4 PulmonaryVein = new(0.9f, 0.38f, 0.42f, 1f);
    static readonly Vector4 Valve = new(0.96f, 0.9f, 0.72f, 1f);
    static readonly Vector4 Muscle = new(0.74f, 0.36f, 0.34f, 1f);
    static readonly Vector4 Airway = new(0.86f, 0.84f, 0.78f, 1f);

    /// <summary>
    /// Meshes the zero level of the field inside the given box, then hands FixWinding the mean of
    /// the vertices as its reference point. The box must enclose the shape with a little room,
    /// because the field is not sampled outside it. An empty mesh leaves the sum at zero, and the
    /// divisor of at least 1 keeps that from becoming NaN.
    /// </summary>
    static MeshData Sculpt(Sdf f, Vector3 min, Vector3 max, int triangles)
    {
        var mesh = Mesh(f, min, max, triangles);
        var c = Vector3.Zero;
        foreach (var p in mesh.Positions) c += p;
        FixWinding(mesh, c / Math.Max(1, mesh.Positions.Count));
        return mesh;
    }

    /// <summary>
    /// Shifts a shape by sampling its field at the point moved back: with by.X = 0.02, the value
    /// formerly at x = 0 is found at x = 0.02. A translation keeps distances, so no rescaling is
    /// needed.
    /// </summary>
    static Sdf Moved(Sdf f, Vector3 by) => p => f(p - by);

    /// <summary>The shape stretched sideways by <paramref name="k"/> (a flat plate from a round tube).</summary>
    static Sdf Widened(Sdf f, float k) => p => f(new Vector3(p.X / k, p.Y, p.Z)) * MathF.Min(1, 1.4f / k);

    /// <summary>Moves a point onto the zero level of <paramref name="f"/>, then <paramref name="lift"/> outside it.</summary>
    static Vector3 OnSurface(Sdf f, Vector3 p, float lift)
    {
        // Half the width of the central difference, 0.5 mm. Bumps finer than this are smoothed
        // over in the direction found.
        const float h = 0.0005f;
        // Repeats because blended and stretched fields are not exact distances, so one step may
        // stop short or overshoot. Eight rounds bound the cost, and the result is close to the
        // surface rather than guaranteed to lie on it.
        for (int i = 0; i < 8; i++)
        {
            // The differences are left undivided by 2h, since the vector is normalised below and
            // its direction is what counts.
            var g = new Vector3(f(p + new Vector3(h, 0, 0)) - f(p - new Vector3(h, 0, 0)), f(p + new Vector3(0, h, 0)) - f(p - new Vector3(0, h, 0)),
                f(p + new Vector3(0, 0, h)) - f(p - new Vector3(0, 0, h)));
            // A flat field, as at the centre of a symmetrical shape, gives no direction, and
            // normalising a zero vector would yield NaN. The point is then returned where it
            // stands.
            if (g.LengthSquared() < 1e-20f) break;
            // Steps against the gradient by the distance still to go. With f = 0.010 and lift =
            // 0.0015 the point moves 8.5 mm inward; a point inside the shape has a negative f and
            // is pushed outward.
            p -= Vector3.Normalize(g) * (f(p) - lift);
        }
        return p;
    }

    // ---------------------------------------------------------------- the vertebral column (T1 to L5) and its levels

    /// <summary>One vertebra: top of its body, height of body plus the disc below, half-width and half-depth of the body, body centre z.</summary>
    readonly record struct Vertebra(float Top, float Pitch, float HalfWidth, float HalfDepth, float Z, bool Lumbar)
    {
        /// <summary>
        /// The bone takes 78% of the pitch and the disc the remaining 22%: T1's pitch of 19 mm
        /// gives a body of 14.8 mm and a gap of 4.2 mm.
        /// </summary>
        public float BodyHeight => Pitch * 0.78f;
        /// <summary>
        /// The middle of the bone alone, without the disc, so it lies above the middle of the
        /// pitch. For T1 it is 0.08 - 0.0074 = 0.0726.
        /// </summary>
        public float Centre => Top - BodyHeight / 2;
    }

    /// <summary>
    /// T1 to L5, about 45 cm with the discs, bodies growing downward (thoracic pitch 1.9 to 2.6 cm, lumbar 3.3 to
    /// 3.5 cm), with the thoracic kyphosis and the lumbar lordosis. T1's top is 8 cm above the carina (T4/T5).
    /// </summary>
    static Vertebra[] Column()
    {
        // Indices 0 to 11 are T1 to T12 and 12 to 16 are L1 to L5. Other methods pick vertebrae by
        // fixed index, such as col[13] for L2 and col[16] for L5, so the order and the count must
        // hold.
        var list = new Vertebra[17];
        float top = 0.08f;
        float[] lumbarPitch = { 0.033f, 0.034f, 0.035f, 0.035f, 0.035f };
        // Front-to-back position of each body centre, one value per vertebra in the same order;
        // the dip to -0.082 and the return to -0.058 make the two curves of the spine.
        float[] z = { -0.066f, -0.07f, -0.074f, -0.077f, -0.079f, -0.081f, -0.082f, -0.082f, -0.081f, -0.079f, -0.076f, -0.073f,
            -0.068f, -0.063f, -0.059f, -0.058f, -0.061f };
        for (int k = 0; k < 17; k++)
        {
            bool lumbar = k >= 12;
            // Thoracic pitch grows evenly from 19 mm at k = 0 to 26 mm at k = 11. The first four
            // add up to 79.8 mm, which puts T5's top at about y = 0.0002 and so keeps the model's
            // origin level with the T4/T5 disc.
            float pitch = lumbar ? lumbarPitch[k - 12] : 0.019f + k * (0.007f / 11f);
            // Runs from 0 at T1 to 1 at L5, so half-widths grow from 12.5 to 25 mm and half-depths
            // from 8.5 to 18 mm.
            float t = k / 16f;
            list[k] = new Vertebra(top, pitch, 0.0125f + 0.0125f * t, 0.0085f + 0.0095f * t, z[k], lumbar);
            // Subtracts body and disc together, so the next body starts under the disc. After all
            // 17 the running top is -0.362, which is where SacrumShape begins.
            top -= pitch;
        }
        return list;
    }

    /// <summary>T1 to L5 by name with the top and bottom of each body (trunk model units, y up).</summary>
    public static IReadOnlyList<(string name, float top, float bottom)> VertebralLevels() =>
        Column().Select((v, k) => (k < 12 ? $"T{k + 1}" : $"L{k - 11}", v.Top, v.Top - v.BodyHeight)).ToList();

    /// <summary>
    /// Builds one vertebra as a waisted elliptic body with a bony arch behind it, two side
    /// processes and a spine, all blended. The index k is needed besides the vertebra itself
    /// because the lengths of the processes vary along the column.
    /// </summary>
    static Sdf VertebraShape(Vertebra v, int k)
    {
        float yc = v.Centre, h = v.BodyHeight;
        float rc = v.Lumbar ? 0.0105f : 0.0082f;
        // Places the centre of the canal behind the body's back face by 85% of rc, so the opening
        // slightly overlaps the body. For T1 this is -0.066 - 0.0085 - 0.0070 = -0.0815.
        float zCanal = v.Z - v.HalfDepth - rc * 0.85f;
        Sdf body = p =>
        {
            // Height within the body, -1 at the lower face, 0 in the middle and 1 at the upper
            // face.
            float dy = (p.Y - yc) / (h / 2);
            // Narrows the outline to 93% at mid-height and leaves it full at both faces. The clamp
            // stops the factor from growing past 1 above and below the body.
            float waist = 1 - 0.07f * (1 - Math.Clamp(dy * dy, 0, 1));
            // Elliptic radius, equal to 1 on the side wall. The subtraction and scaling below turn
            // it into a length that is negative inside; using the smaller half-axis understates
            // the distance along the wider one.
            float q = MathF.Sqrt(p.X * p.X / (v.HalfWidth * v.HalfWidth * waist * waist) + (p.Z - v.Z) * (p.Z - v.Z) / (v.HalfDepth * v.HalfDepth * waist * waist));
            float radial = (q - 1) * MathF.Min(v.HalfWidth, v.HalfDepth);
            float vertical = MathF.Abs(p.Y - yc) - h / 2;
            // Intersects the side wall with the two flat faces: the negated minimum of negated
            // values is a maximum, and the smooth minimum rounds the rim over about 3 mm instead
            // of leaving a sharp edge.
            return -SMin(-radial, -vertical, 0.003f);
        };
        var parts = new List<Sdf> { body };
        // The midline point where the two halves of the arch meet behind the canal. The spine also
        // starts from here, so moving it moves all three together.
        float back = zCanal - rc - 0.003f;
        foreach (float s in new[] { -1f, 1f })
        {
            // Starts inside the body, at 60% of its half-depth behind the centre, so that the
            // blend fuses arch and body without a gap.
            var pedicleBase = new Vector3(s * v.HalfWidth * 0.55f, yc + h * 0.1f, v.Z - v.HalfDepth * 0.6f);
            var junction = new Vector3(s * (rc + 0.0035f), yc + h * 0.05f, zCanal - rc * 0.2f);
            parts.Add(RoundCone(pedicleBase, junction, 0.0052f, 0.005f));
            // Runs from the side to x = 0, where its mirror image ends too. The two close the arch
            // and leave the canal open between them and the body.
            parts.Add(RoundCone(junction, new Vector3(0, yc - h * 0.05f, back), 0.005f, 0.0055f));
            // Side processes reach 27 to 40 mm from the midline in the chest and 36 to 44 mm in
            // the lumbar part. Trunk repeats the thoracic formula for the second point of each
            // rib, so the two change together. L5's tip with its 5.2 mm radius comes to 49.2 mm,
            // just inside the 50 mm sampling box used there.
            var tip = v.Lumbar ? new Vector3(s * (0.036f + 0.002f * (k - 12)), yc, zCanal + 0.002f) : new Vector3(s * (0.027f + 0.0012f * k), yc + 0.003f, zCanal - 0.012f);
            parts.Add(RoundCone(junction, tip, 0.0055f, v.Lumbar ? 0.0052f : 0.0058f));
        }
        // Lumbar spines are a tall flat blade pointing straight back; thoracic ones are a tapered
        // rod slanting down.
        if (v.Lumbar)
            parts.Add(Ellipsoid(new Vector3(0, yc - 0.003f, back - 0.014f), new Vector3(0.0055f, 0.01f, 0.017f)));
        else
        {
            float t = k / 11f;
            // The drop of the tip is greatest in the mid-chest: 14 mm at T1, about 26 mm near T7
            // and 18 mm at T12. A steeper slope must still fit the sampling box, which ends 45 mm
            // below the body's centre.
            var spineTip = new Vector3(0, yc - 0.014f - 0.012f * MathF.Sin(t * MathF.PI * 0.9f), back - 0.022f + 0.004f * t);
            parts.Add(RoundCone(new Vector3(0, yc - h * 0.05f, back), spineTip, 0.0055f, 0.005f));
        }
        return Blend(0.004f, parts.ToArray());
    }

    /// <summary>
    /// Strings overlapping ellipsoids along a curved path that starts under L5 and blends them into
    /// one tapering bone. Only the width comes from the reference figures; the position follows
    /// from the column.
    /// </summary>
    static Sdf SacrumShape(Vertebra l5)
    {
        // The sacrum's long axis runs down and back at about 48° from the vertical (reference figures), its alae span
        // about 11 cm at the top and it tapers to an apex some 11 cm lower.
        var lm = Landmarks.Shared["VH_M_sacrum"];
        // Holds half of the reference part's extent in x, ready to be used as a semi-axis.
        float width = (lm.Max.X - lm.Min.X) / 2;
        float top = l5.Top - l5.Pitch;
        var p0 = new Vector3(0, top - 0.004f, l5.Z - 0.004f);
        var down = Vector3.Normalize(new Vector3(0, -0.7f, -0.71f));
        // The added offsets bend the straight direction into a curve. The last point ends about
        // 10.6 cm below p0 and 6 cm behind it.
        var path = new[] { p0, p0 + down * 0.045f + new Vector3(0, -0.008f, 0), p0 + down * 0.085f + new Vector3(0, -0.02f, 0.006f), p0 + down * 0.105f + new Vector3(0, -0.032f, 0.015f) };
        var parts = new List<Sdf>();
        // Eleven stations lie about 1.2 cm apart, and each ellipsoid reaches 1.1 cm either way
        // along the path, so neighbours overlap. With far fewer stations the bone would break into
        // beads.
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            var c = CatmullRom(path, t);
            // a wide, thin plate (the alae and lateral parts) tapering to the apex, with the fused bodies down its middle
            float hw = width * (0.95f - 0.8f * t);
            // Direction of the path, from points 5% before and after. Clamping keeps both
            // parameters within 0 to 1, and at either end a span of 5% is left, so the difference
            // does not vanish.
            var along = Vector3.Normalize(CatmullRom(path, MathF.Min(1, t + 0.05f)) - CatmullRom(path, MathF.Max(0, t - 0.05f)));
            // Tilts the ellipsoid about X until its own downward axis follows the path: straight
            // down gives 0, and down and back in equal parts gives 45°.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-along.Z, -along.Y));
            // The plate narrows from 95% to 15% of the half-width and from 7.5 to 4.5 mm in
            // half-thickness, set 4 mm behind the thicker central bodies added next.
            parts.Add(Ellipsoid(c + new Vector3(0, 0, -0.004f), new Vector3(hw, 0.011f, 0.0075f - 0.003f * t), rot));
            parts.Add(Ellipsoid(c, new Vector3(0.024f - 0.013f * t, 0.011f, 0.015f - 0.008f * t), rot));
        }
        // the median crest behind
        parts.Add(Tube(new[] { p0 + new Vector3(0, -0.004f, -0.022f), p0 + down * 0.06f + new Vector3(0, 0, -0.016f), p0 + down * 0.1f + new Vector3(0, -0.02f, 0.004f) }, t => 0.004f - 0.0015f * t, 8));
        return Blend(0.008f, parts.ToArray());
    }

    // ---------------------------------------------------------------- the diaphragm: a thin dome, the right cupola higher

    /// <summary>The height of the diaphragm's upper surface over (x, z): right cupola at y -0.110, left at -0.122,
    /// the central tendon at about -0.128 (the heart rests on it), falling to the costal margin (lower at the back).</summary>
    static float DomeHeight(float x, float z)
    {
        // Squared elliptic radius: 0 at the centre, 1 on the 13.4 by 8.8 cm footprint.
        // DiaphragmMesh repeats these two half-axes, and its sheet meets the rim height only while
        // they agree.
        float r2 = x * x / (0.134f * 0.134f) + (z - 0.0f) * (z - 0.0f) / (0.088f * 0.088f);
        // The floor avoids dividing by zero on the axis, where the direction then comes out as
        // zero and the rim height as -0.2. That value does not matter there, because the blend
        // below gives the rim no weight at the centre.
        float len = MathF.Max(1e-4f, MathF.Sqrt(r2));
        float xn = x / 0.134f / len, zn = z / 0.088f / len;
        // Rim height by direction: -0.15 straight in front, -0.2 at the sides and -0.245 straight
        // behind.
        float rim = -0.2f + 0.05f * MathF.Max(0, zn) * (1 - 0.7f * xn * xn) - 0.045f * MathF.Max(0, -zn);
        // Two bell-shaped bumps with a spread of 4 cm raise the top, one on the right (negative x)
        // by up to 21 mm and one on the left by up to 9 mm.
        float right = MathF.Exp(-((x + 0.07f) * (x + 0.07f) + (z + 0.005f) * (z + 0.005f)) / (2 * 0.04f * 0.04f));
        float left = MathF.Exp(-((x - 0.075f) * (x - 0.075f) + (z + 0.005f) * (z + 0.005f)) / (2 * 0.04f * 0.04f));
        float topY = -0.131f + 0.021f * right + 0.009f * left;
        // Points outside the footprint get heights as well, because organ fields are sampled
        // there. Capping at 1.6 stops the fall from growing without limit.
        float u = Math.Clamp(r2, 0, 1.6f);
        // The weight of the top is 1 at the centre and 0 at u = 1, so the height passes from topY
        // to the rim. Past the rim it turns negative, down to about -1.42 at the cap, and the
        // surface carries on downward without a step.
        return rim + (topY - rim) * (1 - u * u * 0.85f - 0.15f * u);
    }

    /// <summary>Signed distance to the dome's surface as a height field (negative below it).</summary>
    static float BelowDome(Vector3 p, float offset = 0)
    {
        // Converts the vertical gap into an approximate perpendicular distance by dividing by the
        // length of the slope. Where the dome falls at 45°, a point 10 mm above it scores 7.1 mm.
        // A positive offset raises the surface. Callers negate the result to keep what lies above,
        // or use it as it is to keep what lies below.
        const float e = 0.002f;
        float y = DomeHeight(p.X, p.Z);
        float gx = (DomeHeight(p.X + e, p.Z) - DomeHeight(p.X - e, p.Z)) / (2 * e);
        float gz = (DomeHeight(p.X, p.Z + e) - DomeHeight(p.X, p.Z - e)) / (2 * e);
        return (p.Y - (y + offset)) / MathF.Sqrt(1 + gx * gx + gz * gz);
    }

    /// <summary>The diaphragm as a sheet: upper and lower surfaces over an elliptic footprint, joined at the rim, and the
    /// two crura down the front of the upper lumbar bodies.</summary>
    static MeshData DiaphragmMesh(Vertebra[] col)
    {
        // The half-axes must equal those in DomeHeight. Organs below the dome are cut 6 mm under
        // its upper surface, which leaves room for this 4 mm sheet.
        const float thickness = 0.004f, ax = 0.134f, az = 0.088f;
        const int rings = 10, around = 32;
        var mesh = new MeshData();
        // vertices: for each surface (0 top, 1 bottom) a centre and rings; the outermost ring is shared
        Vector3 At(float r, float a, int layer)
        {
            // Polar position on the ellipse, with r from 0 at the centre to 1 at the rim.
            float x = ax * r * MathF.Cos(a), z = az * r * MathF.Sin(a);
            // The lower layer hangs 4 mm below the upper one at the centre and 1.2 mm below it at
            // the rim. Each layer therefore has its own outermost ring, and the strip added later
            // closes the edge.
            float y = DomeHeight(x, z) - layer * thickness * (1 - r * r * 0.7f);
            return new Vector3(x, y, z);
        }
        // Stores a complete layer before the next, each as its centre followed by rings from the
        // inside out; V depends on that order. The square root spaces the rings for roughly equal
        // area: ring 1 lies at 0.32 of the radius and ring 5 at 0.71.
        for (int layer = 0; layer < 2; layer++)
        {
            mesh.Positions.Add(At(0, 0, layer));
            for (int i = 1; i <= rings; i++)
            for (int j = 0; j < around; j++)
                mesh.Positions.Add(At(MathF.Sqrt(i / (float)rings), MathF.Tau * j / around, layer));
        }
        // One centre and 10 rings of 32 make 321 vertices in each layer.
        int perLayer = 1 + rings * around;
        // Index of a vertex. Ring 0 is the single centre, whatever j is, and j wraps round so that
        // callers may pass j + 1 freely. V(1, 2, 32) gives 321 + 1 + 32 + 0 = 354, the first
        // vertex of that ring.
        int V(int layer, int i, int j) => i == 0 ? layer * perLayer : layer * perLayer + 1 + (i - 1) * around + ((j % around) + around) % around;
        for (int layer = 0; layer < 2; layer++)
        {
            // A fan round the centre, then two triangles for each cell between neighbouring rings.
            // The lower layer is flipped so that its faces look the opposite way from the upper
            // layer's.
            for (int j = 0; j < around; j++) Tri(V(layer, 0, 0), V(layer, 1, j + 1), V(layer, 1, j), layer == 1);
            for (int i = 1; i < rings; i++)
            for (int j = 0; j < around; j++)
            {
                Tri(V(layer, i, j), V(layer, i, j + 1), V(layer, i + 1, j), layer == 1);
                Tri(V(layer, i, j + 1), V(layer, i + 1, j + 1), V(layer, i + 1, j), layer == 1);
            }
        }
        for (int j = 0; j < around; j++)
        {
            // Joins the two outer rings cell by cell, turning the two layers into one closed
            // sheet.
            Tri(V(0, rings, j), V(0, rings, j + 1), V(1, rings, j), false);
            Tri(V(0, rings, j + 1), V(1, rings, j + 1), V(1, rings, j), false);
        }
        void Tri(int a, int b, int c, bool flip)
        {
            if (flip) mesh.Indices.AddRange(new[] { a, c, b });
            else mesh.Indices.AddRange(new[] { a, b, c });
        }
        // The reference point lies under the dome on the midline. Winding and normals are settled
        // here for the sheet alone, before the crura are appended as tubes; appending them earlier
        // would subject them to the same reference point.
        FixWinding(mesh, new Vector3(0, -0.2f, 0));
        ComputeNormals(mesh);
        var l2 = col[13];
        foreach (float s in new[] { -1f, 1f })
        {
            var top = new Vector3(s * 0.026f, 0, -0.062f);
            // The height depends on x and z, so it is filled in after them; 4 mm down brings the
            // start to the underside of the sheet.
            top.Y = DomeHeight(top.X, top.Z) - 0.004f;
            // The right crus (s < 0) ends 30 mm below L2's centre and the left one 12 mm below it.
            // Both keep 2 to 3 mm in front of the vertebral bodies.
            mesh.Append(MeshBuilder.Tube(new[] { top, new Vector3(s * 0.017f, -0.215f, l2.Z + l2.HalfDepth + 0.003f), new Vector3(s * 0.011f, l2.Centre - (s < 0 ? 0.03f : 0.012f), col[14].Z + col[14].HalfDepth + 0.002f) },
                R((0, 0.0065f, 0.004f), (1, 0.003f, 0.0025f)), rings: 10, segments: 8, capRings: 1));
        }
        return mesh;
    }

    // ---------------------------------------------------------------- the heart, fitted to the reference figures

    sealed record HeartParts(Dictionary<string, Sdf> Chambers, Dictionary<string, Sdf> Valves, Dictionary<string, Sdf> Vessels,
        List<Vector3> AortaPath, Vector3 AorticValve);

    /// <summary>The heart's parts in a frame centred on its four chambers (the reference chambers' mean centre).</summary>
    static HeartParts HeartShapes()
    {
        // Reads measured centres, axes and spreads and turns them into fields. Chambers and valves
        // take their places from these figures, while the vessels use fixed offsets from them, so
        // the vessels follow if the reference moves but do not change size.
        var lm = Landmarks.Shared;
        var la = lm["VH_F_left_cardiac_atrium"]; var lv = lm["VH_F_left_ventricle"];
        var ra = lm["VH_F_right_cardiac_atrium"]; var rv = lm["VH_F_right_ventricle"];
        // Subtracting this mean through L puts every landmark into the heart's own frame. A raw
        // landmark centre mixed into the shapes below without L would be displaced by the whole
        // origin.
        var origin = (la.Centre + lv.Centre + ra.Centre + rv.Centre) / 4;
        Vector3 L(Vector3 p) => p - origin;

        // left ventricle: a blunt cone from the base to the apex along its long axis
        var lvAxis = lv.Axes[0];
        // Both ends stop short of the measured extent, at 45% toward the base and 78% toward the
        // apex, because the round ends of the cone add their own radius beyond these points.
        var lvBase = L(lv.Centre) + lvAxis.Dir * (lvAxis.From * 0.45f);
        var lvApex = L(lv.Centre) + lvAxis.Dir * (lvAxis.To * 0.78f);
        // Values spread evenly over -a to a have a standard deviation of a/√3, so multiplying by
        // √3 recovers the half-length: a spread of 10 mm gives 17.3 mm. The two shorter axes are
        // averaged into one radius.
        float lvR = MathF.Sqrt(3) * (lv.Axes[1].Sd + lv.Axes[2].Sd) / 2;
        var leftVentricle = Blend(0.012f, RoundCone(lvBase, lvApex, lvR * 0.95f, lvR * 0.38f), Ellipsoid(L(lv.Centre), lv.Radii(0.88f), lv.Rotation()));
        var pv = lm["VH_F_pulmonary_valve"]; var av = lm["VH_F_aortic_valve"];
        var mv = lm["VH_F_mitral_valve"]; var tv = lm["VH_F_tricuspid_valve"];
        // right ventricle: a crescent in front, rising into the conus toward the pulmonary valve
        var rightVentricle = Blend(0.012f, Ellipsoid(L(rv.Centre), rv.Radii(0.82f) * new Vector3(1, 1, 0.9f), rv.Rotation()),
            RoundCone(L(rv.Centre) + new Vector3(0.005f, 0, 0.004f), L(pv.Centre) + new Vector3(0, -0.006f, 0), 0.022f, 0.012f));
        // The main body follows the measured ellipsoid, and a small second one in front, above and
        // to the left adds the ear-like pouch.
        var rightAtrium = Blend(0.01f, Ellipsoid(L(ra.Centre), ra.Radii(0.88f), ra.Rotation()),
            Ellipsoid(L(ra.Centre) + new Vector3(0.012f, 0.022f, 0.02f), new Vector3(0.012f, 0.009f, 0.008f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)));
        var leftAtrium = Ellipsoid(L(la.Centre), la.Radii(0.78f) * new Vector3(1.05f, 1, 0.95f), la.Rotation());
        // left auricle: a curled tongue from the left atrium round the left side of the pulmonary trunk
        var auricleTip = L(pv.Centre) + new Vector3(0.026f, -0.008f, -0.004f);
        // Starts within a few centimetres of the left atrium's centre and ends beside the
        // pulmonary valve, so it depends on two landmarks. It stays a chamber entry of its own
        // with its own colour.
        var atrialAppendage = Blend(0.006f, RoundCone(L(la.Centre) + new Vector3(0.022f, 0.004f, 0.006f), auricleTip, 0.0075f, 0.0085f),
            Ellipsoid(auricleTip + new Vector3(0.002f, -0.003f, 0.004f), new Vector3(0.011f, 0.007f, 0.009f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f)));

        // valves: a ring with its leaflets, in the measured plane of each (the smallest axis is the valve's axis)
        Sdf ValveShape(Landmarks.Part part, float grow)
        {
            // Produces a flattened ellipsoid: two semi-axes come from the measured spreads, scaled
            // by grow, and the third is a fixed half-thickness of 3.2 mm. The same grow values are
            // passed to Orifice below, so a valve resized here needs its opening resized there.
            var rot = part.Rotation();
            var inv = Quaternion.Inverse(rot);
            var c = L(part.Centre);
            float ra0 = MathF.Sqrt(3) * part.Axes[0].Sd * grow, ra1 = MathF.Sqrt(3) * part.Axes[1].Sd * grow;
            return Ellipsoid(c, new Vector3(ra0, ra1, 0.0032f), rot);
        }
        var valves = new Dictionary<string, Sdf>
        {
            ["aortic_valve"] = ValveShape(av, 1.0f), ["pulmonary_valve"] = ValveShape(pv, 1.05f),
            ["mitral_valve"] = ValveShape(mv, 0.92f), ["tricuspid_valve"] = ValveShape(tv, 0.9f),
        };

        // great vessels
        var aValve = L(av.Centre);
        // Eight points from the valve up over the arch and down a short way. TrunkAortaPath keeps
        // the first six, so inserting or removing points here shifts where the trunk's own course
        // takes over.
        var aortaPath = new List<Vector3> { aValve, aValve + new Vector3(-0.007f, 0.024f, 0.01f), aValve + new Vector3(-0.006f, 0.05f, 0.006f),
            aValve + new Vector3(0.004f, 0.066f, -0.012f), aValve + new Vector3(0.02f, 0.062f, -0.036f), aValve + new Vector3(0.028f, 0.04f, -0.055f),
            aValve + new Vector3(0.03f, 0.0f, -0.064f), aValve + new Vector3(0.03f, -0.06f, -0.066f) };
        var pValve = L(pv.Centre);
        // Shared by three tubes, as the end of the trunk and the start of both branches, so that
        // they meet without a gap. Radii fall from 13.5 to 12 mm in the trunk and from 9.5 to 7.5
        // mm in the branches.
        var bifurcation = pValve + new Vector3(0.01f, 0.03f, -0.022f);
        var pulmonaryTrunk = Blend(0.006f,
            Tube(new[] { pValve, pValve + new Vector3(0.004f, 0.016f, -0.004f), bifurcation }, t => 0.0135f - 0.0015f * t, 12),
            Tube(new[] { bifurcation, bifurcation + new Vector3(0.02f, 0.004f, -0.012f), bifurcation + new Vector3(0.036f, 0.0f, -0.022f) }, t => 0.0095f - 0.002f * t, 10),
            Tube(new[] { bifurcation, bifurcation + new Vector3(-0.022f, -0.004f, -0.012f), bifurcation + new Vector3(-0.05f, -0.008f, -0.016f) }, t => 0.0095f - 0.002f * t, 10));
        var raC = L(ra.Centre);
        // Both great veins are laid relative to the right atrium's centre and end inside or near
        // it, the upper one 25 mm above and the lower one 22 mm below.
        var superiorVenaCava = Tube(new[] { raC + new Vector3(-0.004f, 0.075f, -0.008f), raC + new Vector3(-0.002f, 0.05f, -0.006f), raC + new Vector3(0.0f, 0.025f, -0.004f) }, t => 0.0095f, 10);
        var inferiorVenaCava = Tube(new[] { raC + new Vector3(0.004f, -0.055f, -0.026f), raC + new Vector3(0.002f, -0.04f, -0.02f), raC + new Vector3(0.0f, -0.022f, -0.01f) }, t => 0.0115f, 10);
        var laC = L(la.Centre);
        var veins = new List<Sdf>();
        // Two sides times two heights give four veins, later blended into one structure.
        foreach (float side in new[] { -1f, 1f })
        foreach (float up in new[] { 0.011f, -0.009f })
        {
            var inner = laC + new Vector3(side * 0.024f, up, -0.004f);
            // The outer ends spread further apart than the inner ones: heights of 11 and -9 mm
            // become 19.4 and -8.6 mm. The right veins run 4 mm further out than the left.
            var outer = laC + new Vector3(side * (side < 0 ? 0.04f : 0.036f), up * 1.4f + 0.004f, -0.012f);
            veins.Add(Tube(new[] { outer, (outer + inner) / 2 + new Vector3(0, 0, -0.004f), inner }, t => 0.0062f, 8));
        }
        var vessels = new Dictionary<string, Sdf>
        {
            ["pulmonary_trunk"] = pulmonaryTrunk, ["superior_vena_cava"] = superiorVenaCava, ["inferior_vena_cava"] = inferiorVenaCava,
            ["pulmonary_veins"] = Blend(0.001f, veins.ToArray()),
        };
        // each valve's orifice opens out of its ventricle toward its atrium or artery, so that with those taken
        // away the four valves are seen at the base of the ventricles
        Sdf Orifice(Landmarks.Part valve, Landmarks.Part ventricle, float grow)
        {
            var c = L(valve.Centre);
            // A measured axis has no preferred sign, so the next test turns it away from the
            // ventricle's centre. Otherwise the opening could be bored into the chamber instead of
            // out of it.
            var n = valve.Axes[2].Dir;
            if (Vector3.Dot(n, c - L(ventricle.Centre)) < 0) n = -n;
            // Takes 80% of the shorter semi-axis, so the round bore stays within the outline of an
            // oval valve.
            float r = MathF.Sqrt(3) * MathF.Min(valve.Axes[0].Sd, valve.Axes[1].Sd) * grow * 0.8f;
            // The cone's rounded start reaches back by r, so centring it r + 3 mm out makes the
            // cut begin 3 mm beyond the valve's centre. It widens by a fifth on its way to 6 cm,
            // which takes it clear of the ventricle's wall.
            return RoundCone(c + n * (r + 0.003f), c + n * 0.06f, r, r * 1.2f);
        }
        // Must come before the chambers are collected below, since the dictionary takes the field
        // held by the variable at that moment.
        leftVentricle = Carve(leftVentricle, Blend(0, Orifice(mv, lv, 0.92f), Orifice(av, lv, 1f)), 0.003f);
        rightVentricle = Carve(rightVentricle, Blend(0, Orifice(tv, rv, 0.9f), Orifice(pv, rv, 1.05f)), 0.003f);
        // Heart assigns triangle budgets to these entries by position, so adding or reordering a
        // chamber means editing its budget array too.
        var chambers = new Dictionary<string, Sdf>
        {
            ["left_ventricle"] = leftVentricle, ["right_ventricle"] = rightVentricle, ["right_atrium"] = rightAtrium,
            ["left_atrium"] = leftAtrium, ["atrial_appendage"] = atrialAppendage,
        };
        return new HeartParts(chambers, valves, vessels, aortaPath, aValve);
    }

    /// <summary>The two coronary arteries from the aortic sinuses, laid on the heart's surface.</summary>
    static MeshData CoronaryArteries(HeartParts h, Sdf heart, Vector3 at)
    {
        // Path points are offsets from the aortic valve in the heart's frame, the frame in which
        // the heart field is evaluated as well.
        var av = h.AorticValve;
        // right coronary: from the right (anterior) aortic sinus, along the right atrioventricular groove to the back
        var right = new[] { av + new Vector3(-0.004f, 0.006f, 0.013f), av + new Vector3(-0.02f, -0.002f, 0.03f), av + new Vector3(-0.038f, -0.02f, 0.028f),
            av + new Vector3(-0.048f, -0.045f, 0.012f), av + new Vector3(-0.042f, -0.066f, -0.012f), av + new Vector3(-0.02f, -0.07f, -0.03f) };
        // left coronary: from the left (posterior) sinus behind the pulmonary trunk; the anterior interventricular branch
        // down toward the apex, the circumflex branch round the left atrioventricular groove
        var leftMain = av + new Vector3(0.012f, 0.004f, 0.0f);
        // Three tubes are swept in all. This one and the circumflex both pass through the point
        // leftMain, where the left artery divides.
        var anterior = new[] { av + new Vector3(0.007f, 0.006f, -0.002f), leftMain, av + new Vector3(0.022f, -0.006f, 0.03f), av + new Vector3(0.036f, -0.03f, 0.045f),
            av + new Vector3(0.055f, -0.052f, 0.04f), av + new Vector3(0.075f, -0.06f, 0.02f) };
        var circumflex = new[] { leftMain, av + new Vector3(0.03f, 0.0f, -0.012f), av + new Vector3(0.045f, -0.015f, -0.03f), av + new Vector3(0.045f, -0.035f, -0.048f) };
        var mesh = new MeshData();
        foreach (var (path, r) in new[] { (right, 0.0028f), (anterior, 0.0028f), (circumflex, 0.0024f) })
        {
            var pts = path.Select((p, i) => i == 0 ? p + at : OnSurface(heart, p, r * 0.55f) + at).ToList();
            mesh.Append(MeshBuilder.Tube(pts, Round(r, r * 0.8f), rings: 20, segments: 8, capRings: 1));
        }
        return mesh;
    }

    /// <summary>
    /// Assembles the heart on its own, with each chamber, vessel and valve as a separate structure
    /// in the frame of HeartShapes. The ventricles are already opened there, so hiding the atria
    /// and arteries exposes the valves.
    /// </summary>
    public static ModelNode Heart()
    {
        var root = new ModelNode("heart_chambers");
        var h = HeartShapes();
        // One box of 10 cm either way serves every sculpted part. A vessel lengthened past it
        // would be cut off at the box.
        var box = (min: new Vector3(-0.1f, -0.1f, -0.1f), max: new Vector3(0.1f, 0.1f, 0.1f));
        var colours = new Dictionary<string, Vector4>
        {
            ["left_ventricle"] = new(0.7f, 0.2f, 0.2f, 1), ["right_ventricle"] = new(0.78f, 0.32f, 0.3f, 1), ["right_atrium"] = new(0.55f, 0.3f, 0.55f, 1),
            ["left_atrium"] = new(0.82f, 0.38f, 0.32f, 1), ["atrial_appendage"] = new(0.86f, 0.46f, 0.38f, 1),
        };
        // Triangle counts in the order in which HeartShapes lists the chambers. The array is read
        // by a running index, so a sixth chamber without a sixth number would throw.
        int[] budget = { 1300, 1100, 800, 700, 350 };
        int n = 0;
        foreach (var (id, f) in h.Chambers)
            AddStructure(root, id, Sculpt(f, box.min, box.max, budget[n++]), colours[id]);
        // Radii are keyed by the fraction of the path: 12.5 mm at the valve, widening to 14.5 mm
        // at 20% and narrowing to 11 mm at the end.
        AddStructure(root, "aorta", MeshBuilder.Tube(h.AortaPath, R((0, 0.0125f, 0.0125f), (0.2f, 0.0145f, 0.0145f), (0.6f, 0.012f, 0.012f), (1, 0.011f, 0.011f)), rings: 36, segments: 14), Artery);
        AddStructure(root, "pulmonary_trunk", Sculpt(h.Vessels["pulmonary_trunk"], box.min, box.max, 700), PulmonaryArtery);
        AddStructure(root, "superior_vena_cava", Sculpt(h.Vessels["superior_vena_cava"], box.min, box.max, 300), Vein);
        AddStructure(root, "inferior_vena_cava", Sculpt(h.Vessels["inferior_vena_cava"], box.min, box.max, 300), Vein);
        AddStructure(root, "pulmonary_veins", Sculpt(h.Vessels["pulmonary_veins"], box.min, box.max, 700), PulmonaryVein);
        foreach (var (id, f) in h.Valves)
            AddStructure(root, id, Sculpt(f, box.min, box.max, 380), Valve);
        // Joins the chambers into a single field that is not meshed itself; it serves as the
        // surface on which the coronary arteries are laid.
        var heart = Blend(0.01f, h.Chambers.Values.ToArray());
        AddStructure(root, "coronary_artery", CoronaryArteries(h, heart, Vector3.Zero), new(0.95f, 0.42f, 0.3f, 1));
        return root;
    }

    // ---------------------------------------------------------------- the trunk

    static readonly Vector3 TrunkHeartAt = new(0.022f, -0.07f, 0.028f);

    /// <summary>The aorta's centreline in the trunk: the heart's ascending aorta and arch, then down the front of the column to L4.</summary>
    static List<Vector3> TrunkAortaPath(HeartParts h, Vertebra[] col, Vector3 heartAt)
    {
        // Keeps the valve, ascending part and arch, moved into trunk coordinates, and drops the
        // last two points, which the five column points below replace.
        var aorta = new List<Vector3>(h.AortaPath.Take(6).Select(p => p + heartAt));
        // Passes in front of T7, T10, L1, L3 and L4. Each depth is the front of that body plus 12
        // to 13 mm, more than the vessel's radius there, so the tube clears the bone.
        aorta.AddRange(new[] { new Vector3(0.024f, -0.04f, col[6].Z + col[6].HalfDepth + 0.012f), new Vector3(0.02f, -0.12f, col[9].Z + col[9].HalfDepth + 0.013f),
            new Vector3(0.014f, -0.2f, col[12].Z + col[12].HalfDepth + 0.013f), new Vector3(0.01f, col[14].Centre, col[14].Z + col[14].HalfDepth + 0.012f), new Vector3(0.008f, col[15].Centre, col[15].Z + col[15].HalfDepth + 0.012f) });
        return aorta;
    }

    /// <summary>
    /// Same opening radii as in Heart but with the keys moved to earlier fractions, since this path
    /// is much longer and the arch takes up a smaller share of it.
    /// </summary>
    static readonly Func<float, Vector2> TrunkAortaRadius = R((0, 0.0125f, 0.0125f), (0.1f, 0.0145f, 0.0145f), (0.3f, 0.012f, 0.012f), (1, 0.0095f, 0.0095f));

    /// <summary>
    /// Builds the trunk from back to front and top to bottom, adding each structure to the root as
    /// it is finished. The column comes first because ribs, sacrum, aorta and crura read it, and
    /// the heart's field must exist before the lungs are hollowed round it.
    /// </summary>
    public static ModelNode Trunk()
    {
        var root = new ModelNode("trunk");
        var col = Column();

        var spine = new MeshData();
        for (int k = 0; k < col.Length; k++)
        {
            var v = col[k];
            // Each vertebra is sampled in a small box of its own, which keeps detail that one box
            // round the whole spine would lose, and gets a winding reference inside its own shape.
            // At 305 triangles requested apiece, the 17 come to about 5,200.
            spine.Append(Sculpt(VertebraShape(v, k), new Vector3(-0.05f, v.Centre - 0.045f, v.Z - 0.075f), new Vector3(0.05f, v.Centre + 0.02f, v.Z + v.HalfDepth + 0.004f), 305));
        }
        AddStructure(root, "vertebral_column", spine, BoneCool);
        var l5 = col[16];
        // The box reaches from 1 cm above the underside of L5's disc to 20 cm below L5's top, so
        // it contains the curved path and the thickness round it.
        AddStructure(root, "sacrum", Sculpt(SacrumShape(l5), new Vector3(-0.07f, l5.Top - 0.2f, l5.Z - 0.15f), new Vector3(0.07f, l5.Top - l5.Pitch + 0.01f, l5.Z + 0.03f), 1300), BoneWarm);

        // sternum: manubrium (jugular notch level with T2/T3), the sternal angle level with the carina, the body to
        // the xiphisternal joint (T9), then the xiphoid process
        var sternumLine = new[] { new Vector3(0, 0.048f, 0.056f), new Vector3(0, 0.0f, 0.074f), new Vector3(0, -0.06f, 0.088f), new Vector3(0, -0.106f, 0.094f), new Vector3(0, -0.14f, 0.09f) };
        // Widening by 2.4 turns a 6.5 mm radius into a half-width of 15.6 mm and leaves the depth
        // unchanged.
        Sdf sternumBody = Widened(Tube(new[] { sternumLine[1], sternumLine[2], sternumLine[3] }, t => 0.0065f, 12), 2.4f);
        Sdf xiphoid = Widened(Tube(new[] { sternumLine[3], sternumLine[4] }, t => 0.0045f - 0.002f * t, 6), 1.8f);
        Sdf manubrium = Ellipsoid(new Vector3(0, 0.028f, 0.063f), new Vector3(0.026f, 0.024f, 0.007f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
        Sdf sternumShape = Blend(0.008f, manubrium, sternumBody, xiphoid);
        AddStructure(root, "sternum", Sculpt(sternumShape, new Vector3(-0.04f, -0.16f, 0.04f), new Vector3(0.04f, 0.06f, 0.11f), 700), Bone);

        // ribs: each head on its own vertebra (rib n on Tn), round the chest and down to the front; costal
        // cartilages join ribs 1-7 to the sternum and 8-10 to the cartilage above; 11 and 12 end free
        float[] halfWidth = { 0.058f, 0.085f, 0.104f, 0.118f, 0.128f, 0.135f, 0.14f, 0.143f, 0.143f, 0.14f, 0.133f, 0.122f };
        // Angles at which the bony ribs stop, measured from the back: 0° at the spine, 90° at the
        // side, 180° at the breastbone. Smaller values toward the last ribs leave them short.
        float[] endAngle = { 128f, 134f, 136f, 137f, 137f, 136f, 134f, 128f, 120f, 112f, 96f, 80f };
        float[] endY = { 0.036f, -0.02f, -0.045f, -0.07f, -0.095f, -0.12f, -0.145f, -0.168f, -0.19f, -0.208f, -0.212f, -0.205f };
        // Seven heights for the seven ribs that reach the breastbone; the code indexes it only
        // where i is 7 or less.
        float[] sternalY = { 0.03f, -0.002f, -0.024f, -0.046f, -0.066f, -0.086f, -0.104f };
        var ribs = new MeshData();
        var cartilages = new MeshData();
        // Keeps the finished cartilage paths by rib and side. Ribs 8 to 10 look up the one above,
        // so the loop must run upward from 1.
        var cartilageEnds = new Dictionary<(int, float), List<Vector3>>();
        for (int i = 1; i <= 12; i++)
        {
            var v = col[i - 1];
            float headY = v.Top - 0.15f * v.Pitch;
            float W = halfWidth[i - 1];
            // The back of the hoop sits at -0.112 from rib 3 on and further forward for the narrow
            // upper ones: -0.102 for rib 1 and -0.107 for rib 2.
            float zBack = -0.112f + 0.01f * MathF.Max(0, (3 - i) / 2f);
            float zFront = i <= 7 ? Sternum(sternalY[i - 1]) - 0.004f : 0.088f;
            // Half-depth and centre of the elliptic hoop. For rib 3, zFront is about 0.0726, so D
            // is 0.0923 and zMid is -0.0197.
            float D = (zFront - zBack) / 2, zMid = (zFront + zBack) / 2;
            foreach (float side in new[] { -1f, 1f })
            {
                // The first two points fix the rib to its vertebra, on the side of the body and
                // then just beyond the side process. The arc added below carries on from there.
                var pts = new List<Vector3>
                {
                    new(side * v.HalfWidth * 0.95f, headY, v.Z - v.HalfDepth * 0.3f),
                    new(side * (0.027f + 0.0012f * (i - 1) + 0.004f), headY - 0.004f, v.Z - v.HalfDepth - 0.02f),
                };
                const float start = 28f;
                int steps = 9;
                for (int s = 0; s <= steps; s++)
                {
                    float f = s / (float)steps;
                    float ang = (start + (endAngle[i - 1] - start) * f) * MathF.PI / 180f;
                    // The exponent keeps the rib nearly level behind and lets it sink toward the
                    // front: a third of the way along it has made 19% of the drop. At the end the
                    // height is endY - 0.006, since the 6 mm offset below remains; rib 1 ends at
                    // 0.030.
                    float drop = (headY - endY[i - 1]) * MathF.Pow(f, 1.5f);
                    // Sine gives the sideways reach and minus cosine the way from back to front.
                    // The last factor draws the front end in by up to 8%.
                    pts.Add(new Vector3(side * W * MathF.Sin(ang) * (1 - 0.08f * f * f), headY - 0.006f - drop, zMid - D * MathF.Cos(ang)));
                }
                float thick = i == 1 ? 0.0042f : 0.0028f;
                // The first rib is nearly as thick as it is tall, the middle ones are flat bands
                // and the last two are slighter. The tubes below take Y as up, so the first radius
                // of each pair is the height.
                float tall = i == 1 ? 0.0045f : i >= 11 ? 0.0042f : 0.0062f;
                ribs.Append(MeshBuilder.Tube(pts, R((0, 0.0045f, 0.0045f), (0.12f, 0.0035f, 0.0035f), (0.3f, tall, thick), (1, tall * 0.9f, thick)), rings: 15, segments: 6, up: Vector3.UnitY, capRings: 1));
                var end = pts[^1];
                // Direction of the rib's last segment. The cartilage sets out along it, which
                // avoids a kink at the join.
                var dir = Vector3.Normalize(pts[^1] - pts[^2]);
                if (i <= 7)
                {
                    var sternal = new Vector3(side * 0.014f, sternalY[i - 1], Sternum(sternalY[i - 1]) - 0.002f);
                    // Leaves the rib for 12 mm and rises by 2 mm times its number, so cartilage 1
                    // climbs 2 mm more and cartilage 7 climbs 14 mm more, making the upward sweep
                    // of the costal margin.
                    var mid = end + dir * 0.012f + new Vector3(0, 0.002f * i, 0);
                    // Starts 4 mm back inside the rib so that bone and cartilage overlap.
                    var path = new List<Vector3> { end - dir * 0.004f, mid, (mid + sternal) / 2 + new Vector3(0, (sternal.Y - mid.Y) * 0.2f, 0.002f), sternal };
                    cartilages.Append(MeshBuilder.Tube(path, R((0, tall * 0.85f, thick * 1.1f), (1, tall * 0.75f, thick * 1.1f)), rings: 6, segments: 5, up: Vector3.UnitY, capRings: 1));
                    cartilageEnds[(i, side)] = path;
                }
                else if (i <= 10)
                {
                    // Reads the path stored for the rib above on the same side; a missing entry
                    // would throw.
                    var above = cartilageEnds[(i - 1, side)];
                    // Rib 8 joins 62% of the way along cartilage 7, ribs 9 and 10 join at 35% of
                    // the one above, and each lands 5 mm lower so that the tubes lie against one
                    // another.
                    var join = CatmullRom(above, i == 8 ? 0.62f : 0.35f) + new Vector3(0, -0.005f, 0);
                    var mid = end + dir * 0.014f;
                    var path = new List<Vector3> { end - dir * 0.004f, mid, (mid + join) / 2 + new Vector3(0, 0.006f, 0.002f), join };
                    cartilages.Append(MeshBuilder.Tube(path, R((0, tall * 0.8f, thick), (1, tall * 0.55f, thick * 0.9f)), rings: 6, segments: 5, up: Vector3.UnitY, capRings: 1));
                    cartilageEnds[(i, side)] = path;
                }
                else
                    cartilages.Append(MeshBuilder.Tube(new[] { end - dir * 0.003f, end + dir * 0.008f }, R((0, tall * 0.8f, thick), (1, tall * 0.5f, thick * 0.8f)), rings: 2, segments: 6, up: Vector3.UnitY, capRings: 1));
            }
        }
        AddStructure(root, "rib_cage", ribs, Bone);
        AddStructure(root, "costal_cartilages", cartilages, Cartilage);

        // airway: trachea about 11 cm from C6 to the carina (10 cm of tube and its rounded top), with its cartilage rings; the right main bronchus short, wide
        // and steep (about 25° from the vertical), the left one long, narrow and oblique (about 45°)
        var trachea = new[] { new Vector3(0, 0.1f, 0.032f), new Vector3(0, 0.05f, 0.019f), new Vector3(0, 0.0f, 0.002f) };
        AddStructure(root, "trachea", MeshBuilder.Tube(trachea, t =>
        {
            // The sine runs through nine full waves and its negative halves are cut to zero, which
            // gives nine ridges of 7%: the 9.2 mm radius swells to 9.8 mm. Forty rings leave
            // between four and five samples for each ridge, so fewer would blur them.
            float ring = 1 + 0.07f * MathF.Pow(MathF.Max(0, MathF.Sin(t * 18 * MathF.PI)), 2);
            return new Vector2(0.0092f * ring, 0.0078f * ring);
        }, rings: 40, segments: 12, up: Vector3.UnitZ), Airway);
        var carina = new Vector3(0, 0.002f, 0.0f);
        // Negative x is the body's right. The slight backward component is added before
        // normalising, so the angle to the vertical comes out close to 25° rather than exact.
        var rightDir = Vector3.Normalize(new Vector3(-MathF.Sin(25 * MathF.PI / 180), -MathF.Cos(25 * MathF.PI / 180), -0.05f));
        var leftDir = Vector3.Normalize(new Vector3(MathF.Sin(45 * MathF.PI / 180), -MathF.Cos(45 * MathF.PI / 180), -0.05f));
        // The right branch is half as long as the left, 2.5 against 5 cm. Both tubes start 8 mm
        // above the carina, inside the trachea, so no gap opens between the mesh and the sculpted
        // fork.
        var rightEnd = carina + rightDir * 0.025f;
        var leftEnd = carina + leftDir * 0.05f;
        Sdf bronchiShape = Blend(0.004f,
            Tube(new[] { carina + new Vector3(0, 0.008f, 0), carina, rightEnd }, t => 0.0078f - 0.0005f * t, 8),
            Tube(new[] { rightEnd, rightEnd + new Vector3(-0.016f, 0.004f, -0.002f) }, t => 0.0052f - 0.001f * t, 6),
            Tube(new[] { rightEnd, rightEnd + new Vector3(-0.006f, -0.022f, -0.003f) }, t => 0.006f - 0.0012f * t, 6),
            Tube(new[] { carina + new Vector3(0, 0.008f, 0), carina, leftEnd }, t => 0.0064f - 0.0006f * t, 10),
            Tube(new[] { leftEnd, leftEnd + new Vector3(0.012f, 0.012f, 0.004f) }, t => 0.0048f - 0.001f * t, 6),
            Tube(new[] { leftEnd, leftEnd + new Vector3(0.01f, -0.018f, -0.004f) }, t => 0.005f - 0.001f * t, 6));
        AddStructure(root, "bronchus", Sculpt(bronchiShape, new Vector3(-0.07f, -0.07f, -0.03f), new Vector3(0.07f, 0.02f, 0.03f), 800), new(0.82f, 0.8f, 0.74f, 1));

        // heart, resting on the central tendon of the diaphragm, its apex forward, down and to the left
        var h = HeartShapes();
        var heartAt = TrunkHeartAt;
        // Chambers and pulmonary trunk as one field in the heart's frame. It serves twice, for the
        // heart itself and for the hollow in the lungs, so both subtract heartAt before sampling
        // it.
        var heartLocal = Blend(0.012f, h.Chambers.Values.Concat(new[] { h.Vessels["pulmonary_trunk"] }).ToArray());
        // The maximum with the negated dome distance removes whatever falls less than 4 mm above
        // the dome, which flattens the heart's underside to the diaphragm.
        Sdf heartShape = p => MathF.Max(heartLocal(p - heartAt), -BelowDome(p, 0.004f));
        AddStructure(root, "heart", Sculpt(heartShape, heartAt - new Vector3(0.1f), heartAt + new Vector3(0.1f), 1500), Myocardium);
        var aorta = TrunkAortaPath(h, col, heartAt);
        AddStructure(root, "aorta", MeshBuilder.Tube(aorta, TrunkAortaRadius, rings: 44, segments: 12), Artery);
        AddStructure(root, "esophagus", MeshBuilder.Tube(new[] { new Vector3(0, 0.12f, 0.014f), new Vector3(0.002f, 0.06f, -0.01f), new Vector3(0.006f, 0.0f, -0.038f), new Vector3(0.012f, -0.07f, -0.046f),
            new Vector3(0.026f, -0.14f, -0.025f), new Vector3(0.042f, -0.175f, -0.005f) }, Round(0.0085f, 0.0085f), rings: 26, segments: 12), new(0.86f, 0.56f, 0.5f, 1));
        // The trachea above is a mesh and cannot be carved with, so a plain tube stands for it.
        // Its 10.5 mm radius exceeds the largest ridge, leaving the gland clear of the airway.
        Sdf tracheaSolid = Tube(trachea, t => 0.0105f, 8);
        Sdf thyroid = Carve(Blend(0.008f,
            Ellipsoid(new Vector3(0.019f, 0.094f, 0.034f), new Vector3(0.0095f, 0.024f, 0.0095f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.15f)),
            Ellipsoid(new Vector3(-0.019f, 0.094f, 0.034f), new Vector3(0.0095f, 0.024f, 0.0095f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f)),
            Ellipsoid(new Vector3(0, 0.088f, 0.045f), new Vector3(0.013f, 0.006f, 0.004f))), tracheaSolid, 0.003f);
        AddStructure(root, "thyroid_gland", Sculpt(thyroid, new Vector3(-0.04f, 0.05f, 0.0f), new Vector3(0.04f, 0.13f, 0.07f), 500), new(0.76f, 0.36f, 0.36f, 1));

        AddStructure(root, "diaphragm", DiaphragmMesh(col), Muscle);

        // lungs: apex above the first rib, concave base on the dome, the heart's impression and the left cardiac notch
        Sdf thoraxWall = p =>
        {
            // inside of the rib cage: an elliptic cylinder growing downward
            float t = Math.Clamp((0.1f - p.Y) / 0.22f, 0, 1);
            // The chest's half-axes grow from 6 by 7 cm at y = 0.1 to 13.5 by 9.2 cm at y = -0.12
            // and stay there below. The square root widens the top quickly: a quarter of the way
            // down, half of the growth is done.
            float a = 0.06f + 0.075f * MathF.Sqrt(t), b = 0.07f + 0.022f * MathF.Sqrt(t);
            float zc = -0.012f + 0.006f * t;
            // Approximate distance, negative inside, scaled by the smaller half-axis as in the
            // vertebral body.
            return (MathF.Sqrt(p.X * p.X / (a * a) + (p.Z - zc) * (p.Z - zc) / (b * b)) - 1) * MathF.Min(a, b);
        };
        // Subtracting 6 mm grows the heart by that much, which leaves a gap round it when the
        // lungs are carved.
        Sdf heartClear = p => heartLocal(p - heartAt) - 0.006f;
        // Shapes one lung; side is 1 for the left and -1 for the right. The walls, dome and heart
        // are shared, and their asymmetry, with the extra notch, makes the two lungs differ.
        Sdf LungShape(float side)
        {
            var c = new Vector3(side * 0.078f, -0.035f, -0.008f);
            Sdf body = Blend(0.03f, Ellipsoid(c, new Vector3(0.062f, 0.115f, 0.082f)), Ellipsoid(c + new Vector3(side * 0.005f, -0.05f, 0.004f), new Vector3(0.062f, 0.07f, 0.088f)));
            // Positive on the lung's side of a stepped plane near the midline. Low in front the
            // plane stands 18 + 8 = 26 mm out, high in front 22 mm, low at the back 18 mm and high
            // at the back 14 mm.
            Sdf mediastinum = p => side * p.X - 0.018f - (p.Z > -0.04f ? 0.008f : 0) + (p.Y > 0.0f ? 0.004f : 0);
            Sdf spineBlock = p => MathF.Max(MathF.Abs(p.X) - 0.03f, -(p.Z + 0.06f) * 1f);
            // A maximum intersects the fields: the lung is what lies in the rounded body, inside
            // the chest wall, at least about 6 mm above the dome and outward of the midline plane.
            Sdf shape = p => MathF.Max(MathF.Max(MathF.Max(body(p), thoraxWall(p)), -BelowDome(p, 0.006f)), -mediastinum(p));
            shape = Carve(shape, heartClear, 0.01f);
            shape = Carve(shape, spineBlock, 0.01f);
            // The left lung alone gives up this further hollow in front, above the apex of the
            // heart.
            if (side > 0) shape = Carve(shape, Ellipsoid(new Vector3(0.05f, -0.085f, 0.075f), new Vector3(0.035f, 0.035f, 0.03f)), 0.01f);
            return shape;
        }
        // Each box stops at x = 0, so the sampling for one lung does not reach into the other half
        // of the chest.
        AddStructure(root, "left_lung", Sculpt(LungShape(1), new Vector3(0.0f, -0.25f, -0.12f), new Vector3(0.16f, 0.12f, 0.1f), 1800), Lung);
        AddStructure(root, "right_lung", Sculpt(LungShape(-1), new Vector3(-0.16f, -0.25f, -0.12f), new Vector3(0.0f, 0.12f, 0.1f), 1800), Lung);

        // liver: under the right cupola, its upper surface moulded by the dome, the left lobe over the stomach
        Sdf liver = Blend(0.03f,
            Ellipsoid(new Vector3(-0.06f, -0.17f, 0.012f), new Vector3(0.085f, 0.075f, 0.08f)),
            Ellipsoid(new Vector3(0.025f, -0.158f, 0.035f), new Vector3(0.065f, 0.03f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f)));
        // Cuts the blended lobes twice: the top follows the dome 6 mm below its upper surface, and
        // a slanting plane trims the underside.
        Sdf liverShape = p => MathF.Max(MathF.Max(liver(p), BelowDome(p, -0.006f)), HalfSpace(new Vector3(-0.02f, -0.215f, 0.03f), new Vector3(-0.35f, -1f, -0.35f))(p));
        AddStructure(root, "liver", Sculpt(liverShape, new Vector3(-0.16f, -0.28f, -0.08f), new Vector3(0.1f, -0.09f, 0.11f), 1500), new(0.55f, 0.21f, 0.16f, 1));
        AddStructure(root, "gall_bladder", Sculpt(Ellipsoid(new Vector3(-0.055f, -0.218f, 0.062f), new Vector3(0.012f, 0.027f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.55f)),
            new Vector3(-0.08f, -0.26f, 0.03f), new Vector3(-0.03f, -0.18f, 0.09f), 260), new(0.32f, 0.6f, 0.3f, 1));
        // stomach: the fundus under the left cupola, the body and the pyloric part curving right
        var stomachLine = new[] { new Vector3(0.045f, -0.168f, -0.004f), new Vector3(0.08f, -0.165f, 0.006f), new Vector3(0.098f, -0.2f, 0.028f), new Vector3(0.082f, -0.245f, 0.046f),
            new Vector3(0.04f, -0.258f, 0.052f), new Vector3(0.006f, -0.238f, 0.048f) };
        // The radius changes in three pieces that meet without steps: 20 to 36 mm over the first
        // quarter, 36 to 32.5 mm up to 60%, then down to 20.5 mm at the outlet. Altering one piece
        // means adjusting its neighbours at 0.25 and 0.6.
        Sdf stomach = Blend(0.02f, Tube(stomachLine, t => t < 0.25f ? 0.02f + 0.064f * t : t < 0.6f ? 0.036f - 0.01f * (t - 0.25f) : 0.0325f - 0.03f * (t - 0.6f), 20),
            Ellipsoid(new Vector3(0.085f, -0.165f, -0.005f), new Vector3(0.033f, 0.03f, 0.032f)));
        AddStructure(root, "stomach", Sculpt(p => MathF.Max(stomach(p), BelowDome(p, -0.006f)), new Vector3(-0.02f, -0.3f, -0.05f), new Vector3(0.14f, -0.12f, 0.1f), 1300), new(0.9f, 0.6f, 0.5f, 1));
        // An ellipsoid tilted about two axes, with a hollow carved on the side that faces the
        // midline. The dome trims its top below, as it does for the stomach.
        Sdf spleen = Carve(Ellipsoid(new Vector3(0.118f, -0.19f, -0.048f), new Vector3(0.024f, 0.055f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)),
            Ellipsoid(new Vector3(0.09f, -0.19f, -0.03f), new Vector3(0.02f, 0.04f, 0.02f)), 0.006f);
        AddStructure(root, "spleen", Sculpt(p => MathF.Max(spleen(p), BelowDome(p, -0.006f)), new Vector3(0.06f, -0.27f, -0.1f), new Vector3(0.16f, -0.11f, 0.0f), 500), new(0.5f, 0.22f, 0.36f, 1));
        AddStructure(root, "pancreas", MeshBuilder.Tube(new[] { new Vector3(-0.025f, -0.245f, 0.0f), new Vector3(0.02f, -0.235f, -0.01f), new Vector3(0.07f, -0.222f, -0.022f), new Vector3(0.1f, -0.21f, -0.036f) },
            R((0, 0.016f, 0.011f), (0.4f, 0.011f, 0.009f), (1, 0.008f, 0.006f)), rings: 18, segments: 12, up: Vector3.UnitY), new(0.95f, 0.8f, 0.55f, 1));
        AddStructure(root, "duodenum", MeshBuilder.Tube(new[] { new Vector3(0.005f, -0.238f, 0.047f), new Vector3(-0.03f, -0.228f, 0.03f), new Vector3(-0.047f, -0.26f, 0.016f), new Vector3(-0.03f, -0.3f, 0.016f),
            new Vector3(0.01f, -0.296f, 0.01f), new Vector3(0.032f, -0.272f, 0.0f) }, Round(0.012f, 0.011f), rings: 24, segments: 12), new(0.92f, 0.7f, 0.55f, 1));
        // kidneys: the measured size and tilt (upper pole medial and back), the hilum facing forward and in
        foreach (var (id, side, y) in new[] { ("left_kidney", 1f, -0.25f), ("right_kidney", -1f, -0.27f) })
        {
            // Both kidneys use the left reference figures, mirrored for the right. Only the size,
            // tilt and direction of the hilum are taken from them; the centre is set here, with
            // the right kidney 2 cm lower.
            var capsule = Landmarks.Shared["VH_M_kidney_capsule_L"];
            var hilum = Landmarks.Shared["VH_M_hilum_of_kidney_L"];
            if (side < 0) { capsule = capsule.Mirrored(); hilum = hilum.Mirrored(); }
            var c = new Vector3(side * 0.066f, y, -0.052f);
            // Capsule and hilum are mirrored together above, so this direction stays correct on
            // the right.
            var toHilum = Vector3.Normalize(hilum.Centre - capsule.Centre);
            var half = capsule.HalfExtents * 0.93f;
            // The hollow is centred just beyond the surface, at 105% of the second half-axis, so
            // it cuts a shallow notch rather than a hole through the organ.
            Sdf kidney = Carve(Ellipsoid(c, half, capsule.Rotation()), Ellipsoid(c + toHilum * (half.Y * 1.05f), new Vector3(0.012f, 0.02f, 0.012f), capsule.Rotation()), 0.008f);
            AddStructure(root, id, Sculpt(kidney, c - new Vector3(0.08f), c + new Vector3(0.08f), 700), new(0.6f, 0.25f, 0.2f, 1));
        }
        // Left and right glands are two blobs appended into one mesh, so they form a single
        // structure.
        AddStructure(root, "adrenal_gland", Blob(new Vector3(0.06f, -0.192f, -0.054f), new Vector3(0.015f, 0.01f, 0.006f), lat: 8, lon: 12)
            .Append(Blob(new Vector3(-0.058f, -0.212f, -0.054f), new Vector3(0.014f, 0.01f, 0.006f), lat: 8, lon: 12)), new(0.95f, 0.75f, 0.3f, 1));

        // Starts at the very point where the duodenum's path below the pancreas ends, so the two
        // tubes run on into each other.
        var gut = new List<Vector3> { new(0.032f, -0.272f, 0.0f), new(0.06f, -0.3f, 0.02f) };
        float[] rows = { -0.31f, -0.335f, -0.36f, -0.385f };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int k = 0; k <= 4; k++)
            {
                float x = 0.065f - 0.13f * k / 4f;
                // Odd rows run the other way, so the path snakes: row 0 ends at x = -0.065 and row
                // 1 begins there. Without this the tube would cross the belly between rows.
                if (r % 2 == 1) x = -x;
                // Every other point is raised by 6 mm, and the depth alternates between 25 and 55
                // mm. Adding r shifts that pattern from row to row, so loops above one another do
                // not line up.
                gut.Add(new Vector3(x, rows[r] + (k % 2) * 0.006f, 0.025f + 0.03f * ((k + r) % 2)));
            }
        }
        // Leads the last loop into the wall of the caecum.
        gut.Add(new Vector3(-0.085f, -0.395f, 0.03f));
        AddStructure(root, "small_intestine", MeshBuilder.Tube(gut, Round(0.012f, 0.012f), rings: 62, segments: 12), new(0.95f, 0.72f, 0.62f, 1));
        // Starts at the top of the caecum and runs up, across, down and inward. Its final radius
        // of 18 mm and its end point nearly match the start of the rectum, which keeps the passage
        // between the two tubes smooth.
        AddStructure(root, "colon", MeshBuilder.Tube(new[] { new Vector3(-0.1f, -0.385f, 0.025f), new Vector3(-0.102f, -0.29f, 0.03f), new Vector3(-0.06f, -0.28f, 0.07f), new Vector3(0.0f, -0.292f, 0.075f), new Vector3(0.06f, -0.28f, 0.07f),
            new Vector3(0.106f, -0.255f, 0.022f), new Vector3(0.112f, -0.33f, 0.0f), new Vector3(0.106f, -0.40f, 0.01f), new Vector3(0.07f, -0.44f, 0.032f), new Vector3(0.022f, -0.45f, 0.01f) },
            Round(0.021f, 0.018f), rings: 50, segments: 14), new(0.85f, 0.6f, 0.45f, 1));
        AddStructure(root, "caecum", Blob(new Vector3(-0.1f, -0.41f, 0.026f), new Vector3(0.026f, 0.026f, 0.023f), lat: 12, lon: 16), new(0.86f, 0.58f, 0.44f, 1));
        // The first point lies inside the caecum's ellipsoid, so the appendix grows out of its
        // wall; moving the caecum means moving this path.
        AddStructure(root, "appendix", MeshBuilder.Tube(new[] { new Vector3(-0.094f, -0.432f, 0.03f), new Vector3(-0.085f, -0.455f, 0.036f), new Vector3(-0.07f, -0.466f, 0.03f) }, Round(0.0045f, 0.0035f), rings: 8, segments: 8), new(0.84f, 0.52f, 0.42f, 1));
        AddStructure(root, "rectum", MeshBuilder.Tube(new[] { new Vector3(0.02f, -0.452f, 0.004f), new Vector3(0.006f, -0.47f, -0.04f), new Vector3(0.0f, -0.5f, -0.06f), new Vector3(0.0f, -0.535f, -0.05f) },
            Round(0.018f, 0.015f), rings: 14, segments: 12), new(0.8f, 0.5f, 0.4f, 1));
        // The second, smaller ellipsoid blends into the underside to form the neck.
        AddStructure(root, "urinary_bladder", Sculpt(Blend(0.01f, Ellipsoid(new Vector3(0, -0.49f, 0.05f), new Vector3(0.036f, 0.028f, 0.03f)),
            Ellipsoid(new Vector3(0, -0.515f, 0.04f), new Vector3(0.018f, 0.012f, 0.016f))), new Vector3(-0.05f, -0.54f, 0.0f), new Vector3(0.05f, -0.45f, 0.09f), 450), new(0.95f, 0.85f, 0.55f, 1));
        return root;

        // Depth of the breastbone at height y, used to place rib ends and cartilages. Above 0 it
        // goes back from 0.074 to 0.056 at y = 0.048; from 0 down it comes forward from 0.072 and
        // levels off at 0.092 below about y = -0.105. It approximates sternumLine, so a change
        // there must be repeated here.
        static float Sternum(float y) => y > 0 ? 0.074f - (y / 0.048f) * 0.018f : 0.074f + MathF.Min(0.02f, -y * 0.19f) - 0.002f;
    }
}

using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// The player character drawn into a picture on the CPU: its own model (<see cref="CharacterModel.Player"/>) standing
/// in its idle pose, seen from the front a little from above and turned a touch, lit as the scene lights it, with a
/// dark rim round the silhouette so it reads on a slot's frame. Ray-cast per pixel with 2×2 samples, so edges are
/// smooth; drawn ahead at launch like the other code-made pictures. Rows run from the top down.
/// </summary>
public static class CharacterPortrait
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.6f));
    private static readonly RgbColor Rim = new(0.1f, 0.11f, 0.16f);

    private readonly record struct RgbColor(float R, float G, float B);

    /// <summary>One part, placed in the picture's view, with the square (x, y) its unit primitive can reach on the picture.</summary>
    private readonly record struct Shape(MeshKind Mesh, Matrix4x4 ToLocal, Matrix4x4 NormalToWorld, Color Colour, float Rim, Vector2 Min, Vector2 Max);

    public static byte[] Render(Color skin, int width, int height)
    {
        var model = CharacterModel.Player;
        Span<Matrix4x4> joints = stackalloc Matrix4x4[7];
        var pose = new CharacterPoser().Update(AnimatorView.Read(null, 0.25f), 1.0);
        model.JointMatrices(pose, joints);
        // A little turned and seen from above, as the game camera sees it.
        var view = Matrix4x4.CreateRotationY(-0.35f) * Matrix4x4.CreateRotationX(0.32f);
        var shapes = new Shape[model.Parts.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            var part = model.Parts[i];
            var m = CharacterModel.PartMatrix(part, joints) * view;
            Matrix4x4.Invert(m, out var inv);
            // Every unit primitive lies within 1.2 of its centre; the axes' lengths bound how far the part reaches.
            float reach = 1.2f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
            var c = new Vector2(m.M41, m.M42);
            shapes[i] = new Shape(part.mesh, inv, Matrix4x4.Transpose(inv), CharacterModel.Tint(part.tint, skin), part.rim, c - new Vector2(reach), c + new Vector2(reach));
        }

        // The figure fills the picture's height with a margin; x right, y up, the eye looking down −z.
        float top = model.Height * 1.02f, bottom = -0.04f * model.Height;
        float span = (top - bottom) * 1.14f, mid = (top + bottom) * 0.5f;
        float unit = span / Math.Min(width, height);
        const int n = 2;
        var cover = new float[width * height];
        var rgb = new RgbColor[width * height];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                float r = 0f, g = 0f, b = 0f;
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float x = (col + (sx + 0.5f) / n - width * 0.5f) * unit;
                        float y = mid - (row + (sy + 0.5f) / n - height * 0.5f) * unit;
                        if (!Shade(shapes, new Vector3(x, y, 10f), out var c)) continue;
                        r += c.R; g += c.G; b += c.B;
                        hits++;
                    }
                int i = row * width + col;
                cover[i] = hits / (float)(n * n);
                rgb[i] = hits > 0 ? new RgbColor(r / hits, g / hits, b / hits) : Rim;
            }

        // The rim: coverage grown by a few pixels (along rows, then columns), under the figure.
        int rimPx = Math.Max(1, Math.Min(width, height) / 48);
        var across = new float[width * height];
        var grown = new float[width * height];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                float m = 0f;
                for (int x = Math.Max(0, col - rimPx); x <= Math.Min(width - 1, col + rimPx); x++) m = MathF.Max(m, cover[row * width + x]);
                across[row * width + col] = m;
            }
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                float m = 0f;
                for (int y = Math.Max(0, row - rimPx); y <= Math.Min(height - 1, row + rimPx); y++) m = MathF.Max(m, across[y * width + col]);
                grown[row * width + col] = m;
            }
        var px = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            float a = cover[i], alpha = MathF.Max(a, grown[i] * 0.9f);
            var c = rgb[i];
            float k = alpha > 0f ? a / alpha : 0f;
            int o = i * 4;
            px[o] = RlSpace.ToByte(Rim.R + (c.R - Rim.R) * k);
            px[o + 1] = RlSpace.ToByte(Rim.G + (c.G - Rim.G) * k);
            px[o + 2] = RlSpace.ToByte(Rim.B + (c.B - Rim.B) * k);
            px[o + 3] = RlSpace.ToByte(alpha);
        }
        return px;
    }

    /// <summary>The colour seen along a ray straight down −z from <paramref name="eye"/>, if it meets the figure.</summary>
    private static bool Shade(Shape[] shapes, Vector3 eye, out RgbColor colour)
    {
        var dir = new Vector3(0f, 0f, -1f);
        float best = float.MaxValue;
        int hit = -1;
        Vector3 normal = default;
        for (int s = 0; s < shapes.Length; s++)
        {
            var sh = shapes[s];
            if (eye.X < sh.Min.X || eye.X > sh.Max.X || eye.Y < sh.Min.Y || eye.Y > sh.Max.Y) continue;
            var o = Vector3.Transform(eye, sh.ToLocal);
            var d = Vector3.TransformNormal(dir, sh.ToLocal);
            if (!Intersect(sh.Mesh, o, d, out float t, out var n) || t >= best) continue;
            best = t;
            hit = s;
            normal = n;
        }
        if (hit < 0)
        {
            colour = default;
            return false;
        }
        var shape = shapes[hit];
        var nw = Vector3.Normalize(Vector3.TransformNormal(normal, shape.NormalToWorld));
        float diffuse = MathF.Max(0f, Vector3.Dot(nw, Light));
        float light = 0.52f + 0.55f * diffuse;
        // The head's white rim where it turns away from the eye.
        float rim = shape.Rim > 0f ? MathF.Pow(1f - MathF.Abs(nw.Z), 3f) * shape.Rim : 0f;
        var c = shape.Colour;
        colour = new RgbColor(
            Math.Clamp(c.R * light + rim * (1f - c.R * light), 0f, 1f),
            Math.Clamp(c.G * light + rim * (1f - c.G * light), 0f, 1f),
            Math.Clamp(c.B * light + rim * (1f - c.B * light), 0f, 1f));
        return true;
    }

    /// <summary>A ray against a unit primitive in its own space (sphere 1 across; capsule and cylinder 1 wide, 2 tall; cube 1 across).</summary>
    private static bool Intersect(MeshKind mesh, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        switch (mesh)
        {
            case MeshKind.Sphere:
                return Sphere(o, d, Vector3.Zero, 0.5f, out t, out n);
            case MeshKind.Capsule:
            {
                bool any = Cylinder(o, d, 0.5f, 0.5f, out t, out n);
                if (Sphere(o, d, new Vector3(0f, 0.5f, 0f), 0.5f, out float t1, out var n1) && t1 < t) { t = t1; n = n1; any = true; }
                if (Sphere(o, d, new Vector3(0f, -0.5f, 0f), 0.5f, out float t2, out var n2) && t2 < t) { t = t2; n = n2; any = true; }
                return any;
            }
            case MeshKind.Cylinder:
            {
                bool any = Cylinder(o, d, 0.5f, 1f, out t, out n);
                if (MathF.Abs(d.Y) > 1e-6f)
                    foreach (float cap in (ReadOnlySpan<float>)[1f, -1f])
                    {
                        float tc = (cap - o.Y) / d.Y;
                        var p = o + d * tc;
                        if (tc > 0f && tc < t && p.X * p.X + p.Z * p.Z <= 0.25f) { t = tc; n = new Vector3(0f, cap, 0f); any = true; }
                    }
                return any;
            }
            default:
                return Box(o, d, out t, out n);
        }
    }

    private static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        var oc = o - c;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), q = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - a * q;
        t = float.MaxValue;
        n = default;
        if (disc < 0f) return false;
        float root = (-b - MathF.Sqrt(disc)) / a;
        if (root <= 0f) return false;
        t = root;
        n = o + d * root - c;
        return true;
    }

    /// <summary>The side of an upright cylinder of radius <paramref name="r"/> between ±<paramref name="half"/>.</summary>
    private static bool Cylinder(Vector3 o, Vector3 d, float r, float half, out float t, out Vector3 n)
    {
        float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, q = o.X * o.X + o.Z * o.Z - r * r;
        t = float.MaxValue;
        n = default;
        float disc = b * b - a * q;
        if (a < 1e-9f || disc < 0f) return false;
        float root = (-b - MathF.Sqrt(disc)) / a;
        var p = o + d * root;
        if (root <= 0f || MathF.Abs(p.Y) > half) return false;
        t = root;
        n = new Vector3(p.X, 0f, p.Z);
        return true;
    }

    private static bool Box(Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        float near = float.MinValue, far = float.MaxValue;
        int axis = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (MathF.Abs(ok) > 0.5f) { t = 0f; n = default; return false; }
                continue;
            }
            float t0 = (-0.5f - ok) / dk, t1 = (0.5f - ok) / dk;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > near) { near = t0; axis = k; }
            far = MathF.Min(far, t1);
        }
        t = near;
        n = default;
        if (near > far || near <= 0f) return false;
        float sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
        n = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return true;
    }
}

/*
 * Draws particle effects without keeping any particles: each position, size and alpha is worked
 * out afresh from the effect's normalized time and from Hash, so the same effect at the same time
 * gives the same picture. DrawEffect picks the motion by kind. Billboard adds to a batch the
 * caller has opened, while FloorRing, Letters and SpeedLines open and close their own. Positions
 * are built in engine space and mirrored when the quad is made, but _rightRl and _upRl are already
 * in raylib space. The additive kinds set the blend back to Alpha when done.
 */
using System.Numerics;
using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;
using Raylib_cs;
using Color = Hushwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Hushwick.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Each segment spans about 6.4 degrees.
    /// </summary>
    private const int RingSegments = 56;

    /// <summary>A stable pseudo-random number in 0..1 for particle <paramref name="i"/> of an effect.</summary>
    internal static float Hash(int seed, int i, int k)
    {
        // The seed, particle and k are spread by wrapping multiplications and then mixed. A
        // different k gives the same particle another number, so each property in an effect uses
        // its own k.
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)k * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        // The low 24 bits fit a float exactly, so the result can be 0 but stays below 1.
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Fast at first, then settling: 0.5 gives 1 - 0.125 = 0.875. Input outside 0..1 is clamped.
    /// </summary>
    private static float EaseOut(float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return 1f - u * u * u;
    }

    private void DrawEffect(ParticleEffect e)
    {
        float nt = e.normalizedTime;
        var o = e.transform.position;
        var col = e.color;
        // A count of zero or less still draws one particle, and 256 bounds the work per effect.
        int count = Math.Clamp(e.count, 1, 256);
        // Adding the kind gives two kinds with the same seed different patterns.
        int seed = e.seed * 7919 + (int)e.kind;
        switch (e.kind)
        {
            case ParticleKind.Ring:
            {
                float r = e.radius * EaseOut(nt);
                float w = MathF.Max(e.size, 0.02f);
                // Halfway through, the ring has 0.875 of its radius and about 0.41 of its alpha.
                // The time must not pass 1, as a negative base with this exponent gives NaN.
                FloorRing(o, r, w, col.WithAlpha(col.A * MathF.Pow(1f - nt, 1.3f)));
                break;
            }
            case ParticleKind.Ripple:
            {
                // Unlike the ring, a ripple starts at 15% of its radius.
                float r = e.radius * (0.15f + 0.85f * EaseOut(nt));
                FloorRing(o, r, MathF.Max(e.size * 0.5f, 0.015f), col.WithAlpha(col.A * (1f - nt)));
                break;
            }
            case ParticleKind.Puff:
            case ParticleKind.Dust:
            {
                bool dust = e.kind == ParticleKind.Dust;
                var tex = _textures.Get(_softDot);
                _gfx.BeginQuads(tex.Id);
                float a = col.A * MathF.Pow(1f - nt, 1.5f);
                for (int i = 0; i < count; i++)
                {
                    // Even spacing round the circle plus a random 0 to 0.3 of a turn, so the puffs
                    // surround the centre without looking regular.
                    float ang = 2f * MathF.PI * (i / (float)count + Hash(seed, i, 0) * 0.3f);
                    float dist = e.radius * (dust ? 1f : 0.6f) * EaseOut(nt) * (0.55f + 0.45f * Hash(seed, i, 1));
                    // The first term climbs with time; the second is a fixed height per particle,
                    // so the cloud has depth from the start. Dust stays lower than a puff.
                    float rise = (dust ? 0.08f : 0.35f) * nt + (dust ? 0.05f : 0.2f) * Hash(seed, i, 2);
                    var p = o + new Vector3(MathF.Cos(ang) * dist, rise + (dust ? 0.06f : 0.15f), MathF.Sin(ang) * dist);
                    // Grows from 0.6 to 1.9 times the size while the alpha falls, each particle
                    // varied by 0.7 to 1.3.
                    float s = e.size * (0.6f + 1.3f * EaseOut(nt)) * (0.7f + 0.6f * Hash(seed, i, 3));
                    Billboard(p, s, 0f, col.WithAlpha(a), Vector2.Zero, Vector2.One);
                }
                _gfx.EndQuads();
                break;
            }
            case ParticleKind.Leaves:
            case ParticleKind.Confetti:
            {
                bool leaves = e.kind == ParticleKind.Leaves;
                var tex = _textures.Get(leaves ? _leaf : _square);
                _gfx.BeginQuads(tex.Id);
                // The duration strengthens the downward pull below, so a longer effect falls
                // further; 1 stands in when it is not positive.
                float fall = e.duration > 0f ? e.duration : 1f;
                for (int i = 0; i < count; i++)
                {
                    float ang = 2f * MathF.PI * Hash(seed, i, 0);
                    float speed = 0.5f + 0.5f * Hash(seed, i, 1);
                    float up = (leaves ? 1.1f : 2.2f) * (0.6f + 0.4f * Hash(seed, i, 2));
                    float out_ = e.radius * speed * EaseOut(nt);
                    // Launch speed less a pull growing with the square of time: a leaf with up 1.1
                    // ends at 1.1 - 0.65 = 0.45 for duration 1, and at -0.2 for duration 2.
                    float h = up * nt - (leaves ? 1.3f : 2.6f) * nt * nt * fall * 0.5f;
                    var p = o + new Vector3(MathF.Cos(ang) * out_, 0.35f + h * e.radius, MathF.Sin(ang) * out_);
                    // Between -450 and 450 degrees over the whole life, starting from 0.
                    float spin = (Hash(seed, i, 3) - 0.5f) * 900f * nt;
                    // Leaves scale red and green by the same random number, so they vary in shade
                    // around the effect's colour. Confetti takes a random hue and uses just the
                    // effect's alpha.
                    var c = leaves
                        ? new Color(col.R * (0.85f + 0.3f * Hash(seed, i, 4)), col.G * (0.85f + 0.3f * Hash(seed, i, 4)), col.B, col.A * (1f - nt * nt))
                        : Hue(Hash(seed, i, 4)).WithAlpha(col.A * (1f - nt * nt));
                    Billboard(p, e.size * (leaves ? 1f : 0.5f), spin, c, Vector2.Zero, Vector2.One);
                }
                _gfx.EndQuads();
                break;
            }
            case ParticleKind.StepDust:
            {
                var tex = _textures.Get(_softDot);
                var back = -e.transform.forward;
                back.Y = 0f;
                // A forward that points straight up or down leaves nothing after flattening, and
                // normalising it would give NaN.
                if (back.LengthSquared() < 1e-6f) back = -Vector3.UnitZ;
                back = Vector3.Normalize(back);
                var side = new Vector3(back.Z, 0f, -back.X);
                int n = Math.Clamp(count, 3, 12);
                _gfx.BeginQuads(tex.Id);
                for (int i = 0; i < n; i++)
                {
                    float spread = (Hash(seed, i, 0) - 0.5f) * 1.2f;
                    float dist = e.radius * 0.5f * EaseOut(nt) * (0.5f + 0.5f * Hash(seed, i, 1));
                    // A small hop: up and back down by time 0.83, after which the clamp holds the
                    // height at about zero.
                    float h = 0.25f * MathF.Sin(MathF.PI * Mathf.Clamp01(nt * 1.2f)) * Hash(seed, i, 2);
                    var p = o + (back + side * spread) * dist + new Vector3(0f, 0.04f + h, 0f);
                    Billboard(p, e.size * 0.5f * (1f - 0.5f * nt), 0f, col.WithAlpha(col.A * (1f - nt)), Vector2.Zero, Vector2.One);
                }
                _gfx.EndQuads();
                break;
            }
            case ParticleKind.Sparkle:
            {
                var tex = _textures.Get(_sparkle);
                _gfx.SetBlend(BlendMode.Additive);
                _gfx.BeginQuads(tex.Id);
                for (int i = 0; i < count; i++)
                {
                    float ang = 2f * MathF.PI * Hash(seed, i, 0);
                    // The square root spreads sparkles evenly over the disc's area; without it
                    // they would crowd the centre.
                    float r = e.radius * MathF.Sqrt(Hash(seed, i, 1));
                    float phase = nt * 1.5f + Hash(seed, i, 2);
                    // Only the fraction of the phase is used, so the sine stays within 0..1: phase
                    // 1.35 gives sin(0.35 pi), about 0.89. It drives both size and alpha, so a
                    // sparkle vanishes between twinkles.
                    float tw = MathF.Sin(MathF.PI * (phase - MathF.Floor(phase)));
                    var p = o + new Vector3(MathF.Cos(ang) * r, 0.2f + Hash(seed, i, 3) * e.radius * 0.8f + nt * 0.7f, MathF.Sin(ang) * r);
                    Billboard(p, e.size * tw, 45f * Hash(seed, i, 4), col.WithAlpha(col.A * tw), Vector2.Zero, Vector2.One);
                }
                _gfx.EndQuads();
                _gfx.SetBlend(BlendMode.Alpha);
                break;
            }
            case ParticleKind.Glow:
            {
                var tex = _textures.Get(_softDot);
                // Swings between 0.76 and 1 and is 0.88 at both time 0 and time 1, so a repeat
                // does not jump.
                float pulse = 0.88f + 0.12f * MathF.Sin(2f * MathF.PI * nt);
                _gfx.SetBlend(BlendMode.Additive);
                _gfx.BeginQuads(tex.Id);
                Billboard(o, e.radius * pulse, 0f, col.WithAlpha(col.A * 0.8f), Vector2.Zero, Vector2.One);
                // A smaller, whiter layer over the first makes the centre brighter.
                Billboard(o, e.radius * 0.45f * pulse, 0f, Color.LerpUnclamped(col, Color.White, 0.5f).WithAlpha(col.A * 0.6f), Vector2.Zero, Vector2.One);
                _gfx.EndQuads();
                _gfx.SetBlend(BlendMode.Alpha);
                break;
            }
            case ParticleKind.FloatingLetters:
                Letters(e, o, col, nt);
                break;
            case ParticleKind.SpeedLines:
                SpeedLines(e, o, col, nt, count, seed);
                break;
        }
    }

    /// <summary>
    /// Goes round the colour circle: 0 is red, 1/3 green, 2/3 blue. Channels run from 0.35 to 1,
    /// which keeps the colours light.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Mathf.Clamp01(MathF.Abs(h * 6f - 3f) - 1f);
        float g = Mathf.Clamp01(2f - MathF.Abs(h * 6f - 2f));
        float b = Mathf.Clamp01(2f - MathF.Abs(h * 6f - 4f));
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b, 1f);
    }

    /// <summary>A ring lying on the floor at <paramref name="centre"/>'s height, plain quads.</summary>
    private void FloorRing(Vector3 centre, float radius, float width, Color c)
    {
        if (radius <= 0.001f || c.A <= 0.003f) return;
        // While the ring is narrower than its band the inner edge stops at the centre: radius 0.01
        // with width 0.1 gives 0 and 0.06, so the middle is 0.03 rather than the radius.
        float inner = MathF.Max(0f, radius - width * 0.5f), outer = radius + width * 0.5f;
        var k = RlSpace.ToRl(c);
        var k0 = RlSpace.ToRl(c.WithAlpha(0f));
        float y = centre.Y + FloorLift;
        var uv = new Vector2(0.5f, 0.5f);
        float mid = (inner + outer) * 0.5f;
        _gfx.BeginQuads(0);
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = 2f * MathF.PI * i / RingSegments, a1 = 2f * MathF.PI * (i + 1) / RingSegments;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var basis = new Vector3(centre.X, y, centre.Z);
            // Two bands, fading to the inside and outside edge, so the ring reads soft.
            _gfx.Quad(RlSpace.ToRl(basis + d0 * inner), uv, k0, RlSpace.ToRl(basis + d1 * inner), uv, k0,
                RlSpace.ToRl(basis + d1 * mid), uv, k, RlSpace.ToRl(basis + d0 * mid), uv, k);
            _gfx.Quad(RlSpace.ToRl(basis + d0 * mid), uv, k, RlSpace.ToRl(basis + d1 * mid), uv, k,
                RlSpace.ToRl(basis + d1 * outer), uv, k0, RlSpace.ToRl(basis + d0 * outer), uv, k0);
        }
        _gfx.EndQuads();
    }

    /// <summary>A camera-facing square of half-size <paramref name="half"/> turned by <paramref name="degrees"/>.</summary>
    private void Billboard(Vector3 centre, float half, float degrees, Color c, Vector2 uv0, Vector2 uv1)
    {
        // Callers rely on this to drop particles that have shrunk or faded to nothing.
        if (half <= 0f || c.A <= 0.003f) return;
        float rad = degrees * MathF.PI / 180f;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        // Turns the camera's own axes, so the square stays facing the view; at 90 degrees right
        // becomes up, a counter-clockwise turn on screen.
        var rx = (_rightRl * cs + _upRl * sn) * half;
        var uy = (_upRl * cs - _rightRl * sn) * half;
        var p = RlSpace.ToRl(centre);
        _gfx.Quad(p - rx - uy, new Vector2(uv0.X, uv1.Y), p + rx - uy, new Vector2(uv1.X, uv1.Y),
            p + rx + uy, new Vector2(uv1.X, uv0.Y), p - rx + uy, new Vector2(uv0.X, uv0.Y), RlSpace.ToRl(c));
    }

    /// <summary>The effect's text, one letter after another drifting up and fading ("Zzz").</summary>
    private void Letters(ParticleEffect e, Vector3 o, Color col, float nt)
    {
        string text = e.text;
        if (string.IsNullOrEmpty(text)) return;
        const float AtlasPx = 64f;
        var face = _fonts.Face(0, AtlasPx);
        var font = face.Font;
        float aw = font.Texture.Width, ah = font.Texture.Height;
        int n = text.Length;
        // The effect's size is a capital's height (about 0.72 of the em): world units per atlas pixel.
        float k = MathF.Max(e.size, 0.05f) / (AtlasPx * 0.72f);
        _gfx.BeginQuads(font.Texture.Id);
        for (int i = 0; i < n; i++)
        {
            int cp = text[i];
            // Skipped characters still count in i, so a space leaves a gap in both place and time.
            if (cp == ' ' || char.IsSurrogate(text[i])) continue;
            // Starts are spread over the first 0.55 and each letter lives 0.45: three letters
            // start at 0, 0.275 and 0.55, and the last ends exactly at 1.
            float start = n > 1 ? 0.55f * i / (n - 1) : 0f;
            float life = (nt - start) / 0.45f;
            if (life <= 0f || life >= 1f) continue;
            if (!FontBank.GlyphBox(face, cp, out var tl, out var size, out var src)) continue;
            // Later letters are larger, from 0.85 up to 1.3 times; the Max avoids dividing by zero
            // for a single letter.
            float grow = 0.85f + 0.45f * i / MathF.Max(1, n - 1);
            var centre = o + new Vector3(0f, 0.15f + life * e.radius, 0f)
                + RlBack(_rightRl) * (0.18f * i * e.size * 4f + 0.08f * MathF.Sin(life * 2f * MathF.PI));
            float alpha = col.A * MathF.Sqrt(MathF.Sin(MathF.PI * life));
            float adv = face.Advance(cp);
            float s = k * grow;
            // Glyph box in atlas pixels, centred on the letter's middle.
            float x0 = (tl.X - adv * 0.5f) * s, x1 = (tl.X + size.X - adv * 0.5f) * s;
            // Glyph boxes measure down from the top while the world's y goes up, hence the flip. A
            // glyph 44 high starting at 10 spans 32 - 10 - 44 = -22 to 22 about the centre.
            float y0 = (AtlasPx * 0.5f - tl.Y - size.Y) * s, y1 = (AtlasPx * 0.5f - tl.Y) * s;
            var p = RlSpace.ToRl(centre);
            float s0 = src.X / aw, s1 = (src.X + src.Width) / aw, t0 = src.Y / ah, t1 = (src.Y + src.Height) / ah;
            _gfx.Quad(p + _rightRl * x0 + _upRl * y0, new Vector2(s0, t1), p + _rightRl * x1 + _upRl * y0, new Vector2(s1, t1),
                p + _rightRl * x1 + _upRl * y1, new Vector2(s1, t0), p + _rightRl * x0 + _upRl * y1, new Vector2(s0, t0),
                RlSpace.ToRl(col.WithAlpha(alpha)));
        }
        _gfx.EndQuads();
    }

    /// <summary>A raylib-space direction back in engine space (mirroring is its own inverse).</summary>
    private static Vector3 RlBack(Vector3 v) => RlSpace.ToRl(v);

    /// <summary>
    /// Streaks trailing behind the effect's flattened forward; without a horizontal forward nothing
    /// is drawn.
    /// </summary>
    private void SpeedLines(ParticleEffect e, Vector3 o, Color col, float nt, int count, int seed)
    {
        var fwd = e.transform.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var side = new Vector3(fwd.Z, 0f, -fwd.X);
        var eye = RlSpace.ToRl(_eye);
        var uv = new Vector2(0.5f, 0.5f);
        _gfx.BeginQuads(0);
        for (int i = 0; i < count; i++)
        {
            // Each streak runs through two cycles in the effect's life, from its own random
            // starting point.
            float phase = nt * 2f + Hash(seed, i, 0);
            phase -= MathF.Floor(phase);
            float len = e.size * 4f * (0.5f + Hash(seed, i, 1));
            var start = o + side * ((Hash(seed, i, 2) - 0.5f) * e.radius) + new Vector3(0f, 0.15f + 0.8f * Hash(seed, i, 3), 0f) - fwd * (phase * e.radius);
            var end = start - fwd * len;
            Vector3 a = RlSpace.ToRl(start), b = RlSpace.ToRl(end);
            // At right angles to both the streak and the view, so the thin quad shows its width to
            // the eye; a streak pointing at the eye has no such direction and is skipped.
            var across = Vector3.Cross(b - a, eye - a);
            float l = across.Length();
            if (l < 1e-6f) continue;
            // Half the width on each side, making streaks 0.03 units wide.
            across *= 0.015f / l;
            // The alpha is zero at both ends of a cycle, which hides the jump when the phase wraps
            // and the streak returns to its start.
            var c = RlSpace.ToRl(col.WithAlpha(col.A * MathF.Sin(MathF.PI * phase)));
            var c0 = RlSpace.ToRl(col.WithAlpha(0f));
            _gfx.Quad(a - across, uv, c, b - across, uv, c0, b + across, uv, c0, a + across, uv, c);
        }
        _gfx.EndQuads();
    }
}

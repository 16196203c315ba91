/*
 * Draws the scene's flat, blended pieces as camera or floor quads: blob shadows, vision fans,
 * sprites and line ribbons. Each drawing method works out its corners on the CPU, mostly in engine
 * space, mirrors them with RlSpace.ToRl and hands them to _gfx between BeginQuads and EndQuads;
 * FlatQuad, FloorBand and Ribbon add to a batch their caller has opened. DrawLine fills the shared
 * _linePoints and _lineSides, already in raylib space, before Ribbon reads them. A change of blend
 * mode is made between batches and set back to Alpha before returning.
 */
using System.Numerics;
using Hushwick.Engine;
using Raylib_cs;
using Color = Hushwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Hushwick.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Floor effects sit this far above the surface below them, clear of its depth.</summary>
    private const float FloorLift = 0.018f;
    /// <summary>
    /// World width of a fan's outline at scale 1; DrawFan scales it with the fan but not below
    /// half, 0.025.
    /// </summary>
    private const float FanOutline = 0.05f;

    /// <summary>Diffuse and ambient light on an upward-facing surface, for quads drawn without the shader.</summary>
    private Color LitUp(Color c)
    {
        // The light direction points away from the sun, so its negated Y is the cosine for an
        // upward face: light falling straight down has Y = -1 and counts in full. A sun below the
        // horizon leaves the ambient part.
        var k = SceneLight.On(_ambient, _lightColour, -_lightDirEngine.Y);
        return new Color(MathF.Min(c.R * k.X, 1f), MathF.Min(c.G * k.Y, 1f), MathF.Min(c.B * k.Z, 1f), c.A);
    }

    // ---- blob shadows ------------------------------------------------------------------------

    private void DrawShadows()
    {
        var tex = _textures.Get(_shadowDot);
        // The batch is opened at the first shadow that passes the tests below, so a frame without
        // shadows opens none.
        bool begun = false;
        int mask = _camera.cullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.blobShadow || (mask & (1 << r.gameObject.layer)) == 0) continue;
            var t = r.transform;
            var pos = t.position;
            var scale = t.lossyScale;
            // The larger horizontal scale sizes the round shadow; absolute values keep a mirrored
            // (negative) scale from giving a negative radius.
            float wide = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float radius = r.blobShadowRadius;
            float lift = 0f;
            // A radius set on the renderer is used as it is, without the transform's scale; zero
            // or less asks for one guessed from what is drawn.
            if (radius <= 0f)
            {
                // A cube mesh at scale 2 gets 0.62 * 2 = 1.24. A sprite or mesh renderer whose
                // sprite or mesh is null falls through to the last arm.
                radius = r switch
                {
                    SkinnedMeshRenderer s => CharacterModel.For(s.model).ShadowRadius * wide,
                    SpriteRenderer { sprite: { } sp } => sp.worldSize.X * 0.4f * wide,
                    MeshRenderer { sharedMesh: { } m } => (m.kind == MeshKind.Cube ? 0.62f : 0.55f) * wide,
                    _ => 0.4f * wide,
                };
            }
            // The poser's lift is in the model's own units, so the vertical scale turns it into
            // world height.
            if (r is SkinnedMeshRenderer sk && _posers.TryGetValue(sk, out var poser)) lift = poser.LastLift * MathF.Abs(scale.Y);
            // The shadow lies on the floor (y 0) under anything above it, shrinking and fading with height.
            float ground = pos.Y < 0f ? pos.Y : 0f;
            // For an object below y 0 the ground is its own height, which leaves just the lift;
            // otherwise this is the height above y 0 plus the lift.
            float height = pos.Y - ground + lift;
            // Full strength at the ground, half at 1.5 units up, gone at 3.
            float fade = Mathf.Clamp01(1f - height / 3f);
            // The view test uses the radius before it shrinks, so it cannot reject a shadow whose
            // drawn size would still show.
            if (fade <= 0f || !InView(new Vector3(pos.X, ground, pos.Z), radius)) continue;
            radius *= 0.7f + 0.3f * fade;
            if (!begun)
            {
                _gfx.BeginQuads(tex.Id);
                begun = true;
            }
            var c = new RlColor((byte)10, (byte)14, (byte)30, RlSpace.ToByte(0.42f * fade));
            // Half the fans' lift: over a floor at y 0 the shadow lies at 0.009 and a fan at
            // 0.018, so their depths differ.
            float y = ground + FloorLift * 0.5f;
            FlatQuad(new Vector3(pos.X, y, pos.Z), radius, c);
        }
        if (begun) _gfx.EndQuads();
    }

    /// <summary>A square lying on the floor around <paramref name="centre"/> (engine space), textured whole.</summary>
    private void FlatQuad(Vector3 centre, float half, RlColor c)
    {
        // The corners go round the square in order; the smaller engine z takes v 1, the bottom of
        // the picture.
        var a = RlSpace.ToRl(centre + new Vector3(-half, 0f, -half));
        var b = RlSpace.ToRl(centre + new Vector3(half, 0f, -half));
        var d = RlSpace.ToRl(centre + new Vector3(half, 0f, half));
        var e = RlSpace.ToRl(centre + new Vector3(-half, 0f, half));
        _gfx.Quad(a, new Vector2(0, 1), b, new Vector2(1, 1), d, new Vector2(1, 0), e, new Vector2(0, 0), c);
    }

    // ---- vision fans -------------------------------------------------------------------------

    private void DrawFan(MeshRenderer m)
    {
        // The caller must pass a renderer whose shared mesh is set.
        var mesh = m.sharedMesh!;
        var mat = m.sharedMaterial;
        var fill = mat?.color ?? new Color(1f, 0.95f, 0.6f, 0.25f);
        // Quads bypass the lighting shader, so a Lit material is lit here by hand; other materials
        // keep their colour unchanged.
        if (mat is not null && mat.shader == ShaderKind.Lit) fill = LitUp(fill);
        // This must come before the edge colour is made: its alpha has 0.3 added, so an invisible
        // fan would otherwise still show an outline.
        if (fill.A <= 0f) return;
        var glow = mat is null ? Color.Clear : mat.emissionColor;
        // Emission is added after the lighting, so a dark scene does not dim it; channels stop at
        // 1 and alpha stays the fill's.
        fill = new Color(MathF.Min(fill.R + glow.R, 1f), MathF.Min(fill.G + glow.G, 1f), MathF.Min(fill.B + glow.B, 1f), fill.A);
        // The outline is paler and denser than the fill: a fill alpha of 0.25 gives 0.25 * 2.4 +
        // 0.3 = 0.9.
        var edge = Color.LerpUnclamped(fill, Color.White, 0.35f).WithAlpha(MathF.Min(1f, fill.A * 2.4f + 0.3f));
        var world = m.transform.LocalToWorld;
        var lift = new Vector3(0f, FloorLift, 0f);
        // The lift is added after the world transform, so the fan's scale or tilt does not change
        // it.
        var apex = Vector3.Transform(Vector3.Zero, world) + lift;
        var apexRl = RlSpace.ToRl(apex);
        var cFill = RlSpace.ToRl(fill);
        var cRim = RlSpace.ToRl(fill.WithAlpha(fill.A * 0.75f));
        int n = mesh.segments;
        // A full circle has no straight sides, so the two bands to the apex are left out below.
        bool full = mesh.angle >= 359.9f;

        _gfx.BeginQuads(0);
        // Rays 0 to n bound n triangles. Each ray has its own length, so the rim follows whatever
        // shortened it.
        var prev = Vector3.Transform(mesh.FanRayDirection(0) * mesh.FanRayLength(0), world) + lift;
        for (int i = 1; i <= n; i++)
        {
            var next = Vector3.Transform(mesh.FanRayDirection(i) * mesh.FanRayLength(i), world) + lift;
            _gfx.Triangle(apexRl, cFill, RlSpace.ToRl(prev), cRim, RlSpace.ToRl(next), cRim);
            prev = next;
        }

        // The outline: both edges and the (clipped) arc, a thin band flat on the floor.
        var cEdge = RlSpace.ToRl(edge);
        // The root of the horizontal determinant is the mean horizontal scale: an unrotated 2 by 2
        // scale gives sqrt(4) = 2 and a band 0.1 wide.
        float w = FanOutline * MathF.Max(0.5f, MathF.Sqrt(MathF.Abs(world.M11 * world.M33 - world.M13 * world.M31)));
        prev = Vector3.Transform(mesh.FanRayDirection(0) * mesh.FanRayLength(0), world) + lift;
        if (!full) FloorBand(apex, prev, w, cEdge);
        for (int i = 1; i <= n; i++)
        {
            var next = Vector3.Transform(mesh.FanRayDirection(i) * mesh.FanRayLength(i), world) + lift;
            FloorBand(prev, next, w, cEdge);
            prev = next;
        }
        if (!full) FloorBand(prev, apex, w, cEdge);
        _gfx.EndQuads();
    }

    /// <summary>A band of width <paramref name="w"/> from a to b, lying in the floor plane (engine space in).</summary>
    private void FloorBand(Vector3 a, Vector3 b, float w, RlColor c)
    {
        var d = b - a;
        // Dropping Y keeps the band's width level; the two ends still keep their own heights.
        d.Y = 0f;
        float len = d.Length();
        // Points that coincide seen from above give no direction, and the divisions below would be
        // by zero.
        if (len < 1e-5f) return;
        var side = new Vector3(-d.Z, 0f, d.X) * (0.5f * w / len);
        // Each end reaches half a width further, so neighbouring bands overlap at corners. From x
        // 0 to 2 with w 0.1, the band covers x -0.05 to 2.05 and z -0.05 to 0.05.
        var ext = d * (0.5f * w / len);
        var uv = new Vector2(0.5f, 0.5f);
        _gfx.Quad(RlSpace.ToRl(a - side - ext), uv, RlSpace.ToRl(b - side + ext), uv, RlSpace.ToRl(b + side + ext), uv, RlSpace.ToRl(a + side - ext), uv, c);
    }

    // ---- sprites -----------------------------------------------------------------------------

    private void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.sprite!;
        var colour = r.color * sprite.tint;
        if (r.sharedMaterial is { } mat) colour *= mat.color;
        if (colour.A <= 0f) return;
        var ws = sprite.worldSize;
        var pv = sprite.pivot;
        // The pivot is a fraction of the sprite: pivot (0.5, 0) on a 2 by 3 sprite gives x from -1
        // to 1 and y from 0 to 3.
        float x0 = -pv.X * ws.X, x1 = (1f - pv.X) * ws.X, y0 = -pv.Y * ws.Y, y1 = (1f - pv.Y) * ws.Y;
        var t = r.transform;
        Vector3 a, b, c, d;
        float worldHeight;
        if (r.faceCamera)
        {
            var scale = t.lossyScale;
            var o = RlSpace.ToRl(t.position);
            // Built on the camera's axes, the sprite ignores its transform's rotation. The scale
            // keeps its sign, so a negative one mirrors the picture.
            var rx = _rightRl * scale.X;
            var uy = _upRl * scale.Y;
            a = o + rx * x0 + uy * y0;
            b = o + rx * x1 + uy * y0;
            c = o + rx * x1 + uy * y1;
            d = o + rx * x0 + uy * y1;
            worldHeight = ws.Y * MathF.Abs(scale.Y);
        }
        else
        {
            var m = t.LocalToWorld;
            a = RlSpace.ToRl(Vector3.Transform(new Vector3(x0, y0, 0f), m));
            b = RlSpace.ToRl(Vector3.Transform(new Vector3(x1, y0, 0f), m));
            c = RlSpace.ToRl(Vector3.Transform(new Vector3(x1, y1, 0f), m));
            d = RlSpace.ToRl(Vector3.Transform(new Vector3(x0, y1, 0f), m));
            // Measured on the transformed right edge, so it takes in whatever scale the matrix
            // holds.
            worldHeight = (c - b).Length();
        }
        var tex = _textures.Get(sprite, PixelScale(t.position, worldHeight, sprite.height));
        float u0 = r.flipX ? 1f : 0f, u1 = 1f - u0;
        float v0 = r.flipY ? 0f : 1f, v1 = 1f - v0; // v0 at the bottom edge
        _gfx.BeginQuads(tex.Id);
        _gfx.Quad(a, new Vector2(u0, v0), b, new Vector2(u1, v0), c, new Vector2(u1, v1), d, new Vector2(u0, v1), RlSpace.ToRl(colour));
        _gfx.EndQuads();
    }

    /// <summary>Screen pixels per sprite pixel for something <paramref name="worldHeight"/> tall at <paramref name="pos"/>.</summary>
    private float PixelScale(Vector3 pos, float worldHeight, int spritePixels)
    {
        // The world height the view covers at this depth: fixed when orthographic, otherwise 2 *
        // depth * tangent. Depth is held at the near plane or beyond, so a point behind the eye
        // cannot make it zero or negative.
        float viewH = _ortho ? 2f * _halfH : 2f * MathF.Max(ViewDepth(pos), _near) * (_sinY / MathF.Max(_cosY, 1e-4f));
        if (viewH <= 1e-5f || spritePixels <= 0) return 1f;
        // A sprite 1 unit tall in a view 10 units high, on 1080 rows with 54 sprite pixels, gives
        // 1 / 10 * 1080 / 54 = 2.
        return worldHeight / viewH * Raylib.GetRenderHeight() / spritePixels;
    }

    // ---- lines -------------------------------------------------------------------------------

    private void DrawLine(LineRenderer l)
    {
        int n = l.positionCount;
        if (n < 2) return;
        // The scratch arrays are kept between lines and grow together, with one place spare for a
        // loop's closing point. Old contents may be dropped because they are refilled below.
        if (_linePoints.Length < n + 1)
        {
            _linePoints = new Vector3[Math.Max(n + 1, _linePoints.Length * 2)];
            _lineSides = new Vector3[_linePoints.Length];
        }
        for (int i = 0; i < n; i++) _linePoints[i] = RlSpace.ToRl(l.GetWorldPosition(i));
        bool loop = l.loop && n > 2;
        int count = n;
        // A loop repeats its first point at the end, so the closing segment is drawn like the
        // others.
        if (loop) _linePoints[count++] = _linePoints[0];

        var eye = RlSpace.ToRl(_eye);
        var fwd = RlSpace.ToRl(_forward);
        for (int i = 0; i < count; i++)
        {
            // Across a loop's seam the repeated point is skipped: with 4 points (count 5), indices
            // 0 and 4 both take neighbours 3 and 1, so their sides match and the seam closes.
            Vector3 prev = i > 0 ? _linePoints[i - 1] : loop ? _linePoints[count - 2] : _linePoints[i];
            Vector3 next = i < count - 1 ? _linePoints[i + 1] : loop ? _linePoints[1] : _linePoints[i];
            var dir = next - prev;
            // Orthographic view rays are parallel, so one direction serves all points; in
            // perspective it differs per point.
            var toEye = _ortho ? -fwd : eye - _linePoints[i];
            var side = Vector3.Cross(dir, toEye);
            float len = side.Length();
            // The cross product vanishes where the line points at the eye or the neighbours
            // coincide; the previous side is reused so the ribbon does not collapse.
            _lineSides[i] = len > 1e-7f ? side / len : (i > 0 ? _lineSides[i - 1] : _rightRl);
        }

        var mat = l.sharedMaterial;
        var tint = mat?.color ?? Color.White;
        var glow = mat?.emissionColor ?? Color.Black;
        bool glows = glow.R + glow.G + glow.B > 0.01f;

        _gfx.BeginQuads(0);
        Ribbon(l, count, tint, 1f, false);
        _gfx.EndQuads();

        if (!glows) return;
        // A beam: a soft halo blended over the floor (it shows on light floors), the same halo
        // added on top (it glows on dark ones), and a hot core.
        var soft = _textures.Get(_softDot);
        _gfx.BeginQuads(soft.Id);
        Ribbon(l, count, glow.WithAlpha(0.4f), 6f, true, alone: true);
        _gfx.EndQuads();
        // Set between batches, and back to Alpha at the end, so that later drawing is not added by
        // mistake.
        _gfx.SetBlend(BlendMode.Additive);
        _gfx.BeginQuads(soft.Id);
        Ribbon(l, count, glow.WithAlpha(0.45f), 3.5f, true, alone: true);
        Ribbon(l, count, Color.LerpUnclamped(glow, Color.White, 0.7f), 0.5f, false, alone: true);
        _gfx.EndQuads();
        _gfx.SetBlend(BlendMode.Alpha);
    }

    /// <summary>
    /// Needs an open batch and the points and sides DrawLine has just filled. Neighbouring segments
    /// share a point, side and width, so they join without gaps.
    /// </summary>
    private void Ribbon(LineRenderer l, int count, Color tint, float widthScale, bool soft, bool alone = false)
    {
        float last = count - 1;
        // Across a soft texture: from one rim (v 0) through the centre to the other (v 1).
        float uMid = 0.5f;
        for (int i = 0; i < count - 1; i++)
        {
            // Position along the line goes by point index, not distance: with 3 points the middle
            // one is at 0.5 however uneven the segments are.
            float t0 = i / last, t1 = (i + 1) / last;
            float w0 = l.WidthAt(t0) * 0.5f * widthScale, w1 = l.WidthAt(t1) * 0.5f * widthScale;
            // The glow passes take their own colour, fading with the line's alpha only.
            var c0 = alone ? tint.WithAlpha(tint.A * Mathf.LerpUnclamped(l.startColor.A, l.endColor.A, t0)) : Color.LerpUnclamped(l.startColor, l.endColor, t0) * tint;
            var c1 = alone ? tint.WithAlpha(tint.A * Mathf.LerpUnclamped(l.startColor.A, l.endColor.A, t1)) : Color.LerpUnclamped(l.startColor, l.endColor, t1) * tint;
            var p0 = _linePoints[i];
            var p1 = _linePoints[i + 1];
            var s0 = _lineSides[i] * w0;
            var s1 = _lineSides[i + 1] * w1;
            RlColor k0 = RlSpace.ToRl(c0), k1 = RlSpace.ToRl(c1);
            if (!soft)
            {
                var uv = new Vector2(0.5f, 0.5f);
                _gfx.Quad(p0 - s0, uv, k0, p1 - s1, uv, k1, p1 + s1, uv, k1, p0 + s0, uv, k0);
            }
            else
            {
                // u stays at the middle while v runs across the width, so the softness falls off
                // to the sides and not along the line.
                _gfx.Quad(p0 - s0, new Vector2(uMid, 0f), k0, p1 - s1, new Vector2(uMid, 0f), k1,
                    p1 + s1, new Vector2(uMid, 1f), k1, p0 + s0, new Vector2(uMid, 1f), k0);
            }
        }
    }
}

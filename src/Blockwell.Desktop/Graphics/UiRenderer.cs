/*
 * Turns images and text alike into textured, coloured triangles and batches them for the GPU. Draw
 * sets the device state and walks the items; DrawImage and DrawText break each one into convex
 * polygons, and glyphs come back from the font library through DrawQuad. Piece cuts each polygon
 * and appends it to the shared vertex array. Use must run before pieces are added, because a batch
 * holds one texture and sampler, and Flush sends it when either changes, the array is full or the
 * list ends. The current clip and shine band are fields that Piece reads, so they must be set
 * beforehand.
 */
using System.Text;
using Blockwell.Engine;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Blockwell.Desktop.Graphics;

/// Draws the UI draw list on top of the world, in list order: images (colour, fill, nine-slice, shine)
/// and text (font, size, colour, alignment, wrapping), each cut to its clip rectangle.
public sealed class UiRenderer : IFontStashRenderer2, IDisposable
{
    readonly GraphicsDevice _device;
    readonly TextureCache _textures;
    readonly BasicEffect _effect;
    readonly List<UiDrawItem> _items = new();
    readonly StringBuilder _line = new();
    /// <summary>
    /// Scratch for the four column and row edges of a nine-slice image, on screen and in the
    /// texture; refilled for each sliced image.
    /// </summary>
    readonly float[] _xs = new float[4], _ys = new float[4], _us = new float[4], _vs = new float[4];
    /// <summary>
    /// Room for 1024 triangles. The array does not grow: Piece flushes when the next polygon would
    /// not fit.
    /// </summary>
    VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[6 * 512];
    int _count;
    Texture2D? _texture;
    SamplerState _sampler = SamplerState.PointClamp;
    ScreenRect? _clip;
    // Extra half-planes (the shine band) that pieces are cut by, when set.
    bool _band;
    (Vector2 Dir, float Low, float High) _bandPlanes;

    public UiRenderer(GraphicsDevice device, TextureCache textures, FontLibrary fonts)
    {
        _device = device;
        _textures = textures;
        Fonts = fonts;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public FontLibrary Fonts { get; }
    public TextLayout Layout { get; } = new();

    /// Items drawn in the last frame.
    public int ItemsDrawn { get; private set; }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    /// Collects the UI sources' items and draws them over a width × height screen.
    public void Draw(int width, int height)
    {
        _items.Clear();
        UiDrawSources.Collect(_items);
        ItemsDrawn = _items.Count;
        if (_items.Count == 0) return;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        // A counter-clockwise radial fill winds its triangles the other way, so culling would drop
        // some shapes.
        _device.RasterizerState = RasterizerState.CullNone;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // One unit is one pixel, with y = 0 at the top, matching the rectangles of the items.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        foreach (var item in _items)
        {
            _clip = item.clip;
            if (item.kind == UiDrawKind.Text) DrawText(item);
            else DrawImage(item);
        }
        // The last batch is still queued here and has to go out before the blend and depth states
        // are put back.
        Flush();
        _clip = null;
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    void DrawImage(in UiDrawItem item)
    {
        if (item.color.a <= 0f && item.shineBrightness <= 0f) return;
        var color = Space.Premultiplied(item.color);
        DrawImagePieces(item, color);
        if (item.shineBrightness > 0f && item.shineWidth > 0f)
        {
            // Zero alpha with colour in a premultiplied blend adds light: the band brightens what is under it.
            float b = Math.Clamp(item.shineBrightness, 0f, 1f) * Math.Clamp(item.color.a, 0f, 1f);
            _band = true;
            _bandPlanes = UiGeometry.ShineBand(item.rect, item.shinePosition, item.shineWidth);
            // The same pieces are drawn again, so the band follows the sprite's shape, slices and
            // fill.
            DrawImagePieces(item, new Color(b, b, b, 0f));
            _band = false;
        }
    }

    void DrawImagePieces(in UiDrawItem item, Color color)
    {
        var sp = item.sprite;
        var tex = _textures.Get(sp?.Texture);
        Use(tex, TextureCache.Sampler(sp?.Texture, wrap: false));
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sp != null)
        {
            u0 = sp.X / (float)sp.Texture.Width; u1 = (sp.X + sp.Width) / (float)sp.Texture.Width;
            v0 = sp.Y / (float)sp.Texture.Height; v1 = (sp.Y + sp.Height) / (float)sp.Texture.Height;
        }
        var r = item.rect;
        // A fill of 1 or more counts as unfilled and takes the plain path, where a radial image
        // can be sliced too.
        bool filled = item.fillMethod != UiFillMethod.None && item.fillAmount < 1f;
        if (filled && item.fillMethod == UiFillMethod.Radial360)
        {
            // Eight is enough: the centre, the start, at most four corners and the end make seven
            // points.
            Span<Vector2> fan = stackalloc Vector2[8];
            int n = UiGeometry.RadialFill(r, item.fillOrigin, item.fillClockwise, item.fillAmount, fan);
            Span<Vector2> tri = stackalloc Vector2[UiGeometry.MaxCorners];
            for (int i = 1; i + 1 < n; i++)
            {
                // Set afresh for each triangle because Piece clips the points in place. Texture
                // coordinates still span all of r, so the fill uncovers the image without
                // stretching it.
                tri[0] = fan[0]; tri[1] = fan[i]; tri[2] = fan[i + 1];
                Piece(tri, 3, r, u0, v0, u1, v1, color, null);
            }
            return;
        }
        ScreenRect? fillClip = filled ? UiGeometry.LinearFill(r, item.fillMethod, item.fillOrigin, item.fillAmount) : null;
        bool sliced = item.sliced && sp != null && (sp.BorderLeft | sp.BorderTop | sp.BorderRight | sp.BorderBottom) != 0;
        if (!sliced) { Quad(r, u0, v0, u1, v1, color, fillClip); return; }
        float k = item.borderScale > 0 ? item.borderScale : 1f;
        // Borders too large for the rectangle shrink together: 10 and 10 in a width of 15 become
        // 7.5 each, which leaves the middle column empty, to be skipped below.
        UiGeometry.SliceEdges(r.x, r.width, sp!.BorderLeft * k, sp.BorderRight * k, _xs);
        UiGeometry.SliceEdges(r.y, r.height, sp.BorderTop * k, sp.BorderBottom * k, _ys);
        float tw = sp.Texture.Width, th = sp.Texture.Height;
        // Borders are unscaled here: borderScale changes their size on screen, not which texels
        // they show.
        _us[0] = u0; _us[1] = u0 + sp.BorderLeft / tw; _us[2] = u1 - sp.BorderRight / tw; _us[3] = u1;
        _vs[0] = v0; _vs[1] = v0 + sp.BorderTop / th; _vs[2] = v1 - sp.BorderBottom / th; _vs[3] = v1;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var piece = new ScreenRect(_xs[col], _ys[row], _xs[col + 1] - _xs[col], _ys[row + 1] - _ys[row]);
                if (piece.width <= 0 || piece.height <= 0) continue;
                Quad(piece, _us[col], _vs[row], _us[col + 1], _vs[row + 1], color, fillClip);
            }
    }

    void Quad(ScreenRect r, float u0, float v0, float u1, float v1, Color color, ScreenRect? extraClip)
    {
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.MaxCorners];
        // Corners go round the rectangle in order, as clipping and the triangle fan need; the
        // spare room is for corners that clipping adds.
        pts[0] = new Vector2(r.x, r.y); pts[1] = new Vector2(r.Right, r.y);
        pts[2] = new Vector2(r.Right, r.Bottom); pts[3] = new Vector2(r.x, r.Bottom);
        Piece(pts, 4, r, u0, v0, u1, v1, color, extraClip);
    }

    /// Cuts the convex polygon by the clip, extraClip and band, maps texture coordinates linearly over
    /// rect → (u0, v0)..(u1, v1), and adds the result as a fan of triangles.
    void Piece(Span<Vector2> pts, int count, ScreenRect rect, float u0, float v0, float u1, float v1, Color color, ScreenRect? extraClip)
    {
        Span<Vector2> scratch = stackalloc Vector2[UiGeometry.MaxCorners];
        if (_clip is { } c) count = UiGeometry.ClipRect(pts, count, c, scratch);
        if (extraClip is { } e) count = UiGeometry.ClipRect(pts, count, e, scratch);
        if (_band)
        {
            // ClipHalfPlane keeps dot ≤ limit, so the lower bound is written with both direction
            // and limit negated.
            count = UiGeometry.ClipHalfPlane(pts, count, -_bandPlanes.Dir, -_bandPlanes.Low, scratch);
            count = UiGeometry.ClipHalfPlane(pts, count, _bandPlanes.Dir, _bandPlanes.High, scratch);
        }
        if (count < 3) return;
        // A polygon of n corners gives n − 2 triangles, so six corners need 12 vertices. Flushing
        // here keeps the texture and sampler for what follows.
        if (_count + (count - 2) * 3 > _vertices.Length) Flush();
        float sx = rect.width != 0 ? (u1 - u0) / rect.width : 0, sy = rect.height != 0 ? (v1 - v0) / rect.height : 0;
        var first = Vertex(pts[0], rect, u0, v0, sx, sy, color);
        var prev = Vertex(pts[1], rect, u0, v0, sx, sy, color);
        for (int i = 2; i < count; i++)
        {
            var cur = Vertex(pts[i], rect, u0, v0, sx, sy, color);
            _vertices[_count++] = first; _vertices[_count++] = prev; _vertices[_count++] = cur;
            prev = cur;
        }
    }

    /// <summary>
    /// Coordinates are measured from the uncut rectangle, so clipping does not shift the image:
    /// with x = 100, width 50 and u from 0 to 1, a corner cut at 110 gets u = 0.2.
    /// </summary>
    static VertexPositionColorTexture Vertex(Vector2 p, ScreenRect rect, float u0, float v0, float sx, float sy, Color color) =>
        new(new Vector3(p.X, p.Y, 0), color, new Vector2(u0 + (p.X - rect.x) * sx, v0 + (p.Y - rect.y) * sy));

    void DrawText(in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(item.text) || item.color.a <= 0f) return;
        var font = Fonts.Get(item.font, item.fontSize > 0 ? item.fontSize : 14f);
        if (font == null) return;
        var lines = Layout.Lay(font, item.text, item.rect.width, item.wrap);
        float lineHeight = font.LineHeight;
        float y = TextLayout.BlockY(item.rect, item.align, lines.Length * lineHeight);
        var color = Space.Premultiplied(item.color);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                _line.Clear();
                _line.Append(item.text, line.Start, line.Length);
                float x = TextLayout.LineX(item.rect, item.align, line.Width);
                // Glyphs start on whole pixels, but y itself stays unrounded, so rounding errors
                // do not add up over many lines.
                font.DrawText(this, _line, new Vector2(MathF.Round(x), MathF.Round(y)), color);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Called by the font library for each glyph during font.DrawText. Going through Piece gives
    /// text the same clip and batching as images.
    /// </summary>
    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Use(texture, SamplerState.LinearClamp);
        var tl = topLeft.Position; var br = bottomRight.Position;
        var rect = new ScreenRect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.MaxCorners];
        pts[0] = new Vector2(tl.X, tl.Y); pts[1] = new Vector2(topRight.Position.X, topRight.Position.Y);
        pts[2] = new Vector2(br.X, br.Y); pts[3] = new Vector2(bottomLeft.Position.X, bottomLeft.Position.Y);
        Piece(pts, 4, rect, topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y,
            bottomRight.TextureCoordinate.X, bottomRight.TextureCoordinate.Y, topLeft.Color, null);
    }

    void Use(Texture2D texture, SamplerState sampler)
    {
        if (texture == _texture && sampler == _sampler) return;
        // Triangles already queued belong to the old texture and sampler, so they are drawn before
        // the fields change.
        Flush();
        _texture = texture;
        _sampler = sampler;
    }

    void Flush()
    {
        if (_count == 0 || _texture == null) { _count = 0; return; }
        _effect.Texture = _texture;
        _device.SamplerStates[0] = _sampler;
        // Apply comes after the texture is set, since it is what passes the effect's parameters to
        // the device.
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        _count = 0;
    }

    /// <summary>
    /// Only the effect is created here; the device, textures and fonts were passed in and are left
    /// alone.
    /// </summary>
    public void Dispose() => _effect.Dispose();
}

/*
 * Draws a frame in canvas units and maps it to the window through one scale and offset.
 * UpdateLayout sets that pair, and the camera, the clip, the pointer conversion and the bars all
 * read it, so it must run first. Then come DrawBackdrop, which clears the window, BeginCanvas, the
 * quad, ring and text draws, EndCanvas, and DrawBarShade on top. Pictures are looked up by name at
 * each draw: run-time ones are uploaded and cached here by version, shipped ones come from the
 * texture store. Text is laid out and cached here but measured and drawn by the font set.
 */
using System.Numerics;
using Quorvia.Engine;
using Raylib_cs;
using EColor = Quorvia.Engine.Color;
using RColor = Raylib_cs.Color;
using ERect = Quorvia.Engine.Rect;

namespace Quorvia.Desktop;

/// <summary>
/// Draws the engine's canvas into the window through a scaling transform (no off-screen
/// canvas): the 1080×1920 canvas is letterboxed and centred at any window size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Engine.Engine m_engine;
    /// <summary>
    /// Textures uploaded from run-time pictures and owned here. The map below holds the picture
    /// version each was made from; GetTexture writes both together.
    /// </summary>
    private readonly Dictionary<string, Texture2D> m_generated = new();
    private readonly Dictionary<string, int> m_registryVersions = new();
    public readonly FontSet fonts;
    public readonly TextureStore pictures;

    public float scale { get; private set; } = 1;
    public Vector2 offset { get; private set; }

    public RaylibRenderer(Engine.Engine engine, FontSet fonts, TextureStore pictures)
    {
        m_engine = engine;
        this.fonts = fonts;
        this.pictures = pictures;
    }

    /// <summary>Fits the canvas into the window; call once per frame before drawing.</summary>
    public void UpdateLayout(int windowWidth, int windowHeight)
    {
        // The smaller ratio keeps the whole canvas visible. A 1920x1080 window gives min(1.778,
        // 0.5625) = 0.5625, so the canvas is 607.5 pixels wide and the offset is (656.25, 0).
        scale = MathF.Min(windowWidth / BoardCamera.CANVAS_WIDTH, windowHeight / BoardCamera.CANVAS_HEIGHT);
        offset = new Vector2((windowWidth - BoardCamera.CANVAS_WIDTH * scale) / 2, (windowHeight - BoardCamera.CANVAS_HEIGHT * scale) / 2);
    }

    /// <summary>
    /// Inverse of the canvas camera: with scale 0.5625 and offset (656.25, 0), window point (960,
    /// 540) becomes (540, 960). Points over the bars land outside the canvas, which IsInsideCanvas
    /// tells apart.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 p) => (p - offset) / scale;

    public bool IsInsideCanvas(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X <= BoardCamera.CANVAS_WIDTH && canvas.Y <= BoardCamera.CANVAS_HEIGHT;

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest (0.5 becomes 128), and clamping before
    /// the cast makes out-of-range channels saturate.
    /// </summary>
    private static RColor C(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>The bars beside the canvas show the backdrop picture (or the palette gradient), darkened.</summary>
    public void DrawBackdrop(int windowWidth, int windowHeight)
    {
        Raylib.ClearBackground(C(m_engine.clearColor));
        // Null when no backdrop is named or its texture is not available yet; the gradient below
        // then fills the window.
        var pic = m_engine.backdropPicture is { } name ? GetTexture(name) : null;
        if (pic is { } tex)
        {
            // Cover the window, keeping the picture's shape.
            float s = MathF.Max(windowWidth / (float)tex.Width, windowHeight / (float)tex.Height);
            // The side that overflows gets a negative start, which keeps the picture centred: a
            // 500x500 picture in a 1000x500 window has s = 2 and is drawn at (0, -250), 1000x1000.
            var dest = new Rectangle((windowWidth - tex.Width * s) / 2, (windowHeight - tex.Height * s) / 2, tex.Width * s, tex.Height * s);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, new RColor(90, 80, 110, 255));
        }
        else
        {
            Raylib.DrawRectangleGradientV(0, 0, windowWidth, windowHeight, new RColor(12, 7, 28, 255), new RColor(30, 11, 56, 255));
        }
    }

    /// <summary>Lays the canvas's dimmers (popup backdrops, scene shades) over the bars beside it, after the canvas is drawn.</summary>
    public void DrawBarShade(int windowWidth, int windowHeight, EColor shade)
    {
        if (shade.a <= 0.001f) return;
        var col = C(shade);
        // Rounded outwards to whole pixels, so the bars never cover a pixel the canvas partly
        // fills: edges at 656.25 and 1263.75 become 656 and 1264.
        int x0 = (int)MathF.Floor(offset.X), y0 = (int)MathF.Floor(offset.Y);
        int x1 = (int)MathF.Ceiling(offset.X + BoardCamera.CANVAS_WIDTH * scale), y1 = (int)MathF.Ceiling(offset.Y + BoardCamera.CANVAS_HEIGHT * scale);
        if (x0 > 0) Raylib.DrawRectangle(0, 0, x0, windowHeight, col);
        if (x1 < windowWidth) Raylib.DrawRectangle(x1, 0, windowWidth - x1, windowHeight, col);
        // The top and bottom bars span only x0 to x1, as the side bars already take the full
        // height; a translucent shade laid twice would darken the corners.
        if (y0 > 0) Raylib.DrawRectangle(x0, 0, x1 - x0, y0, col);
        if (y1 < windowHeight) Raylib.DrawRectangle(x0, y1, x1 - x0, windowHeight - y1, col);
    }

    /// <summary>
    /// Starts decoding the pictures the game asked for ahead of their first draw, and uploads
    /// what the workers have finished within <paramref name="budgetMs"/>.
    /// </summary>
    public void LoadPrefetched(double budgetMs)
    {
        // Empties the prefetch queue. Names the registry already holds are skipped, because
        // GetTexture uploads those from their pixels and never asks the store for them.
        for (var name = m_engine.Textures.NextPrefetch(); name != null; name = m_engine.Textures.NextPrefetch())
            if (m_engine.Textures.Get(name) == null) pictures.Request(name);
        pictures.Pump(budgetMs);
    }

    /// <summary>Starts drawing canvas coordinates: scale and offset, clipped to the canvas.</summary>
    public void BeginCanvas()
    {
        var cam = new Camera2D(offset, Vector2.Zero, 0, scale);
        Raylib.BeginMode2D(cam);
        // Sets the scissor to the whole canvas, so quads that reach past its edge do not spill
        // onto the bars.
        SetClip(null);
    }

    public void EndCanvas()
    {
        // Ends whichever clip the last SetClip left open, so that what is drawn next can reach the
        // whole window.
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }

    /// <summary>
    /// Drawn as a rectangle in canvas units, so it belongs between BeginCanvas and EndCanvas and
    /// obeys the current clip.
    /// </summary>
    public void Clear(EColor color)
    {
        // The canvas area gets the scene's clear colour; the bars keep the backdrop.
        Raylib.DrawRectangle(0, 0, (int)BoardCamera.CANVAS_WIDTH, (int)BoardCamera.CANVAS_HEIGHT, C(color));
    }

    /// <summary>
    /// Replaces the current clip rather than intersecting with it; null means the whole canvas. The
    /// scissor works in window pixels and ignores the camera, so scale and offset are applied by
    /// hand. At scale 0.5625 and offset (656.25, 0), a clip at (100, 200) sized 300x400 becomes
    /// (712, 112) sized 169x225. A clip wholly outside the canvas would get a negative size, which
    /// is raised to 0 and hides everything.
    /// </summary>
    public void SetClip(ERect? clip)
    {
        var r = clip ?? new ERect(0, 0, BoardCamera.CANVAS_WIDTH, BoardCamera.CANVAS_HEIGHT);
        float x0 = MathF.Max(0, r.x), y0 = MathF.Max(0, r.y);
        float x1 = MathF.Min(BoardCamera.CANVAS_WIDTH, r.xMax), y1 = MathF.Min(BoardCamera.CANVAS_HEIGHT, r.yMax);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(offset.X + x0 * scale), (int)MathF.Floor(offset.Y + y0 * scale),
            Math.Max(0, (int)MathF.Ceiling((x1 - x0) * scale)), Math.Max(0, (int)MathF.Ceiling((y1 - y0) * scale)));
    }

    /// <summary>Draws that follow are in the quad's own frame (origin at its centre, unrotated) until <see cref="EndQuadFrame"/>.</summary>
    private static void BeginQuadFrame(in Quad q)
    {
        // Translating before rotating makes the quad turn about its own centre. Each call needs a
        // matching EndQuadFrame, or later draws inherit this transform.
        Rlgl.PushMatrix();
        Rlgl.Translatef(q.center.X, q.center.Y, 0);
        if (q.rotation != 0) Rlgl.Rotatef(q.rotation, 0, 0, 1);
    }

    private static void EndQuadFrame() => Rlgl.PopMatrix();

    public void DrawRect(in Quad q, EColor color, float cornerRadius)
    {
        var size = q.size;
        var col = C(color);
        var rect = new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y);
        if (cornerRadius > 0.5f)
        {
            // raylib wants the radius as a fraction of half the shorter side: radius 20 on a
            // 200x80 quad gives 40 / 80 = 0.5. Larger radii stop at 1, a pill shape, and the inner
            // Max avoids dividing by zero.
            float roundness = Math.Clamp(2 * cornerRadius / MathF.Max(1, MathF.Min(size.X, size.Y)), 0, 1);
            BeginQuadFrame(q);
            Raylib.DrawRectangleRounded(rect, roundness, 12, col);
            EndQuadFrame();
        }
        else if (q.rotation == 0)
            Raylib.DrawRectangleRec(new Rectangle(q.center.X - size.X / 2, q.center.Y - size.Y / 2, size.X, size.Y), col);
        else
        {
            // DrawRectangleRec takes no angle, so only a rotated quad pays for the matrix push.
            BeginQuadFrame(q);
            Raylib.DrawRectangleRec(rect, col);
            EndQuadFrame();
        }
    }

    public void DrawGradient(in Quad q, EColor top, EColor bottom, float cornerRadius)
    {
        var size = q.size;
        if (cornerRadius > 0.5f)
        {
            // Rounded gradients in pieces that never overlap (so translucent colours stay even):
            // a top band with its two corners in the top colour, the gradient between, and a
            // bottom band with its corners in the bottom colour.
            float r = MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) / 2);
            var topC = C(top);
            var botC = C(bottom);
            BeginQuadFrame(q);
            {
                // r is at most half the shorter side, so no piece gets a negative size. For 200x80
                // with r = 20 the top band covers y -40 to -20, the gradient -20 to 20 and the
                // bottom band 20 to 40. Sector angles start at the right and grow clockwise, as y
                // points down, so 180 to 270 is the top left corner.
                float x0 = -size.X / 2, y0 = -size.Y / 2, w = size.X, h = size.Y;
                Raylib.DrawCircleSector(new Vector2(x0 + r, y0 + r), r, 180, 270, 10, topC);
                Raylib.DrawCircleSector(new Vector2(x0 + w - r, y0 + r), r, 270, 360, 10, topC);
                Raylib.DrawRectangleRec(new Rectangle(x0 + r, y0, w - 2 * r, r), topC);
                // The corner colours go round from the top left, down the left side and up the
                // right, hence top, bottom, bottom, top.
                Raylib.DrawRectangleGradientEx(new Rectangle(x0, y0 + r, w, h - 2 * r), topC, botC, botC, topC);
                Raylib.DrawCircleSector(new Vector2(x0 + r, y0 + h - r), r, 90, 180, 10, botC);
                Raylib.DrawCircleSector(new Vector2(x0 + w - r, y0 + h - r), r, 0, 90, 10, botC);
                Raylib.DrawRectangleRec(new Rectangle(x0 + r, y0 + h - r, w - 2 * r, r), botC);
            }
            EndQuadFrame();
            return;
        }
        if (q.rotation == 0)
        {
            Raylib.DrawRectangleGradientEx(new Rectangle(q.center.X - size.X / 2, q.center.Y - size.Y / 2, size.X, size.Y),
                C(top), C(bottom), C(bottom), C(top));
            return;
        }
        BeginQuadFrame(q);
        Raylib.DrawRectangleGradientEx(new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y), C(top), C(bottom), C(bottom), C(top));
        EndQuadFrame();
    }

    public void DrawTexture(in Quad q, string texture, EColor tint, ERect? source)
    {
        // A picture that is missing or still loading draws nothing; the next draw looks it up
        // again.
        if (GetTexture(texture) is not { } tex) return;
        pictures.NoteDrawnSize(texture, tex, q.size.X * scale, q.size.Y * scale);
        // The source is given in fractions of the picture, so it holds whatever size the texture
        // is kept at: (0.5, 0, 0.5, 1) of a 512x256 texture is its right half, (256, 0, 256, 256).
        var src = source is { } s
            ? new Rectangle(s.x * tex.Width, s.y * tex.Height, s.width * tex.Width, s.height * tex.Height)
            : new Rectangle(0, 0, tex.Width, tex.Height);
        // raylib places the origin point at the destination's x and y, so the quad's centre goes
        // with an origin of half its size; rotation then turns about the centre.
        var dest = new Rectangle(q.center.X, q.center.Y, q.size.X, q.size.Y);
        Raylib.DrawTexturePro(tex, src, dest, q.size / 2, q.rotation, C(tint));
    }

    public void DrawTextureSliced(in Quad q, string texture, EColor tint, float border)
    {
        if (GetTexture(texture) is not { } tex) return;
        pictures.NoteDrawnSize(texture, tex, q.size.X * scale, q.size.Y * scale);
        // The border is given in the file's pixels; the picture may be kept smaller.
        int b = (int)MathF.Min(border * pictures.factor, MathF.Min(tex.Width, tex.Height) / 2f);
        // b is capped at half the shorter side so that opposite borders cannot overlap. A border
        // of 40 at factor 0.5 becomes 20 texels.
        var patch = new NPatchInfo { Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
        var dest = new Rectangle(q.center.X, q.center.Y, q.size.X, q.size.Y);
        Raylib.DrawTextureNPatch(tex, patch, dest, q.size / 2, q.rotation, C(tint));
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, EColor color)
    {
        // raylib swaps reversed angles, so without this check a reversed arc would still be drawn.
        if (endAngle <= startAngle) return;
        if (innerRadius <= 0) Raylib.DrawCircleSector(center, outerRadius, startAngle, endAngle, 64, C(color));
        else Raylib.DrawRing(center, innerRadius, outerRadius, startAngle, endAngle, 64, C(color));
    }

    public void DrawText(in Quad q, string text, float fontSize, EColor color, TextAlign align, float outline, EColor outlineColor, bool wrap)
    {
        if (fontSize < 1) return;
        var lines = LinesOf(text, fontSize, wrap ? q.size.X : float.PositiveInfinity);
        // The same 1.18 line height that FontSet.Measure reports; change both together.
        float lineH = fontSize * 1.18f;
        float blockH = lines.Count * lineH;
        // The alignment value is row * 3 + column: 5 gives column 2 and row 1, so right and
        // middle. Offsets below are measured from the quad's centre, and a middle-aligned block
        // taller than the quad overflows equally at both ends.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => -q.size.Y / 2, 1 => -blockH / 2, _ => q.size.Y / 2 - blockH };
        foreach (var line in lines)
        {
            float w = fonts.Measure(line, fontSize).X;
            float x = col switch { 0 => -q.size.X / 2, 1 => -w / 2, _ => q.size.X / 2 - w };
            if (outline > 0.3f && outlineColor.a > 0)
            {
                var oc = C(outlineColor);
                // Eight copies, 45 degrees apart and shifted by the outline's width, form the
                // outline. They go first so that the line itself covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    var d = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * outline;
                    fonts.Draw(line, q.center, new Vector2(x, y) + d, q.rotation, fontSize, oc);
                }
            }
            fonts.Draw(line, q.center, new Vector2(x, y), q.rotation, fontSize, C(color));
            y += lineH;
        }
    }

    /// <summary>
    /// Keyed by text, size in quarter units and whole width, so sizes 24 and 24.1 both give 96 and
    /// share an entry. Unwrapped text uses -1 for both numbers.
    /// </summary>
    private readonly Dictionary<(string, int, int), List<string>> m_lines = new();
    private int m_linesVersion;

    /// <summary>The text's lines, laid out once per text, size and width.</summary>
    private List<string> LinesOf(string text, float fontSize, float width)
    {
        // Must come before the lookup: reloaded faces change the widths, so line breaks worked out
        // earlier no longer fit.
        if (m_linesVersion != fonts.Version) { m_lines.Clear(); m_linesVersion = fonts.Version; }
        // Unwrapped lines do not depend on the size, so a text whose size is animated is laid out once.
        var key = float.IsInfinity(width) ? (text, -1, -1) : (text, (int)MathF.Round(fontSize * 4), (int)MathF.Round(width));
        if (m_lines.TryGetValue(key, out var lines)) return lines;
        // Keeps texts that change all the time from growing the cache without end; dropped entries
        // are laid out again when next drawn.
        if (m_lines.Count > 2048) m_lines.Clear();
        lines = TextLayout.Lines(text, fontSize, width, fonts);
        m_lines[key] = lines;
        // This list is the cached one, so callers must only read it.
        return lines;
    }

    /// <summary>A shipped picture ("content/NAME.png") or one the game made at run time; null when there is none (or not yet).</summary>
    public Texture2D? GetTexture(string name)
    {
        if (name.EndsWith(Quorvia.Engine.Image.GREYSCALE_SUFFIX, StringComparison.Ordinal)) return GetGreyTexture(name);
        // The registry is asked first, so a run-time picture hides a shipped one of the same name.
        var pic = m_engine.Textures.Get(name);
        if (pic == null) return pictures.Get(name);
        if (m_registryVersions.TryGetValue(name, out var v) && v == pic.version && m_generated.TryGetValue(name, out var cached)) return cached;
        // The pixels have a new version, so the old texture is freed before its entry is
        // overwritten. A texture returned earlier is then dead: look it up by name for each draw
        // instead of keeping it.
        if (m_generated.TryGetValue(name, out var old)) Raylib.UnloadTexture(old);
        var tex = UploadPixels(pic.width, pic.height, pic.rgba);
        m_generated[name] = tex;
        m_registryVersions[name] = pic.version;
        return tex;
    }

    /// <summary>
    /// Holds null for names that gave no picture, so the disk is not searched again at each draw.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> m_greyTextures = new();

    /// <summary>The grey copy of a shipped or run-time picture, made once from its pixels.</summary>
    private unsafe Texture2D? GetGreyTexture(string name)
    {
        if (m_greyTextures.TryGetValue(name, out var cached)) return cached;
        var source = name[..^Quorvia.Engine.Image.GREYSCALE_SUFFIX.Length];
        Texture2D? made = null;
        if (m_engine.Textures.Get(source) is { } pic)
        {
            // Apply works in place, so it gets a copy; the registry's own pixels are still needed
            // for the coloured texture.
            var rgba = (byte[])pic.rgba.Clone();
            Quorvia.Engine.Greyscale.Apply(rgba);
            made = UploadPixels(pic.width, pic.height, rgba);
        }
        else if (Resources.PathOf(source, ".png", ".jpg") is { } path)
        {
            var img = Raylib.LoadImage(path);
            if (img.Data != null)
            {
                // The span below counts four bytes a pixel, which a JPEG, loaded with three, would
                // not have.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new Span<byte>(img.Data, img.Width * img.Height * 4);
                Quorvia.Engine.Greyscale.Apply(bytes);
                // The span points into the image's native memory, so the upload comes after the
                // greying and the unload after both.
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                if (tex.Id != 0)
                {
                    // No GPU mipmaps: under software GL they cost a frozen frame; the grey copies are drawn near full size.
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    made = tex;
                }
            }
        }
        m_greyTextures[name] = made;
        return made;
    }

    private static unsafe Texture2D UploadPixels(int w, int h, byte[] rgba)
    {
        // The image only borrows the pinned array, so it must not be passed to UnloadImage. The
        // array needs at least w * h * 4 bytes.
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        // Unloading needs the GL context, so dispose before the window closes. The texture store
        // is disposed here too, but the font set is not.
        foreach (var t in m_generated.Values) Raylib.UnloadTexture(t);
        m_generated.Clear();
        foreach (var t in m_greyTextures.Values) if (t is { } g) Raylib.UnloadTexture(g);
        m_greyTextures.Clear();
        pictures.Dispose();
    }
}

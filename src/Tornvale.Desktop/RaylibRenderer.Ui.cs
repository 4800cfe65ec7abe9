/*
 * Draws the flat layers of a frame: canvas elements and the text labels that hang in the world.
 * DrawUi walks the canvases and sends each element to a picture, shape or text routine, while
 * DrawLabels projects world labels to the screen. Both text paths meet in DrawRich, which lets
 * BuildLines fill m_Lines and then places glyphs and icons from it. The field m_TextBatch is the
 * switch between two outputs: while it is set, DrawChar, Poly and Tri2D add to that batch,
 * otherwise they draw at once. Since m_Lines outlives a call, a pass with sameLayout must directly
 * follow one that laid out the same text.
 */
using System.Numerics;
using Raylib_cs;
using Tornvale.Engine;
using EColor = Tornvale.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tornvale.Desktop;

internal sealed partial class RaylibRenderer
{
    private readonly List<Canvas> m_Canvases = [];
    /// <summary>
    /// Holds one canvas at a time; DrawUi clears it before collecting the next, so elements are not
    /// drawn twice.
    /// </summary>
    private readonly List<UiElement> m_DrawList = [];
    /// <summary>
    /// A parsed text stays valid while its stored revision equals the label's; on a change the same
    /// RichText object is parsed again.
    /// </summary>
    private readonly Dictionary<WorldText, (int Revision, RichText Parsed)> m_LabelText = [];
    /// <summary>
    /// The result of the last BuildLines call, in pixels. DrawRich reads it, and the rim passes of
    /// a label depend on it staying untouched between them.
    /// </summary>
    private readonly List<LineBox> m_Lines = [];
    private VertexBatch? m_LabelBatch;
    // While set, text and icons are added to it instead of drawn one by one.
    private VertexBatch? m_TextBatch;
    /// <summary>
    /// Texture point used for untextured shapes in the batch. It is set together with m_TextBatch,
    /// so read it only while that is set.
    /// </summary>
    private Vector2 m_WhiteUv;

    // Pixel offsets of a label's dark rim: eight directions around the glyphs.
    private static readonly Vector2[] s_LabelRim =
    [
        new(-1.5f, 0f), new(1.5f, 0f), new(0f, -1.5f), new(0f, 1.5f),
        new(-1.1f, -1.1f), new(1.1f, -1.1f), new(-1.1f, 1.1f), new(1.1f, 1.1f),
    ];

    /// <summary>
    /// One laid-out line as a range over the runs: from FirstChar in FirstRun up to, but not
    /// including, EndChar in EndRun, with the runs between taken whole. If the single run "ab cd"
    /// wraps at its space, the first line covers characters 0 to 2 and the second starts at 3.
    /// </summary>
    private struct LineBox
    {
        public int FirstRun;
        public int FirstChar;
        public int EndRun;
        public int EndChar;
        public float Width;
        public float Height;
    }

    private void DrawUi()
    {
        UiTree.CollectCanvases(m_Scene, m_Canvases);
        foreach (var canvas in m_Canvases)
        {
            m_DrawList.Clear();
            UiTree.CollectDrawList(canvas, m_DrawList);
            float scale = canvas.ScaleFactor;
            // List order is paint order: a later element covers an earlier one.
            foreach (var e in m_DrawList)
            {
                switch (e)
                {
                    case Engine.Image img:
                        // DrawPicture returns false when there is no usable texture, and the image
                        // then falls back to its plain shape.
                        if (!DrawPicture(img)) DrawImage(img);
                        break;
                    case ShapePicture picture:
                        DrawShapePicture(picture);
                        break;
                    case Text text:
                        var r = text.RectTransform.PixelRect;
                        DrawRich(text.Runs, text, null, r, text.Alignment, scale, text.WordWrap, text.LineSpacing, text.Color, text);
                        break;
                }
            }
        }
    }

    private readonly List<(SpriteRenderer Sprite, Matrix3x2 ToModel)> m_PictureParts = [];

    /// <summary>A model's sprites flat in the UI: model units scaled so that its extent fills the shorter side.</summary>
    private void DrawShapePicture(ShapePicture picture)
    {
        picture.CollectParts(m_PictureParts);
        if (m_PictureParts.Count == 0) return;
        var rect = picture.RectTransform.PixelRect;
        // A 200 by 100 rectangle and an extent of 4 give 25 pixels per model unit. The lower bound
        // keeps a zero extent from dividing by zero.
        float scale = MathF.Min(rect.Width, rect.Height) / MathF.Max(1e-4f, picture.Extent);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float alpha = picture.EffectiveAlpha;
        // Culling applies when a batch is submitted, so shapes queued earlier must go out before
        // the state changes. The same flush is needed at the end, before culling is switched back
        // on.
        Rlgl.DrawRenderBatchActive();
        // Flipping y below, and any mirroring in a part's matrix, reverses the winding of
        // triangles, which culling would then drop.
        Rlgl.DisableBackfaceCulling();
        foreach (var (sprite, toModel) in m_PictureParts)
        {
            var c = ToRl(sprite.Color with { A = sprite.Color.A * alpha });
            if (c.A == 0) continue;
            // The scratch list is shared by all parts, so it is emptied to hold this sprite's
            // triangles alone.
            m_Scratch.Clear();
            ShapeTessellator.Fill(sprite, m_Scratch);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            foreach (var v in m_Scratch)
            {
                var p = Vector2.Transform(v, toModel);
                Rlgl.Vertex2f(centre.X + p.X * scale, centre.Y - p.Y * scale); // screen y grows downwards
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An image naming a picture of the scene's texture store: drawn scaled to fit its rectangle, centred.</summary>
    private bool DrawPicture(Engine.Image img)
    {
        string? name = img.TextureName;
        if (string.IsNullOrEmpty(name) || !TextureStore.Of(m_Scene).TryGet(name, out var png, out int version)) return false;
        // Decoding and uploading happen only on first use or when the store reports another
        // version; otherwise the cached texture is drawn.
        if (!m_Pictures.TryGetValue(name, out var cached) || cached.Version != version)
        {
            // The outdated texture is released before its cache entry is overwritten, as its
            // handle would be lost afterwards. Id 0 means nothing was uploaded.
            if (cached.Texture.Id != 0) Raylib.UnloadTexture(cached.Texture);
            var image = Raylib.LoadImageFromMemory(".png", png);
            // A failed decode leaves an empty texture that is cached with its version too, so the
            // same bad data is not decoded again every frame.
            var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
            Raylib.UnloadImage(image);
            cached = (texture, version);
            m_Pictures[name] = cached;
        }
        var tex = cached.Texture;
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0) return false;
        var rect = img.RectTransform.PixelRect;
        // The smaller ratio keeps the proportions: a 100 by 50 texture in a 200 by 200 rectangle
        // gets a factor of 2, becomes 200 by 100 and starts 50 pixels down.
        float fit = MathF.Min(rect.Width / tex.Width, rect.Height / tex.Height);
        float w = tex.Width * fit, h = tex.Height * fit;
        var dest = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        var tint = ToRl(new Engine.Color(1f, 1f, 1f, img.EffectiveAlpha));
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
        return true;
    }

    private static void DrawImage(Engine.Image img)
    {
        var color = img.DrawColor;
        var rect = img.RectTransform.PixelRect;
        // FilledRect is in canvas units and needs the canvas scale, while PixelRect is already in
        // pixels. Only the rectangle case below uses the filled part.
        var filled = img.FillMethod == ImageFillMethod.None ? rect : Scale(img.FilledRect, img.RectTransform);
        var rl = new Rectangle(filled.X, filled.Y, filled.Width, filled.Height);
        var col = ToRl(color);
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                Raylib.DrawEllipse((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, col);
                break;
            case ImageShape.Triangle:
                // Top, bottom left, bottom right is counter-clockwise on the screen, the order
                // raylib's DrawTriangle needs.
                Raylib.DrawTriangle(new Vector2(rect.X + rect.Width / 2, rect.Y), new Vector2(rect.X, rect.Y + rect.Height),
                    new Vector2(rect.X + rect.Width, rect.Y + rect.Height), col);
                break;
            default:
                float roundness = RoundnessOf(img, rect);
                // A fully transparent fill is skipped, but the outline is decided separately
                // below.
                if (col.A > 0)
                {
                    if (roundness > 0f) Raylib.DrawRectangleRounded(rl, roundness, 8, col);
                    else Raylib.DrawRectangleRec(rl, col);
                }
                if (img.OutlineWidth > 0f)
                {
                    var oc = img.OutlineColor;
                    // Divides the image's own alpha back out, so a translucent fill does not fade
                    // its outline as well: with an effective alpha of 0.25 and a colour alpha of
                    // 0.5, the outline keeps half of its alpha.
                    var outline = ToRl(oc with { A = oc.A * img.EffectiveAlpha / MathF.Max(1e-4f, img.Color.A) });
                    float scale = img.RectTransform.Canvas?.ScaleFactor ?? 1f;
                    var full = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
                    Raylib.DrawRectangleRoundedLinesEx(full, roundness, 8, MathF.Max(1f, img.OutlineWidth * scale), outline);
                }
                break;
        }
    }

    private static UiRect Scale(UiRect canvasRect, RectTransform rt) => canvasRect.Scaled(rt.Canvas?.ScaleFactor ?? 1f);

    private static float RoundnessOf(Engine.Image img, UiRect pixelRect)
    {
        if (img.CornerRadius <= 0f) return 0f;
        float scale = img.RectTransform.Canvas?.ScaleFactor ?? 1f;
        float minSide = MathF.Min(pixelRect.Width, pixelRect.Height);
        // raylib takes roundness as a share of half the shorter side. A radius of 10 at scale 2 on
        // an 80 pixel side gives 40 / 80 = 0.5; larger radii stop at 1, and an empty side gives 0
        // instead of a division by zero.
        return minSide <= 0f ? 0f : Math.Clamp(img.CornerRadius * scale * 2f / minSide, 0f, 1f);
    }

    private void DrawLabels(Engine.Camera camera)
    {
        // Labels and their rims go out as one batch of glyph quads when the font can draw shapes too.
        if (TextMeasurer.WhiteUv is { } white)
        {
            m_LabelBatch ??= new VertexBatch(TextMeasurer.Font.Texture);
            m_LabelBatch.BeginFrame();
            m_TextBatch = m_LabelBatch;
            m_WhiteUv = white;
        }
        try
        {
            DrawLabelList(camera);
        }
        finally
        {
            // Reset even if drawing throws; otherwise the next UI text would land in the label
            // batch instead of on the screen.
            m_TextBatch = null;
            m_LabelBatch?.Flush();
        }
    }

    private void DrawLabelList(Engine.Camera camera)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var label in m_Labels)
        {
            if (label.Text.Length == 0) continue;
            if (!m_LabelText.TryGetValue(label, out var cached) || cached.Revision != label.Revision)
            {
                var parsed = cached.Parsed ?? new RichText();
                if (label.RichText) parsed.Parse(label.Text, label.FontSize);
                else parsed.SetPlain(label.Text, label.FontSize);
                cached = (label.Revision, parsed);
                m_LabelText[label] = cached;
            }
            var pos = label.Transform.Position;
            if (!camera.WorldToScreen(pos, screen, out var p0)) continue;
            // A second point, one text line higher in the world, is projected to measure how large
            // the label appears at its distance.
            if (!camera.WorldToScreen(pos + Vector3.UnitY * label.LineHeight(label.FontSize), screen, out var p1)) continue;
            // Example: a line that spans 48 pixels at font size 20 gives 48 / 20 / 1.2 = 2 pixels
            // per point. The 1.2 is the line-to-glyph height ratio that DrawRich also uses.
            float pixelsPerPoint = MathF.Abs(p1.Y - p0.Y) / MathF.Max(1f, label.FontSize) / 1.2f;
            if (pixelsPerPoint <= 0.01f) continue;
            var align = label.Anchor;
            // The box has no size, so the alignment alone decides on which side of the projected
            // point the text lies.
            var box = new UiRect(p0.X, p0.Y, 0f, 0f);
            var alignment = (align.X < 0.34f, align.X > 0.66f, align.Y < 0.34f, align.Y > 0.66f) switch
            {
                (true, _, _, true) => TextAlignment.LowerLeft, // anchor at top-left of the text: text hangs below
                (_, true, _, true) => TextAlignment.LowerRight,
                (true, _, true, _) => TextAlignment.UpperLeft,
                (_, true, true, _) => TextAlignment.UpperRight,
                (_, _, _, true) => TextAlignment.LowerCenter,
                (_, _, true, _) => TextAlignment.UpperCenter,
                (true, _, _, _) => TextAlignment.MiddleRight,
                (_, true, _, _) => TextAlignment.MiddleLeft,
                _ => TextAlignment.MiddleCenter,
            };
            if (label.ShadowColor.A > 0f)
            {
                // A dark rim all round, so a label reads on the dark arena and over bright effects alike.
                var rim = label.ShadowColor with { A = label.ShadowColor.A * label.Color.A };
                // The first rim pass lays out the lines and the other seven reuse them, since only
                // the position differs.
                for (int i = 0; i < s_LabelRim.Length; i++)
                {
                    var rimBox = new UiRect(box.X + s_LabelRim[i].X, box.Y + s_LabelRim[i].Y, 0f, 0f);
                    DrawRich(cached.Parsed.Runs, null, cached.Parsed, rimBox, alignment, pixelsPerPoint, false, label.LineSpacing, rim, null,
                        silhouette: true, sameLayout: i > 0);
                }
            }
            // Drawn last so that it covers the rim. It may reuse the layout only if the rim passes
            // ran, hence the same alpha test as above.
            DrawRich(cached.Parsed.Runs, null, cached.Parsed, box, alignment, pixelsPerPoint, false, label.LineSpacing, Readable(label.Color), null,
                sameLayout: label.ShadowColor.A > 0f);
        }
    }

    /// <summary>Lays out rich-text runs in a box (pixels) and draws them; <paramref name="scale"/> turns points into pixels.</summary>
    /// <remarks>
    /// A <paramref name="silhouette"/> pass draws everything, icons included, flat in the base colour.
    /// <paramref name="sameLayout"/> reuses the lines of the call before: the same text, scale and width elsewhere.
    /// </remarks>
    private void DrawRich(IReadOnlyList<RichTextRun> runs, Text? ui, RichText? rich, UiRect box, TextAlignment alignment,
        float scale, bool wrap, float lineSpacing, EColor baseColor, Text? colorSource, bool silhouette = false, bool sameLayout = false)
    {
        // Without wrapping the width is unlimited, so only newlines end a line.
        if (!sameLayout) BuildLines(runs, ui, rich, scale, wrap ? box.Width : float.PositiveInfinity, lineSpacing);
        float total = 0f;
        foreach (var l in m_Lines) total += l.Height;
        // The alignment's number encodes a grid of three columns: 4 gives column 1 and row 1,
        // centred both ways. Reordering the enum would break this.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2f, _ => box.Y + box.Height - total };
        foreach (var line in m_Lines)
        {
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - line.Width) / 2f, _ => box.X + box.Width - line.Width };
            // The count check matters for empty text, where BuildLines still yields one line that
            // points at run 0.
            for (int ri = line.FirstRun; ri <= line.EndRun && ri < runs.Count; ri++)
            {
                var run = runs[ri];
                float px = run.Size * scale;
                if (run.Kind == RichTextRunKind.Quad)
                {
                    var iconAt = new Vector2(x, y + (line.Height - run.Quad.Size * scale) / 2f);
                    // The hexagon has the same radius as the badge of DrawRankIcon, so the rim
                    // follows the icon's outer edge.
                    if (silhouette) Poly(iconAt + new Vector2(run.Quad.Size * scale / 2f), 6, run.Quad.Size * scale * 0.5f, ToRl(baseColor));
                    else DrawRankIcon(iconAt, run.Quad.Size * scale, baseColor);
                    x += run.Quad.Size * scale;
                    continue;
                }
                // Exactly one text source is expected: rich must be set whenever ui is null.
                var textSpan = ui != null ? ui.GetRunText(run) : rich!.GetText(run);
                int from = ri == line.FirstRun ? line.FirstChar : 0;
                int to = ri == line.EndRun ? line.EndChar : textSpan.Length;
                var color = silhouette ? baseColor
                    : colorSource != null ? colorSource.GetRunDrawColor(run)
                    : run.ResolveColor(baseColor) with { A = run.ResolveColor(baseColor).A * baseColor.A };
                var rc = ToRl(color);
                // Takes the line spacing out again and centres the run in the line: 20 pixel text
                // in a 48 pixel line at spacing 1 starts at (48 - 24) / 2 + 2 = 14.
                float baselineOffset = (line.Height / lineSpacing - px * 1.2f) / 2f + px * 0.1f;
                for (int i = from; i < to && i < textSpan.Length; i++)
                {
                    char c = textSpan[i];
                    if (c == '\n') continue;
                    // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                    // rounding errors do not add up along the line.
                    DrawChar(c, new Vector2(MathF.Round(x), MathF.Round(y + baselineOffset)), px, rc);
                    x += TextMeasurer.Advance(c, px);
                }
            }
            y += line.Height;
        }
    }

    private void BuildLines(IReadOnlyList<RichTextRun> runs, Text? ui, RichText? rich, float scale, float maxWidth, float lineSpacing)
    {
        m_Lines.Clear();
        var line = new LineBox();
        float lastBreakWidth = 0f;
        // A breakRun of -1 means the line has no space to wrap at. A word wider than the box then
        // runs over the edge instead of being split.
        int breakRun = -1, breakChar = -1;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            float px = run.Size * scale;
            line.Height = MathF.Max(line.Height, TextMeasurer.LineHeight(px) * lineSpacing);
            if (run.Kind == RichTextRunKind.Quad)
            {
                // An icon adds to the width without being tested against the limit; a wrap happens
                // only at a following character.
                line.Width += run.Quad.Size * scale;
                line.EndRun = ri;
                line.EndChar = 0;
                continue;
            }
            var span = ui != null ? ui.GetRunText(run) : rich!.GetText(run);
            for (int i = 0; i < span.Length; i++)
            {
                char c = span[i];
                if (c == '\n')
                {
                    Close(ref line, ri, i, px, lineSpacing);
                    // Close resets the line to run 0, so the new start must be set here, just
                    // after the newline.
                    line.FirstRun = ri;
                    line.FirstChar = i + 1;
                    // The remembered space belongs to the line just closed; keeping it would let a
                    // later wrap cut there.
                    breakRun = -1;
                    continue;
                }
                float adv = TextMeasurer.Advance(c, px);
                if (c == ' ')
                {
                    breakRun = ri;
                    breakChar = i;
                    lastBreakWidth = line.Width;
                }
                else if (line.Width + adv > maxWidth && breakRun >= 0)
                {
                    // Wrap at the last space: the rest of the line moves down.
                    float carried = line.Width - lastBreakWidth - TextMeasurer.Advance(' ', px);
                    // Example with 10 pixel letters, a 5 pixel space and a limit of 40: in "ab cd"
                    // the d would reach 45, so the first line ends at width 20 and 35 - 20 - 5 =
                    // 10, the c, is carried over.
                    line.Width = lastBreakWidth;
                    line.EndRun = breakRun;
                    line.EndChar = breakChar;
                    m_Lines.Add(line);
                    // The new line begins after the space, which may lie in an earlier run than
                    // the current character.
                    line = new LineBox { FirstRun = breakRun, FirstChar = breakChar + 1, Width = carried, Height = TextMeasurer.LineHeight(px) * lineSpacing };
                    breakRun = -1;
                }
                line.Width += adv;
            }
            line.EndRun = ri;
            line.EndChar = span.Length;
        }
        // With any runs the last line is kept even when empty, as after a trailing newline; with
        // none, one empty line is added.
        if (line.Width > 0f || m_Lines.Count == 0 || line.FirstRun < runs.Count) m_Lines.Add(line);
    }

    private void Close(ref LineBox line, int run, int charIndex, float px, float lineSpacing)
    {
        line.EndRun = run;
        line.EndChar = charIndex;
        if (line.Height <= 0f) line.Height = TextMeasurer.LineHeight(px) * lineSpacing;
        m_Lines.Add(line);
        // Starting with the current run's height lets an empty line between two newlines still
        // take up space.
        line = new LineBox { Height = TextMeasurer.LineHeight(px) * lineSpacing };
    }

    /// <summary>
    /// A world label's colour lifted towards white until it is bright enough to read on the dark arena
    /// (the muted purple and red of the participant colours are not); the hue stays recognisable.
    /// </summary>
    internal static EColor Readable(EColor c)
    {
        const float MIN_LUMA = 0.6f;
        float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        if (luma >= MIN_LUMA) return c;
        // Mixing in white by t raises the luma to exactly 0.6. Pure red has 0.2126, so t = 0.3874
        // / 0.7874, about 0.49, and the result is about (1, 0.49, 0.49). The divisor stays above
        // 0.4 because brighter colours returned earlier.
        float t = (MIN_LUMA - luma) / (1f - luma);
        return new EColor(c.R + (1f - c.R) * t, c.G + (1f - c.G) * t, c.B + (1f - c.B) * t, c.A);
    }

    /// <summary>The rank icon drawn where a label holds an inline quad: a small chevron badge.</summary>
    private void DrawChar(char c, Vector2 position, float px, RColor color)
    {
        if (m_TextBatch == null)
        {
            TextMeasurer.DrawChar(c, position, px, color);
            return;
        }
        // A character without a quad adds nothing here; DrawRich still moves on by its advance.
        if (!TextMeasurer.GlyphQuad(c, position, px, out var d, out var s)) return;
        var tex = TextMeasurer.Font.Texture;
        float u0 = s.X / tex.Width, v0 = s.Y / tex.Height, u1 = (s.X + s.Width) / tex.Width, v1 = (s.Y + s.Height) / tex.Height;
        // Corners run top left, bottom left, bottom right, top right, each paired with its own
        // texture point.
        m_TextBatch.Quad(Flat(d.X, d.Y), new(u0, v0), Flat(d.X, d.Y + d.Height), new(u0, v1),
            Flat(d.X + d.Width, d.Y + d.Height), new(u1, v1), Flat(d.X + d.Width, d.Y), new(u1, v0), color);
    }

    /// <summary>A screen point for a batch: depth is off, any z inside the 2D view does.</summary>
    private static Vector3 Flat(float x, float y) => new(x, y, -0.5f);

    /// <summary>A regular polygon as raylib's DrawPoly makes it, each wedge twice (its quads repeat a corner).</summary>
    private void Poly(Vector2 centre, int sides, float radius, RColor color)
    {
        if (m_TextBatch == null)
        {
            Raylib.DrawPoly(centre, sides, radius, 0f, color);
            return;
        }
        float angle = 0f;
        for (int i = 0; i < sides; i++)
        {
            float next = angle + 360f / sides * MathF.PI / 180f;
            var a = Flat(centre.X, centre.Y);
            var b = Flat(centre.X + MathF.Cos(angle) * radius, centre.Y + MathF.Sin(angle) * radius);
            var c = Flat(centre.X + MathF.Cos(next) * radius, centre.Y + MathF.Sin(next) * radius);
            m_TextBatch.Triangle(a, b, c, m_WhiteUv, color);
            // The same wedge with its last two corners swapped, so it has the opposite winding.
            m_TextBatch.Triangle(a, c, b, m_WhiteUv, color);
            angle = next;
        }
    }

    private void Tri2D(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        if (m_TextBatch == null)
        {
            Raylib.DrawTriangle(a, b, c, color);
            return;
        }
        // Corners keep the caller's order, which must be counter-clockwise on the screen for the
        // direct path above.
        m_TextBatch.Triangle(Flat(a.X, a.Y), Flat(b.X, b.Y), Flat(c.X, c.Y), m_WhiteUv, color);
    }

    private void DrawRankIcon(Vector2 topLeft, float size, EColor tint)
    {
        // Only the alpha of the tint is used, so the badge fades with its label but keeps its own
        // colours.
        var gold = ToRl(new EColor(1f, 0.8f, 0.25f, tint.A));
        var dark = ToRl(new EColor(0.25f, 0.18f, 0.05f, tint.A));
        var c = topLeft + new Vector2(size / 2f, size / 2f);
        Poly(c, 6, size * 0.5f, gold);
        // Drawn after the hexagon to lie on top. For size 100 the corners are 28 left, 28 right
        // and 26 below the centre, so it points down.
        Tri2D(c + new Vector2(-size * 0.28f, -size * 0.02f), c + new Vector2(0f, size * 0.26f), c + new Vector2(size * 0.28f, -size * 0.02f), dark);
    }
}

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bladewalk.Engine.Raylib.Ui;

/// <summary>
/// Draws the UI canvas into the logical 540 × 960 target after the 3D scene, and the world text
/// labels inside the 3D pass. Canvas pixels have their origin at the bottom left; the target's at the
/// top left, so y is turned over here and nowhere else.
/// </summary>
internal static class UiRenderer
{
    private static FontLibrary? s_Fonts;
    private static UiTextureCache? s_Textures;
    private static Shader s_MaskShader;
    private static bool s_MaskShaderLoaded;
    private static int s_LocMask, s_LocMaskTransform, s_LocMaskColor;
    private static readonly UiMesh s_Mesh = new();

    /// <summary>The font in use; loaded with the first text drawn.</summary>
    internal static FontLibrary Fonts
    {
        get
        {
            LazyInitializer.EnsureInitialized(ref s_Fonts, static () => new FontLibrary());
            // Labels lay out with the font they are drawn in (again after a reset put the estimate back).
            if (!ReferenceEquals(Text.Metrics, s_Fonts)) Text.Metrics = s_Fonts;
            return s_Fonts;
        }
    }

    /// <summary>
    /// Starts the font's first atlas, with these texts' characters, on a worker (see
    /// <see cref="FontLibrary.BuildAhead"/>); from any thread, before the first frame is drawn.
    /// </summary>
    internal static void BuildFontAhead(IEnumerable<string> texts)
    {
        var fonts = LazyInitializer.EnsureInitialized(ref s_Fonts, static () => new FontLibrary());
        foreach (var text in texts) fonts.Require(text);
        fonts.BuildAhead();
    }

    private static UiTextureCache Textures => s_Textures ??= new UiTextureCache();

    private static readonly List<Texture> s_Preload = new();
    private static readonly (float X, float Y)[] s_UnitQuad = [(0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f)];

    /// <summary>
    /// Puts a picture on the GPU ahead of its first draw (a loading screen's warm-up): uploaded now,
    /// and drawn once, unseen, with the next UI pass, plain and through the mask shader, so the
    /// driver has built what those draws need before a screen shows them.
    /// </summary>
    internal static void Preload(Texture texture)
    {
        Textures.Get(texture, TextureWrap.Clamp);
        s_Preload.Add(texture);
    }

    /// <summary>The preloaded pictures drawn as one fully transparent quad each (blending leaves the canvas as it was).</summary>
    private static void DrawPreloaded()
    {
        if (s_Preload.Count == 0) return;
        bool masked = EnsureMaskShader();
        foreach (var texture in s_Preload)
        {
            var gpu = Textures.Get(texture, TextureWrap.Clamp);
            for (int pass = 0; pass < (masked ? 2 : 1); pass++)
            {
                if (pass == 1)
                {
                    RL.BeginShaderMode(s_MaskShader);
                    RL.SetShaderValueTexture(s_MaskShader, s_LocMask, gpu);
                }
                Rlgl.CheckRenderBatchLimit(4);
                BeginQuads(gpu.Id);
                foreach (var (x, y) in s_UnitQuad)
                {
                    Rlgl.Color4ub(255, 255, 255, 0);
                    Rlgl.TexCoord2f(x, y);
                    Rlgl.Vertex2f(x, y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (pass == 1) RL.EndShaderMode();
            }
        }
        s_Preload.Clear();
    }

    /// <summary>Pictures on the GPU for the UI now.</summary>
    internal static int LiveTextures => s_Textures?.Count ?? 0;

    /// <summary>Glyphs in the font's atlas now, and how many atlases were built (a rebuild for new characters counts one).</summary>
    internal static int FontGlyphs => s_Fonts?.GlyphCount ?? 0;
    internal static int FontBuilds => s_Fonts?.Version ?? 0;

    /// <summary>Called by the backend inside the canvas render target, after the 3D pass.</summary>
    public static void Draw()
    {
        s_Textures?.EndFrame();
        var items = UiSystem.Instance.BuildDrawList();
        if (items.Count == 0 && s_Preload.Count == 0) return;
        var fonts = Fonts;
        // Lists given as IReadOnlyList are walked by index: foreach would box their enumerators every frame.
        for (int i = 0; i < items.Count; i++)
            if (items[i].Graphic is Text t) fonts.Require(t.Value);
        var font = fonts.Get();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.Graphic;
            if (!g) continue;
            var color = g.DrawColor(item.GroupAlpha);
            if (color.A <= 0f) continue;
            switch (g)
            {
                case Image image: DrawImage(image, color, font, fonts.WhiteUv); break;
                case Text text: DrawText(text, color, font, fonts, item.GroupAlpha); break;
            }
        }
        DrawPreloaded();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private static void DrawImage(Image image, Engine.Color color, Font font, Vector2? fontWhite)
    {
        image.PopulateMesh(s_Mesh, color);
        if (s_Mesh.IndexCount == 0) return;
        var material = image.MaterialForRendering;
        var mask = material?.GetTexture("_MaskTex");
        bool masked = mask is not null && EnsureMaskShader();

        uint texId = Rlgl.GetTextureIdDefault();
        Vector2? solidUv = null;
        if (image.Sprite is { } sprite)
        {
            // Pictures end at their edges: no bleeding in of the opposite side.
            texId = Textures.Get(sprite.Texture, TextureWrap.Clamp).Id;
        }
        else if (fontWhite is { } white && !masked)
        {
            // A plain shape drawn from the font's white corner joins the labels' batch.
            texId = font.Texture.Id;
            solidUv = white;
        }
        if (masked)
        {
            RL.BeginShaderMode(s_MaskShader);
            var off = material!.GetTextureOffset("_MaskTex");
            var scale = material.GetTextureScale("_MaskTex");
            var mt = new Vector4(off.X, off.Y, scale.X, scale.Y);
            RL.SetShaderValue(s_MaskShader, s_LocMaskTransform, mt, ShaderUniformDataType.Vec4);
            var lc = material.HasProperty("_LightColor") ? material.GetColor("_LightColor") : Engine.Color.White;
            RL.SetShaderValue(s_MaskShader, s_LocMaskColor, lc.ToVector4(), ShaderUniformDataType.Vec4);
            RL.SetShaderValueTexture(s_MaskShader, s_LocMask, Textures.Get(mask!, TextureWrap.Clamp));
        }

        var verts = s_Mesh.Vertices;
        var idx = s_Mesh.Indices;
        Rlgl.CheckRenderBatchLimit(idx.Length / 3 * 4);
        BeginQuads(texId);
        // Every triangle goes in as a quad with its last corner twice: the batch stays in one mode.
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vertex(verts[idx[i]], solidUv);
            Vertex(verts[idx[i + 1]], solidUv);
            Vertex(verts[idx[i + 2]], solidUv);
            Vertex(verts[idx[i + 2]], solidUv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (masked) RL.EndShaderMode();
    }

    private static void Vertex(in UiVertex v, Vector2? uv)
    {
        Rlgl.Color4ub(ToByte(v.Color.R), ToByte(v.Color.G), ToByte(v.Color.B), ToByte(v.Color.A));
        var t = uv ?? v.Uv;
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(v.Position.X, Input.CanvasHeight - v.Position.Y);
    }

    /// <summary>
    /// Starts quads with a texture. The batch forgets the texture when its mode changes and a new
    /// draw may start in a stale mode, so the texture is set before and after Begin.
    /// </summary>
    private static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    private static readonly List<Shadow> s_Shadows = new();

    private static void DrawText(Text text, Engine.Color color, Font font, FontLibrary fonts, float groupAlpha)
    {
        var lines = text.Lines;
        if (lines.Count == 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (scale < 1e-4f) return;
        float degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        float size = text.ResolvedFontSize * scale;

        // Shadows and outlines first, beneath the letters, faded with them.
        s_Shadows.Clear();
        text.GameObject.GetComponents(s_Shadows);
        Span<Vector2> offsets = stackalloc Vector2[4];
        foreach (var shadow in s_Shadows)
        {
            if (!shadow.Enabled) continue;
            var c = shadow.EffectColor;
            c.A *= groupAlpha * text.Color.A;
            int n = shadow.GetOffsets(offsets);
            for (int i = 0; i < n; i++) DrawLines(text, font, fonts, size, degrees, offsets[i], ToRaylib(c));
        }
        DrawLines(text, font, fonts, size, degrees, Vector2.Zero, ToRaylib(color));
    }

    private static void DrawLines(Text text, Font font, FontLibrary fonts, float size, float degrees, Vector2 offset, RColor tint)
    {
        var rt = text.RectTransform;
        var lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            var p = rt.LocalToCanvas(line.Position) + offset;
            RL.DrawTextPro(font, line.Text, new Vector2(p.X, Input.CanvasHeight - p.Y), Vector2.Zero, -degrees, size,
                fonts.Spacing(size), tint);
        }
    }

    /// <summary>Called by the backend inside the 3D pass (camera set), for text labels placed in the world.</summary>
    public static void DrawWorldText(Camera3D camera)
    {
        var labels = TextMesh.Active;
        if (labels.Count == 0) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var fonts = Fonts;
        for (int i = 0; i < labels.Count; i++) fonts.Require(labels[i].Text);
        var font = fonts.Get();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Labels are tested against the scene's depth but write none: the empty part of each
        // glyph's quad would otherwise hide the trails and particles drawn after them.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < labels.Count; i++)
            if (labels[i] is { } label && label && label.Text.Length > 0) DrawLabel(label, font, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Glyph quads in the plane facing the camera: pixel (x right, y down) of the font's atlas size →
    // world point origin + right·x·k − up·y·k.
    private static unsafe void DrawLabel(TextMesh label, Font font, Vector3 right, Vector3 up)
    {
        float k = label.Size * label.Transform.LossyScale.Y / Math.Max(1, font.BaseSize);
        if (k <= 0f) return;
        var origin = label.Transform.Position;
        // The lines are walked in place (a label is drawn every frame; splitting it made an array each time).
        var text = label.Text.AsSpan();
        int lineCount = text.Count('\n') + 1;
        float lineHeight = font.BaseSize * 1.25f;
        float spacing = s_Fonts!.HasCjkFont ? 0f : font.BaseSize / 10f;
        int col = (int)label.Anchor % 3, row = (int)label.Anchor / 3;
        float block = lineHeight * lineCount;
        float top = row switch { 0 => 0f, 1 => -block * 0.5f, _ => -block };
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        var c = label.Color;

        BeginQuads(font.Texture.Id);
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        var rest = text;
        for (int li = 0; li < lineCount; li++)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            // A line ended by "\r\n" ends before its '\r'.
            if (end >= 0 && line.EndsWith('\r')) line = line[..^1];
            float width = 0f;
            foreach (var rune in line.EnumerateRunes()) width += Advance(font, rune.Value) + spacing;
            float x = col switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
            float y = top + li * lineHeight;
            foreach (var rune in line.EnumerateRunes())
            {
                int gi = RL.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[gi];
                var g = font.Glyphs[gi];
                if (rune.Value != ' ')
                {
                    float x0 = x + g.OffsetX - pad, y0 = y + g.OffsetY - pad;
                    float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    Rlgl.CheckRenderBatchLimit(4);
                    Corner(origin, right, up, k, x0, y0, u0, v0);
                    Corner(origin, right, up, k, x0, y0 + h, u0, v1);
                    Corner(origin, right, up, k, x0 + w, y0 + h, u1, v1);
                    Corner(origin, right, up, k, x0 + w, y0, u1, v0);
                }
                x += Advance(font, rune.Value) + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static unsafe float Advance(Font font, int cp)
    {
        int gi = RL.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    private static void Corner(Vector3 origin, Vector3 right, Vector3 up, float k, float x, float y, float u, float v)
    {
        var p = origin + right * (x * k) - up * (y * k);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---------------------------------------------------------------- the light sweep's shader

    private static bool EnsureMaskShader()
    {
        if (s_MaskShaderLoaded) return s_MaskShader.Id != 0;
        s_MaskShaderLoaded = true;
        s_MaskShader = RL.LoadShaderFromMemory(MaskVertex, MaskFragment);
        if (s_MaskShader.Id == 0 || s_MaskShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The UI mask shader did not compile; masked images draw plain");
            s_MaskShader = default;
            return false;
        }
        s_LocMask = RL.GetShaderLocation(s_MaskShader, "maskTex");
        s_LocMaskTransform = RL.GetShaderLocation(s_MaskShader, "maskTransform");
        s_LocMaskColor = RL.GetShaderLocation(s_MaskShader, "maskColor");
        return true;
    }

    private const string MaskVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The picture, plus the mask texture's light added where the picture is opaque. The mask's
    // offset and scale work as designers know them: from the bottom left of the picture, v upward.
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTex;
        uniform vec4 maskTransform;
        uniform vec4 maskColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * maskTransform.zw + maskTransform.xy;
            vec4 m = texture(maskTex, vec2(uv.x, 1.0 - uv.y));
            finalColor = vec4(base.rgb + m.rgb * m.a * maskColor.rgb * maskColor.a, base.a);
        }
        """;

    // ---------------------------------------------------------------- helpers

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static RColor ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>Frees fonts and textures; called before the window closes.</summary>
    public static void Unload()
    {
        s_Fonts?.Dispose();
        s_Preload.Clear();
        s_Textures?.Clear();
        if (s_MaskShaderLoaded && s_MaskShader.Id != 0) RL.UnloadShader(s_MaskShader);
        s_MaskShaderLoaded = false;
        s_MaskShader = default;
    }
}

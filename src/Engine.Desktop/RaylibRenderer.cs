/*
 * Turns draw lists into Raylib batch calls between BeginFrame and EndFrame. For each command, Draw
 * binds the material's program and uniforms, sets the clip, resolves a texture id and emits the
 * vertices. Raylib only collects those vertices, so state that affects them may change only after
 * the pending batch is flushed; the bind methods track what is bound to avoid needless flushes.
 * GPU objects are created on first use and kept in the NativeHandle of the engine object they
 * belong to, with version numbers showing when a copy is stale. Screen and render texture contents
 * can be read back as textures.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws draw lists through Raylib's immediate-mode batch: one texture, program and scissor per run of
/// commands, textures uploaded lazily from their CPU pixels, GLSL programs compiled by shader name and
/// keyword set. Allocates nothing per frame once textures and programs exist. Main thread only.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    // Keep each emitted run well inside the batch buffer (8192 quads) so it is never split mid-primitive.
    private const int MaxVerticesPerRun = 4096;

    /// <summary>
    /// Remembers the chosen program per material. The keys are weak, so an entry here does not keep
    /// a dropped material alive.
    /// </summary>
    private readonly ConditionalWeakTable<Material, MaterialCache> _materials = new();
    /// <summary>
    /// Global shader properties, refilled in BeginFrame and applied with each material bind. A
    /// global changed during a frame is picked up at the next BeginFrame.
    /// </summary>
    private readonly List<MaterialProperty> _globals = new();
    private readonly List<IDisposable> _owned = new();
    private bool _inFrame;

    /// <summary>
    /// What is bound now, as far as this class knows. These fields must change together with the
    /// Raylib calls; if they drift apart, BindMaterial and BindClip skip a change that is needed.
    /// </summary>
    private GpuProgram? _program;
    private Material? _material;
    private int _materialVersion;
    private bool _scissor;
    private Rect _scissorRect;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Draw calls issued in the last frame (commands after merging).</summary>
    public int LastFrameCommands { get; private set; }
    private int _commands;

    public void BeginFrame(Color clearColor)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        GpuResources.FreePending();
        Shader.CopyGlobals(_globals);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clearColor));
        // Quads and triangles may come in either winding, so neither side is culled.
        Rlgl.DisableBackfaceCulling();
        _inFrame = true;
        _commands = 0;
    }

    /// <summary>
    /// Draws one list to its render texture, or to the screen when it has none. A list whose target
    /// is disposed is dropped whole. The clear comes after the target is bound, so it clears that
    /// target and not the screen.
    /// </summary>
    public void Draw(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Draw outside BeginFrame/EndFrame");
        var target = list.Target;
        if (target != null)
        {
            if (target.IsDisposed) return;
            Raylib.BeginTextureMode(EnsureRenderTexture(target).Rt);
            Rlgl.DisableBackfaceCulling();
        }
        if (list.ClearColor is Color clear) Raylib.ClearBackground(ToRl(clear));

        ResetState();
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.VertexCount == 0) continue;
            // An empty clip hides the whole command, so it is skipped before any state is bound
            // for it.
            if (c.HasClip && (c.Clip.Width <= 0 || c.Clip.Height <= 0)) continue;
            BindMaterial(c.Material);
            BindClip(c.HasClip, c.Clip);
            // The command's own texture wins, then the main texture of a material that is not
            // disposed. If both are missing, TextureId supplies Raylib's default texture.
            var tex = c.Texture ?? (c.Material is { IsDisposed: false } m ? m.MainTexture : null);
            uint texId = TextureId(tex, out bool flipV);
            if (c.Topology == DrawTopology.Quads) EmitQuads(vertices.Slice(c.VertexStart, c.VertexCount), texId, flipV);
            else EmitTriangles(vertices.Slice(c.VertexStart, c.VertexCount), indices.Slice(c.IndexStart, c.IndexCount), texId, flipV);
            // Counts commands, not runs: a command of 10000 quad vertices is emitted in three runs
            // but adds one.
            _commands++;
        }
        // Flushes this list's vertices while its target is still bound, and leaves no program or
        // clip behind for the next list.
        ResetState();
        if (target != null) Raylib.EndTextureMode();
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        LastFrameCommands = _commands;
        Raylib.EndDrawing();
    }

    public unsafe Engine.Texture2D CaptureScreen()
    {
        // Vertices still waiting in the batch are not in the framebuffer yet; without this flush
        // the picture would miss the latest draws.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel, which holds because the image was converted to RGBA8 just
            // before. The pixels are copied to managed memory because the native image is unloaded
            // on the way out.
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Engine.Texture2D(img.Width, img.Height, bytes, "screen");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Reads a render texture back to the CPU. One that was not drawn to yet is created here first,
    /// through EnsureRenderTexture.
    /// </summary>
    public unsafe Engine.Texture2D ReadPixels(RenderTexture source)
    {
        Rlgl.DrawRenderBatchActive();
        var gpu = EnsureRenderTexture(source);
        var img = Raylib.LoadImageFromTexture(gpu.Rt.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, row = w * 4;
            var bytes = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, bytes.Length);
            // GL keeps render textures bottom row first; we hand out top row first.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(bytes.AsSpan(y * row, row));
            return new Engine.Texture2D(w, h, bytes, source.Name);
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- state ----

    private void ResetState()
    {
        // The flush comes first, while the program and clip that the pending vertices were emitted
        // for are still active.
        if (_program != null || _scissor) Rlgl.DrawRenderBatchActive();
        if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
        if (_program != null) { Raylib.EndShaderMode(); _program = null; }
        _material = null;
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Makes the material current, treating a disposed one as none. The same material at the same
    /// version returns at once; a new version rebinds because its properties or keywords may
    /// differ.
    /// </summary>
    private void BindMaterial(Material? material)
    {
        if (material is { IsDisposed: true }) material = null;
        if (ReferenceEquals(material, _material) && (material == null || material.Version == _materialVersion)) return;
        var program = material == null ? null : ProgramFor(material);
        // Needed even when the program stays the same: uniforms take effect at once, so vertices
        // still pending from the previous material would be drawn with the new values.
        Rlgl.DrawRenderBatchActive();
        if (!ReferenceEquals(program, _program))
        {
            // A null program means no material or a failed compile; both draw with Raylib's
            // default shader.
            if (program == null) Raylib.EndShaderMode();
            else Raylib.BeginShaderMode(program.Shader);
            _program = program;
        }
        _material = material;
        _materialVersion = material?.Version ?? 0;
        if (program != null && material != null) ApplyUniforms(program, material);
    }

    private void BindClip(bool hasClip, Rect clip)
    {
        if (hasClip == _scissor && (!hasClip || clip == _scissorRect)) return;
        if (!hasClip) { Raylib.EndScissorMode(); _scissor = false; return; }
        // Rounds outwards to whole pixels so that partly covered edges stay visible: a clip from
        // 10.4 to 20.2 gives 10 to 21, a width of 11.
        int x0 = (int)MathF.Floor(clip.XMin), y0 = (int)MathF.Floor(clip.YMin);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        _scissor = true;
        // The unrounded rectangle is kept, because that is what the early return compares with.
        _scissorRect = clip;
    }

    private unsafe void ApplyUniforms(GpuProgram p, Material m)
    {
        // Globals first, so a material's own value of the same name wins.
        for (int i = 0; i < _globals.Count; i++) SetUniform(p, _globals[i]);
        var props = m.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            if (props[i].Id == Material.MainTexId) continue;   // bound as texture0 with the draw
            SetUniform(p, props[i]);
        }
    }

    private void SetUniform(GpuProgram p, in MaterialProperty prop)
    {
        int loc = p.Location(prop.Id);
        // The program does not use this property, either because it is not declared or because the
        // GLSL compiler removed it. That is normal for globals, which are offered to every
        // program.
        if (loc < 0) return;
        {
            switch (prop.Kind)
            {
                case MaterialPropertyKind.Float: Raylib.SetShaderValue(p.Shader, loc, prop.Vector.X, ShaderUniformDataType.Float); break;
                case MaterialPropertyKind.Vector: Raylib.SetShaderValue(p.Shader, loc, prop.Vector, ShaderUniformDataType.Vec4); break;
                case MaterialPropertyKind.Matrix: Raylib.SetShaderValueMatrix(p.Shader, loc, Matrix4x4.Transpose(prop.Matrix)); break;
                case MaterialPropertyKind.Texture:
                    uint id = TextureId(prop.Texture, out _);
                    // Raylib uses only the id when it binds a sampler, so the size and format here
                    // merely fill the struct.
                    Raylib.SetShaderValueTexture(p.Shader, loc, new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                    break;
            }
        }
    }

    // ---- geometry ----

    private static void EmitQuads(ReadOnlySpan<DrawVertex> v, uint texId, bool flipV)
    {
        // 4096 is a multiple of four, so a cut falls between quads: 10000 vertices go out as 4096,
        // 4096 and 1808. Room is checked before Begin, so a full batch is flushed between runs and
        // not inside one.
        for (int start = 0; start < v.Length; start += MaxVerticesPerRun)
        {
            var run = v.Slice(start, Math.Min(MaxVerticesPerRun, v.Length - start));
            Rlgl.CheckRenderBatchLimit(run.Length);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < run.Length; i++) Emit(run[i], flipV);
            Rlgl.End();
        }
    }

    /// <summary>
    /// Writes out one vertex per index, since the batch calls take no index list here. Indices
    /// count from the start of the command's own vertex slice, not from the whole list.
    /// </summary>
    private static void EmitTriangles(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> idx, uint texId, bool flipV)
    {
        // Rounded down to whole triangles: 4096 / 3 * 3 is 4095, so 6000 indices become runs of
        // 4095 and 1905.
        const int run = MaxVerticesPerRun / 3 * 3;
        for (int start = 0; start < idx.Length; start += run)
        {
            int n = Math.Min(run, idx.Length - start);
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < n; i++) Emit(v[idx[start + i]], flipV);
            Rlgl.End();
        }
    }

    /// <summary>
    /// Vertex2f must come last, as it stores the vertex with the colour, coordinates and normal set
    /// before it. The normal carries the second UV set, which the default vertex shader reads back
    /// from vertexNormal.xy. For render textures V is mirrored, 0.25 becoming 0.75, because GL
    /// stores their bottom row first.
    /// </summary>
    private static void Emit(in DrawVertex d, bool flipV)
    {
        Rlgl.Color4ub(d.Color.R, d.Color.G, d.Color.B, d.Color.A);
        Rlgl.TexCoord2f(d.Uv0.X, flipV ? 1f - d.Uv0.Y : d.Uv0.Y);
        Rlgl.Normal3f(d.Uv1.X, d.Uv1.Y, 0f);
        Rlgl.Vertex2f(d.Position.X, d.Position.Y);
    }

    // ---- textures ----

    private uint TextureId(Texture? t, out bool flipV)
    {
        flipV = false;
        switch (t)
        {
            case Engine.Texture2D t2 when !t2.IsDisposed: return EnsureTexture(t2).Texture.Id;
            case RenderTexture rt when !rt.IsDisposed: flipV = true; return EnsureRenderTexture(rt).Rt.Texture.Id;
            // Null and disposed textures get Raylib's white default texture, so the vertex colour
            // shows unchanged.
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>
    /// Returns the GPU copy, uploading when needed. With an unchanged size, a new version only
    /// overwrites the pixels; a first use or a different size creates a new GPU texture.
    /// </summary>
    private unsafe GpuTexture EnsureTexture(Engine.Texture2D t)
    {
        if (t.NativeHandle is GpuTexture g && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
        {
            if (t.NativeVersion != t.Version)
            {
                // Quads already in the batch were meant for the old pixels, so they are drawn
                // before the upload replaces them.
                Rlgl.DrawRenderBatchActive();
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Texture, p);
                ApplySampling(g.Texture, t);
                t.NativeVersion = t.Version;
            }
            return g;
        }
        t.NativeHandle?.Dispose();
        RlTexture tex;
        // Pinned only for the upload; the GPU keeps its own copy afterwards.
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        ApplySampling(tex, t);
        var handle = new GpuTexture(tex);
        t.NativeHandle = handle;
        t.NativeVersion = t.Version;
        return handle;
    }

    private static void ApplySampling(RlTexture tex, Texture t)
    {
        Raylib.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static GpuRenderTexture EnsureRenderTexture(RenderTexture t)
    {
        if (t.NativeHandle is GpuRenderTexture g)
        {
            // A newer version of an existing render texture only reapplies filter and wrap; its
            // contents come from drawing, so there is nothing to upload.
            if (t.NativeVersion != t.Version) { ApplySampling(g.Rt.Texture, t); t.NativeVersion = t.Version; }
            return g;
        }
        var rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        ApplySampling(rt.Texture, t);
        var handle = new GpuRenderTexture(rt);
        t.NativeHandle = handle;
        t.NativeVersion = t.Version;
        return handle;
    }

    // ---- programs ----

    private GpuProgram? ProgramFor(Material m)
    {
        var cache = _materials.GetOrCreateValue(m);
        if (cache.Version == m.Version && cache.Valid) return cache.Program;
        var shader = m.Shader;
        var variants = shader.NativeHandle as ShaderVariants;
        if (variants == null)
        {
            variants = new ShaderVariants();
            shader.NativeHandle = variants;
        }
        // Sorted so that the order of enabling does not matter: B then A and A then B both give
        // "A;B" and share one program.
        string key = m.EnabledKeywords.Count == 0 ? "" : string.Join(";", m.EnabledKeywords.OrderBy(k => k, StringComparer.Ordinal));
        if (!variants.Programs.TryGetValue(key, out var program))
        {
            program = Compile(shader, m.EnabledKeywords);
            // A null from a failed compile is stored too, so the same variant is not compiled
            // again on each bind.
            variants.Programs[key] = program;
        }
        cache.Version = m.Version;
        cache.Program = program;
        cache.Valid = true;
        return program;
    }

    private static GpuProgram? Compile(Shader shader, IReadOnlyList<string> keywords)
    {
        string vs = WithDefines(shader.VertexSource ?? BuiltinShaders.DefaultVertex, keywords);
        string fs = WithDefines(shader.FragmentSource ?? BuiltinShaders.DefaultFragment, keywords);
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // On failure Raylib may hand back its default shader instead of id 0, so both count as
        // failed. That shader belongs to Raylib and must not be wrapped in a GpuProgram, which
        // would unload it.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            // The flag lies on the shader, so several failing keyword sets log one error between
            // them.
            if (!shader.CompileFailed) EngineLog.Error($"shader '{shader.Name}': compile or link failed; drawing with the default shader");
            shader.CompileFailed = true;
            return null;
        }
        return new GpuProgram(s);
    }

    private static string WithDefines(string source, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0) return source;
        var defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        // Defines go after the #version line, which must stay first.
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        int eol = source.IndexOf('\n', v);
        // With keyword GLOW, "#version 330" is followed by "#define GLOW 1" and then the rest. A
        // source that ends on the version line has no line break to insert after, so one is added
        // first.
        return eol < 0 ? source + "\n" + defines : source.Insert(eol + 1, defines);
    }

    private static RlColor ToRl(Color c)
    {
        Color32 b = c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private sealed class MaterialCache
    {
        public int Version;
        /// <summary>
        /// Tells a filled entry from a new one. Neither the version nor the program can do that, as
        /// a new entry has version 0 and a null program is a valid result.
        /// </summary>
        public bool Valid;
        public GpuProgram? Program;
    }
}

internal sealed class GpuTexture(RlTexture texture) : IDisposable
{
    public RlTexture Texture { get; } = texture;
    public void Dispose() => Raylib.UnloadTexture(Texture);
}

internal sealed class GpuRenderTexture(RenderTexture2D rt) : IDisposable
{
    public RenderTexture2D Rt { get; } = rt;
    public void Dispose() => Raylib.UnloadRenderTexture(Rt);
}

internal sealed class GpuProgram(RlShader shader) : IDisposable
{
    /// <summary>
    /// Locations by property id, including -1 for absent uniforms, so each name is looked up once
    /// per program.
    /// </summary>
    private readonly Dictionary<int, int> _locations = new();

    public RlShader Shader { get; } = shader;

    /// <summary>The uniform location of a property id, -1 when the program has no such uniform.</summary>
    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, Engine.Shader.PropertyName(propertyId));
        _locations[propertyId] = loc;
        return loc;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The compiled programs of one shader, by keyword set ("" for none); null where compiling failed.</summary>
internal sealed class ShaderVariants : IDisposable
{
    public Dictionary<string, GpuProgram?> Programs { get; } = new(StringComparer.Ordinal);

    public void Dispose()
    {
        // Entries of failed compiles are null and own nothing to unload.
        foreach (var p in Programs.Values) p?.Dispose();
        Programs.Clear();
    }
}

internal static class BuiltinShaders
{
    /// <summary>
    /// Raylib connects the vertex inputs, mvp and texture0 by these exact names, so renaming one
    /// cuts it off. A material's own fragment shader can read the four outputs, also by name.
    /// </summary>
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec4 fragColor;
        out vec2 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vertexNormal.xy;
            fragColor = vertexColor;
            fragPosition = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies texture, vertex colour and _Color. Raylib does not supply _Color: it has to
    /// arrive as a material or global property, since a GL uniform that was never set is zero and
    /// would make the result transparent black.
    /// </summary>
    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;
}

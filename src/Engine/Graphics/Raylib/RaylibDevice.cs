/*
 * Draws camera views, world text, an interface and a text overlay in one raylib window, and keeps
 * device copies of meshes, textures and render targets. A frame runs BeginFrame, any number of
 * Draw, DrawUi and DrawOverlay calls, then Present; Shutdown frees everything while the OpenGL
 * context still exists. Draw uploads the list's instances once, then draws opaque batches, sky,
 * transparent batches and text in that order. The caches are filled on first use, compared by
 * Version on later uses and thinned by Sweep using the shared frame counter. Direct rlgl calls and
 * raylib's own batched drawing share one OpenGL state, so the batch is flushed wherever the two
 * meet.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vantor.Engine.RaylibBackend;

/// <summary>Settings of the window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Vantor";
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Not shown on screen (tests draw into targets only).</summary>
    public bool Hidden { get; init; }
    /// <summary>
    /// Passed to raylib's SetTargetFPS, where a value below 1 turns the limit off.
    /// </summary>
    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>
/// The window and its OpenGL context through raylib. Meshes and the prop shader go straight to rlgl: vertex arrays
/// with 16-bit indices and one shared instance buffer whose per-instance attributes advance once per instance.
/// </summary>
internal sealed unsafe class RaylibDevice : IGraphicsDevice
{
    /// <summary>
    /// Raw OpenGL enum values, because the rlgl calls below take plain integers for types, filters
    /// and wrap modes.
    /// </summary>
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int TexMag = 0x2800, TexMin = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
    private const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;

    /// <summary>
    /// Set by Open once the constructor has succeeded and cleared at the end of Shutdown, so a
    /// failed opening leaves it null and Open may be called again.
    /// </summary>
    private static RaylibDevice? open;

    /// <summary>
    /// The same mesh shader compiled twice: this one reads world rows, colour and parameters from
    /// per-instance attributes, while the other takes them as uniforms for batches of one.
    /// </summary>
    private readonly MeshProgram instanced;
    private readonly MeshProgram single;
    private readonly SkyProgram sky;
    /// <summary>
    /// Holds no attributes. It is bound for the sky, since a core-profile context refuses to draw
    /// without a vertex array even when no vertex data is read.
    /// </summary>
    private readonly uint emptyVao;
    private uint instanceVbo;
    /// <summary>
    /// Counted in instances, not bytes; UploadInstances replaces the buffer when a list exceeds it.
    /// </summary>
    private int instanceCapacity;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents have separate device copies. An
    /// entry also keeps its mesh reachable until Sweep or Shutdown drops it.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Render targets whose framebuffer this device made. A DeviceHandle is used only while its
    /// target is in this set.
    /// </summary>
    private readonly HashSet<RenderTexture> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Font font;
    /// <summary>
    /// False for raylib's default font, which raylib owns and frees itself; Shutdown unloads the
    /// font only when this is true.
    /// </summary>
    private readonly bool ownFont;
    private readonly double started = System.Diagnostics.Stopwatch.GetTimestamp();
    /// <summary>
    /// Counts BeginFrame calls and serves as the clock for LastUsed and Sweep, so cache ages are
    /// measured in frames, not seconds.
    /// </summary>
    private int frame;
    private bool inDrawing;
    private bool closed;

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint[] Vbos = Array.Empty<uint>();
        public int IndexCount;
        /// <summary>
        /// The Mesh.Version this copy was made from; a different number makes MeshOf rebuild it.
        /// </summary>
        public int Version;
        /// <summary>
        /// When false, attribute 3 is disabled in the vertex array and DrawBatches must supply
        /// white as its constant value. HasUV2 does the same for attribute 5 with zero.
        /// </summary>
        public bool HasColors;
        public bool HasUV2;
        /// <summary>
        /// Stamped with the frame number when MeshOf finds the copy still current.
        /// </summary>
        public int LastUsed;
    }

    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        /// <summary>
        /// Size of the device texture. An upload of the same size overwrites it in place; another
        /// size needs a new texture.
        /// </summary>
        public int Width, Height;
        public int LastUsed;
    }

    private RaylibDevice(WindowOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        // Must come before InitWindow, which reads these flags while it creates the window.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape belongs to the game (it frees the cursor); only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.TargetFrameRate);
        // A shader that fails to compile throws out of here after the window is closed, so a
        // failed constructor leaves no window behind.
        try
        {
            instanced = new MeshProgram("#define INSTANCED\n");
            single = new MeshProgram("");
            sky = new SkyProgram();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        emptyVao = Rlgl.LoadVertexArray();
        Rlgl.DisableVertexArray();
        (font, ownFont) = LoadFont();
    }

    /// <summary>Opens the one window of the process, or throws with the reason.</summary>
    public static RaylibDevice Open(WindowOptions options)
    {
        if (open is not null) throw new InvalidOperationException("a window is already open");
        open = new RaylibDevice(options);
        return open;
    }

    public static bool IsOpen => open is not null;

    public bool HasWindow => !closed;
    /// <summary>
    /// Size in framebuffer pixels, the unit that viewports and pixel reads use; on a high-DPI
    /// screen it can differ from the window's size.
    /// </summary>
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    /// <summary>
    /// Testing closed first keeps raylib from being asked about a window that Shutdown has already
    /// closed.
    /// </summary>
    public bool CloseRequested => !closed && Raylib.WindowShouldClose();
    public bool Fullscreen => Raylib.IsWindowFullscreen();

    public void ToggleFullscreen()
    {
        // Fullscreen at the monitor's size; back in a window at the size it had.
        Raylib.ToggleBorderlessWindowed();
    }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    public void BeginFrame()
    {
        frame++;
        Raylib.BeginDrawing();
        inDrawing = true;
        // Runs before anything is drawn in the frame, so no queued drawing refers to a texture
        // that is about to be freed.
        if (frame % 600 == 0) Sweep();
    }

    public void Present()
    {
        // Makes a call without a matching BeginFrame do nothing, so Shutdown and a normal frame
        // end cannot both call EndDrawing for one frame.
        if (!inDrawing) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        inDrawing = false;
    }

    // ---- drawing a camera ----

    public void Draw(DrawList list, RenderTexture? target, ref RenderStats stats)
    {
        // Queued 2D drawing would otherwise be flushed later, into this camera's target and with
        // its viewport and depth state.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (target is not null)
        {
            // Makes the framebuffer on the target's first use and throws if the target was
            // released.
            var rt = TargetOf(target);
            Rlgl.EnableFramebuffer(rt.Id);
            w = target.Width;
            h = target.Height;
        }
        else
        {
            w = Width;
            h = Height;
        }
        Rlgl.Viewport(0, 0, w, h);
        // Clearing obeys the depth mask: with depth writes off, the clear below would leave old
        // depth values in place.
        Rlgl.EnableDepthMask();
        var bg = list.ClearFlags == CameraClearFlags.Skybox && list.Sky is null ? list.Background : list.Background;
        // Skybox clears to the background as well, so a list without a sky material still shows a
        // plain colour. A flag matching neither this test nor the Depth one leaves both colour and
        // depth as they were.
        if (list.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            var c = bg.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        else if (list.ClearFlags == CameraClearFlags.Depth)
        {
            // Keep the colour, clear depth only: draw nothing but clear with colour writes off.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        // Must precede DrawBatches, whose instanced draws read this buffer at each batch's First
        // offset.
        UploadInstances(list);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen (left-handed world, no mirroring): cull the counter-clockwise ones.
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        DrawBatches(list, list.Opaque, ref stats);
        // The sky goes after the opaque world at the far plane, so its costly pixels are only shaded where nothing
        // stands in front (the depth test rejects the rest before shading).
        if (list.ClearFlags == CameraClearFlags.Skybox && list.Sky is { } skyMat)
        {
            DrawSky(list, skyMat);
            // DrawSky returns with culling off, so it is restored here for the transparent
            // batches.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Transparent surfaces are still tested against opaque depth but write none, so they
        // cannot hide one another; what lies over what depends on the order of list.Transparent.
        Rlgl.DisableDepthMask();
        DrawBatches(list, list.Transparent, ref stats);
        Rlgl.EnableDepthMask();
        // Gives the state back to raylib: its batch binds its own vertex array and shader, and its
        // shapes wind the other way, so culling returns to back faces.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        if (list.Texts.Count > 0) DrawTexts(list);
        Rlgl.DisableDepthTest();
        if (target is not null)
        {
            // Anything still queued belongs to the target and must be drawn before the framebuffer
            // is unbound; the viewport then returns to the window's size.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Width, Height);
        }
    }

    /// <summary>
    /// Switches program, material and vertex array only as batches require, so lists sorted by
    /// material cost fewer state changes. Batches whose mesh has no indices are skipped and not
    /// counted in the stats.
    /// </summary>
    private void DrawBatches(DrawList list, List<DrawBatch> batches, ref RenderStats stats)
    {
        if (batches.Count == 0) return;
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var vp = list.View * list.Projection;
        Material? current = null;
        MeshProgram? prog = null;
        foreach (var b in batches)
        {
            var gm = MeshOf(b.Mesh);
            if (gm is null || gm.IndexCount == 0) continue;
            var p = b.Count > 1 ? instanced : single;
            if (p != prog)
            {
                prog = p;
                // Uniforms belong to one program, so after a switch the material has to be applied
                // again even if it is the same object.
                current = null;
                Rlgl.EnableShader(p.Id);
                SetRows(p.ViewProj, vp);
                SetVec3(p.Ambient, list.Ambient);
                // Negated so that the shader receives the direction towards the sun rather than
                // the direction its light travels.
                SetVec3(p.SunDir, -list.SunDirection);
                SetVec3(p.SunColor, list.SunColor);
            }
            if (b.Material != current)
            {
                current = b.Material;
                ApplyMaterial(p, b.Material);
            }
            Rlgl.EnableVertexArray(gm.Vao);
            var white = Vector4.One;
            // The constant value of a disabled attribute is context state and not part of the
            // vertex array, so it is set for each draw that lacks the data. White leaves a
            // multiplied colour unchanged.
            if (!gm.HasColors) Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            var zero = Vector2.Zero;
            if (!gm.HasUV2) Rlgl.SetVertexAttributeDefault(5, &zero, (int)ShaderAttributeDataType.Vec2, 2);
            if (b.Count > 1)
            {
                // Needs the mesh's vertex array bound, because the attribute pointers are recorded
                // in it.
                BindInstanceAttributes(b.First);
                Rlgl.DrawVertexArrayElementsInstanced(0, gm.IndexCount, null, b.Count);
            }
            else
            {
                // A lone instance is read from the list's array on the CPU side and sent as
                // uniforms, so the instance buffer is not touched.
                ref var d = ref list.Instances[b.First];
                SetRows(p.Row, d.World);
                SetVec4(p.Color, d.Color);
                SetVec4(p.Params, d.Params);
                SetVec4(p.Extra, d.Extra);
                Rlgl.DrawVertexArrayElements(0, gm.IndexCount, null);
            }
            stats.DrawCalls++;
            stats.Instances += b.Count;
            // Counts vertices as stored, times instances: a 24-vertex mesh drawn 10 times adds
            // 240, whatever its index count.
            stats.Vertices += b.Mesh.VertexCount * b.Count;
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Sets the material's uniforms on the program that is currently enabled, and binds its texture
    /// to slot 0. uHasTex is 0 when there is no texture, when its upload failed, or when it is a
    /// render target without a framebuffer on this device.
    /// </summary>
    private void ApplyMaterial(MeshProgram p, Material m)
    {
        var shader = m.Shader;
        SetInt(p.Lit, shader.Lit ? 1 : 0);
        SetInt(p.Mode, shader.Kind == ShaderKind.Prop ? 1 : 0);
        var tex = m.MainTexture;
        // Number of slices in a texture array, or 1 for any other texture and for none.
        var slices = tex is TextureArray ta ? ta.Depth : 1;
        SetFloat(p.Slices, slices);
        if (tex is not null && tex is not RenderTexture && TextureOf(tex) is { } id)
        {
            SetInt(p.HasTex, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
            SetInt(p.Tex, 0);
        }
        else if (tex is RenderTexture rt && targets.Contains(rt) && rt.DeviceHandle is RenderTexture2D r2)
        {
            SetInt(p.HasTex, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(r2.Texture.Id);
            SetInt(p.Tex, 0);
        }
        else SetInt(p.HasTex, 0);
    }

    /// <summary>
    /// Copies all instances of the list to the start of the shared buffer, overwriting those of the
    /// previous Draw.
    /// </summary>
    private void UploadInstances(DrawList list)
    {
        if (list.InstanceCount == 0) return;
        if (list.InstanceCount > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            // Rounding up to a power of two, with 1024 as the minimum, keeps slowly growing scenes
            // from reallocating each frame: 1500 instances give room for 2048, and the next
            // reallocation comes at 2049.
            instanceCapacity = Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)list.InstanceCount));
            Rlgl.DisableVertexArray();
            // Null data reserves storage without filling it. Vertex arrays that still point at the
            // old buffer do no harm, since BindInstanceAttributes repoints them before each
            // instanced draw.
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceData.Size, true);
        }
        fixed (InstanceData* p = list.Instances)
            Rlgl.UpdateVertexBuffer(instanceVbo, p, list.InstanceCount * InstanceData.Size, 0);
    }

    /// <summary>
    /// Points attributes 8 to 14 of the bound vertex array at the batch's instances. The draw call
    /// has no first-instance argument, so the starting instance is built into the byte offsets.
    /// </summary>
    private void BindInstanceAttributes(int first)
    {
        Rlgl.EnableVertexBuffer(instanceVbo);
        var baseOffset = first * InstanceData.Size;
        // Seven groups of four floats: the four world rows, then colour, params and extra. Group k
        // starts k * 16 bytes into the instance, so the colour (k = 4) is at byte 64 and location
        // 12.
        for (var k = 0; k < 7; k++)
        {
            var loc = (uint)(8 + k);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Size, baseOffset + k * 16);
            Rlgl.EnableVertexAttribute(loc);
            // Divisor 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    /// <summary>
    /// Draws three vertices without vertex data and leaves the look to the sky shader. Depth writes
    /// are off meanwhile, and backface culling is still off on return.
    /// </summary>
    private void DrawSky(DrawList list, Material m)
    {
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        // Tangent of half the field of view, with degrees turned to radians: 60 degrees gives
        // tan(30°), about 0.577. Scaling the camera's up by this, and its right also by the
        // aspect, spans the view one unit ahead.
        var t = MathF.Tan(list.FieldOfView * MathF.PI / 360f);
        var rot = list.CameraRotation;
        SetVec3(sky.Right, Vector3.Transform(Vector3.UnitX, rot) * t * list.Aspect);
        SetVec3(sky.Up, Vector3.Transform(Vector3.UnitY, rot) * t);
        SetVec3(sky.Fwd, Vector3.Transform(Vector3.UnitZ, rot));
        SetColor3(sky.Top, m.GetColor("_TopColor"));
        SetColor3(sky.Horizon, m.GetColor("_HorizonColor"));
        SetColor3(sky.Bottom, m.GetColor("_BottomColor"));
        // A missing exponent means 1. A given one is kept at 0.01 or more, so zero and negative
        // values do not reach the shader.
        SetFloat(sky.Exponent, m.HasProperty("_Exponent") ? Math.Max(0.01f, m.GetFloat("_Exponent")) : 1f);
        // The material's own direction points towards the sun, as the negated light direction does
        // when the property is missing.
        var sunDir = m.HasProperty("_SunDirection") ? Vector3.Normalize(ToV3(m.GetVector("_SunDirection"))) : -list.SunDirection;
        SetVec3(sky.SunDir, sunDir);
        SetColor3(sky.SunColor, m.GetColor("_SunColor"));
        var size = m.GetFloat("_SunSize");
        // The size is an angle in degrees, passed as its cosine for comparison with a dot product:
        // 5 degrees gives about 0.996. Zero or a missing value gives 1, the cosine of no angle at
        // all.
        SetFloat(sky.SunCos, size > 0 ? MathF.Cos(size * MathF.PI / 180f) : 1f);
        SetColor3(sky.CloudColor, m.GetColor("_CloudColor"));
        SetFloat(sky.CloudCover, Math.Clamp(m.GetFloat("_CloudCover"), 0f, 1f));
        SetFloat(sky.CloudScale, m.HasProperty("_CloudScale") ? m.GetFloat("_CloudScale") : 1f);
        SetFloat(sky.Stars, Math.Clamp(m.GetFloat("_Stars"), 0f, 1f));
        // Seconds since the device was created, which drive the sky's animation independently of
        // the frame rate.
        SetFloat(sky.Time, (float)System.Diagnostics.Stopwatch.GetElapsedTime((long)started).TotalSeconds);
        Rlgl.EnableVertexArray(emptyVao);
        // Not numbered.
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 ToV3(Vector4 v) => new(v.X, v.Y, v.Z);

    // ---- text in the world ----

    private void DrawTexts(DrawList list)
    {
        // Saved because raylib's 2D drawing uses these same matrices; they are put back after the
        // last text.
        var proj = Rlgl.GetMatrixProjection();
        var mv = Rlgl.GetMatrixModelview();
        // rlgl keeps column-vector matrices: the transposes of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        // Text is visible from behind too, where it reads mirrored unless it faces the camera.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        var camRight = Vector3.Transform(Vector3.UnitX, list.CameraRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, list.CameraRotation);
        foreach (var t in list.Texts)
        {
            if (t.AlwaysOnTop) Rlgl.DisableDepthTest();
            else Rlgl.EnableDepthTest();
            var tr = t.Transform;
            var right = t.FaceCamera ? camRight : tr.Right;
            var up = t.FaceCamera ? camUp : tr.Up;
            var s = tr.LossyScale;
            DrawText(t.Text, tr.Position, right * s.X, up * s.Y, t.CharacterSize, t.Anchor, t.Color.ToColor32());
            // Depth testing takes effect when the batch is flushed, not when vertices are queued.
            // Flushing per text keeps one AlwaysOnTop setting from applying to its neighbours.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(mv);
    }

    /// <summary>
    /// Lays lines out in a plane spanned by right and up, with x growing along the text and y
    /// upwards, measured from the anchor point. Widths are summed first because centred and
    /// right-aligned lines need them before their first glyph.
    /// </summary>
    private void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float lineHeight, TextAnchor anchor, Color32 color)
    {
        // World units per font pixel: with a base size of 48 and a line height of 0.5, one pixel
        // is about 0.0104 units.
        var scale = lineHeight / Math.Max(1, font.BaseSize);
        var lines = text.Split('\n');
        var widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            foreach (var rune in lines[i].EnumerateRunes()) widths[i] += Advance(rune.Value) * scale;
        var totalH = lines.Length * lineHeight;
        // Reads the anchor as a 3 by 3 grid numbered row by row from the top left: value 5 gives
        // column 2 and row 1, the right edge at middle height.
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Height of the first line's top above the origin. Two lines of height 1 with a middle
        // anchor give a top of 1, so the lines start at 1 and 0 and the block is centred.
        var top = row switch { 0 => 0f, 1 => totalH / 2, _ => totalH };
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        for (var i = 0; i < lines.Length; i++)
        {
            var x = col switch { 0 => 0f, 1 => -widths[i] / 2, _ => -widths[i] };
            var y = top - i * lineHeight;
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var gi = Raylib.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[gi];
                var g = font.Glyphs[gi];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // Glyph offsets are in font pixels with y downwards, hence the subtraction for
                    // y below. The quad and its texture rectangle both grow by the atlas padding,
                    // so the glyph keeps its size and its soft edges are not cut.
                    var x0 = x + (g.OffsetX - pad) * scale;
                    var y0 = y - (g.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    // Flushes the batch if four more vertices would not fit, which has to happen
                    // before Begin rather than in the middle of a quad.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex(origin, right, up, x0, y0, u0, v0);
                    Vertex(origin, right, up, x0, y1, u0, v1);
                    Vertex(origin, right, up, x1, y1, u1, v1);
                    Vertex(origin, right, up, x1, y0, u1, v0);
                    Rlgl.End();
                }
                // Must match Advance, which measured the line; if the two differed, centred and
                // right-aligned text would drift from its anchor.
                x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
            }
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 o, Vector3 r, Vector3 u, float x, float y, float tu, float tv)
    {
        var p = o + r * x + u * y;
        // The texture coordinate comes first, because Vertex3f stores the vertex with whatever
        // coordinate and colour are current.
        Rlgl.TexCoord2f(tu, tv);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Width of one character in font pixels; a glyph without an advance counts as wide as its
    /// atlas rectangle.
    /// </summary>
    private float Advance(int codepoint)
    {
        var gi = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[gi];
        return g.AdvanceX == 0 ? font.Recs[gi].Width : g.AdvanceX;
    }

    /// <summary>
    /// Needs an open window, since loading a font uploads its atlas. The flag returned tells
    /// Shutdown whether the font is the device's to unload.
    /// </summary>
    private static (Font, bool) LoadFont()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(path))
        {
            // Latin-1 and Latin Extended-A (Turkish letters among them); anything else draws as '?'.
            var cps = new List<int>();
            // The two ranges hold 95 and 224 code points, 319 glyphs in all; the control
            // characters between them are left out.
            for (var c = 32; c < 127; c++) cps.Add(c);
            for (var c = 160; c < 0x180; c++) cps.Add(c);
            var f = Raylib.LoadFontEx(path, 48, cps.ToArray(), cps.Count);
            if (f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        Log.Warning($"Font {path} not found; world text uses the built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    // ---- overlay, capture, targets ----

    public void DrawOverlay(IReadOnlyList<string> lines)
    {
        Rlgl.DrawRenderBatchActive();
        var w = 0;
        foreach (var l in lines) w = Math.Max(w, Raylib.MeasureText(l, 20));
        // The box starts 8 pixels from the corner and fits the widest line plus 8 pixels on each
        // side. Three lines make it 3 * 24 + 10 = 82 pixels high.
        Raylib.DrawRectangle(8, 8, w + 16, lines.Count * 24 + 10, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 16, 14 + i * 24, 20, new RlColor(235, 235, 235, 255));
    }

    /// <summary>
    /// Separate from the other textures because these images are uploaded without flipping and are
    /// swept after a much shorter idle time.
    /// </summary>
    private readonly Dictionary<UI.ITextureSource, GpuTexture> uiTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Plays the commands in order, later ones over earlier ones. No clip stack is kept here: a
    /// PopClip command carries the outer rectangle to return to, if there is one.
    /// </summary>
    public void DrawUi(UI.UiDrawList list)
    {
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Allocated once outside the loop, because stack memory is not released until the method
        // returns. Each textured quad reuses its nine slots.
        Span<(UI.RectF dst, UI.RectF src)> pieces = stackalloc (UI.RectF, UI.RectF)[9];
        var clipped = false;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case UI.UiDrawKind.Quad:
                    DrawUiQuad(cmd, pieces);
                    break;
                case UI.UiDrawKind.PushClip:
                    // Replaces the active rectangle and does not intersect with it, so a nested
                    // clip has to arrive already cut to its parent.
                    Scissor(cmd.Clip);
                    clipped = true;
                    break;
                case UI.UiDrawKind.PopClip:
                    if (cmd.HasClip) Scissor(cmd.Clip);
                    else
                    {
                        Raylib.EndScissorMode();
                        clipped = false;
                    }
                    break;
            }
        }
        // Ends a clip the list left open, which would otherwise cut off whatever is drawn next.
        if (clipped) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Scissor(UI.RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        // Rounds outwards to whole pixels so partly covered edges stay visible: X = 10.4 and XMax
        // = 20.2 give x = 10 and a width of 21 - 10 = 11. An inverted rectangle gets size 0
        // instead of a negative one.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static RlColor ToRl(UI.UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Draws a plain rectangle when there is no texture, and nothing when the texture has no usable
    /// device copy.
    /// </summary>
    private void DrawUiQuad(in UI.UiDrawCommand cmd, Span<(UI.RectF dst, UI.RectF src)> pieces)
    {
        var tint = ToRl(cmd.Color);
        if (cmd.Texture is null)
        {
            Raylib.DrawRectangleRec(new Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), tint);
            return;
        }
        if (!UiTextureOf(cmd.Texture, out var tex, out var flipped)) return;
        var n = cmd.GetPieces(pieces);
        for (var i = 0; i < n; i++)
        {
            // The source rectangle counts y from the top. In a flipped texture 64 high, the top 16
            // rows (y = 0) become y = 64 - 0 - 16 = 48 with height -16, which raylib samples from
            // the top edge downwards.
            var (d, src) = pieces[i];
            // Engine textures sit on the device bottom row first; a negative height turns them upright.
            var source = flipped
                ? new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height)
                : new Rectangle(src.X, src.Y, src.Width, src.Height);
            Raylib.DrawTexturePro(tex, source, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>
    /// Finds or makes the device texture for an interface source; false means the quad is to be
    /// skipped. The flipped result is true where rows are stored bottom first, and false for pixel
    /// images, which are uploaded as they are.
    /// </summary>
    private bool UiTextureOf(UI.ITextureSource source, out Raylib_cs.Texture2D tex, out bool flipped)
    {
        tex = default;
        flipped = true;
        switch (source)
        {
            // Has to stand before the Texture case, which would match render targets too and try
            // to upload pixels for them.
            case RenderTexture rtex:
                if (rtex.Released || !targets.Contains(rtex) || rtex.DeviceHandle is not RenderTexture2D rt) return false;
                tex = rt.Texture;
                return true;
            case Texture engineTex:
                if (TextureOf(engineTex) is not { } engineId) return false;
                tex = new Raylib_cs.Texture2D { Id = engineId, Width = engineTex.Width, Height = engineTex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return true;
            case UI.PixelImage img:
                flipped = false;
                if (img.Width == 0 || img.Height == 0) return false;
                if (!uiTextures.TryGetValue(img, out var gt) || gt.Version != img.Version || gt.Width != img.Width || gt.Height != img.Height)
                {
                    // A changed image of unchanged size is written into the existing texture;
                    // otherwise the old one is freed and a new one made, as an update cannot
                    // resize it.
                    if (gt is not null && gt.Width == img.Width && gt.Height == img.Height)
                    {
                        fixed (byte* p = img.Pixels) Rlgl.UpdateTexture(gt.Id, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    }
                    else
                    {
                        if (gt is not null) Rlgl.UnloadTexture(gt.Id);
                        uint id;
                        fixed (byte* p = img.Pixels) id = Rlgl.LoadTexture(p, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                        if (id == 0) return false;
                        Rlgl.TextureParameters(id, TexMag, Linear);
                        Rlgl.TextureParameters(id, TexMin, Linear);
                        Rlgl.TextureParameters(id, WrapS, ClampToEdge);
                        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
                        gt = new GpuTexture { Id = id, Width = img.Width, Height = img.Height };
                        uiTextures[img] = gt;
                    }
                    gt.Version = img.Version;
                }
                gt.LastUsed = frame;
                tex = new Raylib_cs.Texture2D { Id = gt.Id, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return true;
            default:
                return false;
        }
    }

    public Image CaptureScreen()
    {
        // Shapes still waiting in the batch would be missing from the picture without this flush.
        Rlgl.DrawRenderBatchActive();
        var w = Width;
        var h = Height;
        var p = Rlgl.ReadScreenPixels(w, h);
        try
        {
            // rlgl already turns the rows top-first.
            var img = new Image(w, h);
            new ReadOnlySpan<byte>(p, w * h * 4).CopyTo(img.Pixels);
            return img;
        }
        finally
        {
            // The pixels are in memory allocated by raylib, which the garbage collector does not
            // know, so they are freed even if the copy throws.
            Raylib.MemFree(p);
        }
    }

    public Image ReadPixels(RenderTexture target)
    {
        var rt = TargetOf(target);
        Rlgl.DrawRenderBatchActive();
        var p = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        // A failed read yields a new image of the target's size instead of an exception.
        if (p == null) return new Image(target.Width, target.Height);
        try
        {
            var img = new Image(target.Width, target.Height);
            new ReadOnlySpan<byte>(p, img.Pixels.Length).CopyTo(img.Pixels);
            // Texture rows come back bottom first, while Image keeps the top row first.
            img.FlipVertically();
            return img;
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }

    /// <summary>
    /// Returns the target's framebuffer, making it on first use. Throws for a released target, so
    /// that it is not silently brought back, and when the device cannot make one.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTexture target)
    {
        if (target.Released) throw new InvalidOperationException("render target was released");
        if (target.DeviceHandle is RenderTexture2D existing && targets.Contains(target)) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0) throw new InvalidOperationException($"render target {target.Width}x{target.Height} could not be made");
        target.DeviceHandle = rt;
        targets.Add(target);
        return rt;
    }

    /// <summary>
    /// Does nothing for a target this device does not hold, so a second call, or one for a target
    /// never drawn to, has no effect.
    /// </summary>
    public void Release(RenderTexture target)
    {
        if (!targets.Remove(target)) return;
        if (target.DeviceHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.DeviceHandle = null;
    }

    // ---- uploads ----

    private GpuMesh? MeshOf(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.Version == mesh.Version)
        {
            gm.LastUsed = frame;
            return gm;
        }
        // A changed mesh is rebuilt whole: its old buffers and vertex array are freed before the
        // new ones are made.
        if (gm is not null) Free(gm);
        gm = Upload(mesh);
        meshes[mesh] = gm;
        return gm;
    }

    /// <summary>
    /// Builds a vertex array with one buffer per attribute: 0 position, 1 texture coordinates, 2
    /// normal, 3 colour, 5 second coordinates. An optional list is used only if it has one entry
    /// per vertex.
    /// </summary>
    private static GpuMesh Upload(Mesh mesh)
    {
        var gm = new GpuMesh { Version = mesh.Version };
        var n = mesh.VertexCount;
        var vbos = new List<uint>();
        gm.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gm.Vao);
        fixed (Vector3* p = mesh.VertexSpan)
            vbos.Add(Attribute(0, p, n * 12, 3, GlFloat, false));
        if (mesh.UVSpan.Length == n)
            fixed (Vector2* p = mesh.UVSpan) vbos.Add(Attribute(1, p, n * 8, 2, GlFloat, false));
        else Rlgl.DisableVertexAttribute(1);
        if (mesh.NormalSpan.Length == n)
            fixed (Vector3* p = mesh.NormalSpan) vbos.Add(Attribute(2, p, n * 12, 3, GlFloat, false));
        else Rlgl.DisableVertexAttribute(2);
        if (mesh.ColorSpan.Length == n)
        {
            // Four bytes per colour, normalized so that the shader reads 255 as 1.0.
            fixed (Color32* p = mesh.ColorSpan) vbos.Add(Attribute(3, p, n * 4, 4, GlUnsignedByte, true));
            gm.HasColors = true;
        }
        else Rlgl.DisableVertexAttribute(3);
        if (mesh.UV2Span.Length == n)
        {
            fixed (Vector2* p = mesh.UV2Span) vbos.Add(Attribute(5, p, n * 8, 2, GlFloat, false));
            gm.HasUV2 = true;
        }
        else Rlgl.DisableVertexAttribute(5);
        var tris = mesh.TriangleSpan;
        var idx = new ushort[tris.Length];
        // Expects indices that passed Mesh.Validate, since the cast keeps just the low 16 bits.
        // The limit of 65535 vertices makes 65534 the highest valid index, which fits.
        for (var i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // Loaded while the vertex array is bound, because the array remembers its index buffer;
        // drawing later needs only the array.
        fixed (ushort* p = idx) vbos.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false));
        gm.IndexCount = idx.Length;
        Rlgl.DisableVertexArray();
        gm.Vbos = vbos.ToArray();
        return gm;
    }

    private static uint Attribute(uint loc, void* data, int bytes, int comps, int type, bool normalized)
    {
        var vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        // Refers to the buffer that LoadVertexBuffer has just left bound, so the two calls must
        // stay together. Stride 0 means the values are tightly packed.
        Rlgl.SetVertexAttribute(loc, comps, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(loc);
        return vbo;
    }

    private static void Free(GpuMesh gm)
    {
        foreach (var v in gm.Vbos) Rlgl.UnloadVertexBuffer(v);
        Rlgl.UnloadVertexArray(gm.Vao);
    }

    /// <summary>
    /// Returns the device id, uploading first if the texture is new or its Version has changed.
    /// Null means the device could not make it, and the material is then drawn untextured.
    /// </summary>
    private uint? TextureOf(Texture tex)
    {
        if (textures.TryGetValue(tex, out var gt) && gt.Version == tex.Version)
        {
            gt.LastUsed = frame;
            return gt.Id;
        }
        var pixels = tex.UploadPixels(out var w, out var h);
        // Pictures are stored top row first; the device counts rows from the bottom, as texture coordinates do.
        var flipped = new byte[pixels.Length];
        var row = w * 4;
        // Copies row y to row h - 1 - y: in a picture 4 rows high, row 0 goes to row 3 and row 1
        // to row 2.
        for (var y = 0; y < h; y++) Array.Copy(pixels, y * row, flipped, (h - 1 - y) * row, row);
        if (gt is not null && gt.Width == w && gt.Height == h)
        {
            fixed (byte* p = flipped) Rlgl.UpdateTexture(gt.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            if (gt is not null) Rlgl.UnloadTexture(gt.Id);
            uint id;
            fixed (byte* p = flipped) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return null;
            gt = new GpuTexture { Id = id, Width = w, Height = h };
            textures[tex] = gt;
        }
        // No mipmaps are uploaded, so the same plain filter serves for shrinking and enlarging.
        // Filter and wrap are set only on this path, so a change to them takes effect with a new
        // Version.
        var filter = tex.FilterMode == FilterMode.Point ? Nearest : Linear;
        var wrap = tex.WrapMode == TextureWrapMode.Repeat ? Repeat : ClampToEdge;
        Rlgl.TextureParameters(gt.Id, TexMag, filter);
        Rlgl.TextureParameters(gt.Id, TexMin, filter);
        Rlgl.TextureParameters(gt.Id, WrapS, wrap);
        Rlgl.TextureParameters(gt.Id, WrapT, wrap);
        gt.Version = tex.Version;
        gt.LastUsed = frame;
        return gt.Id;
    }

    /// <summary>Frees device copies of meshes and textures not drawn for a while (they upload again if drawn).</summary>
    private void Sweep()
    {
        // Loops over a copy, as entries are removed on the way. With a sweep every 600 frames, a
        // mesh last used in frame 100 survives frame 1200 (age 1100) and goes in frame 1800 (age
        // 1700).
        foreach (var (m, gm) in meshes.ToArray())
            if (frame - gm.LastUsed > 1200)
            {
                Free(gm);
                meshes.Remove(m);
            }
        foreach (var (t, gt) in textures.ToArray())
            if (frame - gt.LastUsed > 1200)
            {
                Rlgl.UnloadTexture(gt.Id);
                textures.Remove(t);
            }
        // Interface pictures (text bitmaps above all) are replaced often, so they go after a few seconds unused.
        foreach (var (t, gt) in uiTextures.ToArray())
            if (frame - gt.LastUsed > 180)
            {
                Rlgl.UnloadTexture(gt.Id);
                uiTextures.Remove(t);
            }
    }

    public void Shutdown()
    {
        if (closed) return;
        // Set before the work starts, so a repeated call returns at once and HasWindow is already
        // false.
        closed = true;
        if (inDrawing) Present();
        foreach (var gm in meshes.Values) Free(gm);
        meshes.Clear();
        foreach (var gt in textures.Values) Rlgl.UnloadTexture(gt.Id);
        foreach (var gt in uiTextures.Values) Rlgl.UnloadTexture(gt.Id);
        uiTextures.Clear();
        textures.Clear();
        // Goes through a copy because Release removes the target from the set.
        foreach (var t in targets.ToArray()) Release(t);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Rlgl.UnloadVertexArray(emptyVao);
        instanced.Unload();
        single.Unload();
        sky.Unload();
        if (ownFont) Raylib.UnloadFont(font);
        // Comes after all the unloading, since closing the window destroys the context those calls
        // need.
        Raylib.CloseWindow();
        open = null;
    }

    // ---- uniforms ----

    private static void SetRows(int loc, in Matrix4x4 m)
    {
        // A negative location means the program has no such active uniform, for example one that a
        // variant does not use; it is skipped here and in the setters below.
        if (loc < 0) return;
        // The argument may refer into a managed array, so the address is taken from a local copy.
        // Its 16 floats lie row by row and arrive as four vectors.
        var copy = m;
        Rlgl.SetUniform(loc, &copy, (int)ShaderUniformDataType.Vec4, 4);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor3(int loc, Color c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private sealed class MeshProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public uint Id => Shader.Id;
        public readonly int ViewProj, Row, Color, Params, Extra, Mode, HasTex, Lit, Tex, Slices, Ambient, SunDir, SunColor;

        public MeshProgram(string defines)
        {
            // Puts the define right after the version line, which GLSL requires to come first. The
            // source must contain that line with a bare line feed, or Replace changes nothing and
            // the variant is lost.
            Shader = Compile(ShaderSources.MeshVertex.Replace("#version 330\n", "#version 330\n" + defines), ShaderSources.MeshFragment);
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            ViewProj = L("uViewProj"); Row = L("uRow"); Color = L("uColor"); Params = L("uParams"); Extra = L("uExtra");
            Mode = L("uMode"); HasTex = L("uHasTex"); Lit = L("uLit"); Tex = L("uTex"); Slices = L("uSlices");
            Ambient = L("uAmbient"); SunDir = L("uSunDir"); SunColor = L("uSunColor");
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    private sealed class SkyProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public uint Id => Shader.Id;
        public readonly int Right, Up, Fwd, Top, Horizon, Bottom, Exponent, SunDir, SunColor, SunCos, CloudColor, CloudCover, CloudScale, Stars, Time;

        public SkyProgram()
        {
            Shader = Compile(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            Right = L("uRight"); Up = L("uUp"); Fwd = L("uFwd"); Top = L("uTop"); Horizon = L("uHorizon"); Bottom = L("uBottom");
            Exponent = L("uExponent"); SunDir = L("uSunDir"); SunColor = L("uSunColor"); SunCos = L("uSunCos");
            CloudColor = L("uCloudColor"); CloudCover = L("uCloudCover"); CloudScale = L("uCloudScale"); Stars = L("uStars"); Time = L("uTime");
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    private static Raylib_cs.Shader Compile(string vs, string fs)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // On failure raylib may hand back its default shader instead of id 0, so both are treated
        // as errors; otherwise meshes would be drawn with the wrong program.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a built-in shader did not compile (OpenGL 3.3 is needed)");
        return s;
    }
}

/*
 * Renders one camera's draw list to the window or a render texture, going straight to rlgl. Draw
 * sets up the target, clears it, uploads the instance data once, then runs the opaque batches, the
 * sky, the transparent batches and the world text in that order. DrawBatches picks one of two
 * compiled variants of the mesh program per batch and calls ApplyMaterial when the material
 * changes. The Set helpers write to whichever program is enabled, so EnableShader has to come
 * before them. All of this needs a live OpenGL context on the calling thread.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Rendering;
using Material = Vantor.Engine.Rendering.Material;
using Color = Vantor.Engine.Imaging.Color;
using Shader = Vantor.Engine.Rendering.Shader;

namespace Vantor.Engine.RaylibBackend;

// Drawing a camera's list: batches, materials, instance data and the mesh programs.
internal sealed unsafe partial class RaylibDevice
{
    public void Draw(DrawList list, RenderTexture? target, ref RenderStats stats)
    {
        // Flushes what raylib has batched so far, since those vertices must be drawn with the
        // framebuffer and state they were queued under, not the ones set below.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (target is not null)
        {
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
        // Clearing obeys the depth mask: with depth writes left off by an earlier pass, the clear
        // below would leave old depth values in place.
        Rlgl.EnableDepthMask();
        var bg = list.ClearFlags == CameraClearFlags.Skybox && list.Sky is null ? list.Background : list.Background;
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
        // Both batch passes read from this one upload, so it has to happen before the first
        // DrawBatches call.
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
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Transparent surfaces are still tested against the opaque depth but do not write their
        // own, so one does not cut away another behind it. The mask goes back on right after,
        // because later clears depend on it.
        Rlgl.DisableDepthMask();
        DrawBatches(list, list.Transparent, ref stats);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Puts back rlgl's usual back-face culling, undoing the front-face setting used for the
        // meshes.
        Rlgl.SetCullFace(1);
        if (list.Texts.Count > 0) DrawTexts(list);
        Rlgl.DisableDepthTest();
        // Anything still batched belongs to the target, so it is flushed before the framebuffer is
        // unbound and the viewport returns to window size.
        if (target is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Width, Height);
        }
    }

    private void DrawBatches(DrawList list, List<DrawBatch> batches, ref RenderStats stats)
    {
        if (batches.Count == 0) return;
        // System.Numerics multiplies row vectors from the left, so view comes before projection in
        // the product.
        var vp = list.View * list.Projection;
        Material? current = null;
        MeshProgram? prog = null;
        foreach (var b in batches)
        {
            var gm = MeshOf(b.Mesh);
            if (gm is null || gm.IndexCount == 0) continue;
            // A batch of one takes its data from uniforms and needs no instance attributes; two or
            // more go through the shared instance buffer in one call.
            var p = b.Count > 1 ? instanced : single;
            // Uniform values belong to a program, so a switch sends the camera, sun and fog values
            // again. Clearing current forces ApplyMaterial to run too, even when the next batch
            // has the same material as the last.
            if (p != prog)
            {
                prog = p;
                current = null;
                Rlgl.EnableShader(p.Id);
                SetRows(p.ViewProj, vp);
                SetVec3(p.Ambient, list.Ambient);
                SetVec3(p.SunDir, -list.SunDirection);
                SetVec3(p.SunColor, list.SunColor);
                SetFloat(p.Time, list.Time);
                SetVec3(p.CamPos, list.CameraPosition);
                SetVec3(p.FogColor, list.FogColor);
                SetVec2(p.FogRange, new Vector2(list.FogStart, list.FogEnd));
            }
            if (b.Material != current)
            {
                current = b.Material;
                ApplyMaterial(p, b.Material);
            }
            Rlgl.EnableVertexArray(gm.Vao);
            var white = Vector4.One;
            // A mesh without a colour or second UV stream reads a constant instead. That constant
            // is context state rather than part of the vertex array, so it is set for each such
            // draw: white leaves a multiplied colour unchanged.
            if (!gm.HasColors) Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            var zero = Vector2.Zero;
            if (!gm.HasUV2) Rlgl.SetVertexAttributeDefault(5, &zero, (int)ShaderAttributeDataType.Vec2, 2);
            if (b.Count > 1)
            {
                // The vertex array has just been enabled, and the attribute pointers are recorded
                // in it; binding them earlier would change another mesh's array.
                BindInstanceAttributes(b.First);
                Rlgl.DrawVertexArrayElementsInstanced(0, gm.IndexCount, null, b.Count);
            }
            else
            {
                // By reference, so the instance struct is not copied just to read four fields.
                ref var d = ref list.Instances[b.First];
                SetRows(p.Row, d.World);
                SetVec4(p.Color, d.Color);
                SetVec4(p.Params, d.Params);
                SetVec4(p.Extra, d.Extra);
                Rlgl.DrawVertexArrayElements(0, gm.IndexCount, null);
            }
            stats.DrawCalls++;
            stats.Instances += b.Count;
            // Counts vertices as drawn: a 24-vertex mesh with 10 instances adds 240.
            stats.Vertices += b.Mesh.VertexCount * b.Count;
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Sends the per-material uniforms and binds the main texture to slot 0. Program p must already
    /// be enabled. Optional properties that are absent get defaults here, so a value from the
    /// previous material does not linger.
    /// </summary>
    private void ApplyMaterial(MeshProgram p, Material m)
    {
        var shader = m.Shader;
        SetInt(p.Lit, shader.Lit ? 1 : 0);
        // These numbers are a contract with the fragment shader's uMode; a new shader kind needs a
        // case on both sides, and an unlisted kind falls to 0.
        SetInt(p.Mode, shader.Kind switch { ShaderKind.Prop => 1, ShaderKind.Swirl => 2, ShaderKind.Lava => 3, ShaderKind.FarSurface => 4, _ => 0 });
        SetFloat(p.FogScale, m.HasProperty("_FogScale") ? m.GetFloat("_FogScale") : 1f);
        if (shader.Kind == ShaderKind.FarSurface)
        {
            var c2 = m.GetColor("_Color2");
            // Packs two settings into one vector: the second colour in xyz and the pattern scale
            // in w, 0.05 when the material does not define it.
            SetVec4(p.Surface2, new Vector4(c2.R, c2.G, c2.B, m.HasProperty("_PatternScale") ? m.GetFloat("_PatternScale") : 0.05f));
            SetVec4(p.SurfaceAnim, new Vector4(m.GetFloat("_Drift"), m.GetFloat("_Glints"), 0f, 0f));
        }
        var tex = m.MainTexture;
        var slices = tex is TextureArray ta ? ta.Depth : 1;
        SetFloat(p.Slices, slices);
        // Ordinary textures go through TextureOf, while render textures already own a GPU texture
        // and are used only while this device still tracks them in targets. If neither branch
        // applies, uHasTex becomes 0 and the shader is told to go without.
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
    /// Copies the list's instances to the start of the shared buffer, replacing the previous list's
    /// data. An empty list returns early and leaves the buffer as it was.
    /// </summary>
    private void UploadInstances(DrawList list)
    {
        if (list.InstanceCount == 0) return;
        if (list.InstanceCount > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            // Grows in powers of two with a floor of 1024, so slowly rising counts do not
            // reallocate every frame: 100 instances give 1024, 1500 give 2048. The old contents
            // need no copying because the whole list is uploaded next.
            instanceCapacity = Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)list.InstanceCount));
            Rlgl.DisableVertexArray();
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceData.Size, true);
        }
        fixed (InstanceData* p = list.Instances)
            Rlgl.UpdateVertexBuffer(instanceVbo, p, list.InstanceCount * InstanceData.Size, 0);
    }

    /// <summary>
    /// Points attributes 8 to 14 at the batch's slice of the instance buffer. The start is given as
    /// a byte offset, so the draw call needs no base instance. It must run per batch, as both the
    /// offset and, after growth, the buffer itself can change.
    /// </summary>
    private void BindInstanceAttributes(int first)
    {
        Rlgl.EnableVertexBuffer(instanceVbo);
        var baseOffset = first * InstanceData.Size;
        for (var k = 0; k < 7; k++)
        {
            var loc = (uint)(8 + k);
            // Seven vectors of four floats, 16 bytes apart: k = 0 starts at the instance's first
            // byte, k = 6 at byte 96. The stride steps over a whole InstanceData.
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Size, baseOffset + k * 16);
            Rlgl.EnableVertexAttribute(loc);
            // A divisor of 1 advances the attribute once per instance; with 0 it would advance per
            // vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }


    /// <summary>
    /// Sends the matrix as an array of four vectors, one per row as System.Numerics stores them, so
    /// no transpose takes place and the shader must treat them as rows. The local copy exists
    /// because the address of an in parameter cannot be taken directly.
    /// </summary>
    private static void SetRows(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        var copy = m;
        Rlgl.SetUniform(loc, &copy, (int)ShaderUniformDataType.Vec4, 4);
    }

    /// <summary>
    /// A location of -1 means the linked program has no such uniform, which is normal when one
    /// variant does not use it, so the setters skip it.
    /// </summary>
    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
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

    /// <summary>
    /// One compiled variant of the mesh shader with its uniform locations looked up once, so
    /// drawing does no lookups by name.
    /// </summary>
    private sealed class MeshProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public uint Id => Shader.Id;
        public readonly int ViewProj, Row, Color, Params, Extra, Mode, HasTex, Lit, Tex, Slices, Ambient, SunDir, SunColor, Time,
            CamPos, FogColor, FogRange, FogScale, Surface2, SurfaceAnim;

        public MeshProgram(string defines)
        {
            // GLSL wants #version ahead of everything else, so the defines are inserted just after
            // that line. The replacement matches the text exactly, including the bare line feed,
            // and does nothing if the source's first line differs.
            Shader = Compile(ShaderSources.MeshVertex.Replace("#version 330\n", "#version 330\n" + defines), ShaderSources.MeshFragment);
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            ViewProj = L("uViewProj"); Row = L("uRow"); Color = L("uColor"); Params = L("uParams"); Extra = L("uExtra");
            Mode = L("uMode"); HasTex = L("uHasTex"); Lit = L("uLit"); Tex = L("uTex"); Slices = L("uSlices");
            Ambient = L("uAmbient"); SunDir = L("uSunDir"); SunColor = L("uSunColor"); Time = L("uTime");
            CamPos = L("uCamPos"); FogColor = L("uFogColor"); FogRange = L("uFogRange"); FogScale = L("uFogScale");
            Surface2 = L("uSurface2"); SurfaceAnim = L("uSurfaceAnim");
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    private static Raylib_cs.Shader Compile(string vs, string fs)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile by returning its default shader rather than an error, so
        // that id is treated as failure as well as 0.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a built-in shader did not compile (OpenGL 3.3 is needed)");
        return s;
    }
}

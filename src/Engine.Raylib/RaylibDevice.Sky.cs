/*
 * Draws the sky as one triangle whose colours are worked out in a shader. DrawSky turns the camera
 * of the draw list and the properties of the sky material into uniforms, then issues the draw
 * without writing depth. SkyProgram compiles the shader once and keeps the uniform locations that
 * DrawSky fills on each call.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Rendering;
using Material = Vantor.Engine.Rendering.Material;
using Shader = Vantor.Engine.Rendering.Shader;

namespace Vantor.Engine.RaylibBackend;

// The generated sky behind everything.
internal sealed unsafe partial class RaylibDevice
{
    private void DrawSky(DrawList list, Material m)
    {
        Rlgl.EnableDepthTest();
        // The sky leaves no depth behind, so it cannot hide geometry drawn later. The mask is
        // turned on again at the end; culling stays off.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        // Half the vertical field of view as a tangent, from degrees: 60 gives tan 30°, about
        // 0.577. Right and up are scaled by it, so forward plus x times right plus y times up
        // spans the view for x and y from -1 to 1.
        var t = MathF.Tan(list.FieldOfView * MathF.PI / 360f);
        var rot = list.CameraRotation;
        SetVec3(sky.Right, Vector3.Transform(Vector3.UnitX, rot) * t * list.Aspect);
        SetVec3(sky.Up, Vector3.Transform(Vector3.UnitY, rot) * t);
        SetVec3(sky.Fwd, Vector3.Transform(Vector3.UnitZ, rot));
        SetColor3(sky.Top, m.GetColor("_TopColor"));
        SetColor3(sky.Horizon, m.GetColor("_HorizonColor"));
        SetColor3(sky.Bottom, m.GetColor("_BottomColor"));
        SetFloat(sky.Exponent, m.HasProperty("_Exponent") ? Math.Max(0.01f, m.GetFloat("_Exponent")) : 1f);
        // The shader gets the direction towards the sun. The material's own vector wins; without
        // it the draw list's light direction is reversed.
        var sunDir = m.HasProperty("_SunDirection") ? Vector3.Normalize(ToV3(m.GetVector("_SunDirection"))) : -list.SunDirection;
        SetVec3(sky.SunDir, sunDir);
        SetColor3(sky.SunColor, m.GetColor("_SunColor"));
        var size = m.GetFloat("_SunSize");
        // The size is the disc's angular radius in degrees, passed as a cosine to compare with a
        // dot product. A size of 0 or less gives 1, which leaves no disc.
        SetFloat(sky.SunCos, size > 0 ? MathF.Cos(size * MathF.PI / 180f) : 1f);
        // Where the sun's centre falls on the screen, and its disc's radius there (the angular size at the centre).
        var camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        var ahead = Vector3.Dot(sunDir, camFwd);
        // Perspective division puts the sun in screen units from -1 to 1. With a 90° field of view
        // (t = 1), aspect 2 and the sun 45° to the right, sx is 1 / 1 / 2 = 0.5. At or behind the
        // camera plane the division would blow up or mirror the sun, so the position is zero and
        // the third component, 0 instead of 1, marks it as not in front.
        var sx = ahead > 1e-3f ? Vector3.Dot(sunDir, Vector3.Transform(Vector3.UnitX, rot)) / ahead / (t * list.Aspect) : 0f;
        var sy = ahead > 1e-3f ? Vector3.Dot(sunDir, Vector3.Transform(Vector3.UnitY, rot)) / ahead / t : 0f;
        SetVec3(sky.SunScreen, new Vector3(sx, sy, ahead > 1e-3f ? 1f : 0f));
        // Measured in half screen heights: a radius of 1° at a 90° field of view gives about
        // 0.0175.
        SetFloat(sky.SunRadius, MathF.Tan(size * MathF.PI / 180f) / t);
        SetFloat(sky.Aspect, list.Aspect);
        SetColor3(sky.CloudColor, m.GetColor("_CloudColor"));
        SetFloat(sky.CloudCover, Math.Clamp(m.GetFloat("_CloudCover"), 0f, 1f));
        SetFloat(sky.CloudScale, m.HasProperty("_CloudScale") ? m.GetFloat("_CloudScale") : 1f);
        SetFloat(sky.Stars, Math.Clamp(m.GetFloat("_Stars"), 0f, 1f));
        SetFloat(sky.Time, (float)System.Diagnostics.Stopwatch.GetElapsedTime((long)started).TotalSeconds);
        // No vertex buffers are bound, so the vertex shader has to make the three positions by
        // itself. A vertex array must still be bound for the draw.
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 ToV3(Vector4 v) => new(v.X, v.Y, v.Z);

    private sealed class SkyProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public uint Id => Shader.Id;
        public readonly int Right, Up, Fwd, Top, Horizon, Bottom, Exponent, SunDir, SunColor, SunCos, CloudColor, CloudCover, CloudScale, Stars, Time,
            SunScreen, SunRadius, Aspect;

        public SkyProgram()
        {
            Shader = Compile(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            // A uniform the shader lacks, or that its compiler dropped as unused, gives location
            // -1.
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            Right = L("uRight"); Up = L("uUp"); Fwd = L("uFwd"); Top = L("uTop"); Horizon = L("uHorizon"); Bottom = L("uBottom");
            Exponent = L("uExponent"); SunDir = L("uSunDir"); SunColor = L("uSunColor"); SunCos = L("uSunCos");
            SunScreen = L("uSunScreen"); SunRadius = L("uSunRadius"); Aspect = L("uAspect");
            CloudColor = L("uCloudColor"); CloudCover = L("uCloudCover"); CloudScale = L("uCloudScale"); Stars = L("uStars"); Time = L("uTime");
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }
}

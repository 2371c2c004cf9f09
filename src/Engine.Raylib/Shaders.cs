/*
 * Holds the GLSL text of two vertex and fragment pairs, one for meshes and one for the sky behind
 * them. The mesh vertex stage takes its row matrix, colour and parameters from per-instance
 * attributes when INSTANCED is defined and from uniforms otherwise, so one body serves both ways
 * of drawing. That define has to go in after the #version line, which GLSL wants first. Each
 * stage's out variables must match the in variables of its partner by name and type, or the
 * program fails to link. The sky pair relies on depth testing against what the meshes have already
 * drawn.
 */
namespace Vantor.Engine.RaylibBackend;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class ShaderSources
{
    // Matrices travel as four row vectors (System.Numerics layout, row-vector maths), so no transposing is needed.
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec2 aUV;
        layout(location = 2) in vec3 aNormal;
        layout(location = 3) in vec4 aColor;
        layout(location = 5) in vec2 aUV2;
        #ifdef INSTANCED
        layout(location = 8) in vec4 iRow0;
        layout(location = 9) in vec4 iRow1;
        layout(location = 10) in vec4 iRow2;
        layout(location = 11) in vec4 iRow3;
        layout(location = 12) in vec4 iColor;
        layout(location = 13) in vec4 iParams;
        layout(location = 14) in vec4 iExtra;
        #else
        uniform vec4 uRow[4];
        uniform vec4 uColor;
        uniform vec4 uParams;
        uniform vec4 uExtra;
        #endif
        uniform vec4 uViewProj[4];
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec4 vParams;
        out float vTiling;
        out vec3 vLocal;
        void main() {
        #ifdef INSTANCED
            vec4 r0 = iRow0; vec4 r1 = iRow1; vec4 r2 = iRow2; vec4 r3 = iRow3;
            vec4 col = iColor; vec4 par = iParams; vec4 ext = iExtra;
        #else
            vec4 r0 = uRow[0]; vec4 r1 = uRow[1]; vec4 r2 = uRow[2]; vec4 r3 = uRow[3];
            vec4 col = uColor; vec4 par = uParams; vec4 ext = uExtra;
        #endif
            vec3 world = aPos.x * r0.xyz + aPos.y * r1.xyz + aPos.z * r2.xyz + r3.xyz;
            vWorld = world;
            vNormal = aNormal.x * r0.xyz + aNormal.y * r1.xyz + aNormal.z * r2.xyz;
            vUV = aUV;
            vLocal = aPos;
            vColor = aColor * col;
            vParams = vec4(par.x + aUV2.x, par.yzw);
            vTiling = ext.x;
            gl_Position = world.x * uViewProj[0] + world.y * uViewProj[1] + world.z * uViewProj[2] + uViewProj[3];
        }
        """;

    /// <summary>
    /// Modes 2, 3 and 4 return early with alpha 1, so texture tint and sunlight reach only modes 0
    /// and 1. Mode 1 projects world position along the normal's largest axis, then picks a slice of
    /// a vertical strip, slice 0 having the highest v: with uSlices 4, vParams.x 1.2 and a v
    /// fraction of 0.25, the slice is 1 and v is (4 - 1 - 1 + 0.25) / 4 = 0.5625. Sky light runs
    /// from 1.0 facing up through 0.78 sideways to 0.56 facing down. Fog eases out: halfway through
    /// its range it is already 0.5 * 1.5 = 0.75 strong.
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec4 vParams;
        in float vTiling;
        in vec3 vLocal;
        uniform int uMode;        // 0: mesh coordinates, 1: prop slices with world-aligned coordinates, 2: swirl, 3: lava, 4: far surface
        uniform int uHasTex;
        uniform float uTime;
        uniform int uLit;
        uniform sampler2D uTex;
        uniform float uSlices;
        uniform vec3 uAmbient;
        uniform vec3 uSunDir;     // towards the sun
        uniform vec3 uSunColor;
        uniform vec3 uCamPos;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;   // start and end distance; end 0: no fog
        uniform float uFogScale;  // how much of the fog this material takes (far scenery and glowing surfaces less)
        uniform vec4 uSurface2;   // far surface: second colour (rgb) and pattern scale (a)
        uniform vec4 uSurfaceAnim; // far surface: drift speed (x), glints (y)
        out vec4 fragColor;
        float hash(vec2 p) {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        float noise(vec2 p) {
            vec2 i = floor(p); vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        // Arms turning about the face's centre, brightest at the middle: the surface colour in light and dark bands.
        vec3 swirl(vec3 c) {
            vec2 p = vLocal.xy * 2.0;
            float r = length(p);
            float a = atan(p.y, p.x);
            float band = 0.5 + 0.5 * sin(a * 3.0 + r * 9.0 - uTime * 3.0);
            float core = 1.0 - smoothstep(0.0, 0.9, r);
            return min(mix(c * 0.3, c * 1.25 + vec3(0.12), band) + vec3(core * 0.45), vec3(1.0));
        }
        // Slow crossing flows over the world's ground plane (the side faces use the other two axes): dark crust,
        // glowing orange and yellow seams.
        vec3 lava(vec3 n) {
            vec3 a = abs(n);
            vec2 p = (a.y >= a.x && a.y >= a.z ? vWorld.xz : (a.x >= a.z ? vWorld.zy : vWorld.xy)) * 0.7;
            float v = noise(p + vec2(uTime * 0.35, uTime * 0.2)) * 0.6 + noise(p * 2.3 - vec2(uTime * 0.25, -uTime * 0.3)) * 0.4;
            vec3 c = mix(vec3(0.45, 0.05, 0.0), vec3(1.0, 0.35, 0.02), smoothstep(0.25, 0.55, v));
            return mix(c, vec3(1.0, 0.85, 0.3), smoothstep(0.62, 0.85, v));
        }
        // A wide surface far below (sea, lava, clouds, sand, ice): two colours in drifting noise, with glints.
        vec3 farSurface(vec3 c) {
            vec2 p = vWorld.xz * uSurface2.a;
            float t = uTime * uSurfaceAnim.x;
            // The pattern comes from a tiling noise picture when the material has one: one texture read a pixel
            // (and one more for glints on water), which a software renderer does far faster than hashed noise over
            // a surface that fills half the view.
            float v = uHasTex == 1 ? texture(uTex, (p + vec2(t, t * 0.6)) * 0.125).r : noise(p + vec2(t, t * 0.6));
            vec3 col = mix(c, uSurface2.rgb, smoothstep(0.25, 0.8, v));
            if (uSurfaceAnim.y <= 0.0) return col;
            float g = uHasTex == 1 ? texture(uTex, (p * 7.0 + vec2(-t * 1.3, t)) * 0.125).r : noise(p * 7.0 + vec2(-t * 1.3, t));
            float glint = smoothstep(0.82, 0.95, g);
            return col + vec3(glint * uSurfaceAnim.y);
        }
        vec3 fog(vec3 c, float scale) {
            if (uFogRange.y <= 0.0) return c;
            float d = length(vWorld - uCamPos);
            float f = clamp((d - uFogRange.x) / max(uFogRange.y - uFogRange.x, 0.001), 0.0, 1.0);
            return mix(c, uFogColor, f * (2.0 - f) * scale);
        }
        void main() {
            vec4 albedo = vColor;
            vec3 n = normalize(vNormal);
            if (uMode == 2) { fragColor = vec4(fog(swirl(albedo.rgb), uFogScale * 0.5), 1.0); return; }
            if (uMode == 3) { fragColor = vec4(fog(lava(n), uFogScale * 0.6), 1.0); return; }
            if (uMode == 4) { fragColor = vec4(fog(farSurface(albedo.rgb), uFogScale), 1.0); return; }
            if (uHasTex == 1) {
                vec2 uv = vUV;
                if (uMode == 1) {
                    vec3 p = (vWorld + vParams.yzw) * vTiling;
                    vec3 a = abs(n);
                    if (a.x >= a.y && a.x >= a.z) uv = p.zy;
                    else if (a.y >= a.z) uv = p.xz;
                    else uv = p.xy;
                    float slice = clamp(floor(vParams.x + 0.5), 0.0, uSlices - 1.0);
                    uv = vec2(fract(uv.x), (uSlices - slice - 1.0 + fract(uv.y)) / uSlices);
                }
                albedo *= texture(uTex, uv);
            }
            vec3 light = vec3(1.0);
            float fogScale = uFogScale * 0.55; // glowing surfaces carry further through the haze
            if (uLit == 1) {
                // Sky light from above, less from the sides, least from below; the sun on the faces it meets.
                // The same rule for blocks, props and figures, so one face direction has one brightness.
                float sky = 0.78 + 0.22 * n.y;
                light = uAmbient * sky + uSunColor * max(dot(n, uSunDir), 0.0);
                fogScale = uFogScale;
            }
            fragColor = vec4(fog(min(albedo.rgb * light, vec3(1.0)), fogScale), albedo.a);
        }
        """;

    /// <summary>
    /// Makes one oversized triangle from gl_VertexID alone, so a draw of three vertices needs no
    /// vertex attributes. Vertices 0, 1 and 2 land at (-1, -1), (3, -1) and (-1, 3), which covers
    /// the whole -1..1 square; the parts outside are clipped, and vNdc still runs from -1 to 1
    /// across the visible screen. With w at 1 the depth stays just under 1.0, so under the default
    /// depth range the sky passes a less-than test against a buffer cleared to 1.0 but fails
    /// against nearer geometry. Setting z to exactly 1.0 would fail that less-than test everywhere.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        out vec2 vNdc;
        void main() {
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            vNdc = p;
            gl_Position = vec4(p, 0.99999, 1.0); // at the far plane: drawn only where the world left the depth clear
        }
        """;

    /// <summary>
    /// Layers are added back to front: gradient, stars, sun, then clouds, which are mixed in last
    /// so that they cover the others. Stars light a cell when its hash reaches 1 - 0.004 * uStars,
    /// so at 1 about 0.4 percent of cells shine. A uSunCos of 1 or more switches off both disc and
    /// glow. The four noise octaves sum to at most 0.9375, and a cover of 0.4 starts clouds at 0.6
    /// and would fill them at 0.95, so they stay partly clear. Adding 0.08 to h keeps the cloud
    /// division finite at the horizon, where the smoothstep also fades them out.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 vNdc;
        uniform vec3 uRight;   // camera right times the half-width of the view at distance 1
        uniform vec3 uUp;
        uniform vec3 uFwd;
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uBottom;
        uniform float uExponent;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform float uSunCos;
        uniform vec3 uSunScreen;   // the sun's centre on the screen (x, y in -1..1) and whether it is ahead (z)
        uniform float uSunRadius;  // the disc's radius in the screen's height units
        uniform float uAspect;
        uniform vec3 uCloudColor;
        uniform float uCloudCover;
        uniform float uCloudScale;
        uniform float uStars;
        uniform float uTime;
        out vec4 fragColor;
        // Hashes from multiplies and fractions only: a sine per sample is dear on a software renderer, and the
        // clouds take sixteen samples a pixel.
        float hash(vec2 p) {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        float hash3(vec3 p) {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }
        float noise(vec2 p) {
            vec2 i = floor(p); vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float fbm(vec2 p) {
            float v = 0.0; float a = 0.5;
            for (int k = 0; k < 4; k++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
            return v;
        }
        void main() {
            vec3 dir = normalize(uFwd + vNdc.x * uRight + vNdc.y * uUp);
            float h = dir.y;
            vec3 col = h >= 0.0 ? mix(uHorizon, uTop, pow(h, uExponent)) : mix(uHorizon, uBottom, sqrt(-h));
            if (uStars > 0.0 && h > 0.0) {
                vec3 cell = floor(dir * 220.0);
                float s = hash3(cell);
                col += vec3(step(1.0 - 0.004 * uStars, s) * smoothstep(0.0, 0.3, h) * uStars);
            }
            float d = dot(dir, uSunDir);
            if (uSunCos < 1.0) {
                // The disc is measured on the screen, so it stays round wherever it stands in a wide view (an
                // angle on the sky would stretch into an oval towards the edges); the glow round it stays angular.
                if (uSunScreen.z > 0.0) {
                    float r = length((vNdc - uSunScreen.xy) * vec2(uAspect, 1.0));
                    col += uSunColor * (1.0 - smoothstep(uSunRadius * 0.8, uSunRadius, r));
                }
                col += uSunColor * pow(max(d, 0.0), 48.0) * 0.25;
            }
            if (uCloudCover > 0.0 && h > 0.0) {
                vec2 uv = dir.xz / (h + 0.08) * uCloudScale + vec2(uTime * 0.004, uTime * 0.002);
                float n = fbm(uv);
                float c = smoothstep(1.0 - uCloudCover, 1.0 - uCloudCover + 0.35, n) * smoothstep(0.0, 0.15, h);
                col = mix(col, uCloudColor * (0.85 + 0.15 * n), c * 0.9);
            }
            fragColor = vec4(col, 1.0);
        }
        """;
}

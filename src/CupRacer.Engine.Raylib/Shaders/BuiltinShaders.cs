/*
 * Holds GLSL sources that ShaderLibrary registers in vertex and fragment pairs and compiles on
 * first use. MeshVertex feeds both LitFragment and UnlitFragment, while the depth, sky and
 * full-screen stages serve their own passes. The #version line must stay first in each string,
 * because WithDefines inserts the #define lines straight after the first line. Stage outputs and
 * inputs are matched by name and type, and the host finds uniforms by name, so a rename has to be
 * made on both sides.
 */
namespace CupRacer.Engine.Raylib.Shaders;

/// <summary>
/// The GLSL 330 programs the backend brings. Matrices arrive for column vectors (M × v). Lit
/// surfaces: one directional light with soft wrap-around shading, a soft shadow map, ambient with a
/// little sky bounce, a faint highlight and optional linear fog.
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// World position is computed apart from gl_Position because lighting, fog and shadow lookup
    /// work in world space, while uMvp goes straight from object to clip space. Normals use their
    /// own matrix, since uModel would tilt them under uneven scale. They leave here unnormalised,
    /// as interpolation changes their length anyway, and LitFragment normalises per pixel.
    /// vLightPos is likewise passed on undivided.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uLightViewProj;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec4 vLightPos;
        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = mat3(uNormalMatrix) * vertexNormal;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            vLightPos = uLightViewProj * world;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow returns 1 (lit) outside the map. The bias grows up to fourfold as the surface turns
    /// from the light. Filter weights per axis are 1 - f, 1, 1, f, summing to 3, hence the division
    /// by 9. With f = 0.25, wA = 1.75 and its tap sits 0.43 texel before origin, splitting 0.75 to
    /// 1; this needs linear filtering on the compare sampler. Wrapped diffuse reaches zero at dot =
    /// -0.35 and is 0.26 at dot = 0. Shadow dims diffuse and highlight, not ambient. Fog leaves
    /// alpha alone, and its 0.001 floor avoids dividing by an empty range.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec4 vLightPos;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform int uHasTexture;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyBottom;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow uShadowMap;
        #else
        uniform sampler2D uShadowMap;
        #endif
        uniform int uShadows;
        uniform float uShadowStrength;
        uniform float uShadowBias;
        uniform vec2 uShadowTexel;
        uniform vec3 uCameraPos;
        uniform int uFog;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;
        out vec4 finalColor;

        // A 3 x 3 tent filter over the map: soft edges without blotches.
        float Shadow(vec3 n, vec3 l)
        {
            vec3 p = vLightPos.xyz / vLightPos.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, l), 0.0, 1.0);
            float depth = p.z - uShadowBias * (1.0 + 3.0 * slope);
            vec2 texel = uShadowTexel;
            vec2 px = p.xy / texel - 0.5;
            vec2 f = fract(px);
            vec2 origin = (floor(px) + 0.5) * texel;
        #ifdef SHADOW_COMPARE
            // Texel weights (1 - f, 1, 1, f) on each axis in two filtered taps per axis: each tap sits
            // between a pair of texels where the filter splits its weight as the tent does.
            vec2 wA = 2.0 - f, wB = 1.0 + f;
            vec2 atA = origin + (1.0 / wA - 1.0) * texel;
            vec2 atB = origin + (1.0 + f / wB) * texel;
            float sum = texture(uShadowMap, vec3(atA.x, atA.y, depth)) * wA.x * wA.y
                      + texture(uShadowMap, vec3(atB.x, atA.y, depth)) * wB.x * wA.y
                      + texture(uShadowMap, vec3(atA.x, atB.y, depth)) * wA.x * wB.y
                      + texture(uShadowMap, vec3(atB.x, atB.y, depth)) * wB.x * wB.y;
        #else
            float sum = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += (depth <= texture(uShadowMap, origin + vec2(x, y) * texel).r ? 1.0 : 0.0) * wx * wy;
                }
            }
        #endif
            return sum / 9.0;
        }

        void main()
        {
            vec4 albedo = _Color * vColor;
            if (uHasTexture == 1) albedo *= texture(_MainTex, vUv);
            vec3 n = normalize(vNormal);
            vec3 l = -normalize(uLightDir);
            vec3 v = normalize(uCameraPos - vWorldPos);
            float wrap = clamp((dot(n, l) + 0.35) / 1.35, 0.0, 1.0);
            float lit = 1.0;
            if (uShadows == 1) lit = mix(1.0, Shadow(n, l), uShadowStrength);
            vec3 sky = mix(uSkyBottom, uSkyTop, n.y * 0.5 + 0.5);
            vec3 ambient = uAmbient * (0.8 + 0.35 * (n.y * 0.5 + 0.5)) + sky * 0.08;
            vec3 diffuse = uLightColor * wrap * lit;
            float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * 0.18 * lit;
            vec3 colour = albedo.rgb * (ambient + diffuse) + uLightColor * highlight;
            if (uFog == 1)
            {
                float d = distance(vWorldPos, uCameraPos);
                float keep = clamp((uFogRange.y - d) / max(uFogRange.y - uFogRange.x, 0.001), 0.0, 1.0);
                colour = mix(uFogColor, colour, keep);
            }
            finalColor = vec4(colour, albedo.a);
        }
        """;

    /// <summary>
    /// Multiplies tint, vertex colour and, when uHasTexture is 1, the texel: a tint of 0.5 on a
    /// vertex colour of 0.5 gives 0.25. It takes only two of MeshVertex's outputs; leaving the
    /// others unread is legal, but an input read here without a matching output would fail to link.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform int uHasTexture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = _Color * vColor;
            if (uHasTexture == 1) c *= texture(_MainTex, vUv);
            finalColor = c;
        }
        """;

    /// <summary>
    /// Needs only positions, since the pass is drawn for its depth, which comes from gl_Position's
    /// z / w.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main() { gl_Position = uMvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant; depth is written by the rasteriser. No texture is sampled and
    /// nothing is discarded, so a mesh with transparent texels still leaves depth over its whole
    /// surface.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A triangle that covers the screen; positions are already in clip space.</summary>
    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 vUv;
        out vec2 vNdc;
        void main()
        {
            vUv = vertexTexCoord;
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The sky's triangle, at the far plane so the depth test leaves it only the pixels nothing
    /// covered. The view ray's ends are linear in screen position before the divide, so they are
    /// carried unprojected and divided per pixel: exact for any projection, oblique ones too.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uInvViewProj;
        out vec4 vNear;
        out vec4 vFar;
        void main()
        {
            vNear = uInvViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vFar = uInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The divides by w must happen here, per pixel, before subtracting near from far. The branch
    /// on t keeps the base of pow from going negative, where GLSL leaves the result undefined.
    /// Exponents below 1 leave the horizon colour quickly: t = 0.1 is already 0.28 of the way to
    /// uSkyTop. uLightDir points away from the sun, so it is negated. The sun is a tight disc plus
    /// a wide glow: 10 degrees off centre the disc term is about 0.001 and the glow 0.067.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec4 vNear;
        in vec4 vFar;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyBottom;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vFar.xyz / vFar.w - vNear.xyz / vNear.w);
            float t = dir.y;
            vec3 c = t > 0.0 ? mix(uSkyHorizon, uSkyTop, pow(t, 0.55)) : mix(uSkyHorizon, uSkyBottom, pow(-t, 0.45));
            float sun = max(dot(dir, -normalize(uLightDir)), 0.0);
            c += uLightColor * (pow(sun, 400.0) * 0.5 + pow(sun, 12.0) * 0.08);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Runs with FullScreenVertex and passes the texel on unchanged, alpha included, so any
    /// blending depends on the state set by the caller. That stage's vNdc goes unread here.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, vUv); }
        """;
}

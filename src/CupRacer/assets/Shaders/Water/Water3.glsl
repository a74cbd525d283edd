// The course's water. Levels of detail pick cheaper variants: 500 everything (two bump layers,
// planar reflection, depth colour, soft edges, shore foam), 400 without foam, 300 one bump layer
// and no depth colour, 100 no reflection texture (a sky-coloured fresnel), 50 the surface seen
// from below. Both faces are drawn so the surface shows from under the water too.
// keywords: WATER_DISPLACEMENT_ON EDGEBLEND_ON RT_REFLECTION_ON REFRACTION_MASK_ON
// lods: 50 100 300 400 500
// cull: off
#pragma vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 uMvp;
uniform mat4 uModel;
uniform mat4 uNormalMatrix;
uniform vec4 _Displacement;
uniform vec4 _DisplacementXz;
uniform float _NoiseTime;
uniform mat4 _WaveMatrix;
uniform mat4 _WaveMatrix2;
out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vBump;
out vec4 vClip;
void main()
{
    vec3 p = vertexPosition;
    vec3 n = vertexNormal;
#ifdef WATER_DISPLACEMENT_ON
    // The swell of Water3.GetHeightOffsetAt: two sines along the offset local x and z, on top of
    // the height maps' displacement the processor already wrote into the grid.
    vec3 scale = vec3(length(uModel[0].xyz), length(uModel[1].xyz), length(uModel[2].xyz));
    vec2 origin = uModel[3].xz / scale.xz;
    float ax = _DisplacementXz.x / scale.x;
    float az = _DisplacementXz.z / scale.z;
    float phaseX = _Displacement.x * (p.x + origin.x) + _Displacement.z * _NoiseTime;
    float phaseZ = _Displacement.y * (p.z + origin.y) + _Displacement.w * _NoiseTime;
    p.y += sin(phaseX) * ax + sin(phaseZ) * az;
    n.x -= cos(phaseX) * _Displacement.x * ax * n.y;
    n.z -= cos(phaseZ) * _Displacement.y * az * n.y;
#endif
    vec4 world = uModel * vec4(p, 1.0);
    vWorldPos = world.xyz;
    vNormal = mat3(uNormalMatrix) * n;
    vBump = vec4((_WaveMatrix * vec4(vertexTexCoord, 0.0, 1.0)).xy, (_WaveMatrix2 * vec4(vertexTexCoord, 0.0, 1.0)).xy);
    vClip = uMvp * vec4(p, 1.0);
    gl_Position = vClip;
}
#pragma fragment
#version 330
in vec3 vWorldPos;
in vec3 vNormal;
in vec4 vBump;
in vec4 vClip;
uniform sampler2D _ReflectionTex;
uniform sampler2D _DisplacementHeightMap;
uniform sampler2D _SecondDisplacementHeightMap;
uniform sampler2D _CameraDepthTexture;
uniform int _HasCameraDepth;
uniform vec2 _CameraNearFar;
uniform vec4 _ScreenParams;
uniform vec4 _BaseColor;
uniform vec4 _ReflectionColor;
uniform vec4 _SpecularColor;
uniform vec4 _RefrColorDepth;
uniform vec4 _DistortParams;
uniform vec4 _InvFadeParemeter;
uniform vec4 _ShoreTiling;
uniform vec4 _FoamWaveParams;
uniform vec4 _WorldLightDir;
uniform float _Shininess;
uniform vec3 uCameraPos;
uniform vec3 uLightDir;
uniform vec3 uLightColor;
uniform vec3 uAmbient;
uniform vec3 uSkyTop;
uniform vec3 uSkyBottom;
uniform int uFog;
uniform vec3 uFogColor;
uniform vec2 uFogRange;
out vec4 finalColor;

// The height maps keep the height in alpha; their slope, by central differences two texels wide.
vec2 Slope(sampler2D map, vec2 uv)
{
    vec2 texel = 2.0 / vec2(textureSize(map, 0));
    float dx = texture(map, uv + vec2(texel.x, 0.0)).a - texture(map, uv - vec2(texel.x, 0.0)).a;
    float dy = texture(map, uv + vec2(0.0, texel.y)).a - texture(map, uv - vec2(0.0, texel.y)).a;
    return vec2(dx, dy);
}

float LinearDepth(float windowDepth)
{
    float n = _CameraNearFar.x, f = _CameraNearFar.y;
    float z = windowDepth * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

vec3 Fog(vec3 colour)
{
    if (uFog != 1) return colour;
    float d = distance(vWorldPos, uCameraPos);
    float keep = clamp((uFogRange.y - d) / max(uFogRange.y - uFogRange.x, 0.001), 0.0, 1.0);
    return mix(uFogColor, colour, keep);
}

// The sky gradient in a direction: what the water mirrors where there is no reflection texture.
vec3 Sky(vec3 dir)
{
    return mix(mix(uSkyBottom, uSkyTop, 0.35), uSkyTop, clamp(dir.y, 0.0, 1.0));
}

void main()
{
    vec3 toEye = uCameraPos - vWorldPos;
    vec3 v = normalize(toEye);
    vec3 n = normalize(vNormal);
    vec3 lightDir = dot(_WorldLightDir.xyz, _WorldLightDir.xyz) > 0.0 ? _WorldLightDir.xyz : uLightDir;
    vec3 l = -normalize(lightDir);

    // Bumps: the scrolling height maps tilt the normal; the strength is _DistortParams.x.
    vec2 slope = Slope(_DisplacementHeightMap, vBump.xy);
#if SHADER_LOD >= 400
    slope += Slope(_SecondDisplacementHeightMap, vBump.wz) * 0.7;
#endif
    n = normalize(n + vec3(-slope.x, 0.0, -slope.y) * _DistortParams.x * 12.0);

#if SHADER_LOD < 100
    // From below: the surface is the bright lid of the water, brightest looking straight up.
    vec3 up = -n;
    float window = pow(clamp(dot(-v, -up), 0.0, 1.0), 3.0);
    vec3 lid = mix(_RefrColorDepth.rgb, mix(_BaseColor.rgb, uSkyTop, 0.5) * 1.2, window);
    finalColor = vec4(lid, 0.95);
#else
    float facing = clamp(dot(n, v), 0.0, 1.0);
    float fresnel = mix(0.06, 1.0, pow(1.0 - facing, max(_DistortParams.z, 0.5)));

    float waterDepth = 1.0e4;
    vec2 screenUv = gl_FragCoord.xy / _ScreenParams.xy;
    if (_HasCameraDepth == 1)
        waterDepth = max(LinearDepth(texture(_CameraDepthTexture, screenUv).r) - LinearDepth(gl_FragCoord.z), 0.0);

    // The water's own colour: shallow base deepening to _RefrColorDepth.
    vec3 body = _BaseColor.rgb;
#if SHADER_LOD >= 400
    float deep = _HasCameraDepth == 1 ? clamp(waterDepth * _InvFadeParemeter.z, 0.0, 1.0) : 0.7;
    body = mix(_BaseColor.rgb, _RefrColorDepth.rgb, deep);
#endif
    float diffuse = clamp((dot(n, l) + 0.3) / 1.3, 0.0, 1.0);
    body *= uAmbient + uLightColor * diffuse * 0.6 + 0.25;

    vec3 reflected = reflect(-v, n);
    vec3 mirror = Sky(reflected);
#if SHADER_LOD >= 300 && defined(RT_REFLECTION_ON)
    vec2 reflectionUv = vClip.xy / vClip.w * 0.5 + 0.5 + n.xz * _DistortParams.y * 0.04;
    mirror = texture(_ReflectionTex, reflectionUv).rgb;
#endif
    mirror *= _ReflectionColor.rgb;

    vec3 colour = mix(body, mirror, fresnel * _ReflectionColor.a);
    vec3 halfway = normalize(l + v);
    colour += uLightColor * _SpecularColor.rgb * pow(max(dot(n, halfway), 0.0), _Shininess) * _SpecularColor.a;

    float alpha = mix(_BaseColor.a, 1.0, fresnel);
#if SHADER_LOD >= 500
    // Foam where the water is shallow against the course, broken up by the height map.
    if (_HasCameraDepth == 1 && _FoamWaveParams.x > 0.0)
    {
        float shore = 1.0 - clamp(waterDepth * _InvFadeParemeter.y, 0.0, 1.0);
        float pattern = texture(_DisplacementHeightMap, vWorldPos.xz * _ShoreTiling.xy + vBump.xy).a;
        float foam = clamp((shore * (0.6 + pattern) - _FoamWaveParams.y) * 2.0, 0.0, 1.0) * _FoamWaveParams.x;
        colour = mix(colour, vec3(1.0), foam);
        alpha = max(alpha, foam);
    }
#endif
#ifdef EDGEBLEND_ON
    if (_HasCameraDepth == 1)
    {
        float edge = clamp(waterDepth * _InvFadeParemeter.x, 0.0, 1.0);
        if (_InvFadeParemeter.w > 0.0) edge = pow(edge, _InvFadeParemeter.w);
        alpha *= edge;
    }
#endif
    finalColor = vec4(Fog(colour), alpha);
#endif
}

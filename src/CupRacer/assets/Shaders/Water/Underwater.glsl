// The underwater image pass: a soft blur along "offsets" (the effect runs it along x, then along y)
// and a fade of the picture towards the water's depth colour "_DepthColor" by "_UnderwaterColorFade".
// With the camera's depth texture, what is far away also sinks into the depth colour (half of that
// fog in each of the two passes).
#pragma vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 vUv;
void main()
{
    vUv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
#pragma fragment
#version 330
in vec2 vUv;
uniform sampler2D _MainTex;
uniform vec4 _DepthColor;
uniform float _UnderwaterColorFade;
uniform vec4 offsets;
uniform sampler2D _CameraDepthTexture;
uniform int _HasCameraDepth;
uniform vec2 _CameraNearFar;
out vec4 finalColor;

float LinearDepth(float windowDepth)
{
    float n = _CameraNearFar.x, f = _CameraNearFar.y;
    float z = windowDepth * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}
void main()
{
    vec2 stride = offsets.xy / vec2(textureSize(_MainTex, 0)) * 2.5;
    float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
    vec3 c = texture(_MainTex, vUv).rgb * weights[0];
    for (int i = 1; i < 5; i++)
    {
        c += texture(_MainTex, vUv + stride * float(i)).rgb * weights[i];
        c += texture(_MainTex, vUv - stride * float(i)).rgb * weights[i];
    }
    // Water swallows the warm colours first: each pass leans the picture towards the depth hue,
    // then fades it towards the depth colour itself.
    c *= mix(vec3(1.0), clamp(_DepthColor.rgb * 1.6 + 0.15, 0.0, 1.0), 0.45);
    c = mix(c, _DepthColor.rgb, _UnderwaterColorFade);
    if (_HasCameraDepth == 1)
    {
        // Only what was drawn opaque has a depth; the surface overhead (and the sky) keep their light.
        float d = texture(_CameraDepthTexture, vUv).r;
        if (d < 1.0)
        {
            float fog = 1.0 - exp(-LinearDepth(d) * 0.09);
            c = mix(c, _DepthColor.rgb * 0.8, 1.0 - sqrt(1.0 - fog));
        }
    }
    finalColor = vec4(c, 1.0);
}

// Replacement shader of a normals camera: each opaque surface's world normal, as colour 0..1.
#pragma vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 uMvp;
uniform mat4 uNormalMatrix;
out vec3 vNormal;
void main()
{
    vNormal = mat3(uNormalMatrix) * vertexNormal;
    gl_Position = uMvp * vec4(vertexPosition, 1.0);
}
#pragma fragment
#version 330
in vec3 vNormal;
out vec4 finalColor;
void main()
{
    finalColor = vec4(normalize(vNormal) * 0.5 + 0.5, 1.0);
}

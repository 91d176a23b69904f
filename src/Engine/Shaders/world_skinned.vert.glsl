// The world shader's vertex stage for skinned meshes: each vertex follows up to four bones. A bone is three
// rows of its affine skin matrix (bind pose times the bone's world matrix), so 64 bones fit every GL 3.3.
#include "bend.glsl"

layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;
layout(location = 3) in vec4 inColor;
layout(location = 4) in vec4 inJoints;
layout(location = 5) in vec4 inWeights;

const int MaxBones = 64;
uniform vec4 u_bones[MaxBones * 3];
uniform vec4 _BaseColor;
uniform mat4 u_viewProj;
uniform mat4 u_shadowMatrix;
uniform float u_shadowNormalOffset;

out vec3 vWorld;
out vec3 vNormal;
out vec4 vColor;
out vec4 vShadow;

vec3 skinned(vec4 p)
{
    vec3 r = vec3(0.0);
    for (int i = 0; i < 4; i++)
    {
        float w = inWeights[i];
        if (w <= 0.0) continue;
        int j = clamp(int(inJoints[i] + 0.5), 0, MaxBones - 1) * 3;
        r += w * vec3(dot(u_bones[j], p), dot(u_bones[j + 1], p), dot(u_bones[j + 2], p));
    }
    return r;
}

void main()
{
    vec3 n = skinned(vec4(inNormal, 0.0));
    n = dot(n, n) > 1e-12 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    vec3 p = bend(skinned(vec4(inPosition, 1.0)));
    vWorld = p;
    vNormal = n;
    // The material's base colour tints the surface; the emission in alpha stays the vertex's own.
    vColor = vec4(inColor.rgb * _BaseColor.rgb, inColor.a);
    vShadow = u_shadowMatrix * vec4(p + n * u_shadowNormalOffset, 1.0);
    gl_Position = u_viewProj * vec4(p, 1.0);
}

// Shared by the world, glow, shadow-caster and fallback programs.
#include "bend.glsl"

layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;
layout(location = 3) in vec4 inColor;
layout(location = 4) in mat4 inInstance;

uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform int u_instanced;
uniform mat4 u_viewProj;
uniform mat4 u_shadowMatrix;
uniform float u_shadowNormalOffset;

out vec3 vWorld;
out vec3 vNormal;
out vec4 vColor;
out vec4 vShadow;

void main()
{
    mat4 model = u_instanced == 1 ? inInstance : u_model;
    vec3 n = u_instanced == 1 ? mat3(inInstance) * inNormal : mat3(u_normalMatrix) * inNormal;
    n = dot(n, n) > 1e-12 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    vec3 p = bend((model * vec4(inPosition, 1.0)).xyz);
    vWorld = p;
    vNormal = n;
    vColor = inColor;
    vShadow = u_shadowMatrix * vec4(p + n * u_shadowNormalOffset, 1.0);
    gl_Position = u_viewProj * vec4(p, 1.0);
}

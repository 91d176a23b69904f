// Particles arrive as camera-facing quads already built in world space; they bend with the world they sit in.
#include "bend.glsl"

layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inCorner;
layout(location = 3) in vec4 inColor;

uniform mat4 u_viewProj;

out vec3 vWorld;
out vec2 vCorner;
out vec4 vColor;

void main()
{
    vec3 p = bend(inPosition);
    vWorld = p;
    vCorner = inCorner;
    vColor = inColor;
    gl_Position = u_viewProj * vec4(p, 1.0);
}

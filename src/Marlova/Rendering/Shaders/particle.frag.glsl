// A soft round spot tinted by the particle's colour; stretched quads make it a streak.
#include "fog.glsl"

in vec3 vWorld;
in vec2 vCorner;
in vec4 vColor;
out vec4 fragColor;

uniform vec4 _Tint;

void main()
{
    float falloff = clamp(1.0 - dot(vCorner, vCorner), 0.0, 1.0);
    vec4 c = vColor * _Tint;
    fragColor = vec4(applyFog(c.rgb, vWorld) * u_exposure, c.a * falloff);
}

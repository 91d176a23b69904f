// Transparent glows: vertex alpha says how strongly a vertex shows; "_Rim" brightens the silhouette;
// "_Fog" 0 keeps a far backdrop (the night sky) out of the distance fog that would swallow it.
#include "fog.glsl"

in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec4 vShadow;
out vec4 fragColor;

uniform vec4 _Tint;
uniform float _Rim;
uniform float _Fog;

void main()
{
    vec4 c = vColor * _Tint;
    if (_Rim > 0.0)
    {
        vec3 n = normalize(vNormal);
        vec3 v = normalize(u_cameraPos - vWorld);
        float edge = 1.0 - abs(dot(n, v));
        float rim = pow(edge, 2.5);
        c.rgb *= 1.0 + _Rim * rim * 1.5;
        c.a *= mix(1.0, 0.2 + 0.8 * rim, _Rim);
    }
    vec3 rgb = mix(c.rgb, applyFog(c.rgb, vWorld), clamp(_Fog, 0.0, 1.0));
    fragColor = vec4(rgb * u_exposure, clamp(c.a, 0.0, 1.0));
}

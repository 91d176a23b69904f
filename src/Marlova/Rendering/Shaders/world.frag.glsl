// Opaque vertex-coloured surfaces: rgb is the colour, alpha the emission that keeps a vertex bright at night.
#include "fog.glsl"

in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec4 vShadow;
out vec4 fragColor;

uniform vec4 _AmbLow;
uniform vec4 _AmbHigh;
uniform float _Gloss;
uniform float _ShadowStrength;
uniform float _ShadowMul;
uniform float _Night;
// Whatever stands between the eye and the runner is seen through: the eye's position (w: the runner's feet),
// the middle of the runner (w: the radius that holds the runner), and the material's opt-in (the hero keeps 0).
uniform vec4 _SeeThroughEye;
uniform vec4 _SeeThroughTarget;
uniform float _SeeThrough;
uniform float _Fade;      // how see-through: 0 (an unset uniform too) but for a translucent copy (a ghost)

uniform vec3 u_sunDir;    // the way the light travels
uniform vec3 u_sunColor;  // colour times intensity
uniform float u_sunShadow; // the sun's shadow strength, 0 without shadows
uniform sampler2D u_shadowMap;
uniform float u_shadowTexel;

// The renderer builds this program in variants: SHADOWS_OFF leaves the lookups out, SHADOWS_HARD reads the map
// once (for a machine that cannot afford nine), neither filters nine reads. A software rasteriser runs both sides
// of a branch, so a lookup skipped only by a uniform would still cost every pixel.
float sunVisibility(float ndl)
{
#ifdef SHADOWS_OFF
    return 1.0;
#else
    if (u_sunShadow <= 0.0) return 1.0;
    vec3 p = vShadow.xyz / vShadow.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Surfaces turned away from the sun need a larger bias against self-shadowing stripes.
    float bias = 0.0004 + 0.0012 * (1.0 - ndl);
#ifdef SHADOWS_HARD
    return p.z - bias > texture(u_shadowMap, p.xy).r ? 0.0 : 1.0;
#else
    float lit = 0.0;
    // 3x3 percentage-closer filtering softens the edge.
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            float d = texture(u_shadowMap, p.xy + vec2(x, y) * u_shadowTexel).r;
            lit += p.z - bias > d ? 0.0 : 1.0;
        }
    return lit / 9.0;
#endif
#endif
}

// How much of a fragment is taken away because it hides the runner: 0 outside the runner's outline as the eye
// sees it, up to 0.85 well inside it, so that a faint trace of the occluder stays. The runner is held by an
// upright capsule from its feet to its middle's height twice over, as wide as the radius.
float seeThrough()
{
    float radius = _SeeThroughTarget.w;
    if (_SeeThrough < 0.5 || radius <= 0.0) return 0.0;
    vec3 toTarget = _SeeThroughTarget.xyz - _SeeThroughEye.xyz;
    float len = length(toTarget);
    vec3 dir = toTarget / max(len, 0.001);
    vec3 p = vWorld - _SeeThroughEye.xyz;
    float t = dot(p, dir);
    float front = len - radius;
    // Only in front of the runner, and never the ground at the runner's feet.
    if (t <= 0.0 || t >= front || vWorld.y < _SeeThroughEye.w + 0.4) return 0.0;
    // Where the line of sight through this fragment passes the runner.
    vec3 off = _SeeThroughEye.xyz + p * (len / t) - _SeeThroughTarget.xyz;
    float halfHeight = max(_SeeThroughTarget.y - _SeeThroughEye.w - radius, 0.0);
    off.y -= clamp(off.y, -halfHeight, halfHeight);
    float inside = 1.0 - smoothstep(radius, 1.5 * radius, length(off));
    return 0.85 * inside * (1.0 - smoothstep(front - 0.6, front, t));
}

// A 4 × 4 ordered threshold: fading by leaving out pixels keeps the surface opaque and its depth right.
float dither()
{
    ivec2 c = ivec2(gl_FragCoord.xy) & 3;
    int i = c.x + 4 * c.y;
    int b[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
    return (float(b[i]) + 0.5) / 16.0;
}

void main()
{
#ifndef NO_CUTAWAY
    // The renderer leaves this out of surfaces that cannot stand between the eye and the runner: a program that
    // may discard is shaded before its depth test.
    if (seeThrough() > dither()) discard;
#endif
    vec3 n = normalize(vNormal);
    vec3 l = -normalize(u_sunDir);
    float ndl = max(dot(n, l), 0.0);
    float shade = 1.0 - (1.0 - sunVisibility(ndl)) * u_sunShadow * _ShadowStrength * _ShadowMul;
    float night = clamp(_Night, 0.0, 1.0);
    // The night's own light is dim and the night grading darkens it again: a cool fill, strongest from
    // above, keeps the track, the runner and the obstacles readable under the moon.
    float up = n.y * 0.5 + 0.5;
    vec3 moonFill = mix(vec3(0.07, 0.08, 0.14), vec3(0.12, 0.14, 0.24), up);
    // A ceiling in the shade is lit by the sunlit ground and the sky below it, not by the low ambient alone,
    // which would turn every vault and underside the same muddy colour whatever its own.
    vec3 bounce = mix(_AmbLow.rgb, _AmbHigh.rgb, 0.5) + 0.25 * (u_sunColor * max(l.y, 0.0) + _AmbHigh.rgb);
    vec3 ambient = mix(mix(_AmbLow.rgb, _AmbHigh.rgb, up), bounce, max(-n.y, 0.0)) + night * moonFill;
    vec3 albedo = vColor.rgb;
    vec3 v = normalize(u_cameraPos - vWorld);
    vec3 h = normalize(l + v);
    float highlight = pow(max(dot(n, h), 0.0), 40.0) * _Gloss * ndl * shade;
    vec3 lit = albedo * (ambient + u_sunColor * ndl * shade) + u_sunColor * highlight * 0.6;
    vec3 c = mix(lit, albedo, vColor.a);
    fragColor = vec4(applyFog(c, vWorld) * u_exposure, 1.0 - clamp(_Fade, 0.0, 1.0));
}

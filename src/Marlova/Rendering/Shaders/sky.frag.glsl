// A procedural sky: tinted above, ground colour below, a hazy horizon as thick as the atmosphere, a sun glow.
// A horizon colour with alpha above 0 asks for a plain sky instead: the tint overhead fading into that horizon,
// which also fills the view below it, each shown as given.
in vec2 vNdc;
out vec4 fragColor;

uniform vec4 _SkyTint;
uniform vec4 _GroundColor;
uniform float _AtmosphereThickness;
uniform float _Exposure;
uniform vec4 _HorizonColor;

uniform vec3 u_camRight;   // scaled by the half-width of the view at distance 1
uniform vec3 u_camUp;      // scaled by the half-height
uniform vec3 u_camForward;
uniform vec3 u_sunDir;
uniform vec3 u_sunColor;
uniform float u_exposure;

void main()
{
    vec3 dir = normalize(u_camForward + vNdc.x * u_camRight + vNdc.y * u_camUp);
    if (_HorizonColor.a > 0.0)
    {
        vec3 plain = mix(_HorizonColor.rgb, _SkyTint.rgb, smoothstep(0.0, 0.55, max(dir.y, 0.0)));
        fragColor = vec4(plain * u_exposure, 1.0);
        return;
    }
    float thick = clamp(_AtmosphereThickness, 0.0, 5.0);
    vec3 zenith = _SkyTint.rgb * (0.75 - 0.15 * min(thick, 1.0));
    // Below an exposure of 1 the sky dims gently: its evening and night tints are dark already, and a full
    // multiply would turn the night black. The pale haze and the pale ground below the horizon belong to
    // the day and fade with the light.
    float light = clamp(_Exposure, 0.0, 1.0);
    float exposure = _Exposure >= 1.0 ? _Exposure : 0.7 + 0.3 * light;
    vec3 horizon = mix(_SkyTint.rgb, vec3(1.0, 0.97, 0.92), clamp(0.3 + 0.35 * thick, 0.0, 0.95) * light);
    vec3 c;
    if (dir.y >= 0.0)
        c = mix(horizon, zenith, smoothstep(0.0, 0.55, dir.y));
    else
        c = mix(horizon, mix(horizon * 0.5, _GroundColor.rgb, light), smoothstep(0.0, 0.08, -dir.y));
    float s = max(dot(dir, -normalize(u_sunDir)), 0.0);
    c += u_sunColor * (pow(s, 600.0) * 1.5 + pow(s, 10.0) * 0.2 * min(thick, 2.0));
    fragColor = vec4(c * exposure * 0.75 * u_exposure, 1.0);
}

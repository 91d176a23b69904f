// Linear fog by distance from the eye, and the post-exposure that every shader applies last
// (exposure is a plain multiply, so doing it per shader equals doing it after the scene).
uniform vec3 u_cameraPos;
uniform vec4 u_fogColor;
uniform vec3 u_fog; // start, end, on (0 or 1)
uniform float u_exposure;

vec3 applyFog(vec3 c, vec3 worldPos)
{
    if (u_fog.z < 0.5) return c;
    float dist = length(worldPos - u_cameraPos);
    float f = clamp((u_fog.y - dist) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
    return mix(u_fogColor.rgb, c, f);
}

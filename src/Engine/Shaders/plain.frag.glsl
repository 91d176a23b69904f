// The fallback when a shader cannot be built: vertex colour with a little light, so the scene stays readable.
in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec4 vShadow;
out vec4 fragColor;

uniform vec3 u_sunDir;

void main()
{
    float ndl = max(dot(normalize(vNormal), -normalize(u_sunDir)), 0.0);
    fragColor = vec4(vColor.rgb * (0.55 + 0.45 * ndl), 1.0);
}

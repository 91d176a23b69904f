// Shadow casters write depth only.
in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec4 vShadow;
out vec4 fragColor;

void main()
{
    fragColor = vec4(1.0);
}

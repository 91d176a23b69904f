// One triangle that covers the screen; the fragment shader turns each pixel into a view ray.
layout(location = 0) in vec3 inPosition;

out vec2 vNdc;

void main()
{
    vNdc = inPosition.xy;
    gl_Position = vec4(inPosition.xy, 0.999999, 1.0);
}

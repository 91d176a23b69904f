// Smooths the stair-steps along edges once the scene is drawn, for drivers where multisampling costs more than the
// rest of the frame. Each pixel blends along the edge that crosses it, found from the brightness of its four
// corners; where they agree the offsets are zero and the pixel is its own colour.
in vec2 vNdc;
out vec4 fragColor;

uniform sampler2D u_scene;
uniform vec2 u_texel;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = vNdc * 0.5 + 0.5;
    vec4 centre = texture(u_scene, uv);
    float nw = luma(texture(u_scene, uv + vec2(-1.0, 1.0) * u_texel).rgb);
    float ne = luma(texture(u_scene, uv + vec2(1.0, 1.0) * u_texel).rgb);
    float sw = luma(texture(u_scene, uv + vec2(-1.0, -1.0) * u_texel).rgb);
    float se = luma(texture(u_scene, uv + vec2(1.0, -1.0) * u_texel).rgb);
    float m = luma(centre.rgb);
    float lo = min(m, min(min(nw, ne), min(sw, se)));
    float hi = max(m, max(max(nw, ne), max(sw, se)));

    // Along the edge: across the steepest change of brightness, turned a quarter.
    vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
    // Dark or faint changes are stretched less, so that noise in the shade stays put.
    float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    // Eight pixels at most: a long shallow edge is softened over its steps without smearing what is beside it.
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * u_texel;

    vec3 narrow = 0.5 * (texture(u_scene, uv - dir / 6.0).rgb + texture(u_scene, uv + dir / 6.0).rgb);
    vec3 wide = 0.5 * narrow + 0.25 * (texture(u_scene, uv - dir * 0.5).rgb + texture(u_scene, uv + dir * 0.5).rgb);
    // A wide blend that leaves the neighbourhood's range of brightness reached across a second edge.
    float lw = luma(wide);
    fragColor = vec4(lw < lo || lw > hi ? narrow : wide, centre.a);
}

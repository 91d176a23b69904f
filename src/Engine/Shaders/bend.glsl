// The curved world: geometry ahead of the camera falls away downwards and drifts sideways with the
// square of its distance ahead; at or behind the camera nothing moves. The renderer fills these from the shader
// globals the game names; a flat world leaves them 0.
uniform float u_bendOriginZ;
uniform float u_bendSide;
uniform float u_bendDown;

vec3 bend(vec3 p)
{
    float d = max(p.z - u_bendOriginZ, 0.0);
    p.x += u_bendSide * d * d;
    p.y -= u_bendDown * d * d;
    return p;
}

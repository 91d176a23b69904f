// The curved world: geometry ahead of the camera falls away downwards and drifts sideways with the
// square of its distance ahead; at or behind the camera nothing moves.
uniform float _CurveOriginZ;
uniform float _CurveSide;
uniform float _CurveDown;

vec3 bend(vec3 p)
{
    float d = max(p.z - _CurveOriginZ, 0.0);
    p.x += _CurveSide * d * d;
    p.y -= _CurveDown * d * d;
    return p;
}

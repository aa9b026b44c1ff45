// A flat decal on the ground for skill-range indicators. The quad's texture space has its centre at
// (0.5, 0.5) and its rim at 0.5: "_Shape" 0 draws the part of the disc between "_HollowInRadius" and
// "_HollowOutRadius", cut to "_SectorAngle" degrees about the forward axis (v) when that is above 0
// and below 360; "_Shape" 1 fills the whole rectangle. Drawn over the ground, seen from both sides.
queue 3000
tag RenderType Transparent
zwrite off
cull off
blend alpha
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 uv;
uniform vec4 baseColor;
uniform float _Shape;
uniform float _HollowInRadius;
uniform float _HollowOutRadius;
uniform float _SectorAngle;
out vec4 finalColor;
void main()
{
    if (_Shape < 0.5)
    {
        vec2 p = uv - vec2(0.5);
        float r = length(p);
        if (r > _HollowOutRadius || r < _HollowInRadius) discard;
        if (_SectorAngle > 0.0 && _SectorAngle < 360.0 && abs(degrees(atan(p.x, p.y))) > _SectorAngle * 0.5) discard;
    }
    finalColor = baseColor;
}

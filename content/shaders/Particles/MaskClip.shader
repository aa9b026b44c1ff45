// See-through particles: a soft round spot per square (texture coordinates 0..1 across it) in the
// vertex colour times the material colour. With UI_Particle_Mask on, fragments whose world x or y
// lies outside [_MaskMinX, _MaskMaxX] x [_MaskMinY, _MaskMaxY] are dropped (the UI particle masks
// write those bounds), so particles in a scroll view stop at its viewport.
queue 3000
keywords UI_Particle_Mask
zwrite off
cull off
blend alpha
tag RenderType Transparent
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // x and y of the world are the same in the engine's frame and the GPU's (only z is mirrored).
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragWorld;
uniform vec4 baseColor;
uniform float _MaskMinX;
uniform float _MaskMinY;
uniform float _MaskMaxX;
uniform float _MaskMaxY;
out vec4 finalColor;
void main()
{
#ifdef UI_Particle_Mask
    if (fragWorld.x < _MaskMinX || fragWorld.x > _MaskMaxX || fragWorld.y < _MaskMinY || fragWorld.y > _MaskMaxY) discard;
#endif
    float d = length(fragTexCoord - vec2(0.5)) * 2.0;
    float spot = clamp(1.0 - d, 0.0, 1.0);
    vec4 c = fragColor * baseColor;
    finalColor = vec4(c.rgb, c.a * smoothstep(0.0, 0.6, spot));
}

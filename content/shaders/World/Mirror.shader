// Water that mirrors what stands above it: the reflection texture is drawn by a mirrored camera with
// the main camera's projection, so it is sampled where this pixel sits on the screen. Where the
// reflection is transparent (nothing drawn yet, or the mirror switched off) the water keeps its colour.
queue 2000
tag RenderType Opaque
keywords _MirrorBlurOn _MirrorFadeDepthOn
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 clipPosition;
void main()
{
    clipPosition = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clipPosition;
}
--- fragment
#version 330
in vec4 clipPosition;
uniform vec4 baseColor;
uniform sampler2D _ReflectionTex;
out vec4 finalColor;
void main()
{
    vec2 uv = clipPosition.xy / clipPosition.w * 0.5 + 0.5;
    vec4 reflection = texture(_ReflectionTex, uv);
#ifdef _MirrorBlurOn
    vec2 texel = 1.0 / vec2(textureSize(_ReflectionTex, 0));
    reflection = (reflection + texture(_ReflectionTex, uv + vec2(texel.x, 0.0)) + texture(_ReflectionTex, uv - vec2(texel.x, 0.0))
        + texture(_ReflectionTex, uv + vec2(0.0, texel.y)) + texture(_ReflectionTex, uv - vec2(0.0, texel.y))) / 5.0;
#endif
    finalColor = vec4(mix(baseColor.rgb, reflection.rgb, reflection.a * 0.8), 1.0);
}

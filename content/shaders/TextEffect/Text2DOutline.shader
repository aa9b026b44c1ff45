// Outlined text. Each glyph quad arrives grown by the outline width: texture coordinate 0 runs past
// the glyph, 1 and 2 hold the glyph's own rectangle in the atlas (min, max), and 1's z is 1 on the
// shadow copy. A fragment shows the glyph in the vertex colour where the glyph covers it, and the
// outline colour where the glyph, spread by the outline width (screen pixels), does. The shadow
// copy uses the shadow outline colour and width. Rectangle masks clip it as they clip any UI.
queue 3000
zwrite off
ztest off
cull off
blend alpha
--- vertex
#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
in vec4 vertexTexCoord;
in vec4 vertexTexCoord1;
in vec4 vertexTexCoord2;
uniform mat4 mvp;
out vec4 fragColor;
out vec2 fragTexCoord;
out vec4 fragGlyph;
out float fragShadow;
out vec3 fragCanvasPosition;
void main()
{
    fragColor = vertexColor;
    fragTexCoord = vertexTexCoord.xy;
    fragGlyph = vec4(vertexTexCoord1.xy, vertexTexCoord2.xy);
    fragShadow = vertexTexCoord1.z;
    fragCanvasPosition = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec4 fragColor;
in vec2 fragTexCoord;
in vec4 fragGlyph;
in float fragShadow;
in vec3 fragCanvasPosition;
uniform sampler2D texture0;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
uniform vec4 _ShadowOutlineColor;
uniform float _ShadowOutlineWidth;
uniform int uiClipCount;
uniform vec4 uiClipRows[8];
uniform vec4 uiClipRects[4];
out vec4 finalColor;

float coverage(vec2 uv)
{
    if (uv.x < fragGlyph.x || uv.y < fragGlyph.y || uv.x > fragGlyph.z || uv.y > fragGlyph.w) return 0.0;
    return texture(texture0, uv).a;
}

void main()
{
    vec4 p = vec4(fragCanvasPosition, 1.0);
    for (int i = 0; i < uiClipCount; i++)
    {
        vec2 local = vec2(dot(uiClipRows[2 * i], p), dot(uiClipRows[2 * i + 1], p));
        vec4 r = uiClipRects[i];
        if (local.x < r.x || local.y < r.y || local.x > r.z || local.y > r.w) discard;
    }
    bool shadow = fragShadow > 0.5;
    float width = shadow ? _ShadowOutlineWidth : _OutlineWidth;
    vec4 outline = shadow ? _ShadowOutlineColor : _OutlineColor;
    vec2 pixel = fwidth(fragTexCoord);
    float glyph = coverage(fragTexCoord);
    float spread = glyph;
    // Sixteen directions at the full width and half of it, so thin strokes are not skipped.
    for (int k = 0; k < 16; k++)
    {
        float angle = 6.2831853 * float(k) / 16.0;
        vec2 d = vec2(cos(angle), sin(angle)) * width * pixel;
        spread = max(spread, max(coverage(fragTexCoord + d), coverage(fragTexCoord + 0.5 * d)));
    }
    vec4 ring = vec4(outline.rgb, outline.a * fragColor.a * spread);
    vec4 ink = vec4(fragColor.rgb, fragColor.a * glyph);
    float a = ink.a + ring.a * (1.0 - ink.a);
    finalColor = a > 0.0 ? vec4((ink.rgb * ink.a + ring.rgb * ring.a * (1.0 - ink.a)) / a, a) : vec4(0.0);
}

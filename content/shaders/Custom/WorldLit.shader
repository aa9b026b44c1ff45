// The world's lit surface: one directional light and ambient, never darker than the baked minimum,
// scaled by the scene or player luminance (set inverted by the render-feature manager: a global of 0
// is full light) and turned grey by "_OpenGray". Materials set "_IsPlayer" 1 to follow the player value.
queue 2000
tag RenderType Opaque
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 baseColor;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform float _SceneLumin;
uniform float _PlayerLumin;
uniform float _BakedMinLumin;
uniform float _OpenGray;
uniform float _IsPlayer;
out vec4 finalColor;
void main()
{
    float len = length(fragNormal);
    vec3 normal = len > 0.0 ? fragNormal / len : vec3(0.0);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    vec3 light = max(ambientColor + lightColor * diffuse, vec3(_BakedMinLumin));
    float lumin = 1.0 - mix(_SceneLumin, _PlayerLumin, clamp(_IsPlayer, 0.0, 1.0));
    vec4 albedo = baseColor * fragColor;
    vec3 colour = albedo.rgb * light * lumin;
    float grey = dot(colour, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(colour, vec3(grey), clamp(_OpenGray, 0.0, 1.0)), albedo.a);
}

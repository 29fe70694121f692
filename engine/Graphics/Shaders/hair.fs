#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _BumpMap;
uniform sampler2D _SpecularTex;
uniform vec4 _Color;
uniform vec4 _HairGradientColor;
uniform float _Glossiness;

#include "lighting.glsl"

void main()
{
    vec4 ao = texture(_MainTex, fragTexCoord);
    // Strand ends are cut out rather than blended, so hair needs no sorting and writes depth like a solid.
    if (ao.a < 0.5)
        discard;
    // Roots take the gradient colour, tips the main colour (v runs from root to tip).
    vec3 tint = mix(_HairGradientColor.rgb, _Color.rgb, clamp(fragTexCoord.y, 0.0, 1.0));
    float spec = texture(_SpecularTex, fragTexCoord).r;
    vec3 n = normalize(fragNormal + (texture(_BumpMap, fragTexCoord).rgb * 2.0 - vec3(1.0, 1.0, 2.0)) * 0.15);
    finalColor = vec4(shade(tint * ao.rgb, n, _Glossiness, spec), ao.a * _Color.a);
}

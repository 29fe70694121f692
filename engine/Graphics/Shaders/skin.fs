#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _BeardTex;
uniform sampler2D _MakeupTex;
uniform sampler2D _EyebrowTex;
uniform sampler2D _LipMask;
uniform sampler2D _BuzzCutTex;
uniform vec4 _Color;
uniform vec4 _ScalpColor;
uniform vec4 _HairColor;
uniform vec4 _BeardColor;
uniform vec4 _MakeupColor;
uniform vec4 _EyebrowColor;
uniform vec4 _LipColor;
uniform float _Glossiness;

#include "lighting.glsl"

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord);
    vec3 albedo = base.rgb;
    // Overlay textures carry coverage in alpha; each blends its own colour over the skin.
    albedo = mix(albedo, _MakeupColor.rgb, texture(_MakeupTex, fragTexCoord).a * _MakeupColor.a);
    // The lip colour tints the texture's own lips: white, a fresh description's value, leaves them as they are.
    albedo = mix(albedo, albedo * _LipColor.rgb, texture(_LipMask, fragTexCoord).r * _LipColor.a);
    albedo = mix(albedo, _BeardColor.rgb, texture(_BeardTex, fragTexCoord).a * _BeardColor.a);
    albedo = mix(albedo, _EyebrowColor.rgb, texture(_EyebrowTex, fragTexCoord).a * _EyebrowColor.a);
    // The scalp mask: under a hair model it takes the scalp colour; without one (scalp alpha 0) it shows a buzz cut
    // in the hair colour.
    float scalp = texture(_BuzzCutTex, fragTexCoord).a;
    albedo = mix(albedo, _ScalpColor.rgb, scalp * _ScalpColor.a);
    albedo = mix(albedo, _HairColor.rgb, scalp * (1.0 - _ScalpColor.a) * _HairColor.a);
    // The main colour is the skin tone over the face texture's own skin, as the hands and body take tone times skin.
    albedo *= _Color.rgb;
    finalColor = vec4(shadeWrapped(albedo, fragNormal, _Glossiness, 0.25, 0.5), base.a * _Color.a);
}

#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _BumpMap;
uniform sampler2D _shirtPattern;
uniform sampler2D _maskSkin;
uniform sampler2D _maskAdditional;
uniform sampler2D _SpecGlossMap;
uniform vec4 _Color;
uniform vec4 _shirtColor;
uniform float _patternON;
uniform float _Glossiness;

#include "lighting.glsl"

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord);
    vec3 cloth = base.rgb * _shirtColor.rgb;
    if (_patternON > 0.5)
        cloth *= texture(_shirtPattern, fragTexCoord2).rgb;
    // The skin mask shows the body's skin colour where the garment leaves it bare.
    float skin = texture(_maskSkin, fragTexCoord).r;
    float extra = texture(_maskAdditional, fragTexCoord).r;
    vec3 albedo = mix(cloth, base.rgb, extra);
    albedo = mix(albedo, _Color.rgb, skin);
    float gloss = _Glossiness * texture(_SpecGlossMap, fragTexCoord).a;
    vec3 n = normalize(fragNormal + (texture(_BumpMap, fragTexCoord).rgb * 2.0 - vec3(1.0, 1.0, 2.0)) * 0.15);
    // Bare skin on a garment is lit like the face's skin.
    finalColor = vec4(shadeWrapped(albedo, n, gloss, 0.2, 0.5 * skin), base.a);
}

#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color;
}

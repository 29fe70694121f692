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

// Strand highlight (Kajiya-Kay): bright where the half vector is across the strand, so it runs along the flow.
float strandHighlight(vec3 t, vec3 h, float exponent)
{
    float th = dot(t, h);
    // sin(t, h) to the exponent, without the square root.
    return pow(max(0.0, 1.0 - th * th), exponent * 0.5);
}

// Diffuse light on hair: half from the surface (light wrapping round it), half from the strands, which catch light
// from every side they are not pointing at; so hair at the side of the head, turned away from a front light, is lit
// nearly as its top is and not darkened into a different colour.
vec3 hairDiffuse(vec3 albedo, vec3 n, vec3 t, float strands)
{
    vec3 l = normalize(-lightDirection);
    float surface = max((dot(n, l) + 0.5) / 1.5, 0.0);
    float tl = dot(t, l);
    float diffuse = mix(surface, sqrt(max(0.0, 1.0 - tl * tl)), 0.5 * strands);
    vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
    return highlights(albedo * (ambient + lightColor * diffuse));
}

void main()
{
    vec4 ao = texture(_MainTex, fragTexCoord);
    // Strand ends blend softly. Hair draws after the opaque queue with depth writes on and its mesh lists the ends last,
    // so what shows through a thin end has mostly been drawn already; nearly clear texels write nothing.
    if (ao.a < 0.06)
        discard;
    // Roots take the gradient colour, tips the main colour (v runs from root to tip).
    vec3 tint = mix(_HairGradientColor.rgb, _Color.rgb, clamp(fragTexCoord.y, 0.0, 1.0));
    vec4 spec = texture(_SpecularTex, fragTexCoord);
    vec3 n = normalize(fragNormal + (texture(_BumpMap, fragTexCoord).rgb * 2.0 - vec3(1.0, 1.0, 2.0)) * 0.15);
    // A sheet of hair seen from its other side (the inside of hanging hair, facing the face) is lit on that side.
    vec3 toEye = normalize(viewPosition - fragPosition);
    if (dot(n, toEye) < 0.0)
        n = -n;

    // The strand direction is the surface's direction of growing v, found from the screen-space derivatives.
    vec3 dpdx = dFdx(fragPosition);
    vec3 dpdy = dFdy(fragPosition);
    vec2 dtdx = dFdx(fragTexCoord);
    vec2 dtdy = dFdy(fragTexCoord);
    vec3 t = dpdy * dtdx.x - dpdx * dtdy.x;
    t -= n * dot(n, t);
    // Derivatives are about a millimetre and a thousandth of the texture per pixel, so t is tiny but not zero.
    if (dot(t, t) > 1e-24)
    {
        t = normalize(t);
        vec3 l = normalize(-lightDirection);
        vec3 v = normalize(viewPosition - fragPosition);
        vec3 h = normalize(l + v);
        // Lit side only, and faded where the surface is seen edge-on (the derivatives are unreliable there).
        float lit = smoothstep(-0.1, 0.4, dot(n, l)) * smoothstep(0.0, 0.35, dot(n, v));
        float shift = spec.g - 0.5;
        // A sharp white-ish lobe and a broader one tinted by the hair, shifted apart along the strand.
        float primary = strandHighlight(normalize(t + n * (shift * 0.4 - 0.1)), h, mix(40.0, 160.0, _Glossiness));
        float secondary = strandHighlight(normalize(t + n * (shift * 0.4 + 0.25)), h, 32.0);
        vec3 highlight = lightColor * spec.r * lit * (primary * 0.2 * mix(vec3(1.0), tint * 3.0, 0.5) + secondary * 0.25 * tint * 2.0);
        finalColor = vec4(hairDiffuse(tint * ao.rgb, n, t, 1.0) + highlight, ao.a * _Color.a);
        return;
    }
    finalColor = vec4(hairDiffuse(tint * ao.rgb, n, vec3(0.0), 0.0), ao.a * _Color.a);
}

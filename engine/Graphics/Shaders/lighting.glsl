uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

// Light skin and white cloth facing the light add up past 1: a soft shoulder above 0.75 keeps their shading where
// clipping would flatten them (and turn clipped skin paler than unclipped skin of the same colour).
vec3 highlights(vec3 c)
{
    const float knee = 0.75;
    vec3 over = max(c - vec3(knee), vec3(0.0));
    return min(c, vec3(knee)) + (1.0 - knee) * (vec3(1.0) - exp(-over / (1.0 - knee)));
}

// wrap 0 is plain Lambert; towards 1 the light reaches round the terminator, with a warm band where it fades, as
// light scattered under skin does.
vec3 shadeWrapped(vec3 albedo, vec3 normal, float gloss, float specularStrength, float wrap)
{
    vec3 n = normalize(normal);
    vec3 l = normalize(-lightDirection);
    float ndl = dot(n, l);
    float diffuse = max((ndl + wrap) / (1.0 + wrap), 0.0);
    float band = wrap * max(0.0, 1.0 - abs(ndl) * 2.5) * 0.18;
    vec3 v = normalize(viewPosition - fragPosition);
    vec3 h = normalize(l + v);
    float spec = pow(max(dot(n, h), 0.0), mix(4.0, 128.0, gloss)) * specularStrength * gloss * step(0.0, ndl);
    // Sky-and-ground ambient: surfaces facing down get a little less of it.
    vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
    return highlights(albedo * (ambient + lightColor * diffuse) + albedo * lightColor * band * vec3(1.0, 0.45, 0.3) + lightColor * spec);
}

vec3 shade(vec3 albedo, vec3 normal, float gloss, float specularStrength)
{
    return shadeWrapped(albedo, normal, gloss, specularStrength, 0.0);
}

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

vec3 shade(vec3 albedo, vec3 normal, float gloss, float specularStrength)
{
    vec3 n = normalize(normal);
    vec3 l = normalize(-lightDirection);
    float diffuse = max(dot(n, l), 0.0);
    vec3 v = normalize(viewPosition - fragPosition);
    vec3 h = normalize(l + v);
    float spec = pow(max(dot(n, h), 0.0), mix(4.0, 128.0, gloss)) * specularStrength * gloss;
    return albedo * (ambientColor + lightColor * diffuse) + lightColor * spec;
}

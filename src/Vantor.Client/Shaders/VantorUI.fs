#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec2 fragPos;
in vec3 fragRect;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragUv) * fragColor;
    // A negative radius marks glyphs, which are never masked.
    if (fragRect.z >= 0.0)
    {
        vec2 halfSize = fragRect.xy * 0.5;
        float r = min(fragRect.z, min(halfSize.x, halfSize.y));
        vec2 q = abs(fragPos - halfSize) - (halfSize - vec2(r));
        float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        c.a *= clamp(0.5 - d, 0.0, 1.0);
    }
    if (c.a <= 0.0) discard;
    finalColor = c;
}

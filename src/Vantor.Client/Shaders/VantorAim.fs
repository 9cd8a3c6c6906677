#version 330
in vec4 vColor;
in vec3 vNormal;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    // A faint rim makes bubbles and aim shapes readable against the ground.
    float rim = 1.0 - abs(normalize(vNormal).y) * 0.35;
    vec4 c = vColor * _Color;
    finalColor = vec4(c.rgb, c.a * rim);
}

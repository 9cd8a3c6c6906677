#version 330
in vec4 vColor;
in vec3 vNormal;
in vec3 vWorld;
uniform vec4 _Tint;
uniform float _Fog;
uniform float _Flash;
uniform sampler2D _VanFogTex;
uniform vec4 _VanFogScale;
uniform vec4 _VanLightDir;
out vec4 finalColor;
void main()
{
    vec3 l = normalize(_VanLightDir.xyz);
    // Terrain walls are wound toward the higher cell, so faces are drawn from both sides and
    // lit by the side that is seen. Our front faces run clockwise on screen, which GL calls back.
    vec3 n = normalize(vNormal);
    if (gl_FrontFacing) n = -n;
    float d = max(dot(n, l), 0.0);
    vec3 c = vColor.rgb * _Tint.rgb * (0.5 + 0.62 * d);
    // Fog brightness per map cell; _Fog 0 lets a material ignore it.
    float fog = texture(_VanFogTex, vec2(vWorld.x * _VanFogScale.x, vWorld.z * _VanFogScale.y)).r;
    c *= mix(1.0, fog, clamp(_Fog, 0.0, 1.0));
    c = mix(c, vec3(1.0), clamp(_Flash, 0.0, 1.0));
    finalColor = vec4(c, vColor.a * _Tint.a);
}

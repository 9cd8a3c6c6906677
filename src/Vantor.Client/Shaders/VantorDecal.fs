#version 330
in vec4 vColor;
in vec3 vWorld;
uniform vec4 _Color;
uniform sampler2D _VanFogTex;
uniform vec4 _VanFogScale;
out vec4 finalColor;
void main()
{
    float fog = texture(_VanFogTex, vec2(vWorld.x * _VanFogScale.x, vWorld.z * _VanFogScale.y)).r;
    vec4 c = vColor * _Color;
    finalColor = vec4(c.rgb * fog, c.a);
}

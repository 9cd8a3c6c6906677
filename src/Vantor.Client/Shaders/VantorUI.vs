#version 330
in vec2 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec2 vertexCh1;
in vec3 vertexCh2;
uniform vec2 _VanScreen;
out vec2 fragUv;
out vec4 fragColor;
out vec2 fragPos;
out vec3 fragRect;
void main()
{
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
    fragPos = vertexCh1;
    fragRect = vertexCh2;
    gl_Position = vec4(vertexPosition.x / _VanScreen.x * 2.0 - 1.0, 1.0 - vertexPosition.y / _VanScreen.y * 2.0, 0.0, 1.0);
}

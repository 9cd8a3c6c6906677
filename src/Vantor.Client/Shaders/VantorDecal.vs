#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec4 vColor;
out vec3 vWorld;
void main()
{
    vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

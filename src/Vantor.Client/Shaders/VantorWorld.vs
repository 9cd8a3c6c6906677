#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec4 vColor;
out vec3 vNormal;
out vec3 vWorld;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    vWorld = w.xyz;
    vNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

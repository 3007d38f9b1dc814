#version 330
// Attribute names are the ones the renderer's vertex batch binds.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;   // carries the second texture coordinate (uv1) in xy
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec2 fragTexCoord1;
out vec4 fragColor;
out vec2 fragPosition;   // target pixels, origin top-left

void main()
{
    fragTexCoord = vertexTexCoord;
    fragTexCoord1 = vertexNormal.xy;
    fragColor = vertexColor;
    fragPosition = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
